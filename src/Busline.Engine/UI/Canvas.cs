using System.Numerics;

namespace Busline.Engine.UI;

/// <summary>
/// The root of a UI tree. Lays its children out in canvas units of a 1920 × 1080 reference,
/// scaled to the screen by a blend of the width and height ratios (0 follows width, 1 height;
/// the default 0.5 keeps proportions sensible on wide and tall windows alike).
/// </summary>
public sealed class Canvas : Behaviour, IEnableHandler
{
    public static readonly Vector2 DefaultReference = new(1920, 1080);

    private float match = 0.5f;
    internal int registeredOrder;

    public Vector2 ReferenceResolution { get; set; } = DefaultReference;

    /// <summary>0 scales by width, 1 by height, between blends them (log average).</summary>
    public float MatchWidthOrHeight { get => match; set => match = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : match; }

    /// <summary>Canvases draw in ascending order; a higher one is drawn over and hit first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Whether the player's UI size (<see cref="UiSystem.UiScale"/>) applies to this canvas.</summary>
    public bool FollowsUiScale { get; set; } = true;

    /// <summary>
    /// The least room, in canvas units, this canvas's layout needs (zero: no limit): on a screen
    /// too small for it at the current scale, the scale drops until it fits.
    /// </summary>
    public Vector2 MinimumSize { get => minimumSize; set => minimumSize = float.IsFinite(value.X) && float.IsFinite(value.Y) ? Vector2.Max(value, Vector2.Zero) : minimumSize; }
    private Vector2 minimumSize;

    /// <summary>Lay out over the whole screen even where <see cref="UiSystem.TopInset"/> keeps a strip.</summary>
    public bool IgnoreTopInset { get; set; }

    /// <summary>Screen pixels per canvas unit, from the last layout.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>The canvas's size in canvas units, from the last layout.</summary>
    public Vector2 Size { get; internal set; } = DefaultReference;

    public static float ScaleFor(Vector2 screen, Vector2 reference, float match)
    {
        if (screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        float lw = MathF.Log2(screen.X / reference.X), lh = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, lw + (lh - lw) * match);
    }

    public void OnEnable() => UiSystem.Of(GameObject.runtime).AddCanvas(this);
    public void OnDisable() => UiSystem.Of(GameObject.runtime).RemoveCanvas(this);
}

/// <summary>Fades and switches a whole UI subtree: alpha multiplies, and it can stop interaction or hits below it.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float alpha = 1f;
    public float Alpha { get => alpha; set => alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : alpha; }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Clips everything below its object to its rectangle (scroll views).</summary>
public sealed class RectMask : Behaviour { }
