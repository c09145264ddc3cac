using System.Numerics;
using Busline.Engine;
using Busline.Game.Content.Names;
using Busline.Game.Play;

namespace Busline.Game.Career;

/// <summary>
/// On the bus: makes the way in obvious. While the walking driver is out, the door's marker
/// glows and its arrow bobs; when play starts the driver turns to face the door, with its camera
/// behind it, so the first thing seen is where to go. The marker goes once the driver has boarded.
/// </summary>
public sealed class BoardingGuide : Behaviour, IStart, IUpdate
{
    public GameObject? marker;
    public Transform? arrow;
    public Transform? ring;

    /// <summary>How far the arrow bobs up and down, metres, and how fast, cycles per second.</summary>
    public float bobHeight = 0.35f;
    public float bobRate = 0.9f;

    private GameObject? walker;
    private Vector3 arrowRest;
    private float clock;
    private bool turned;

    /// <summary>True while the marker is shown.</summary>
    public bool Showing => marker.IsAlive() && marker.ActiveSelf;

    public void Start()
    {
        if (arrow.IsAlive()) arrowRest = arrow.LocalPosition;
    }

    public void Update()
    {
        bool player = GameObjectsContainer.Instance?.playerGameObject == GameObject;
        if (!walker.IsAlive() && player) walker = GameObject.FindWithTag(Tags.GetIn);
        bool show = player && walker.IsAlive() && walker.ActiveInHierarchy;
        if (marker.IsAlive() && marker.ActiveSelf != show) marker.SetActive(show);
        if (!show) return;
        if (!turned)
        {
            turned = true;
            FaceDoor(walker!);
        }
        clock += Time.DeltaTime;
        float phase = clock * bobRate * MathF.Tau;
        if (arrow.IsAlive())
        {
            arrow.LocalPosition = arrowRest + new Vector3(0, MathF.Sin(phase) * bobHeight, 0);
            arrow.Rotate(Vector3.UnitY, 60f * Time.DeltaTime, Space.World);
        }
        if (ring.IsAlive())
        {
            float s = 1f + 0.06f * MathF.Sin(phase * 2f);
            ring.LocalScale = new Vector3(s, 1f, s);
        }
    }

    /// <summary>Turns the walking driver (and its camera) towards the door marker.</summary>
    private void FaceDoor(GameObject driver)
    {
        if (!marker.IsAlive()) return;
        var to = marker.Transform.Position - driver.Transform.Position;
        to.Y = 0;
        if (to.LengthSquared() < 0.25f) return;
        driver.Transform.Rotation = MathX.LookRotation(Vector3.Normalize(to), Vector3.UnitY);
        driver.GetComponentInChildren<DriverFollowCamera>()?.SnapBehind();
    }
}
