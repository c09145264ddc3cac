using System.Text.Json;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Store;

namespace Busline.Game.Play;

/// <summary>
/// Watches a play for its end — the level won (and paid) or failed — and makes the one-line
/// result a headless run prints (and a replay prints again).
/// </summary>
public sealed class PlayOutcome
{
    private double startTime = -1;
    private bool looked;

    public string Result { get; private set; } = "none";
    public bool Ended { get; private set; }

    /// <summary>The gameplay scene started with no level in a mode that plays one (every level failed to build).</summary>
    public bool NoLevel { get; private set; }

    /// <summary>How the command line's messages name a mode.</summary>
    public static string ModeName(int mode) => mode switch
    {
        0 => "career",
        1 => "parking",
        2 => "cargo",
        3 => "depot defence",
        _ => "free drive",
    };

    /// <summary>Where the player's vehicle was (as simulated) at the latest check while it existed.</summary>
    public System.Numerics.Vector3 VehiclePosition { get; private set; }

    /// <summary>Counts the play's seconds from <paramref name="gameTime"/> (the moment the scene was built) rather than from the first check.</summary>
    public void StartAt(double gameTime)
    {
        if (startTime < 0) startTime = gameTime;
    }

    public void Check(Runtime runtime)
    {
        if (Ended || runtime.Scenes.Active.Name != GameScenes.Gameplay) return;
        if (GameObjectsContainer.Instance?.playerGameObject is { } bus && bus.IsAlive())
            VehiclePosition = bus.GetComponent<Engine.Physics.Rigidbody>()?.Position ?? bus.Transform.Position;
        if (!looked)
        {
            looked = true;
            if (startTime < 0) startTime = runtime.GameTime;
            // The scene has started: a driving or arena mode without a level has nothing to win or fail.
            if (PlayerPrefsHandler.SelectedEnvironment is >= 0 and <= 3 && GameObjectsContainer.Instance is { } objects
                && !objects.currentLevelControllerGameObject.IsAlive())
            {
                Result = "none";
                NoLevel = true;
                Ended = true;
                return;
            }
        }
        // Free driving: a course a ramp offer placed ends at its own blocks.
        if (PlayerPrefsHandler.SelectedEnvironment == -1 && GameObjectsContainer.Instance?.currentLevel is { } placed && placed.IsAlive()
            && placed.GetComponent<Parking.PlacedCourse>() is { finished: true } course)
        {
            Result = course.Won ? "win" : "fail";
            Ended = true;
            return;
        }
        var ui = UiObjectsContainer.Instance;
        if (ui == null) return;
        if (ui.levelFailPanel.IsAlive() && ui.levelFailPanel.ActiveInHierarchy)
        {
            Result = "fail";
            Ended = true;
        }
        else if (ui.levelWinPanel.IsAlive() && ui.levelWinPanel.ActiveInHierarchy)
        {
            var handler = ui.levelWinPanel.GetComponent<LevelWinHandler>();
            if (handler == null || handler.Finished)
            {
                Result = "win";
                Ended = true;
            }
        }
    }

    public string Line(Runtime runtime) => JsonSerializer.Serialize(new
    {
        result = Result,
        mode = PlayerPrefsHandler.SelectedEnvironment,
        level = PlayerPrefsHandler.SelectedLevelWRTEnv,
        coins = PlayerPrefsHandler.Coins,
        seconds = Math.Round(startTime < 0 ? 0 : runtime.GameTime - startTime, 2),
    });
}
