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
        scenes.Register(Boot, 0, BuildBoot);
        scenes.Register(MainMenu, 1, _ => { });
        scenes.Register(Gameplay, 2, _ => { });
    }

    private static void BuildBoot(Scene scene)
    {
        Log.Info("Busline started");
    }
}
