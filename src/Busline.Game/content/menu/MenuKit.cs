using System.Numerics;
using Busline.Engine;
using Busline.Engine.UI;
using Busline.Game.Content.Ui;

namespace Busline.Game.Content.Menu;

/// <summary>
/// The pieces the menu's screens are made of, in the game's look: a screen with its dialog, the
/// top bar with a back button and a title, cards, highlight rings, choice rows and section labels.
/// Everything is laid out on the 1280 × 720 room the menu canvas always has.
/// </summary>
public static class MenuKit
{
    /// <summary>The least room the menu's canvases keep (canvas units): a larger UI size gives way below it.</summary>
    public static readonly Vector2 MinimumRoom = new(1280, 720);

    public const float Margin = 40f;
    public const float TopBarHeight = 84f;

    private static readonly Vector2 Zero = Vector2.Zero;

    /// <summary>A menu canvas that keeps its minimum room.</summary>
    public static Canvas Canvas(string name, int sortOrder, Transform parent)
    {
        var c = UiBuilder.Canvas(name, sortOrder, parent);
        c.MinimumSize = MinimumRoom;
        return c;
    }

    /// <summary>
    /// A full-screen screen of the menu (hidden until shown): a dim layer over the 3D backdrop when
    /// <paramref name="dim"/> is above 0, and a resting dialog so the keys and the pad work it.
    /// </summary>
    public static (GameObject Root, Dialog Dialog) Screen(Transform canvas, string name, float dim = 0.45f)
    {
        var root = UiBuilder.Node(canvas, name, Anchor.Stretch, Zero, Zero).GameObject;
        if (dim > 0f)
        {
            // Darker at the top and bottom where the bars are, lighter over the middle.
            var scrim = UiBuilder.Node(root.Transform, "Scrim", Anchor.Stretch, Zero, Zero).GameObject;
            scrim.AddComponent<Image>(i => { i.Color = new Color(0.02f, 0.03f, 0.08f, dim); i.RaycastTarget = false; });
        }
        var dialog = root.AddComponent<Dialog>(d => d.CountsAsOpen = false);
        root.SetActive(false);
        return (root, dialog);
    }

    /// <summary>The bar at the top of a screen: a round back button and the screen's title.</summary>
    public static (Button Back, Text Title) TopBar(Transform screen, string title, int icon = 0)
    {
        var back = UiBuilder.IconButton(screen, "Back", Icons.ArrowLeft, Anchor.TopLeft, new Vector2(Margin, 30), 80, Theme.NeutralButton);
        float x = Margin + 104;
        if (icon != 0)
        {
            UiBuilder.Icon(screen, "TitleIcon", icon, Anchor.TopLeft, new Vector2(x, 36), new Vector2(64, 64), Theme.Primary);
            x += 80;
        }
        var text = UiBuilder.Label(screen, "Title", title, Anchor.TopLeft, new Vector2(x, 30), new Vector2(640, 80), Theme.Title, TextAlign.Left, Fonts.Display, Theme.Text, shadow: true);
        text.BestFit = true;
        text.Wrap = false;
        text.MinFontSize = Theme.Heading;
        return (back, text);
    }

    /// <summary>A rounded, shadowed card.</summary>
    public static Panel Card(Transform parent, string name, Anchor anchor, Vector2 position, Vector2 size, Color? color = null)
        => UiBuilder.Panel(parent, name, anchor, position, size, color);

    /// <summary>A bright ring round a chosen thing (hidden until chosen); put it just under the thing in the tree.</summary>
    public static GameObject Ring(Transform parent, string name, Anchor anchor, Vector2 position, Vector2 size, float radius, Color? color = null, float width = 6f)
    {
        var ring = UiBuilder.Node(parent, name, anchor, position, size + new Vector2(2 * (width + 4))).GameObject;
        ring.AddComponent<Panel>(p =>
        {
            p.Color = Color.Clear;
            p.BorderWidth = width;
            p.BorderColor = color ?? Theme.Primary;
            p.CornerRadius = radius + width + 4;
            p.RaycastTarget = false;
        });
        ring.SetActive(false);
        return ring;
    }

    /// <summary>A small label in muted capitals over a group of controls.</summary>
    public static Text Caption(Transform parent, string name, string text, Anchor anchor, Vector2 position, Vector2 size, TextAlign align = TextAlign.Left)
    {
        var t = UiBuilder.Label(parent, name, text, anchor, position, size, Theme.Small, align, Fonts.Display, Theme.TextMuted);
        t.Wrap = false;
        t.BestFit = true;
        t.MinFontSize = Theme.Tiny;
        return t;
    }

    /// <summary>Wrapped body text.</summary>
    public static Text Body(Transform parent, string name, string text, Anchor anchor, Vector2 position, Vector2 size, float? fontSize = null, TextAlign align = TextAlign.TopLeft, Color? color = null)
    {
        var t = UiBuilder.Label(parent, name, text, anchor, position, size, fontSize ?? Theme.Small, align, Fonts.Body, color ?? Theme.Text);
        t.Wrap = true;
        t.BestFit = true;
        t.MinFontSize = Theme.Tiny * 0.8f;
        return t;
    }

    /// <summary>
    /// A row of buttons of which one is chosen (shown by a ring round it): returns the buttons and
    /// their rings, in order.
    /// </summary>
    public static (List<Button> Buttons, List<GameObject> Rings) Choices(Transform parent, string name, Anchor anchor, Vector2 position, Vector2 size, string[] labels, int[] icons, float gap = 16f)
    {
        var row = UiBuilder.Node(parent, name, anchor, position, size);
        float w = (size.X - gap * (labels.Length - 1)) / labels.Length;
        var buttons = new List<Button>();
        var rings = new List<GameObject>();
        for (int i = 0; i < labels.Length; i++)
        {
            var at = new Vector2(i * (w + gap), 0);
            var ring = Ring(row.Transform, labels[i] + "Ring", Anchor.Left, at - new Vector2(10, 0), new Vector2(w, size.Y), Theme.Radius);
            rings.Add(ring);
            var b = UiBuilder.Button(row.Transform, labels[i], labels[i], Anchor.Left, at, new Vector2(w, size.Y), Theme.SecondaryButton, icons.Length > i ? icons[i] : 0, Theme.Small);
            buttons.Add(b);
        }
        return (buttons, rings);
    }

    /// <summary>A modal window over the screens (its Escape presses its close button).</summary>
    public static (GameObject Root, RectTransform Body, Button Close, Dialog Dialog) Window(Transform parent, string name, string title, Vector2 size)
    {
        var w = UiBuilder.Window(parent, name, title, size);
        w.Root.SetActive(false);
        return w;
    }

    /// <summary>Removes an event's persistent calls (a window's own close, to give it another job).</summary>
    public static void ClearCalls(UiEvent e)
    {
        foreach (var call in e.PersistentCalls.ToArray()) e.RemovePersistent(call);
    }

    /// <summary>
    /// A large pressable card (a lip under a gradient face, like the buttons) with room for its own
    /// content: returns the button and the node to build the content in.
    /// </summary>
    public static (Button Button, Transform Content) CardButton(Transform parent, string name, Anchor anchor, Vector2 position, Vector2 size, ButtonStyle style)
    {
        var rt = UiBuilder.Node(parent, name, anchor, position, size);
        var go = rt.GameObject;
        const float lip = 8f;
        float radius = Theme.RadiusLarge;
        var lipGo = new GameObject("Lip", go.Transform);
        lipGo.AddComponent<RectTransform>(r => r.Stretch(0, lip, 0, -lip));
        lipGo.AddComponent<Panel>(p => { p.Color = style.Lip; p.CornerRadius = radius; p.ShadowBlur = 14f; p.ShadowOffset = new Vector2(0, 8); p.RaycastTarget = false; });
        var faceGo = new GameObject("Face", go.Transform);
        faceGo.AddComponent<RectTransform>(r => r.Stretch());
        var face = faceGo.AddComponent<Panel>(p => { p.Color = style.Top; p.BottomColor = style.Bottom; p.CornerRadius = radius; });
        var content = UiBuilder.Node(go.Transform, "Content", Anchor.Stretch, Zero, Zero);
        var button = go.AddComponent<Button>(b => { b.TargetGraphic = face; b.PressedScale = 0.97f; b.FocusedScale = 1.03f; });
        return (button, content.Transform);
    }
}
