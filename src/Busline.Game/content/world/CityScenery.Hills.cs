/*
 * Turns each hill of the plan into two drawn meshes of different detail and one triangle list for
 * collision. BuildHills calls HillMesh three times per hill, keeping the drawn mesh from two calls
 * and the collider arrays from the third. HillMesh takes its heights from PieceHeight, which
 * compares the Bump of every hill at a point, so a hill's shape depends on its neighbours.
 * Vertices are relative to the hill's centre in X and Z, while Y is a ground height.
 */
using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Content.World;

// The hills: their meshes near and far and their collider pieces.
public sealed partial class CityScenery
{
    // ---- hills -------------------------------------------------------------------------------

    private List<HillPiece> BuildHills()
    {
        var result = new List<HillPiece>();
        for (int i = 0; i < plan.Hills.Count; i++)
        {
            var hill = plan.Hills[i];
            var high = HillMesh(i, 28, 10, out _, out _);
            var low = HillMesh(i, 10, 4, out _, out _);
            // Only the collider arrays are kept here; 16 segments and 6 rings hold 97 vertices and
            // 176 triangles, so cv and ci each get 528 entries.
            HillMesh(i, 16, 6, out var sv, out var si);
            // Unshared corners: the physics then builds no neighbour table, which is what costs on a copy.
            var cv = new Vector3[si.Length];
            var ci = new int[si.Length];
            for (int k = 0; k < si.Length; k++) { cv[k] = sv[si[k]]; ci[k] = k; }
            result.Add(new HillPiece(i, hill.Centre, high, low, cv, ci));
        }
        return result;
    }

    public float HillRadius(int i) => plan.Hills[i].RadiusM;

    /// <summary>Own bump of hill <paramref name="i"/> at a point.</summary>
    private float Bump(int i, float x, float z)
    {
        var h = plan.Hills[i];
        float d = Vector2.Distance(new Vector2(x, z), new Vector2(h.Centre.X, h.Centre.Z));
        // A cosine bell: full height at the centre, half of it at half the radius, zero at the
        // rim. The cut at the radius is needed because the cosine would climb again beyond it.
        return d >= h.RadiusM ? 0 : h.HeightM * 0.5f * (1 + MathF.Cos(d / h.RadiusM * MathF.PI));
    }

    /// <summary>Where another hill rises higher the piece dips under it, so overlapping hills never show both surfaces.</summary>
    private float PieceHeight(int i, float x, float z)
    {
        float own = Bump(i, x, z);
        for (int k = 0; k < plan.Hills.Count; k++)
            if (k != i && Bump(k, x, z) > own) return plan.GroundHeight(x, z) - 0.6f;
        return plan.GroundHeight(x, z) + 0.03f;
    }

    private Mesh HillMesh(int i, int segments, int rings, out Vector3[] colliderVertices, out int[] colliderIndices)
    {
        var hill = plan.Hills[i];
        var c = hill.Centre;
        var verts = new Vector3[rings * segments + 1];
        verts[0] = new Vector3(0, PieceHeight(i, c.X, c.Z), 0);
        for (int r = 1; r <= rings; r++)
        for (int s = 0; s < segments; s++)
        {
            float rad = hill.RadiusM * r / rings;
            // Odd rings are turned by half a segment, which staggers the vertices of neighbouring
            // rings.
            float a = MathF.Tau * (s + (r % 2) * 0.5f) / segments;
            float x = MathF.Cos(a) * rad, z = MathF.Sin(a) * rad;
            verts[1 + (r - 1) * segments + s] = new Vector3(x, PieceHeight(i, c.X + x, c.Z + z), z);
        }
        var idx = new List<int>();
        // This order, and that of the rings below, makes each triangle's right-hand normal point
        // up; the collider gets these indices unchanged. The modulo joins the last segment to the
        // first.
        for (int s = 0; s < segments; s++) { idx.Add(0); idx.Add(1 + (s + 1) % segments); idx.Add(1 + s); }
        for (int r = 1; r < rings; r++)
        for (int s = 0; s < segments; s++)
        {
            int a = 1 + (r - 1) * segments + s, b = 1 + (r - 1) * segments + (s + 1) % segments;
            int cc = 1 + r * segments + s, d = 1 + r * segments + (s + 1) % segments;
            idx.Add(a); idx.Add(b); idx.Add(cc);
            idx.Add(b); idx.Add(d); idx.Add(cc);
        }
        var mb = new MeshBuilder();
        for (int t = 0; t < idx.Count; t += 3)
        {
            var pa = verts[idx[t]]; var pb = verts[idx[t + 1]]; var pc = verts[idx[t + 2]];
            var mid = (pa + pb + pc) / 3;
            // Dipped vertices can give a negative height, hence the clamp; the floor of 1 avoids
            // dividing by a tiny or zero hill height.
            float k = Math.Clamp(mid.Y / MathF.Max(1f, hill.HeightM), 0, 1);
            float n = Hash(c.X + mid.X, c.Z + mid.Z);
            var col = Color.Lerp(new Color(0.45f, 0.63f, 0.28f), new Color(0.36f, 0.56f, 0.26f), k * 0.7f + n * 0.3f);
            if (k > 0.8f && n > 0.6f) col = new Color(0.55f, 0.55f, 0.5f); // bare rock near the top
            mb.Color = col;
            mb.TriangleFacing(pa, pb, pc, Up);
        }
        colliderVertices = verts;
        colliderIndices = idx.ToArray();
        return mb.ToMesh($"Hill {i}");
    }
}
