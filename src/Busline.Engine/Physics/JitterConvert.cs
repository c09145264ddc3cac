/*
 * Copies vectors and quaternions component by component between System.Numerics and Jitter, the
 * argument's type choosing the direction, so colliders can hand over shapes and read bounds back.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Busline.Engine.Physics;

/// <summary>Conversions between System.Numerics and Jitter's math types (same layout, same conventions).</summary>
internal static class J
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector V(Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion Q(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// Expects a unit quaternion, since another length would not give a pure rotation; the capsule
    /// normalizes its product before Place gets here.
    /// </summary>
    public static JMatrix M(Quaternion q) => JMatrix.CreateFromQuaternion(Q(q));
}
