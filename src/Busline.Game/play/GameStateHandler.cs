using Busline.Engine;

namespace Busline.Game.Play;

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

    public void Awake() => Slot.Claim(this);
}
