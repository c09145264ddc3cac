/*
 * Checks that what is drawn on the menu screens stays inside the window. Screens pairs the panels
 * in FrontendOptions.Panels with three window and UI sizes, and the test opens the panel, applies
 * the scale and lets the layout settle. Walk then goes down from the canvases and collects
 * graphics that stick out, with Path naming them for the failure message.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.UI;
using Busline.Game.Frontend;

namespace Busline.Game.Tests.Frontend;

/// <summary>Every menu screen stays whole on the screen at the sizes and UI sizes a player picks.</summary>
public sealed class MenuFitTests
{
    public static TheoryData<string, int, int, float> Screens()
    {
        var data = new TheoryData<string, int, int, float>();
        foreach (var panel in FrontendOptions.Panels)
            foreach (var (w, h, scale) in new[] { (1920, 1080, 1.5f), (1280, 720, 2f), (1280, 720, 1f) })
                data.Add(panel, w, h, scale);
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Nothing_on_a_menu_screen_leaves_the_window(string panel, int width, int height, float uiScale)
    {
        using var f = new MenuFixture(screen: new Vector2(width, height), open: panel, beforeLoad: null);
        UiSystem.Of(f.Host.Runtime).UiScale = uiScale;
        // The scale is changed after the fixture has already run frames, so the screen needs time
        // to be laid out again before it is measured.
        f.Host.StepFrames(40);
        var outside = new List<string>();
        var screen = new UiRect(0, 0, width, height);
        foreach (var canvas in EngineObject.FindObjectsOfType<Canvas>())
            Walk(canvas.GameObject, screen, outside);
        Assert.True(outside.Count == 0, $"{panel} at {width}x{height}, {uiScale * 100} %: " + string.Join("; ", outside.Take(6)));
    }

    private static void Walk(GameObject go, UiRect screen, List<string> outside)
    {
        // An inactive object ends the walk for its whole subtree. An active one that draws nothing
        // is not measured, but its children still are.
        if (!go.ActiveInHierarchy) return;
        if (go.GetComponent<RectTransform>() is { IsLaidOut: true } rt && go.GetComponent<Graphic>() is { Enabled: true }
            && rt.ScreenRect.Width > 0.5f && rt.ScreenRect.Height > 0.5f)
        {
            var r = rt.ScreenRect;
            // Full-screen layers (backdrops) may reach past the edges; what sits on them may not.
            bool layer = r.Width >= screen.Width - 1 && r.Height >= screen.Height - 1;
            // One pixel of slack absorbs rounding: in a window 1280 wide, a right edge at 1281
            // passes and one at 1282 is reported.
            if (!layer && (r.X < -1 || r.Y < -1 || r.Max.X > screen.Width + 1 || r.Max.Y > screen.Height + 1))
                outside.Add($"{Path(go)} at {r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0}");
        }
        foreach (var child in go.Transform.Children) Walk(child.GameObject, screen, outside);
    }

    private static string Path(GameObject go)
    {
        var names = new List<string>();
        // Climbs at most four levels and inserts at the front, so the path reads from ancestor to
        // object.
        for (var t = go.Transform; t != null && names.Count < 4; t = t.Parent) names.Insert(0, t.GameObject.Name);
        return string.Join("/", names);
    }
}
