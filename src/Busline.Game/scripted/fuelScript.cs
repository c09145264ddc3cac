using Busline.Engine;
using Busline.Engine.Characters;
using Busline.Engine.Physics;
using Busline.Engine.UI;
using Busline.Game.Content.Names;
using Busline.Game.Play;

namespace Busline.Game.Scripted;

/// <summary>
/// The fuel attendant of a fuel level: walks to its spot (a trigger tagged "WayPoint"), takes the
/// pump, and fills the fuel bar from wherever it stands to full in <see cref="totalFillTime"/>.
/// </summary>
public sealed class fuelScript : Behaviour, ITriggerEnterHandler, IStart, IUpdate
{
    /// <summary>The object carrying the fuel fill image; the HUD's fuel bar when the level leaves it empty.</summary>
    public GameObject? fuelfill;
    public bool isTrue;
    public const float totalFillTime = 2f;
    public bool isFilling;
    public float currentFillTime;

    private Image? image;

    public void Start()
    {
        if (!fuelfill.IsAlive()) fuelfill = UiObjectsContainer.Instance?.fuelBar;
        image = FillImage(fuelfill);
    }

    /// <summary>The fill image of a fuel bar object: its own, else the first filled image below it.</summary>
    public static Image? FillImage(GameObject? go)
    {
        if (!go.IsAlive()) return null;
        if (go.GetComponent<Image>() is { FillMethod: not FillMethod.None } own) return own;
        return go.GetComponentsInChildren<Image>(includeInactive: true).FirstOrDefault(i => i.FillMethod != FillMethod.None)
            ?? go.GetComponent<Image>();
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(Tags.WayPoint)) return;
        if (GetComponent<CharacterAnimator>() is { } anim)
        {
            anim.SetBool(AnimatorFlags.IsWalk, false);
            anim.SetBool(AnimatorFlags.Fuel, true);
        }
        isTrue = true;
    }

    public void Update()
    {
        if (!isTrue || image == null) return;
        isFilling = image.FillAmount < 1f;
        if (!isFilling) return;
        currentFillTime += Time.DeltaTime;
        image.FillAmount = Math.Min(1f, image.FillAmount + Time.DeltaTime / totalFillTime);
    }
}

/// <summary>An animal of the cut scenes: starts eating when it reaches its spot (a trigger tagged "WayPoint").</summary>
public sealed class DeerScript : Behaviour, ITriggerEnterHandler
{
    public void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(Tags.WayPoint)) return;
        var anim = GetComponent<CharacterAnimator>();
        if (anim == null) return;
        // The walk ends here: the flag that walked it would hold the grazing back.
        anim.SetBool(AnimatorFlags.IsWalk, false);
        anim.SetTrigger(AnimatorFlags.Eat);
    }
}
