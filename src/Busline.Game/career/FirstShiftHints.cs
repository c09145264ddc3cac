using System.Globalization;
using Busline.Engine;
using Busline.Engine.UI;
using Busline.Engine.Vehicles;
using Busline.Game.Content.Names;
using Busline.Game.Input;
using Busline.Game.Play;
using Busline.Game.Store;

namespace Busline.Game.Career;

/// <summary>
/// The first shift teaches without a manual: in career level 0, short hints at the moment they
/// help — walking to the bus, waiting for the doors while the first passengers board, driving off,
/// steering, braking and reversing, the clock and the stop counter once the basics are known,
/// stopping inside the ring at the next stop, the cockpit view. Each is shown
/// once and then stored as seen (the settings can show them all again); the keys in a hint are the
/// player's own bindings, for the keyboard or the pad, whichever was used last. Timed in game time.
/// </summary>
public sealed class FirstShiftHints : Behaviour, IAwake, IUpdate
{
    /// <summary>The hints in the order a first shift meets them.</summary>
    public static readonly string[] Ids = ["walk", "doors", "start", "steer", "brake", "clock", "ring", "cockpit"];

    /// <summary>Pause between one hint and the next, seconds.</summary>
    public const float Gap = 1.5f;

    /// <summary>Seconds of driving on the route after which the clock is explained even if a driving hint never came.</summary>
    public const float ClockAfter = 30f;

    public GameObject? panel;
    public Text? text;

    private int active = -1;
    private float shownFor, gap, still, steered, braked, onTheWay, sinceClock = -1f;
    private int stopAtShow;
    private bool pad;
    private bool? firstShift;

    /// <summary>The hint on screen, or null.</summary>
    public string? Showing => active >= 0 ? Ids[active] : null;

    /// <summary>Whether the keys shown are the pad's (the pad was used last).</summary>
    public bool PadGlyphs => pad;

    public static bool InFirstShift => PlayerPrefsHandler.SelectedEnvironment == 0 && PlayerPrefsHandler.SelectedLevelWRTEnv == 0;

    // The stored keys and the lines are made with the HUD, so a hint coming up makes nothing.
    public void Awake()
    {
        foreach (var id in Ids) _ = PlayerPrefsHandler.HintSeen(id);
        firstShift ??= InFirstShift;
        _ = LineOf(0, GameActions.Of(GameObject.Runtime), false);
    }

    public void Update()
    {
        float dt = Time.DeltaTime;
        var actions = GameActions.Of(GameObject.Runtime);
        TrackDevice(Engine.Input.State);
        var level = GameObjectsContainer.Instance?.currentLevelController_Script;
        // The level is the scene's for its whole life: asked once (the stored choice's key is made each time it is read).
        firstShift ??= InFirstShift;
        if (firstShift != true || level == null || GameStateHandler.Instance is { HasEnded: true })
        {
            Hide();
            return;
        }
        var walker = GameObject.FindWithTag(Tags.GetIn);
        bool onFoot = walker is { ActiveInHierarchy: true };
        var bus = GameObjectsContainer.Instance?.playerGameObject;
        var kit = bus.IsAlive() && bus!.ActiveInHierarchy ? bus.GetComponent<VehicleController>() : null;
        bool held = kit != null && (kit.Body is { IsKinematic: true } || !kit.CanControl);
        bool driving = !onFoot && kit != null && !held;
        float speed = kit != null ? MathF.Abs(kit.SpeedKmh) : 0f;
        if (driving && speed < 2f) still += dt; else still = 0f;
        if (kit != null && MathF.Abs(kit.SteerInput) > 0.4f) steered += dt;
        if (kit != null && kit.BrakeInput > 0.5f) braked += dt;
        if (sinceClock >= 0f) sinceClock += dt;
        if (driving && level.positionNumber >= 2) onTheWay += dt;

        if (active >= 0)
        {
            shownFor += dt;
            bool done = Ids[active] switch
            {
                "walk" => !onFoot,
                "start" => speed > 10f,
                "steer" => steered > 0.6f,
                "brake" => braked > 0.3f,
                "ring" => level.positionNumber != stopAtShow || held,
                "doors" => !held,
                "cockpit" => actions.Vehicle.CockpitView.Pressed(Engine.Input.State),
                _ => false,
            };
            if (done || shownFor > MaxSeconds(Ids[active]))
            {
                if (Ids[active] == "clock") sinceClock = 0f;
                Hide();
                gap = Gap;
            }
            else Write(actions);
            return;
        }
        if (gap > 0f) { gap -= dt; return; }
        for (int i = 0; i < Ids.Length; i++)
        {
            if (PlayerPrefsHandler.HintSeen(Ids[i])) continue;
            bool now = Ids[i] switch
            {
                "walk" => onFoot,
                "start" => driving && still > 0.8f,
                "steer" => driving && speed > 10f,
                "brake" => driving && speed > 18f,
                "ring" => driving && NextStopWithin(level, kit!, 80f),
                "doors" => held && !onFoot && AtAStop(level, kit!),
                // Once the bus is on its way and the driving hints have had their turn.
                "clock" => driving && level.positionNumber >= 2 && (PlayerPrefsHandler.HintSeen("steer") && PlayerPrefsHandler.HintSeen("brake") || onTheWay > ClockAfter),
                "cockpit" => driving && sinceClock > 15f,
                _ => false,
            };
            if (!now) continue;
            Show(i, level, actions);
            return;
        }
    }

    private static float MaxSeconds(string id) => id switch
    {
        "walk" => 20f,
        "ring" => 30f,
        "doors" => 40f,
        "clock" => 7f,
        _ => 12f,
    };

    private static bool NextStopWithin(LevelController level, VehicleController kit, float metres)
    {
        if (level.positionNumber < 1 || level.positionNumber >= level.checkPoints.Count || !level.checkPoints[level.positionNumber].IsAlive()) return false;
        var stop = level.checkPoints[level.positionNumber].Transform.Position;
        return System.Numerics.Vector3.Distance(stop, kit.Transform.Position) < metres;
    }

    // Held still by a stop's scene: the last stop served is close by.
    private static bool AtAStop(LevelController level, VehicleController kit)
    {
        int served = level.positionNumber - 1;
        for (int i = Math.Max(1, served); i <= Math.Min(level.checkPoints.Count - 1, served + 1); i++)
            if (level.checkPoints[i].IsAlive() && System.Numerics.Vector3.Distance(level.checkPoints[i].Transform.Position, kit.Transform.Position) < 25f) return true;
        return false;
    }

    private void Show(int i, LevelController level, GameActions actions)
    {
        active = i;
        written = (-1, false, -1);
        shownFor = 0f;
        steered = braked = 0f;
        stopAtShow = level.positionNumber;
        PlayerPrefsHandler.SetHintSeen(Ids[i]);
        if (panel.IsAlive()) panel.SetActive(true);
        Write(actions);
    }

    private void Hide()
    {
        active = -1;
        if (panel.IsAlive() && panel.ActiveSelf) panel.SetActive(false);
    }

    /// <summary>The last device used decides the glyphs: a key or click the keyboard's, a pad button or stick the pad's.</summary>
    private void TrackDevice(InputState s)
    {
        if (s.FirstKeyDown() != Key.None || s.GetMouseButtonDown(0)) pad = false;
        else if (s.GamepadConnected)
        {
            for (int b = 0; b <= (int)PadButton.DpadRight; b++)
                if (s.GetPadButtonDown((PadButton)b)) { pad = true; return; }
            for (int a = 0; a <= (int)PadAxis.RightTrigger; a++)
                if (MathF.Abs(s.GetPadAxis((PadAxis)a)) > 0.5f) { pad = true; return; }
        }
    }

    // The line is made again only when the hint, the device or a binding changes: a steady frame makes nothing.
    private (int Hint, bool Pad, int Bindings) written = (-1, false, -1);

    private void Write(GameActions actions)
    {
        if (!text.IsAlive() || active < 0) return;
        var key = (active, pad, actions.Bindings.Version);
        if (key == written) return;
        written = key;
        text!.Value = LineOf(active, actions, pad);
    }

    // Every hint's line for both devices, made again only when a binding changes.
    private string[]? lines;
    private int linesFor = -1;

    private string LineOf(int hint, GameActions a, bool forPad)
    {
        if (lines == null || linesFor != a.Bindings.Version)
        {
            lines ??= new string[Ids.Length * 2];
            for (int i = 0; i < Ids.Length; i++)
            {
                lines[i * 2] = Line(Ids[i], a, false);
                lines[i * 2 + 1] = Line(Ids[i], a, true);
            }
            linesFor = a.Bindings.Version;
        }
        return lines[hint * 2 + (forPad ? 1 : 0)];
    }

    /// <summary>The hint's words with the player's keys (or pad inputs) for it.</summary>
    public static string Line(string id, GameActions a, bool pad)
    {
        var v = a.Vehicle;
        var f = a.OnFoot;
        return id switch
        {
            "walk" => pad ? "WALK TO THE BUS WITH THE LEFT STICK" : $"WALK TO THE BUS WITH {Glyph(f.Forward, false)} {Glyph(f.Left, false)} {Glyph(f.Back, false)} {Glyph(f.Right, false)} · {Glyph(f.Run, false)} RUNS",
            "start" => $"HOLD {Glyph(v.Accelerate, pad)} TO DRIVE OFF",
            "steer" => $"STEER WITH {Glyph(v.SteerLeft, pad)} AND {Glyph(v.SteerRight, pad)}",
            "brake" => $"{Glyph(v.Brake, pad)} BRAKES · HOLD IT AT A STANDSTILL TO REVERSE",
            "ring" => "STOP INSIDE THE RING AT THE STOP",
            "doors" => "WAIT FOR THE DOORS · PASSENGERS ARE GETTING ON AND OFF",
            "clock" => "THE CLOCK IS YOUR TIME LEFT · THE FLAG COUNTS THE STOPS",
            "cockpit" => $"{Glyph(v.CockpitView, pad)} SWITCHES TO THE DRIVER'S SEAT VIEW",
            _ => "",
        };
    }

    private static string Glyph(InputAction action, bool pad)
    {
        var b = pad ? action[InputAction.PadSlot] : action[0].IsNone ? action[1] : action[0];
        if (b.IsNone) b = action[0].IsNone ? action[InputAction.PadSlot] : action[0];
        return "[" + b.DisplayName.ToUpper(CultureInfo.InvariantCulture) + "]";
    }
}
