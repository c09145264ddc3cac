using Busline.Engine.UI;
using Raylib_cs;

namespace Busline.Desktop;

/// <summary>
/// Draws the engine's UI draw list with Raylib's immediate batch: one texture bind and
/// scissor per batch, quads straight from the list's vertices (Raylib's own textured-quad path,
/// which keeps its texture across batch flushes). Nothing is allocated per frame.
/// </summary>
internal sealed class UiDrawer(GpuTextures textures)
{
    public void Draw(UiDrawList list)
    {
        if (list.BatchCount == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var vertices = list.Vertices;
        var batches = list.Batches;
        bool scissor = false;
        UiRectInt current = default;
        for (int b = 0; b < batches.Length; b++)
        {
            ref readonly var batch = ref batches[b];
            // Changing the scissor flushes Raylib's batch, so only when it really changes.
            if (batch.HasClip)
            {
                if (!scissor || batch.Clip != current)
                {
                    if (scissor) Raylib.EndScissorMode();
                    Raylib.BeginScissorMode(batch.Clip.X, batch.Clip.Y, batch.Clip.Width, batch.Clip.Height);
                    scissor = true;
                    current = batch.Clip;
                }
            }
            else if (scissor)
            {
                Raylib.EndScissorMode();
                scissor = false;
            }
            uint id = batch.Texture == null ? Rlgl.GetTextureIdDefault() : textures.Get(batch.Texture, batch.Mipmaps).Id;
            int end = batch.FirstVertex + batch.VertexCount;
            // Feed Raylib's batch in chunks it can always hold, whole quads each.
            for (int start = batch.FirstVertex; start < end; start += 2048)
            {
                int stop = Math.Min(end, start + 2048);
                Rlgl.CheckRenderBatchLimit(stop - start);
                Rlgl.SetTexture(id);
                Rlgl.Begin(DrawMode.Quads);
                for (int i = start; i < stop; i++)
                {
                    ref readonly var v = ref vertices[i];
                    uint c = v.Rgba;
                    Rlgl.Color4ub((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));
                    Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                    Rlgl.Vertex2f(v.Position.X, v.Position.Y);
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
        }
        Rlgl.DrawRenderBatchActive();
        if (scissor) Raylib.EndScissorMode();
    }
}
