using System.Numerics;
using Busline.Engine;
using Busline.Engine.UI;

namespace Busline.Game.Parking;

/// <summary>
/// Keeps the vehicle in view while the camera circles it after a parking result: the result card
/// sits at the right edge over a light shade, and the camera turns (about the vertical) so the
/// vehicle stays in the middle of the picture the card leaves free, a little farther off so the
/// whole of it shows.
/// </summary>
public static class ResultStage
{
    /// <summary>Canvas units between the docked card and the right edge of the screen.</summary>
    public const float DockMargin = 56f;

    /// <summary>Alpha of the shade behind a docked card: light, so the scene stays readable.</summary>
    public const float ShadeAlpha = 0.22f;

    /// <summary>Share of the screen's width the vehicle is aimed at before the card is laid out.</summary>
    public const float FreeShareBeforeCard = 0.55f;

    /// <summary>The camera keeps at least this many metres per metre of vehicle length from it.</summary>
    public const float DistancePerLength = 2.3f;

    /// <summary>Moves a result panel's card to the right edge and lightens the shade behind it.</summary>
    public static void Dock(GameObject? panel)
    {
        if (!panel.IsAlive()) return;
        if (panel.GetComponent<Image>() is { } shade) shade.Color = shade.Color with { A = MathF.Min(shade.Color.A, ShadeAlpha) };
        // The win panel's glow sits behind a centred card; docked, it would light the vehicle instead.
        if (panel.Transform.Find("Glow") is { } glow) glow.GameObject.SetActive(false);
        if (panel.Transform.Find("Card")?.GameObject.GetComponent<RectTransform>() is { } card)
            card.Place(Anchor.Right, new Vector2(-DockMargin, 0), card.SizeDelta);
    }

    /// <summary>Where on the screen (pixels from the left) the vehicle should stand while a card is docked.</summary>
    public static float FreeCentreX(GameObject? panel, float screenWidth)
    {
        var card = panel.IsAlive() && panel.ActiveInHierarchy ? panel.Transform.Find("Card")?.GameObject.GetComponent<RectTransform>() : null;
        float free = card is { IsLaidOut: true } && card.ScreenRect.Width > 0 ? card.ScreenRect.X : screenWidth * FreeShareBeforeCard;
        return Math.Clamp(free, 0f, screenWidth) * 0.5f;
    }

    /// <summary>
    /// One frame of framing: turns the camera towards putting <paramref name="focus"/> at the screen
    /// column <paramref name="wantX"/> and eases it back to <paramref name="minDistance"/> from the
    /// focus; <paramref name="k"/> is the share of the way it goes this frame (0 to 1).
    /// </summary>
    public static void Frame(Camera lens, Vector3 focus, float wantX, float minDistance, float k)
    {
        var cam = lens.Transform;
        var size = RenderWorld.Current.ScreenSize;
        if (size.X <= 0 || size.Y <= 0) return;
        var seen = lens.WorldToScreenPoint(focus);
        if (seen.Z <= 0.1f || !float.IsFinite(seen.X)) return;
        float halfWidth = MathF.Tan(lens.FieldOfView * MathX.Deg2Rad * 0.5f) * size.X / size.Y;
        float bearingNow = MathF.Atan((seen.X / size.X * 2f - 1f) * halfWidth);
        float bearingWant = MathF.Atan((wantX / size.X * 2f - 1f) * halfWidth);
        // Turning left (about +Y) moves what is seen to the right.
        float turn = (bearingWant - bearingNow) * k;
        if (MathF.Abs(turn) > 1e-5f) cam.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn) * cam.Rotation;

        var away = cam.Position - focus;
        var flat = new Vector3(away.X, 0, away.Z);
        float d = flat.Length();
        if (d > 1e-3f && d < minDistance)
            cam.Position += flat / d * ((minDistance - d) * k);
    }
}
