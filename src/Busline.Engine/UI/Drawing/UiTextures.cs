namespace Busline.Engine.UI;

/// <summary>
/// Shape textures the UI draws with, made once per process: a disc (rounded corners, knobs,
/// dots) and a blurred disc (soft shadows). Both are white with the shape in alpha.
/// </summary>
public static class UiTextures
{
    /// <summary>Pixels of the disc's radius; corners are drawn from its quarters.</summary>
    public const int DiscRadius = 64;

    /// <summary>Shadow texture layout: a disc of <see cref="ShadowCore"/> blurred by <see cref="ShadowSigma"/>.</summary>
    public const int ShadowCore = 16, ShadowSigma = 14, ShadowExtent = ShadowCore + 3 * ShadowSigma;

    private static readonly Lazy<Texture> disc = new(MakeDisc);
    private static readonly Lazy<Texture> shadow = new(MakeShadow);
    private static readonly Lazy<Texture> hue = new(MakeHue);

    public static Texture Disc => disc.Value;
    public static Texture Shadow => shadow.Value;

    /// <summary>A vertical strip of every hue at full saturation and value, red at the top.</summary>
    public static Texture HueStrip => hue.Value;

    private static Texture MakeDisc()
    {
        int size = DiscRadius * 2;
        var t = new Texture(size, size, "ui disc") { Repeat = false };
        var px = t.Pixels;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = x + 0.5f - DiscRadius, dy = y + 0.5f - DiscRadius;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float a = Math.Clamp(DiscRadius - d + 0.5f, 0f, 1f);
            int i = (y * size + x) * 4;
            px[i] = px[i + 1] = px[i + 2] = 255;
            px[i + 3] = (byte)(a * 255f + 0.5f);
        }
        t.MarkChanged();
        return t;
    }

    private static Texture MakeShadow()
    {
        int size = ShadowExtent * 2;
        var t = new Texture(size, size, "ui shadow") { Repeat = false };
        var px = t.Pixels;
        float s = ShadowSigma * MathF.Sqrt(2f);
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = x + 0.5f - ShadowExtent, dy = y + 0.5f - ShadowExtent;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            // A disc blurred by a Gaussian, approximated along the radius with the error function.
            float a = 0.5f * (1f - Erf((d - ShadowCore) / s));
            int i = (y * size + x) * 4;
            px[i] = px[i + 1] = px[i + 2] = 255;
            px[i + 3] = (byte)(Math.Clamp(a, 0f, 1f) * 255f + 0.5f);
        }
        t.MarkChanged();
        return t;
    }

    private static Texture MakeHue()
    {
        var t = new Texture(1, 256, "ui hue") { Repeat = false };
        for (int y = 0; y < 256; y++) t.SetPixel(0, y, Color.FromHsv(y / 255f, 1f, 1f));
        return t;
    }

    private static float Erf(float x)
    {
        // Abramowitz and Stegun 7.1.26.
        float sign = MathF.Sign(x);
        x = MathF.Abs(x);
        float t = 1f / (1f + 0.3275911f * x);
        float y = 1f - (((((1.061405429f * t - 1.453152027f) * t) + 1.421413741f) * t - 0.284496736f) * t + 0.254829592f) * t * MathF.Exp(-x * x);
        return sign * y;
    }
}
