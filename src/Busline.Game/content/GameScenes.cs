using Busline.Engine;
using Busline.Game.Content.Scenes;
using Busline.Game.Content.Sounds;
using Busline.Game.Content.Ui;

namespace Busline.Game.Content;

/// <summary>The scenes of the build, by index: 0 Boot, 1 MainMenu, 2 the gameplay scene.</summary>
public static class GameScenes
{
    public const string Boot = "Boot";
    public const string MainMenu = "MainMenu";
    public const string Gameplay = "Gameplay";

    /// <summary>Gives the runtime the game's sound bank and UI palette, then registers the three scenes.</summary>
    public static void Register(SceneRegistry scenes)
    {
        InstallServices(scenes.Runtime);
        scenes.Register(Boot, 0, BootScene.Build);
        scenes.Register(MainMenu, 1, MenuScene.Build);
        scenes.Register(Gameplay, 2, GameplayScene.Build, GameplayPreparation.Create);
    }

    /// <summary>The game's sound bank and UI palette, which every scene that shows the game's look uses.</summary>
    public static void InstallServices(Runtime runtime)
    {
        SoundLibrary.Install(runtime);
        Theme.Install(runtime);
        Input.GameActions.Of(runtime);
    }
}
