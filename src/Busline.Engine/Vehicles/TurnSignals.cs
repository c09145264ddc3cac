namespace Busline.Engine.Vehicles;

/// <summary>Which way a vehicle signals.</summary>
public enum TurnSignal { None, Left, Right }

/// <summary>
/// A vehicle's turn signals and hazard lights: the lamps of the side that signals (both with the
/// hazards) blink in game time, and a signal cancels itself once the steering has turned that way
/// and come back, as a real stalk does. <see cref="Blinked"/> tells each change of the lamps (the
/// dashboard's tick). Nothing here allocates per frame.
/// </summary>
public sealed class TurnSignals : Behaviour, IUpdate
{
    /// <summary>A whole on-and-off cycle, seconds.</summary>
    public float Period = 0.8f;

    /// <summary>Wheel angle toward the signalled side, degrees, past which the signal waits for the steering to return.</summary>
    public float ArmDegrees = 12f;

    /// <summary>Wheel angle, degrees, under which a turned wheel counts as back.</summary>
    public float ReturnDegrees = 3f;

    /// <summary>Shown while the left (right) lamps are lit.</summary>
    public List<GameObject> LeftLamps = new();
    public List<GameObject> RightLamps = new();

    /// <summary>The steering to watch for the self-cancel (none: the signal stays until switched off).</summary>
    public VehicleController? Vehicle;

    /// <summary>Each change of the lamps: true when they light.</summary>
    public event Action<bool>? Blinked;

    private TurnSignal signal;
    private bool hazards;
    private bool armed;
    private float phase;
    private bool lit;

    public TurnSignal Signal => signal;
    public bool Hazards => hazards;
    /// <summary>The lamps are on at this moment of the blink.</summary>
    public bool Lit => lit;
    public bool LeftLit => lit && (hazards || signal == TurnSignal.Left);
    public bool RightLit => lit && (hazards || signal == TurnSignal.Right);
    public bool Active => hazards || signal != TurnSignal.None;

    /// <summary>Switches to <paramref name="side"/> (the stalk pushed that way); the same side again switches it off.</summary>
    public void Toggle(TurnSignal side) => SetSignal(signal == side ? TurnSignal.None : side);

    public void SetSignal(TurnSignal side)
    {
        if (signal == side) return;
        bool wasActive = Active;
        signal = side;
        armed = false;
        Restart(wasActive);
    }

    public void Cancel() => SetSignal(TurnSignal.None);

    public void ToggleHazards() => SetHazards(!hazards);

    public void SetHazards(bool on)
    {
        if (hazards == on) return;
        bool wasActive = Active;
        hazards = on;
        Restart(wasActive);
    }

    // A signal that starts lights at once (what the driver expects on the stalk); one that stops goes dark.
    private void Restart(bool wasActive)
    {
        if (!Active)
        {
            phase = 0f;
            Show(false);
            return;
        }
        if (!wasActive)
        {
            phase = 0f;
            Show(true);
        }
        else Apply();
    }

    public void Update()
    {
        if (!Active) return;
        if (signal != TurnSignal.None && Vehicle != null) WatchSteering(Vehicle.SteerAngleDeg);
        if (!Active) return;
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        phase += dt;
        if (Period > 0f && phase >= Period) phase %= Period;
        Show(phase < Period * 0.5f);
    }

    /// <summary>The self-cancel: turned past the arm angle toward the signalled side, then back near straight.</summary>
    private void WatchSteering(float wheelDegrees)
    {
        float toward = signal == TurnSignal.Right ? wheelDegrees : -wheelDegrees;
        if (toward >= ArmDegrees) armed = true;
        else if (armed && MathF.Abs(wheelDegrees) <= ReturnDegrees) Cancel();
    }

    private void Show(bool on)
    {
        bool changed = on != lit;
        lit = on;
        Apply();
        if (changed) Blinked?.Invoke(on);
    }

    private void Apply()
    {
        SetAll(LeftLamps, LeftLit);
        SetAll(RightLamps, RightLit);
    }

    private static void SetAll(List<GameObject> lamps, bool on)
    {
        for (int i = 0; i < lamps.Count; i++)
            if (lamps[i].IsAlive() && lamps[i].ActiveSelf != on) lamps[i].SetActive(on);
    }
}
