using System.Diagnostics;
using System.Globalization;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Frontend;
using Busline.Game.Store;

namespace Busline.Desktop;

/// <summary>
/// The startup bench's eyes inside the game (set <c>BUSLINE_STARTUP_PROBE</c>): after the first
/// drawn frame of the menu it prints <c>startup menu-frame</c>; with the value <c>play</c> it then
/// lets the menu run for a while as a player would look at it, starts career level 0 the way the
/// menu's play button does (choices stored, the loading panel shown and its loader started), and
/// prints <c>startup loader-waited MS</c> after the frame in which the loading panel's wait ended and
/// <c>startup gameplay-frame MS</c> after the first drawn frame of play, MS counted from that click.
/// Then it asks the game to quit.
/// </summary>
public sealed class StartupProbe
{
    public const string Variable = "BUSLINE_STARTUP_PROBE";

    /// <summary>Real seconds the menu shows before the probe "clicks".</summary>
    public const double MenuSeconds = 2.5;

    private readonly bool play;
    private readonly TextWriter output;
    private Stopwatch? menuClock;
    private Stopwatch? clickClock;
    private SceneLoader? clicked;
    private bool waitSaid;
    private bool done;
    // Loads happen at the end of a frame, so a scene is drawn first by the frame after the one that loaded it.
    private string? before;

    /// <summary>Called before the first drawn frame: the scene that frame draws may be loaded already.</summary>
    public void BeforeFirstFrame(Runtime runtime) => before = runtime.Scenes.Active.Name;

    private StartupProbe(bool play, TextWriter output)
    {
        this.play = play;
        this.output = output;
    }

    /// <summary>The probe the environment asks for, or null.</summary>
    public static StartupProbe? FromEnvironment(TextWriter output) =>
        Environment.GetEnvironmentVariable(Variable) switch
        {
            "menu" or "1" => new StartupProbe(false, output),
            "play" => new StartupProbe(true, output),
            _ => null,
        };

    /// <summary>Called after every drawn frame.</summary>
    public void AfterFrame(Runtime runtime)
    {
        if (done) return;
        var drawn = before;
        before = runtime.Scenes.Active.Name;
        var scene = drawn;
        if (menuClock == null)
        {
            if (scene != GameScenes.MainMenu) return;
            menuClock = Stopwatch.StartNew();
            Say("startup menu-frame");
            if (!play) Finish(runtime);
            return;
        }
        if (clickClock == null)
        {
            if (menuClock.Elapsed.TotalSeconds < MenuSeconds) return;
            clicked = Click(runtime);
            if (clicked == null) { Say("startup no-loader"); Finish(runtime); return; }
            clickClock = Stopwatch.StartNew();
            return;
        }
        if (!waitSaid && clicked.IsAlive() && clicked.WaitOver)
        {
            waitSaid = true;
            Say("startup loader-waited " + Ms(clickClock));
        }
        if (scene != GameScenes.Gameplay) return;
        Say("startup gameplay-frame " + Ms(clickClock));
        Finish(runtime);
    }

    private static string Ms(Stopwatch clock) => clock.Elapsed.TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture);

    /// <summary>What the menu's play button does for career level 0; the loader started, or null.</summary>
    private static SceneLoader? Click(Runtime runtime)
    {
        if (runtime.FindObjectOfType<SceneLoader>(includeInactive: true) is not { } loader) return null;
        PlayerPrefsHandler.SelectedEnvironment = 0;
        PlayerPrefsHandler.SelectedLevelWRTEnv = 0;
        loader.sceneName_s = GameScenes.Gameplay;
        loader.GameObject.SetActive(true);
        loader.StartCoroutine(loader.LoadSceneCoroutine());
        return loader;
    }

    private void Finish(Runtime runtime)
    {
        done = true;
        runtime.Quit(0);
    }

    private void Say(string line)
    {
        output.WriteLine(line);
        output.Flush();
    }
}
