using Busline.Engine;

namespace Busline.Game;

/// <summary>The scenes of the build, by index: 0 Boot, 1 MainMenu, 2 the gameplay scene.</summary>
public static class GameScenes
{
    public const string Boot = "Boot";
    public const string MainMenu = "MainMenu";
    public const string Gameplay = "Gameplay";

    public static void Register(SceneRegistry scenes)
    {
        scenes.Register(Boot, 0, Content.BootScene.Build);
        scenes.Register(MainMenu, 1, Content.MenuScene.Build);
        scenes.Register(Gameplay, 2, Content.GameplayScene.Build);
    }
}
