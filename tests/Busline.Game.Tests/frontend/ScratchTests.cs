/*
 * Opens the menu on its controls panel and checks that the first row's first label reads W.
 */
using Busline.Engine;
using Busline.Engine.UI;
using Busline.Game.Frontend;

namespace Busline.Game.Tests.Frontend;

public sealed class ScratchTests
{
    [Fact]
    public void Scratch()
    {
        using var f = new MenuFixture(open: "controls");
        var c = f.Menu.controlsPannel!.GetComponent<ControlsPanel>()!;
        var row = c.rows[0];
        Assert.Equal("W", row.labels[0]!.Value);
    }
}
