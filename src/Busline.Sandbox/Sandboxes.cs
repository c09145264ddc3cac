namespace Busline.Engine.Sandbox;

/// <summary>One scene per engine feature, doubling as a manual test (<c>--scene NAME</c>). Build indices from 100 up.</summary>
public static class Sandboxes
{
    public const string Showcase = "showcase";
    public const string Vehicle = "sandbox";
    public const string Ui = "ui";

    public static void Register(SceneRegistry scenes)
    {
        scenes.Register(Showcase, 100, ShowcaseScene.Build);
        scenes.Register(Vehicle, 101, VehicleSandbox.Build);
        scenes.Register(Ui, 102, _ => UiSampler.Build());
        scenes.Register(SoundCheck.Name, 103, SoundCheck.Build);
    }
}
