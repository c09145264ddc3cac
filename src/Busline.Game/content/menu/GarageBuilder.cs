/*
 * Builds the garage screen and wires its buttons, then returns the root. The arrows and the name
 * label work through a GarageStepper component on that root, which is given the showroom, while
 * back and drive call the menu controller. The stepper has to be added before the vehicle bar is
 * built, because the arrows bind to it and the name label is stored on it.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.UI;
using Busline.Game.Content.Ui;
using Busline.Game.Frontend;

namespace Busline.Game.Content.Menu;

/// <summary>
/// The garage screen over the showroom: step through the vehicles on the turntable and take the
/// one on show into play. Its place in the menu (the panel, the turntable) is where the full
/// garage goes.
/// </summary>
public static class GarageBuilder
{
    public static GameObject Build(Transform canvas, MainMenuController menu, MenuShowroom showroom)
    {
        var (root, dialog) = MenuKit.Screen(canvas, "CharacterSelectionPanel", dim: 0f);
        var t = root.Transform;
        var (back, _) = MenuKit.TopBar(t, "GARAGE", Icons.Wrench);
        back.OnClick.AddPersistent(menu, nameof(MainMenuController.BackFromCharacterSelection));
        var stepper = root.AddComponent<GarageStepper>(s => s.showroom = showroom);

        var bar = MenuKit.Card(t, "Vehicle", Anchor.Bottom, new Vector2(0, -36), new Vector2(720, 110));
        var prev = UiBuilder.IconButton(bar.Transform, "Prev", Icons.ChevronLeft, Anchor.Left, new Vector2(16, 0), 84, Theme.NeutralButton);
        // The argument is the direction of the step: -1 here, 1 on the next button.
        prev.OnClick.AddPersistent(stepper, nameof(GarageStepper.Step), -1);
        var next = UiBuilder.IconButton(bar.Transform, "Next", Icons.ChevronRight, Anchor.Right, new Vector2(-16, 0), 84, Theme.NeutralButton);
        next.OnClick.AddPersistent(stepper, nameof(GarageStepper.Step), 1);
        stepper.nameText = UiBuilder.Label(bar.Transform, "Name", "", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Theme.Heading, TextAlign.Center, Fonts.Display, Theme.Text, shadow: true);
        // An arrow is 84 wide and sits 16 in from its edge, so it ends at 100; the inset of 120
        // keeps a long name 20 clear of it on both sides.
        stepper.nameText.RectTransform.Stretch(120, 8, 120, 8);
        stepper.nameText.Wrap = false;
        stepper.nameText.BestFit = true;
        stepper.nameText.MinFontSize = Theme.Small;
        var drive = UiBuilder.Button(t, "Drive", "DRIVE IT", Anchor.BottomRight, new Vector2(-MenuKit.Margin, -44), new Vector2(280, 96), Theme.SuccessButton, Icons.Play);
        drive.OnClick.AddPersistent(menu, nameof(MainMenuController.CharacterSelectiontoModeMenu));

        dialog.ConfirmButton = drive;
        dialog.CancelButton = back;
        return root;
    }
}
