using System.Numerics;
using Busline.Engine.UI;

namespace Busline.Engine.Tests.UI;

/// <summary>A headless world with a canvas, a screen size and an input driver.</summary>
public sealed class UiFixture : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly InputDriver Input;
    public readonly Canvas Canvas;

    public UiFixture(int width = 1920, int height = 1080)
    {
        Input = InputDriver.For(Host.Runtime);
        Engine.Input.Of(Host.Runtime).ScreenSize = new Vector2(width, height);
        Canvas = UiBuilder.Canvas();
    }

    public UiSystem Ui => UiSystem.Of(Host.Runtime);

    public void Screen(int width, int height) => Engine.Input.Of(Host.Runtime).ScreenSize = new Vector2(width, height);

    /// <summary>A plain button-like box: a panel that takes hits, with a button on it.</summary>
    public Button Box(string name, Vector2 topLeft, Vector2 size, Transform? parent = null)
    {
        var rt = UiBuilder.Node(parent ?? Canvas.Transform, name, Anchor.TopLeft, topLeft, size);
        rt.GameObject.AddComponent<Panel>();
        return rt.GameObject.AddComponent<Button>();
    }

    public void Step(int frames = 1) => Host.StepFrames(frames);

    /// <summary>Clicks at a screen point and runs the frames the click takes.</summary>
    public void Click(Vector2 at)
    {
        Input.Click(at);
        Step(3);
    }

    public void Dispose() => Host.Dispose();
}
