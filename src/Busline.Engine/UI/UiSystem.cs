using System.Numerics;

namespace Busline.Engine.UI;

/// <summary>
/// The UI of one runtime. At the start of every frame it lays the canvases out and delivers
/// pointer events (to the topmost hit) and dialog keys; after the late updates it lays out
/// again and builds the frame's <see cref="DrawList"/>. Both passes walk only active UI trees
/// and allocate nothing in a steady frame.
/// </summary>
public sealed class UiSystem
{
    /// <summary>Frame-start order: after the input backends (which run first).</summary>
    public const int EventOrder = 100;

    /// <summary>After-late-update order: after cameras settle, before audio.</summary>
    public const int LayoutOrder = 100;

    /// <summary>Pixels a pointer must travel with the button held before a drag begins.</summary>
    public const float DragThreshold = 8f;

    private readonly Runtime runtime;
    private readonly InputState input;
    private readonly List<Canvas> canvases = new();
    private readonly List<Dialog> dialogs = new();
    private readonly UiDrawList drawList = new();
    private readonly UiPainter painter;
    private readonly Dictionary<int, PointerEventData> pointers = new();
    private HitEntry[] hits = new HitEntry[256];
    private int hitCount;
    private readonly UiRect[] clipStack = new UiRect[32];
    private int clipDepth;
    private int canvasSeq;
    private int dialogOrder;
    private bool painting;
    private static readonly Comparison<Canvas> CanvasOrder = static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.registeredOrder.CompareTo(b.registeredOrder);

    private struct HitEntry
    {
        public Graphic Graphic;
        public UiRect Rect;
        public UiRect Clip;
        public bool HasClip;
    }

    private UiSystem(Runtime runtime)
    {
        this.runtime = runtime;
        input = Engine.Input.Of(runtime);
        painter = new UiPainter(drawList);
        runtime.AddPhaseHandler(FramePhase.FrameStart, EventOrder, OnFrameStart);
        runtime.AddPhaseHandler(FramePhase.AfterLateUpdate, LayoutOrder, OnLayout);
    }

    public static UiSystem Of(Runtime runtime)
    {
        var s = runtime.Services.Get<UiSystem>();
        if (s == null)
        {
            s = new UiSystem(runtime);
            runtime.Services.Set(s);
        }
        return s;
    }

    public static UiSystem Current => Of(Runtime.Require());

    /// <summary>The screen the UI lays out for, in pixels (from the input state the backends fill).</summary>
    public Vector2 ScreenSize => input.ScreenSize.X >= 1 && input.ScreenSize.Y >= 1 ? input.ScreenSize : Canvas.DefaultReference;

    /// <summary>
    /// The player's UI size on top of each canvas's own scaling (0.75–2; 1 is the reference look).
    /// A canvas never gets smaller than its <see cref="Canvas.MinimumSize"/>, so on a small window
    /// a large setting gives way rather than push things off the screen.
    /// </summary>
    public float UiScale { get => uiScale; set => uiScale = float.IsFinite(value) ? Math.Clamp(value, MinUiScale, MaxUiScale) : uiScale; }
    private float uiScale = 1f;
    public const float MinUiScale = 0.75f, MaxUiScale = 2f;

    /// <summary>
    /// While true the dialogs do not read the keys (Enter, Escape, arrows, Tab): something is
    /// listening for a raw key press (a controls screen waiting for the key to bind).
    /// </summary>
    public bool KeysCaptured { get; set; }

    /// <summary>True in a frame whose Escape (or the pad's east button) a dialog took to back out, so nothing else acts on it too.</summary>
    public bool CancelUsedThisFrame => cancelFrame == runtime.FrameCount;
    private int cancelFrame = -1;

    /// <summary>
    /// Pixels at the top of the screen that something drawn over everything (the advert strip)
    /// keeps for itself: canvases lay out below it unless they ignore the inset.
    /// </summary>
    public float TopInset { get => topInset; set => topInset = float.IsFinite(value) ? Math.Max(0f, value) : 0f; }
    private float topInset;

    /// <summary>
    /// What to draw this frame, built after the late updates; in a headless world (nothing draws it)
    /// it is built only when read.
    /// </summary>
    public UiDrawList DrawList
    {
        get
        {
            if (paintPending)
            {
                paintPending = false;
                Layout(paint: true);
                UiAtlas.Flush();
            }
            return drawList;
        }
    }

    private bool paintPending;

    /// <summary>Frame number of the last draw list.</summary>
    public int DrawListFrame { get; private set; } = -1;

    /// <summary>True while the mouse is over something that reacts to a click (a backend shows a hand cursor).</summary>
    public bool PointerOverInteractable { get; private set; }

    /// <summary>True while the pointer (the mouse: −1) is over a UI graphic that takes hits.</summary>
    public bool IsPointerOverUi(int pointerId = InputState.MousePointerId) => pointers.TryGetValue(pointerId, out var p) && p.Hovered != null;

    internal void AddCanvas(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.registeredOrder = canvasSeq++;
        canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => canvases.Remove(c);
    internal void AddDialog(Dialog d) { if (!dialogs.Contains(d)) dialogs.Add(d); }
    internal void RemoveDialog(Dialog d) => dialogs.Remove(d);

    /// <summary>
    /// How many dialogs are on screen that ask something of the player (a panel that wants the
    /// player alone waits for none); a screen's own resting dialog does not count.
    /// </summary>
    public int OpenDialogCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < dialogs.Count; i++) if (dialogs[i].CountsAsOpen) n++;
            return n;
        }
    }

    // ---- layout ---------------------------------------------------------------------------

    private void OnFrameStart()
    {
        Layout(paint: false);
        Pointers();
        Keys();
    }

    private void OnLayout()
    {
        // The rectangles are laid out every frame (behaviours and hit tests read them); the drawing
        // is built only when something will draw it.
        bool paint = !runtime.Headless;
        Layout(paint);
        if (paint) UiAtlas.Flush();
        paintPending = !paint;
        DrawListFrame = runtime.FrameCount;
    }

    /// <summary>Lays every canvas out now (tests call it to read rectangles without stepping).</summary>
    public void LayoutNow() => Layout(paint: false);

    private bool coveredNow;

    /// <summary>
    /// True when the last layout found the whole screen under an opaque image (a loading panel):
    /// the 3D view and the interface beneath it are hidden, so nothing need draw them.
    /// </summary>
    public bool ScreenCovered { get; private set; }

    private void Layout(bool paint)
    {
        painting = paint;
        coveredNow = false;
        if (paint) painter.Reset();
        hitCount = 0;
        dialogOrder = 0;
        for (int i = 0; i < dialogs.Count; i++) dialogs[i].layoutOrder = 0;
        if (canvases.Count > 1) canvases.Sort(CanvasOrder);
        var screen = ScreenSize;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            float scale = Canvas.ScaleFor(screen, c.ReferenceResolution, c.MatchWidthOrHeight) * (c.FollowsUiScale ? uiScale : 1f);
            if (c.MinimumSize.X > 0f) scale = MathF.Min(scale, screen.X / c.MinimumSize.X);
            if (c.MinimumSize.Y > 0f) scale = MathF.Min(scale, screen.Y / c.MinimumSize.Y);
            c.ScaleFactor = scale;
            c.Size = screen / scale;
            clipDepth = 0;
            float inset = c.IgnoreTopInset ? 0f : MathF.Min(topInset / scale, c.Size.Y * 0.5f);
            Visit(c.GameObject, new UiRect(new Vector2(0, inset), new Vector2(c.Size.X, c.Size.Y - inset)), new Map(scale, scale, 0, 0), 1f, true, true, root: true);
        }
        painting = false;
        ScreenCovered = coveredNow;
    }

    /// <summary>Canvas units to screen pixels: screen = local × scale + offset, per axis.</summary>
    private readonly record struct Map(float Sx, float Sy, float Tx, float Ty)
    {
        public Vector2 Apply(Vector2 p) => new(p.X * Sx + Tx, p.Y * Sy + Ty);
        public UiRect Apply(UiRect r) => new(Apply(r.Position), new Vector2(r.Width * Sx, r.Height * Sy));
    }

    private void Visit(GameObject go, UiRect parentRect, Map map, float alpha, bool interactable, bool blocks, bool root)
    {
        if (!go.ActiveInHierarchy) return;
        RectTransform? rt = null;
        bool mask = false;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case RectTransform r: rt = r; break;
                // A canvas inside another is laid out and drawn as its own root, in its own order.
                case Canvas when !root: return;
                case CanvasGroup g when g.IsActiveAndEnabled:
                    alpha *= g.Alpha;
                    interactable &= g.Interactable;
                    blocks &= g.BlocksRaycasts;
                    break;
                case RectMask m when m.IsActiveAndEnabled: mask = true; break;
            }
        }
        var rect = root || rt == null ? parentRect : rt.Resolve(parentRect);
        var s = go.Transform.LocalScale;
        float sx = s.X, sy = s.Y;
        if (rt != null) { sx *= rt.FeedbackScale.X; sy *= rt.FeedbackScale.Y; }
        if (!root && (sx != 1f || sy != 1f))
        {
            var pivot = rect.Position + rect.Size * (rt?.Pivot ?? new Vector2(0.5f));
            // p → pivot + (p − pivot)·s, then the parent's map.
            map = new Map(map.Sx * sx, map.Sy * sy, map.Tx + map.Sx * pivot.X * (1 - sx), map.Ty + map.Sy * pivot.Y * (1 - sy));
        }
        var screenRect = map.Apply(rect);
        if (rt != null)
        {
            rt.Rect = rect;
            rt.ScreenRect = screenRect;
            rt.laidOutFrame = runtime.FrameCount;
        }
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Selectable sel) sel.groupsAllow = interactable;
            if (c is Dialog d) d.layoutOrder = ++dialogOrder;
            if (c is not Graphic g || !g.IsActiveAndEnabled) continue;
            if (clipDepth == 0 && alpha >= 0.999f && g is Image { PaintsOpaqueRect: true } && Covers(screenRect))
            {
                coveredNow = true;
                // What was painted so far is hidden under it.
                if (painting) painter.List.Clear();
            }
            if (painting)
            {
                painter.Alpha = alpha;
                painter.Scale = MathF.Min(MathF.Abs(map.Sx), MathF.Abs(map.Sy));
                if (alpha > 0.001f)
                {
                    try { g.Paint(painter, screenRect); }
                    catch (Exception ex) { Log.Error($"Drawing {g} failed: {ex.Message}"); }
                }
            }
            if (g.RaycastTarget && blocks) AddHit(g, screenRect);
        }
        if (mask) PushClip(screenRect);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            Visit(children[i].GameObject, rect, map, alpha, interactable, blocks, root: false);
        if (mask) PopClip();
    }

    private bool Covers(UiRect r)
    {
        var screen = ScreenSize;
        return r.X <= 0.5f && r.Y <= 0.5f && r.Max.X >= screen.X - 0.5f && r.Max.Y >= screen.Y - 0.5f;
    }

    private void PushClip(UiRect r)
    {
        if (clipDepth > 0) r = r.Intersect(clipStack[clipDepth - 1]);
        if (clipDepth < clipStack.Length) clipStack[clipDepth++] = r;
        if (painting) painter.PushClip(r);
    }

    private void PopClip()
    {
        if (clipDepth > 0) clipDepth--;
        if (painting) painter.PopClip();
    }

    private void AddHit(Graphic g, UiRect r)
    {
        if (hitCount == hits.Length) Array.Resize(ref hits, hits.Length * 2);
        hits[hitCount++] = new HitEntry { Graphic = g, Rect = r, HasClip = clipDepth > 0, Clip = clipDepth > 0 ? clipStack[clipDepth - 1] : default };
    }

    // ---- hits and pointer events -------------------------------------------------------------

    /// <summary>The topmost graphic that takes hits at a screen point (from the last layout), or null.</summary>
    public Graphic? HitTest(Vector2 screen)
    {
        for (int i = hitCount - 1; i >= 0; i--)
        {
            ref var h = ref hits[i];
            if (!h.Rect.Contains(screen) || (h.HasClip && !h.Clip.Contains(screen))) continue;
            if (!h.Graphic.IsAlive() || !h.Graphic.IsActiveAndEnabled) continue;
            return h.Graphic;
        }
        return null;
    }

    private PointerEventData Pointer(int id)
    {
        if (!pointers.TryGetValue(id, out var p))
        {
            p = new PointerEventData(id);
            pointers[id] = p;
        }
        return p;
    }

    private void Pointers()
    {
        var mouse = Pointer(InputState.MousePointerId);
        Process(mouse, input.MousePosition, input.GetMouseButtonDown(0), input.GetMouseButtonUp(0), input.GetMouseButton(0), hoverWhileUp: true);
        PointerOverInteractable = IsInteractableAt(mouse.Hovered);
        if (input.MouseWheel != 0f && mouse.Hovered != null)
        {
            mouse.ScrollDelta = input.MouseWheel;
            Send<IScrollHandler>(Find<IScrollHandler>(mouse.Hovered), mouse, static (h, e) => h.OnScroll(e));
            mouse.ScrollDelta = 0f;
        }
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.PointerId < 0) continue;
            var p = Pointer(t.PointerId);
            Process(p, t.Position, t.Phase == TouchPhase.Began, t.Phase == TouchPhase.Ended, t.Phase != TouchPhase.Ended, hoverWhileUp: false);
        }
    }

    private void Process(PointerEventData p, Vector2 pos, bool down, bool up, bool held, bool hoverWhileUp)
    {
        p.Delta = p.seen ? pos - p.Position : Vector2.Zero;
        p.Position = pos;
        p.seen = true;
        var hit = HitTest(pos)?.GameObject;
        bool hovering = hoverWhileUp || held || down;
        p.Hovered = hovering ? hit : null;
        UpdateEnter(p, p.Hovered);

        if (down)
        {
            p.PressPosition = pos;
            p.IsPressed = true;
            p.Dragging = false;
            var downTarget = Find<IPointerDownHandler>(hit);
            p.clickTarget = Find<IPointerClickHandler>(hit);
            p.PointerPress = downTarget ?? p.clickTarget;
            p.PointerDrag = Find<IDragHandler>(hit);
            Send<IPointerDownHandler>(downTarget, p, static (h, e) => h.OnPointerDown(e));
            if (p.PointerDrag != null && Has<IImmediateDrag>(p.PointerDrag)) BeginDrag(p);
        }
        else if (p.IsPressed && held && !up)
        {
            if (p.PointerDrag != null && !p.Dragging && Vector2.Distance(pos, p.PressPosition) >= DragThreshold) BeginDrag(p);
            if (p.Dragging && p.Delta != Vector2.Zero) Send<IDragHandler>(p.PointerDrag, p, static (h, e) => h.OnDrag(e));
        }
        if (up && p.IsPressed)
        {
            if (p.Dragging && p.Delta != Vector2.Zero) Send<IDragHandler>(p.PointerDrag, p, static (h, e) => h.OnDrag(e));
            Send<IPointerUpHandler>(Find<IPointerUpHandler>(p.PointerPress), p, static (h, e) => h.OnPointerUp(e));
            if (p.clickTarget != null && !p.Dragging && Find<IPointerClickHandler>(hit) == p.clickTarget)
                Send<IPointerClickHandler>(p.clickTarget, p, static (h, e) => h.OnPointerClick(e));
            if (p.Dragging) Send<IEndDragHandler>(Find<IEndDragHandler>(p.PointerDrag), p, static (h, e) => h.OnEndDrag(e));
            p.IsPressed = false;
            p.Dragging = false;
            p.PointerPress = null;
            p.PointerDrag = null;
            p.clickTarget = null;
            if (!hoverWhileUp) { p.Hovered = null; UpdateEnter(p, null); }
        }
    }

    private static bool IsInteractableAt(GameObject? hovered)
    {
        for (var t = hovered?.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Selectable { IsActiveAndEnabled: true } s) return s.IsInteractable;
        }
        return false;
    }

    private void BeginDrag(PointerEventData p)
    {
        p.Dragging = true;
        Send<IBeginDragHandler>(Find<IBeginDragHandler>(p.PointerDrag), p, static (h, e) => h.OnBeginDrag(e));
    }

    private void UpdateEnter(PointerEventData p, GameObject? now)
    {
        var old = p.enterTarget;
        if (old == now) return;
        p.enterTarget = now;
        // Exit every object above the old hit that does not also hold the new one; enter likewise.
        for (var t = old?.IsAlive() == true ? old.Transform : null; t != null; t = t.Parent)
        {
            if (now != null && now.Transform.IsChildOf(t)) break;
            Send<IPointerExitHandler>(t.GameObject, p, static (h, e) => h.OnPointerExit(e));
        }
        for (var t = now?.Transform; t != null; t = t.Parent)
        {
            if (old != null && old.IsAlive() && old.Transform.IsChildOf(t)) break;
            Send<IPointerEnterHandler>(t.GameObject, p, static (h, e) => h.OnPointerEnter(e));
        }
    }

    /// <summary>The nearest object from <paramref name="start"/> up its parents with an enabled handler of type T.</summary>
    private static GameObject? Find<T>(GameObject? start) where T : class
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
            if (Has<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    private static bool Has<T>(GameObject go) where T : class
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i] is Behaviour { IsActiveAndEnabled: true }) return true;
        return false;
    }

    private static void Send<T>(GameObject? target, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        if (target == null || !target.IsAlive()) return;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || comps[i] is not Behaviour { IsActiveAndEnabled: true }) continue;
            try { call(h, e); }
            catch (Exception ex) { Log.Error($"UI event handler {comps[i]} failed: {ex}"); }
        }
    }

    // ---- keys -------------------------------------------------------------------------------

    private void Keys()
    {
        if (KeysCaptured) return;
        // Enter or the pad's south button confirms; Escape or the east button cancels.
        bool confirm = input.GetKeyDown(Key.Enter) || input.GetPadButtonDown(PadButton.South);
        bool cancel = input.GetKeyDown(Key.Escape) || input.GetPadButtonDown(PadButton.East);
        var move = Vector2.Zero;
        if (input.GetKeyDown(Key.Left) || input.GetPadButtonDown(PadButton.DpadLeft)) move.X -= 1;
        if (input.GetKeyDown(Key.Right) || input.GetPadButtonDown(PadButton.DpadRight)) move.X += 1;
        if (input.GetKeyDown(Key.Up) || input.GetPadButtonDown(PadButton.DpadUp)) move.Y -= 1;
        if (input.GetKeyDown(Key.Down) || input.GetPadButtonDown(PadButton.DpadDown)) move.Y += 1;
        bool tab = input.GetKeyDown(Key.Tab);
        // A mouse that moves takes over from the keys.
        if (input.MouseDelta != Vector2.Zero) SetFocus(null);
        if (!confirm && !cancel && move == Vector2.Zero && !tab) return;
        Dialog? top = null;
        for (int i = 0; i < dialogs.Count; i++)
        {
            var d = dialogs[i];
            if (!d.IsActiveAndEnabled || d.layoutOrder <= 0) continue;
            if (top == null || d.layoutOrder > top.layoutOrder) top = d;
        }
        if (focused != null && (!focused.IsAlive() || !focused.IsActiveAndEnabled || !focused.IsInteractable || top == null || !focused.Transform.IsChildOf(top.Transform)))
            SetFocus(null);
        if (top == null) return;
        if (cancel)
        {
            cancelFrame = runtime.FrameCount;
            // The dialog has the key: nothing else acts on the same press.
            input.ConsumeKeyDown(Key.Escape);
            input.ConsumePadButtonDown(PadButton.East);
            top.Cancel();
            return;
        }
        if (confirm)
        {
            input.ConsumeKeyDown(Key.Enter);
            input.ConsumePadButtonDown(PadButton.South);
            if (focused is Button b) b.Press();
            else if (focused is Toggle t) t.IsOn = !t.IsOn;
            else top.Confirm();
            return;
        }
        // Left and right move a focused slider instead of the focus.
        if (focused is Slider slider && move.X != 0 && move.Y == 0)
        {
            float step = slider.WholeNumbers ? 1f : (slider.MaxValue - slider.MinValue) * 0.05f;
            bool reversed = slider.Direction is SliderDirection.RightToLeft;
            slider.Value += step * (reversed ? -move.X : move.X);
            return;
        }
        Navigate(top, tab ? Vector2.Zero : move);
    }

    private Selectable? focused;
    private readonly List<Selectable> candidates = new();

    /// <summary>The widget the keys or the pad's d-pad moved to inside the topmost dialog, or null.</summary>
    public Selectable? Focused => focused.IsAlive() ? focused : null;

    private void SetFocus(Selectable? s)
    {
        if (focused == s) return;
        if (focused.IsAlive()) focused.IsFocused = false;
        focused = s;
        if (s != null) s.IsFocused = true;
    }

    private void Navigate(Dialog top, Vector2 dir)
    {
        candidates.Clear();
        Collect(top.GameObject, candidates);
        if (candidates.Count == 0) return;
        if (focused == null)
        {
            // The first press picks the confirm button, else the top-left widget.
            Selectable? first = top.ConfirmButton.IsAlive() && candidates.Contains(top.ConfirmButton) ? top.ConfirmButton : null;
            if (first == null)
            {
                foreach (var c in candidates)
                {
                    var p = Centre(c);
                    if (first == null || p.Y < Centre(first).Y - 1f || (MathF.Abs(p.Y - Centre(first).Y) <= 1f && p.X < Centre(first).X)) first = c;
                }
            }
            SetFocus(first);
            return;
        }
        if (dir == Vector2.Zero)
        {
            // Tab walks the widgets in tree order.
            int i = candidates.IndexOf(focused);
            SetFocus(candidates[(i + 1) % candidates.Count]);
            return;
        }
        var from = Centre(focused);
        dir = Vector2.Normalize(dir);
        // A widget within the cone of the press wins over one off to the side, however near: a
        // button just above, a pixel or two across (a focused widget grows), is not "left".
        Selectable? best = null, bestAside = null;
        float bestScore = float.MaxValue, bestAsideScore = float.MaxValue;
        foreach (var c in candidates)
        {
            if (c == focused) continue;
            var d = Centre(c) - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + across * 2f;
            if (across <= along * 2f) { if (score < bestScore) { bestScore = score; best = c; } }
            else if (score < bestAsideScore) { bestAsideScore = score; bestAside = c; }
        }
        if ((best ?? bestAside) is { } next) SetFocus(next);
    }

    private static Vector2 Centre(Selectable s) => s.GetComponent<RectTransform>()?.ScreenRect.Center ?? Vector2.Zero;

    private static void Collect(GameObject go, List<Selectable> into)
    {
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Selectable { IsActiveAndEnabled: true, IsInteractable: true, Navigable: true } s) into.Add(s);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].GameObject, into);
    }
}

/// <summary>Marks a drag handler whose drag starts at the press, without the drag threshold (sliders, pickers).</summary>
public interface IImmediateDrag { }
