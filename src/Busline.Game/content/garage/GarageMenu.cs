using Busline.Engine;
using Busline.Engine.UI;
using Busline.Game.Frontend;

namespace Busline.Game.Content.Garage;

/// <summary>
/// The garage on its own, without the menu (tests): the rig, its screens on canvases of their own,
/// and the drag canvas under them. The menu scene puts the same pieces into its own canvases.
/// </summary>
public static class GarageMenu
{
    public const int DragSortOrder = -1, ScreenSortOrder = 1, DialogSortOrder = 5;

    public static characterSelect Build(Transform root, GameObject? menuPanel, Text? coinLabel)
    {
        var rig = GarageRig.Build(root);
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
