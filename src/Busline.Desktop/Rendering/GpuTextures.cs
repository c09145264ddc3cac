/*
 * Keeps one GPU texture per engine texture object and hands out its raylib handle. Get compares
 * the version stored in the slot with the texture's own; on a mismatch it overwrites the pixels in
 * place or replaces the GPU texture, then records the new version. Get and Dispose both call into
 * raylib, so they need a live graphics context.
 */
using Raylib_cs;
using EngineTexture = Busline.Engine.Texture;

namespace Busline.Desktop;

/// <summary>
/// GPU copies of the engine's textures, uploaded on first use and again whenever the
/// texture's version changes. One per window; textures no longer referenced stay until disposed.
/// </summary>
internal sealed class GpuTextures : IDisposable
{
    private sealed class Slot
    {
        public Texture2D Gpu;
        /// <summary>
        /// Starts at -1 so that a texture whose version counts from 0 is uploaded by its first Get.
        /// </summary>
        public int Version = -1;
        public bool Mipmapped;
    }

    private readonly Dictionary<EngineTexture, Slot> slots = new(ReferenceEqualityComparer.Instance);

    public static GpuTextures Shared { get; } = new();

    /// <summary>The GPU texture for an engine texture, uploading it if it is new or changed.</summary>
    public unsafe Texture2D Get(EngineTexture texture, bool mipmaps = true)
    {
        if (!slots.TryGetValue(texture, out var slot))
        {
            slot = new Slot();
            slots[texture] = slot;
        }
        if (slot.Version == texture.Version) return slot.Gpu;
        // UpdateTexture writes only the top level, so a mipmapped texture is rebuilt instead; its
        // smaller levels would otherwise keep the old picture. When pixels are overwritten in
        // place, the mipmaps argument has no effect.
        if (slot.Gpu.Id != 0 && slot.Gpu.Width == texture.Width && slot.Gpu.Height == texture.Height && !slot.Mipmapped)
        {
            fixed (byte* p = texture.Pixels) Raylib.UpdateTexture(slot.Gpu, p);
        }
        else
        {
            if (slot.Gpu.Id != 0) Raylib.UnloadTexture(slot.Gpu);
            slot.Mipmapped = mipmaps && texture.Smooth;
            int levels = 1;
            var data = slot.Mipmapped ? MipChain.Build(texture.Pixels, texture.Width, texture.Height, 4, out levels) : texture.Pixels;
            fixed (byte* p = data)
            {
                var image = new Image
                {
                    Data = p,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = levels,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                // The upload copies the pixels, so the array needs pinning only during this call.
                slot.Gpu = Raylib.LoadTextureFromImage(image);
            }
        }
        Raylib.SetTextureFilter(slot.Gpu, texture.Smooth ? (slot.Mipmapped ? TextureFilter.Trilinear : TextureFilter.Bilinear) : TextureFilter.Point);
        Raylib.SetTextureWrap(slot.Gpu, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        slot.Version = texture.Version;
        return slot.Gpu;
    }

    public void Dispose()
    {
        foreach (var s in slots.Values)
            if (s.Gpu.Id != 0) Raylib.UnloadTexture(s.Gpu);
        slots.Clear();
    }
}
