using Busline.Engine;
using Busline.Engine.UI;
using Busline.Game.Frontend;

namespace Busline.Game.Content.Garage;

/// <summary>
/// Puts the garage into a menu scene: the rig (in its own hall, or into surroundings the scene
/// has), its screens on canvases of their own over the menu's, and the drag canvas under it.
/// </summary>
public static class GarageMenu
{
    public const int DragSortOrder = -1, ScreenSortOrder = 1, DialogSortOrder = 5;

    public static characterSelect Build(Transform root, GameObject? menuPanel, Text? coinLabel, bool hall = true)
    {
        var rig = GarageRig.Build(root, hall);
        var host = new GarageHost
        {
            Canvas = UiBuilder.Canvas("GarageCanvas", ScreenSortOrder, root).Transform,
            Dialogs = UiBuilder.Canvas("GarageDialogs", DialogSortOrder, root).Transform,
            DragCanvas = UiBuilder.Canvas("GarageDrag", DragSortOrder, root).Transform,
            MenuPanel = menuPanel,
            CoinLabel = coinLabel,
        };
        return GarageScreens.Build(rig.Root, rig, host);
    }
}
