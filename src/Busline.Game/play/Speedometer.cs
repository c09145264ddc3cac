using Busline.Engine.UI;
using Busline.Engine.Vehicles;
using Busline.Engine;
using Busline.Game.Content.Names;

namespace Busline.Game.Play;

/// <summary>
/// The driving HUD's speed readout: the player's vehicle's speed in whole km/h, the posted limit
/// beside it while one applies (the speed turns red above it), and the engine's state — a lit
/// engine button while it runs, a warning to start it when it is off.
/// </summary>
public sealed class Speedometer : Behaviour, IUpdate
{
    /// <summary>The readout's panel: shown while someone drives (not while the driver walks to the bus).</summary>
    public GameObject? panel;
    public Text? speedText;
    public GameObject? limitSign;
    public Text? limitText;
    /// <summary>Shown while the engine is off: how to start it.</summary>
    public GameObject? engineOffWarning;
    /// <summary>The engine button's face, coloured by the engine's state.</summary>
    public Panel? engineButtonFace;
    public Color normalColor = Color.White;
    public Color overLimitColor = new(1f, 0.35f, 0.4f);
    public Color engineOnTop = new(0.37f, 0.89f, 0.64f), engineOnBottom = new(0.24f, 0.84f, 0.55f);
    public Color engineOffTop = new(0.42f, 0.47f, 0.65f), engineOffBottom = new(0.34f, 0.39f, 0.56f);

    private VehicleController? kit;
    private int shownSpeed = -1, shownLimit = -1;
    private bool? shownOver, shownEngine;
    private float blink;

    // Speeds and limits are shown as whole numbers; the texts are made once, not every frame.
    private static readonly Lazy<string[]> Numbers = new(() =>
    {
        var n = new string[400];
        for (int i = 0; i < n.Length; i++) n[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return n;
    });

    /// <summary>The speed shown now, km/h (−1 before the first frame with a vehicle).</summary>
    public int ShownSpeed => shownSpeed;

    /// <summary>Makes the number texts now (the scene's build), not in the HUD's first frame.</summary>
    public static void Warm() => _ = Numbers.Value;

    public static string Number(int v) => v >= 0 && v < 400 ? Numbers.Value[v] : v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private GameObject? walker;

    /// <summary>True while the readout is on screen.</summary>
    public bool Showing => panel.IsAlive() && panel.ActiveSelf;

    public void Update()
    {
        if (!kit.IsAlive()) kit = GameObjectsContainer.Instance?.playerGameObject?.GetComponent<VehicleController>();
        if (!walker.IsAlive() || !walker.ActiveInHierarchy) walker = GameObject.FindWithTag(Tags.GetIn);
        bool driving = kit.IsAlive() && kit.GameObject.ActiveInHierarchy && !(walker.IsAlive() && walker.ActiveInHierarchy);
        if (panel.IsAlive() && panel.ActiveSelf != driving) panel.SetActive(driving);
        if (!driving || kit == null)
        {
            if (engineOffWarning.IsAlive() && engineOffWarning.ActiveSelf) engineOffWarning.SetActive(false);
            shownEngine = null;
            return;
        }
        int kmh = (int)MathF.Round(kit.SpeedKmh);
        if (kmh != shownSpeed && speedText.IsAlive())
        {
            shownSpeed = kmh;
            speedText.Value = Number(kmh);
        }
        int limit = GameStateHandler.Instance?.speedLimitKmh ?? 0;
        if (limit != shownLimit)
        {
            shownLimit = limit;
            if (limitSign.IsAlive()) limitSign.SetActive(limit > 0);
            if (limitText.IsAlive() && limit > 0) limitText.Value = Number(limit);
        }
        bool over = limit > 0 && kmh > limit;
        if (over != shownOver && speedText.IsAlive())
        {
            shownOver = over;
            speedText.Color = over ? overLimitColor : normalColor;
        }
        bool engineOn = !kit.EngineOff;
        if (engineOn != shownEngine)
        {
            shownEngine = engineOn;
            if (engineButtonFace.IsAlive())
            {
                engineButtonFace.Color = engineOn ? engineOnTop : engineOffTop;
                engineButtonFace.BottomColor = engineOn ? engineOnBottom : engineOffBottom;
            }
            if (engineOffWarning.IsAlive()) engineOffWarning.SetActive(!engineOn);
            blink = 0f;
        }
        if (!engineOn && engineOffWarning.IsAlive())
        {
            // A slow blink draws the eye without flickering.
            blink += Time.UnscaledDeltaTime;
            if (engineOffWarning.GetComponent<CanvasGroup>() is { } group) group.Alpha = 0.55f + 0.45f * MathF.Abs(MathF.Cos(blink * 2.2f));
        }
    }
}
