using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Play;

namespace Busline.Game.Frontend;

/// <summary>
/// Builds the run's templates ahead of need while the menu shows: once the menu has been drawn,
/// one piece a frame (a vehicle, the environments, a level), so the click on a level finds them
/// made. Only when a window shows the game; a headless run builds what it asks for, when it asks.
/// </summary>
public sealed class ContentWarmup : Behaviour, IUpdate
{
    private int menuFrames;

    public void Update()
    {
        var runtime = GameObject.Runtime;
        if (runtime.Headless) return;
        // The menu's first frame is drawn before any of this work starts.
        if (menuFrames < 2)
        {
            if (runtime.Scenes.Active.Name == GameScenes.MainMenu) menuFrames++;
            return;
        }
        if (!PrefabsContainer.Instance.Warm()) Enabled = false;
    }
}
