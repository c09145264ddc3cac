using Busline.Engine.UI;
using Busline.Engine;
using Busline.Game.Content.Names;

namespace Busline.Game.Play;

/// <summary>
/// The HUD line a walking driver sees: where to go and how far it is, shown while the driver is
/// out and there is a bus to walk to (not in the on-foot fight, where the hero has no bus).
/// </summary>
public sealed class OnFootHint : Behaviour, IAwake, IUpdate
{
    public Text? text;
    private GameObject? walker;
    private Transform? door;
    private int shownMetres = -1;
    private bool? visible;
    private Graphic[]? graphics;

    /// <summary>True while the hint is on screen.</summary>
    public bool Visible => visible == true;

    // Found when the HUD is made, not in its first frame of play.
    public void Awake() => graphics = GetComponentsInChildren<Graphic>(includeInactive: true).ToArray();

    public void Update()
    {
        if (!walker.IsAlive()) walker = GameObject.FindWithTag(Tags.GetIn);
        var bus = GameController.Instance?.Bus;
        bool show = walker.IsAlive() && walker.ActiveInHierarchy && bus.IsAlive();
        if (visible != show)
        {
            // Shown and hidden through its graphics: the object keeps its per-frame check.
            visible = show;
            graphics ??= GetComponentsInChildren<Graphic>(includeInactive: true).ToArray();
            foreach (var g in graphics) g.Enabled = show;
        }
        if (!show)
        {
            shownMetres = -1;
            return;
        }
        if (!door.IsAlive()) door = bus!.Transform.FindDeep(ObjectNames.DoorMarker) ?? bus.Transform.FindDeep(ObjectNames.BoardingZone);
        if (door == null || !text.IsAlive()) return;
        var d = door.Position - walker!.Transform.Position;
        d.Y = 0;
        int metres = (int)MathF.Round(d.Length());
        if (metres == shownMetres) return;
        shownMetres = metres;
        text.Value = metres <= 1 ? "STEP INTO THE GLOWING RING" : DistanceText(metres);
    }

    private static readonly string[] Texts = Enumerable.Range(0, 200).Select(m => "WALK TO THE GLOWING DOOR · " + m.ToString(System.Globalization.CultureInfo.InvariantCulture) + " m").ToArray();

    private static string DistanceText(int metres) => metres < Texts.Length ? Texts[metres] : "WALK TO THE GLOWING DOOR";
}
