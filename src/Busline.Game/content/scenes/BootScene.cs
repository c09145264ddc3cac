using Busline.Engine;
using Busline.Game.Ads;
using Busline.Game.Frontend;

namespace Busline.Game.Content.Scenes;

/// <summary>
/// The first scene: creates the objects that live for the whole run, switches analytics on, then
/// loads the menu (or, when the run asked to jump straight into play, the gameplay scene).
/// </summary>
public static class BootScene
{
    public static void Build(Scene scene)
    {
        var survivors = new GameObject("RunServices");
        EngineObject.DontDestroyOnLoad(survivors);
        survivors.AddComponent<Boot>();
        survivors.AddComponent<UiScaler>();
        survivors.AddComponent<ContentWarmup>();
        AdsSetup.Create(survivors.Runtime);
        EngagementObjects.Build();
    }
}
