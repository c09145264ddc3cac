using System.Numerics;

namespace Busline.Engine;

/// <summary>
/// The six planes of a view volume (normals pointing in), taken from a view-projection matrix in
/// the System.Numerics row-vector convention with OpenGL's clip depth (−w…w).
/// </summary>
public readonly struct ViewFrustum
{
    private readonly Plane p0, p1, p2, p3, p4, p5;

    public ViewFrustum(in Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        // Columns of the row-vector matrix are the clip-space rows.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        p0 = Norm(c4 + c1); p1 = Norm(c4 - c1);
        p2 = Norm(c4 + c2); p3 = Norm(c4 - c2);
        p4 = Norm(c4 + c3); p5 = Norm(c4 - c3);
    }

    private static Plane Norm(Vector4 v)
    {
        var n = new Vector3(v.X, v.Y, v.Z);
        float len = n.Length();
        return len > 1e-12f ? new Plane(n / len, v.W / len) : new Plane(Vector3.UnitY, float.PositiveInfinity);
    }

    /// <summary>False only when the sphere is wholly outside one plane.</summary>
    public bool Intersects(Vector3 center, float radius)
    {
        return Dist(p0, center) >= -radius && Dist(p1, center) >= -radius && Dist(p2, center) >= -radius
            && Dist(p3, center) >= -radius && Dist(p4, center) >= -radius && Dist(p5, center) >= -radius;
    }

    /// <summary>False only when the box is wholly outside one plane.</summary>
    public bool Intersects(in Aabb box)
    {
        if (box.IsEmpty) return false;
        var c = box.Center; var e = box.Extents;
        return Inside(p0, c, e) && Inside(p1, c, e) && Inside(p2, c, e) && Inside(p3, c, e) && Inside(p4, c, e) && Inside(p5, c, e);
    }

    private static float Dist(in Plane p, Vector3 x) => Vector3.Dot(p.Normal, x) + p.D;

    private static bool Inside(in Plane p, Vector3 c, Vector3 e)
    {
        float r = MathF.Abs(p.Normal.X) * e.X + MathF.Abs(p.Normal.Y) * e.Y + MathF.Abs(p.Normal.Z) * e.Z;
        return Dist(p, c) >= -r;
    }
}

/// <summary>View and projection matrices in the engine's conventions (row vectors, OpenGL clip depth).</summary>
public static class CameraMath
{
    /// <summary>Perspective projection: vertical field of view in degrees, clip depth −1 at near to 1 at far.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathX.Deg2Rad * 0.5f);
        float nf = 1f / (near - far);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) * nf, -1,
            0, 0, 2 * far * near * nf, 0);
    }

    /// <summary>Orthographic projection of a box in view space (x, y in [−half…half], depth near…far along −Z).</summary>
    public static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far)
    {
        float nf = 1f / (near - far);
        return new Matrix4x4(
            1f / halfWidth, 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, 2 * nf, 0,
            0, 0, (far + near) * nf, 1);
    }

    /// <summary>The view matrix of an eye at a pose (inverse of its rotation and position, scale ignored).</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var world = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        return Matrix4x4.Invert(world, out var view) ? view : Matrix4x4.Identity;
    }
}
