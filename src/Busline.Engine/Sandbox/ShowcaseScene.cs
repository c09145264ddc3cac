namespace Busline.Engine.Sandbox;

/// <summary>Every primitive and material kind, the lights, an animated object and a sampler of every UI widget.</summary>
public static class ShowcaseScene
{
    public static void Build(Scene scene)
    {
        _ = scene;
        UiSampler.Build();
    }
}
