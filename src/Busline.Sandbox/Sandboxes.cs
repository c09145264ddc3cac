using Busline.Engine;
using Busline.Game.Content;

namespace Busline.Sandbox;

/// <summary>
/// The demo scenes, each doubling as a manual test (<c>--scene NAME</c>): the engine's features,
/// the two environments on their own and the vehicle showroom. Build indices from 100 up.
/// </summary>
public static class Sandboxes
{
    public const string Showcase = "showcase";
    public const string Vehicle = "sandbox";
    public const string Ui = "ui";

    /// <summary>Gives the runtime the game's sounds and palette (the scenes show them) and registers every demo scene.</summary>
    public static void Register(SceneRegistry scenes)
    {
        GameScenes.InstallServices(scenes.Runtime);
        scenes.Register(Showcase, 100, ShowcaseScene.Build);
        scenes.Register(Vehicle, 101, VehicleSandbox.Build);
        scenes.Register(Ui, 102, _ => UiSampler.Build());
        scenes.Register(SoundCheck.Name, 103, SoundCheck.Build);
        CityScenes.Register(scenes);
        VehicleShowroom.Register(scenes);
        GarageSandbox.Register(scenes);
    }
}
