/*
 * Picks a run's first scene: Awake passes the analytics service, if there is one, to
 * AnalyticsEvents, then Start loads gameplay for a pending JumpInRequest and the main menu
 * otherwise.
 */
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Play;
using Busline.Services;

namespace Busline.Game.Frontend;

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
            // Used up before the load, so a later Start that gets this same request opens the menu
            // instead of jumping into play again.
            jump.Pending = false;
            SceneManager.LoadScene(GameScenes.Gameplay);
        }
        else
        {
            SceneManager.LoadScene(GameScenes.MainMenu);
        }
    }
}
