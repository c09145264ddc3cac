namespace Busline.Engine.UI;

/// <summary>
/// Stand-alone shape textures for images (a disc for round images and radial timers, a hue
/// strip for the colour picker), made once per process. Shapes the painter draws itself come
/// from <see cref="UiAtlas"/>.
/// </summary>
public static class UiTextures
{
    /// <summary>Pixels of the disc's radius; corners are drawn from its quarters.</summary>
    public const int DiscRadius = 64;

    private static readonly Lazy<Texture> disc = new(MakeDisc);
    private static readonly Lazy<Texture> hue = new(MakeHue);

    public static Texture Disc => disc.Value;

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

    private static Texture MakeHue()
    {
        var t = new Texture(1, 256, "ui hue") { Repeat = false };
        for (int y = 0; y < 256; y++) t.SetPixel(0, y, Color.FromHsv(y / 255f, 1f, 1f));
        return t;
    }
}
