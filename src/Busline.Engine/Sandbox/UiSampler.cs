namespace Busline.Engine.Sandbox;

/// <summary>A panel with one of every UI widget, used by the showcase.</summary>
public static class UiSampler
{
    public static void Build()
    {
    }
}
