using System.Globalization;
using System.Numerics;
using Busline.Engine;
using Busline.Game.Frontend;
using Busline.Game.Play;

namespace Busline.Game.Replay;

/// <summary>
/// Plays a replay back: the run jumps into the recorded level, and from the moment the gameplay
/// scene is built — the stored values, the clock and the random seed put back as they were — every
/// frame gets the recorded real seconds and, at the start of the frame, exactly the recorded input
/// in place of whatever a device wrote.
/// </summary>
public sealed class ReplayPlayback
{
    /// <summary>Frames stepped before the level's scene is built (boot) at most.</summary>
    public const int MaxFramesToStart = 3600;

    /// <summary>How far the vehicle may end from where the recorded run left it and still count as the same run, metres.</summary>
    public const float SamePlaceMetres = 0.01f;

    private readonly ReplayCursor cursor;
    private readonly PlayOutcome outcome = new();
    private Runtime? runtime;
    private Action? apply, check;
    private int framesBeforeStart;
    private string? finalLine;

    public ReplayData Data { get; }
    public bool Started { get; private set; }
    /// <summary>Every recorded frame has been played.</summary>
    public bool Finished { get; private set; }
    public PlayOutcome Outcome => outcome;
    public int FramesPlayed => cursor.Index + 1;

    public ReplayPlayback(ReplayData data)
    {
        Data = data;
        cursor = data.Frames();
    }

    /// <summary>Why this build cannot play the replay, or null when it can.</summary>
    public static string? Refusal(ReplayData data, string buildVersion)
        => data.Header.BuildVersion == buildVersion ? null
            : $"This replay was recorded by Busline {data.Header.BuildVersion}; this is Busline {buildVersion}, which plays back only replays of its own build (the game's rules and levels may differ between builds).";

    /// <summary>
    /// Readies a fresh runtime to play the replay (before any scene is loaded): the stored values as
    /// they were, the jump into the recorded level, and this playback as the run's replay.
    /// </summary>
    public void Install(Runtime runtime)
    {
        this.runtime = runtime;
        Data.Header.ApplySettings(runtime.Settings);
        runtime.Services.Set(new JumpInRequest());
        runtime.Services.Set(new PlayRequest { Autoplay = Data.Header.Autoplay });
        runtime.Services.Set(new ReplaySession { Playback = this });
    }

    /// <summary>The gameplay scene is about to be built: put the run back to where the recorded one was.</summary>
    internal void Begin(Runtime rt)
    {
        if (Started) return;
        runtime = rt;
        var h = Data.Header;
        h.ApplySettings(rt.Settings);
        rt.RestoreClock(h.Clock);
        rt.Random = new System.Random(h.Seed);
        outcome.StartAt(rt.GameTime);
        apply = Apply;
        check = Check;
        rt.AddPhaseHandler(FramePhase.FrameStart, ReplayRecorder.CaptureOrder, apply);
        rt.AddPhaseHandler(FramePhase.FrameEnd, 0, check);
        Started = true;
    }

    /// <summary>
    /// The real seconds to run the next frame with, having readied its recorded input; null when the
    /// replay is over (or its level never started). <paramref name="deviceSeconds"/> is what the
    /// window measured, used for the frames before the level starts.
    /// </summary>
    public float? NextFrame(float deviceSeconds = 1f / 60f)
    {
        if (Finished) return null;
        if (!Started)
        {
            if (++framesBeforeStart > MaxFramesToStart)
            {
                Finished = true;
                return null;
            }
            return deviceSeconds;
        }
        if (!cursor.Next())
        {
            Finished = true;
            finalLine = outcome.Line(runtime!);
            return null;
        }
        // The hold decides the frame's game time before its first phase runs.
        runtime!.GameClockHeld = cursor.ClockHeld;
        return cursor.Seconds;
    }

    /// <summary>Plays the whole replay with no window; false when its level never started.</summary>
    public bool RunHeadless(Runtime rt, Func<bool>? stop = null)
    {
        while (stop?.Invoke() != true && NextFrame() is { } seconds) rt.Tick(seconds);
        return Started;
    }

    private void Apply()
    {
        var rt = runtime!;
        if (cursor.Index < 0) return;
        Engine.Input.Of(rt).Restore(cursor.Input);
        Engine.UI.UiSystem.Of(rt).TopInset = cursor.TopInset;
    }

    private void Check() => outcome.Check(runtime!);

    /// <summary>The result line, as the recorded run printed it.</summary>
    public string Line() => finalLine ?? outcome.Line(runtime!);

    /// <summary>
    /// Null when the playback ended as the recording did (the same result line, the vehicle within a
    /// centimetre); otherwise what differs, in a sentence.
    /// </summary>
    public string? Difference()
    {
        if (Data.End is not { } end) return null;
        var line = Line();
        float off = Vector3.Distance(end.VehiclePosition, outcome.VehiclePosition);
        if (line == end.Line && off <= SamePlaceMetres) return null;
        return string.Create(CultureInfo.InvariantCulture,
            $"The replay went differently from the recorded run: it was {end.Line} with the vehicle at {Format(end.VehiclePosition)}, and played back it is {line} with the vehicle at {Format(outcome.VehiclePosition)} ({off:F3} m away).");
    }

    private static string Format(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F3}, {v.Y:F3}, {v.Z:F3})");
}
