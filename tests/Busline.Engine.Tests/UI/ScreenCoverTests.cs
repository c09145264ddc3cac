using System.Numerics;
using Busline.Engine.UI;

namespace Busline.Engine.Tests.UI;

/// <summary>
/// An opaque image over the whole screen (a loading panel) hides the 3D view and the interface
/// beneath it; anything that lets the picture show through must not count as a cover.
/// </summary>
public sealed class ScreenCoverTests : IDisposable
{
    private readonly UiFixture ui = new(1280, 720);
    public void Dispose() => ui.Dispose();

    public enum Cover { Opaque, Translucent, FadedGroup, RoundCorners, Textured, Partial, Filled, Inactive }

    private Image Panel(Cover how)
    {
        var rt = how == Cover.Partial
            ? UiBuilder.Node(ui.Canvas.Transform, "panel", Anchor.TopLeft, Vector2.Zero, new Vector2(1280, 700))
            : UiBuilder.Node(ui.Canvas.Transform, "panel", Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        var image = rt.GameObject.AddComponent<Image>(i => i.Color = new Color(0.06f, 0.09f, 0.16f));
        switch (how)
        {
            case Cover.Translucent: image.Color = image.Color with { A = 0.9f }; break;
            case Cover.FadedGroup: rt.GameObject.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f); break;
            case Cover.RoundCorners: image.CornerRadius = 12f; break;
            case Cover.Textured: image.Texture = new Texture(2, 2); break;
            case Cover.Filled: image.FillMethod = FillMethod.Horizontal; image.FillAmount = 1f; break;
            case Cover.Inactive: rt.GameObject.SetActive(false); break;
        }
        return image;
    }

    [Theory]
    [InlineData(Cover.Opaque, true)]
    [InlineData(Cover.Translucent, false)]
    [InlineData(Cover.FadedGroup, false)]
    [InlineData(Cover.RoundCorners, false)]
    [InlineData(Cover.Textured, false)]
    [InlineData(Cover.Partial, false)]
    [InlineData(Cover.Filled, false)]
    [InlineData(Cover.Inactive, false)]
    public void Only_an_opaque_image_over_the_whole_screen_covers_it(Cover how, bool covers)
    {
        ui.Box("under", new Vector2(100, 100), new Vector2(100, 100));
        Panel(how);
        ui.Step();
        Assert.Equal(covers, ui.Ui.ScreenCovered);
    }

    [Fact]
    public void What_lies_under_the_cover_is_not_drawn_and_what_lies_over_it_is()
    {
        ui.Box("under", new Vector2(100, 100), new Vector2(100, 100));
        var cover = Panel(Cover.Opaque);
        ui.Box("over", new Vector2(300, 300), new Vector2(100, 100), cover.Transform);
        ui.Step();
        // The cover's one quad and the rounded panel over it (nine quads); the one under it is gone.
        Assert.Equal((1 + 9) * 4, ui.Ui.DrawList.VertexCount);
        cover.GameObject.SetActive(false);
        ui.Step();
        Assert.False(ui.Ui.ScreenCovered);
        Assert.Equal(9 * 4, ui.Ui.DrawList.VertexCount);
    }
}
