using Busline.Engine;
using Busline.Services;

namespace Busline.Game.Content;

/// <summary>
/// The first scene: creates the objects that live for the whole run, switches analytics on, then
/// loads the menu (or, when the run asked to jump straight into play, the gameplay scene).
/// </summary>
public static class BootScene
{
    public static void Build(Scene scene)
    {
        _ = scene;
        var survivors = new GameObject("RunServices");
        EngineObject.DontDestroyOnLoad(survivors);
        survivors.AddComponent<Boot>();
        EngagementObjects.Build();
    }
}

/// <summary>A run's request to skip the menu and play at once (from the command line).</summary>
public sealed class JumpInRequest
{
    public bool Pending { get; set; } = true;
}

public sealed class Boot : Behaviour, IAwake, IStart
{
    public void Awake()
    {
        if (GameObject.Runtime.Services.Get<IAnalyticsService>() is { } analytics) AnalyticsEvents.Initialise(analytics);
    }

    public void Start()
    {
        var jump = GameObject.Runtime.Services.Get<JumpInRequest>();
        if (jump is { Pending: true })
        {
            jump.Pending = false;
            SceneManager.LoadScene(GameScenes.Gameplay);
        }
        else
        {
            SceneManager.LoadScene(GameScenes.MainMenu);
        }
    }
}
