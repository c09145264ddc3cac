/*
 * Sends keys, pad buttons and mouse moves through a headless UiFixture and checks which widget
 * UiSystem then holds as focused. Most tests start from Menu, which builds a dialog and steps one
 * frame; Press then queues a key and runs two frames, so the assertions that follow read a settled
 * state. Focus, click counts and border values are read straight from the live widgets. The test
 * framework makes a new instance for each test, so the fixture and its world are not shared and
 * Dispose tears them down.
 */
using System.Numerics;
using Busline.Engine.UI;

namespace Busline.Engine.Tests.UI;

public sealed class NavigationTests : IDisposable
{
    private readonly UiFixture ui = new();
    public void Dispose() => ui.Dispose();

    /// <summary>A dialog with a row of three buttons and a slider under them.</summary>
    private (Dialog Dialog, Button[] Row, Slider Slider, int[] Clicks) Menu()
    {
        // The buttons span x 0–200, 250–450 and 500–700 with y 0–100. The slider starts at y 250
        // and is as wide as the whole row, so it lies below whichever button has the focus.
        var rt = UiBuilder.Node(ui.Canvas.Transform, "menu", Anchor.Center, Vector2.Zero, new Vector2(800, 400));
        var clicks = new int[3];
        var row = new Button[3];
        for (int i = 0; i < 3; i++)
        {
            // The listener needs its own copy of the index. A captured i would be 3 by the time a
            // click comes, past the end of clicks.
            int k = i;
            row[i] = ui.Box("b" + i, new Vector2(i * 250, 0), new Vector2(200, 100), rt.Transform);
            row[i].OnClick.AddListener(() => clicks[k]++);
        }
        var slider = UiBuilder.Slider(rt.Transform, "s", Anchor.TopLeft, new Vector2(0, 250), new Vector2(700, 40), 0f, 1f, 0.5f);
        var dialog = rt.GameObject.AddComponent<Dialog>(d => d.ConfirmButton = row[1]);
        ui.Step();
        return (dialog, row, slider, clicks);
    }

    private void Press(Key k)
    {
        ui.Input.PressKey(k);
        ui.Step(2);
    }

    [Fact]
    public void Arrows_move_the_focus_through_a_dialog_and_enter_presses_the_focused_button()
    {
        var (_, row, _, clicks) = Menu();
        Press(Key.Right);
        Assert.Same(row[1], ui.Ui.Focused); // the first press picks the confirm button
        Press(Key.Right);
        Assert.Same(row[2], ui.Ui.Focused);
        Press(Key.Right);
        Assert.Same(row[2], ui.Ui.Focused); // nothing further right
        Press(Key.Left);
        Press(Key.Left);
        Assert.Same(row[0], ui.Ui.Focused);
        Press(Key.Enter);
        Assert.Equal([1, 0, 0], clicks);
    }

    [Theory]
    [InlineData(Key.Left, 0)]
    [InlineData(Key.Right, 2)]
    public void A_sideways_press_stays_in_its_row_when_the_row_above_sits_a_few_pixels_across(Key key, int expected)
    {
        // Two rows of three close together; the upper row a few pixels right of the lower one, as
        // a row ends up beside a focused (grown) button.
        var rt = UiBuilder.Node(ui.Canvas.Transform, "grid", Anchor.Center, Vector2.Zero, new Vector2(800, 300));
        var lower = new Button[3];
        for (int i = 0; i < 3; i++)
        {
            // The upper row is shifted 3 units towards the pressed key. For Left, the middle upper
            // button starts at 157 and the focused lower one at 160, so it counts as slightly to
            // the left and is only 8 units away vertically. The right answer is still lower[0],
            // 160 units along the same row.
            ui.Box("up" + i, new Vector2(i * 160 + 3 * (key == Key.Left ? -1 : 1), 0), new Vector2(140, 60), rt.Transform);
            lower[i] = ui.Box("low" + i, new Vector2(i * 160, 68), new Vector2(140, 60), rt.Transform);
        }
        rt.GameObject.AddComponent<Dialog>(d => d.ConfirmButton = lower[1]);
        ui.Step();
        // With nothing focused yet, the direction does not matter: this press only picks the
        // confirm button.
        Press(Key.Down);
        Assert.Same(lower[1], ui.Ui.Focused);
        Press(key);
        Assert.Same(lower[expected], ui.Ui.Focused);
    }

    [Fact]
    public void The_focused_button_wears_a_ring_and_gets_its_own_border_back_when_the_focus_moves()
    {
        var (_, row, _, _) = Menu();
        var faces = row.Select(b => (Panel)b.TargetGraphic!).ToArray();
        // A border of its own on row[2] tells restoring from clearing: the other faces go back to
        // 0, this one must go back to 2 and red.
        faces[2].BorderWidth = 2f;
        faces[2].BorderColor = Color.Red;
        Press(Key.Right); // the confirm button, row[1]
        Assert.Equal((row[1].FocusRingWidth, row[1].FocusRingColor), (faces[1].BorderWidth, faces[1].BorderColor));
        Assert.Equal(0f, faces[0].BorderWidth);
        Press(Key.Right);
        Assert.Equal(0f, faces[1].BorderWidth);
        Assert.Equal(row[2].FocusRingColor, faces[2].BorderColor);
        // The mouse takes over: no ring, the face's own red border is back.
        ui.Input.MoveMouse(new Vector2(5, 5));
        ui.Step(2);
        Assert.Equal((2f, Color.Red), (faces[2].BorderWidth, faces[2].BorderColor));
    }

    private sealed class EscapeWatcher : Behaviour, IUpdate
    {
        public int Seen;
        /// <summary>
        /// Polls the key as game code would, so Seen counts the frames in which Escape still
        /// reached the game.
        /// </summary>
        public void Update() { if (Engine.Input.GetKeyDown(Key.Escape)) Seen++; }
    }

    [Fact]
    public void Escape_that_cancels_a_dialog_is_not_seen_again_by_the_game_the_same_frame()
    {
        var (dialog, _, _, _) = Menu();
        int cancelled = 0;
        dialog.OnCancel.AddListener(() => cancelled++);
        var watcher = new GameObject("watcher").AddComponent<EscapeWatcher>();
        ui.Step();
        Press(Key.Escape);
        Assert.Equal((1, 0), (cancelled, watcher.Seen));
        // Only the Dialog component is switched off; its buttons stay in the scene.
        dialog.Enabled = false;
        Press(Key.Escape);
        Assert.Equal((1, 1), (cancelled, watcher.Seen)); // with no dialog up, the game has the key
    }

    [Fact]
    public void Left_and_right_move_a_focused_slider_and_the_pad_navigates_too()
    {
        var (_, _, slider, _) = Menu();
        for (int i = 0; i < 2; i++)
        {
            // The first press focuses the confirm button, the second goes down to the slider.
            ui.Input.PadButton(PadButton.DpadDown, true);
            ui.Step();
            // The release gets a frame of its own, so the next turn of the loop is a new press and
            // not one long hold.
            ui.Input.PadButton(PadButton.DpadDown, false);
            ui.Step();
        }
        Assert.Same(slider, ui.Ui.Focused);
        Press(Key.Right);
        // One press moves the slider by a twentieth of its 0–1 range, from 0.5 to 0.55.
        Assert.Equal(0.55f, slider.Value, 3);
    }

    [Fact]
    public void A_moving_mouse_drops_the_focus_and_without_a_dialog_arrows_do_nothing()
    {
        var (dialog, row, _, _) = Menu();
        Press(Key.Right);
        Assert.True(row[1].IsFocused);
        ui.Input.MoveMouse(new Vector2(5, 5));
        ui.Step();
        Assert.Null(ui.Ui.Focused);
        Assert.False(row[1].IsFocused);
        // The buttons remain active, so a focus that stays null shows that the arrows need an
        // enabled dialog.
        dialog.Enabled = false;
        Press(Key.Right);
        Assert.Null(ui.Ui.Focused);
    }
}
