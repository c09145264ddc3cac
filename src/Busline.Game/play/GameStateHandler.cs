using Busline.Engine;

namespace Busline.Game.Play;

/// <summary>How a play of a level ended, if it has.</summary>
public enum PlayResult { None, Win, Fail }

/// <summary>
/// The play state of one play of a level: win, fail and destination flags, the boarding and
/// police-check flags, the speeding fine and the scrape and enemy counters. Data only; it lives
/// and dies with the gameplay scene, so a reload resets it.
/// </summary>
public sealed class GameStateHandler : Behaviour, IAwake
{
    private static readonly InstanceSlot<GameStateHandler> Slot = new();

    /// <summary>The remembered live instance, else the first active one in the loaded scenes.</summary>
    public static GameStateHandler? Instance => Slot.Get();

    public bool isGameWin;
    public bool isGameFailed;
    public bool timesUp;
    public bool destinationReached;
    public bool isGameInPauseState;
    public bool getOn;
    public bool checking;
    public int fine;
    public int TotalCollisions;
    public int CollisionTimes;
    public int enemiesToKillRemaining;
    public int enemiesKilled;
    /// <summary>The posted speed limit the driver was last told of (a speed camera's sign), km/h; 0 for none.</summary>
    public int speedLimitKmh;

    /// <summary>Why the play failed, when it has (set with the failure; the failure panel shows it).</summary>
    public FailReason failReason;

    /// <summary>The play's result: set once, by the first win or failure flow to start.</summary>
    public PlayResult Result { get; private set; }

    /// <summary>True once the play has been won or failed (or a win or failure declared).</summary>
    public bool HasEnded => Result != PlayResult.None || isGameWin || isGameFailed;

    /// <summary>
    /// The play's result latch. Every path that wins or fails a level asks here before its flow
    /// runs (the level controller's win and failure, and any flow that ends a level on its own):
    /// true when this is the play's first result, which then stands; false when the play already
    /// has a result or the other outcome has been declared, and the caller does nothing.
    /// </summary>
    public bool ClaimResult(PlayResult result)
    {
        if (result == PlayResult.None || Result != PlayResult.None) return false;
        if (result == PlayResult.Win ? isGameFailed : isGameWin) return false;
        Result = result;
        if (result == PlayResult.Win) isGameWin = true;
        else isGameFailed = true;
        return true;
    }

    public void Awake() => Slot.Claim(this);
}
