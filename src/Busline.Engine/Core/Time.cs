namespace Busline.Engine;

/// <summary>The frame clock of the current runtime. Seconds throughout.</summary>
public static class Time
{
    /// <summary>Scaled seconds since the last frame; inside a physics step, the step length.</summary>
    public static float DeltaTime => Runtime.Require().DeltaTime;

    /// <summary>Real seconds since the last frame, ignoring the time scale.</summary>
    public static float UnscaledDeltaTime => Runtime.Require().unscaledDelta;

    /// <summary>Game seconds since start (scaled).</summary>
    public static float GameTime => (float)Runtime.Require().time;

    /// <summary>Real seconds since start.</summary>
    public static float UnscaledTime => (float)Runtime.Require().unscaledTime;

    /// <summary>The physics step: 0.02 s of game time.</summary>
    public static float FixedDeltaTime => Runtime.Require().FixedDeltaTime;

    public static int FrameCount => Runtime.Require().frameCount;

    /// <summary>How fast game time runs against real time; 0 holds everything that waits on game time.</summary>
    public static float TimeScale
    {
        get => Runtime.Require().TimeScale;
        set => Runtime.Require().TimeScale = value;
    }
}
