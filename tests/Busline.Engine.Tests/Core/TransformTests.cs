/*
 * Checks the geometry of transforms: poses passed from parent to child, reparenting, rotations and
 * lookups by name. Each test builds a small hierarchy of game objects, changes one or more
 * transforms and compares the resulting world or local values with ones worked out by hand. The
 * space is right-handed with forward along −Z, and a positive yaw turns forward towards −X. A host
 * is needed because game objects are created in its runtime, though no test steps a frame.
 */
using System.Numerics;

namespace Busline.Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>
    /// Compares by distance, since rotations through quaternions leave small rounding errors that
    /// exact equality would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Child_world_pose_follows_parent_translation_rotation_and_scale()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c", parent.Transform);
        // The child is placed before the parent moves, so its world position must follow from the
        // parent's later pose. The offset (0, 0, −2) doubles to (0, 0, −4), turns to (−4, 0, 0)
        // and lands at (6, 0, 0).
        child.Transform.LocalPosition = new Vector3(0, 0, -2);
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = MathX.FromEulerDegrees(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        // Yaw +90 turns −Z (forward) to −X; scale 2 doubles the offset.
        Near(new Vector3(6, 0, 0), child.Transform.Position);
        Near(-Vector3.UnitX, child.Transform.Forward);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);
        // The inverse undoes the move, the turn and the scale together, so the original local
        // offset comes back.
        Near(new Vector3(0, 0, -2), parent.Transform.InverseTransformPoint(child.Transform.Position));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_world_pose_only_when_asked(bool keepWorld)
    {
        var a = new GameObject("a");
        a.Transform.Position = new Vector3(5, 1, 0);
        a.Transform.Rotation = MathX.FromEulerDegrees(0, 45, 0);
        var b = new GameObject("b");
        b.Transform.Position = new Vector3(1, 2, 3);
        b.Transform.Rotation = MathX.FromEulerDegrees(0, 30, 0);

        // With keepWorld the local values are recalculated so that the object stays put. Without
        // it the same numbers are kept and read in the new parent's space, so the object moves.
        b.Transform.SetParent(a.Transform, keepWorld);

        if (keepWorld)
        {
            Near(new Vector3(1, 2, 3), b.Transform.Position);
            Assert.True(MathX.Angle(MathX.FromEulerDegrees(0, 30, 0), b.Transform.Rotation) < 0.01f);
        }
        else
        {
            Near(new Vector3(1, 2, 3), b.Transform.LocalPosition);
            Near(a.Transform.TransformPoint(new Vector3(1, 2, 3)), b.Transform.Position);
        }
        Assert.Same(b.Transform, a.Transform.GetChild(0));
        Assert.Equal(1, a.Transform.ChildCount);
    }

    [Fact]
    public void Parenting_under_own_descendant_is_refused()
    {
        var a = new GameObject("a");
        var b = new GameObject("b", a.Transform);
        // Detaching and attaching again leaves b below a, so the next call would close a loop,
        // with each object the other's parent.
        b.Transform.SetParent(null);
        b.Transform.SetParent(a.Transform);
        a.Transform.SetParent(b.Transform);
        Assert.Null(a.Transform.Parent);
        Assert.Contains(host.Log.Errors, e => e.Contains("descendant"));
    }

    [Fact]
    public void LookAt_points_forward_at_the_target_with_up_kept_upright()
    {
        var go = new GameObject("cam");
        go.Transform.Position = new Vector3(0, 5, 10);
        go.Transform.LookAt(new Vector3(3, 0, 0));
        // Target minus position is (3, 0, 0) − (0, 5, 10) = (3, −5, −10), scaled to length one.
        Near(Vector3.Normalize(new Vector3(3, -5, -10)), go.Transform.Forward);
        Assert.True(go.Transform.Up.Y > 0);
        Assert.True(MathF.Abs(go.Transform.Right.Y) < 1e-4f, "right stays level");
    }

    [Fact]
    public void Rotate_about_own_axes_differs_from_world_axes_once_turned()
    {
        var self = new GameObject("s");
        var world = new GameObject("w");
        // Both start with forward along −X, so any difference afterwards comes only from the
        // choice of axes.
        foreach (var t in new[] { self.Transform, world.Transform }) t.Rotation = MathX.FromEulerDegrees(0, 90, 0);
        self.Transform.Rotate(new Vector3(90, 0, 0), Space.Self);
        world.Transform.Rotate(new Vector3(90, 0, 0), Space.World);
        // Pitching about own X (now world Z) tips the nose up; about world X it rolls instead.
        Near(Vector3.UnitY, self.Transform.Forward);
        // Forward lies along the world X axis here, and turning about an axis does not move a
        // vector lying on it.
        Near(-Vector3.UnitX, world.Transform.Forward);
    }

    [Fact]
    public void RotateAround_moves_and_turns_about_a_point()
    {
        var go = new GameObject("o");
        go.Transform.Position = new Vector3(2, 0, 0);
        // The position circles the point and the object turns by the same angle: (2, 0, 0) goes to
        // (0, 0, −2) while forward goes from −Z to −X.
        go.Transform.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        Near(new Vector3(0, 0, -2), go.Transform.Position);
        Near(-Vector3.UnitX, go.Transform.Forward);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 170, 5)]
    [InlineData(80, -120, -60)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathX.FromEulerDegrees(x, y, z);
        var back = MathX.FromEulerDegrees(MathX.ToEulerDegrees(q));
        // The rotations are compared, not the angles, because different sets of Euler angles can
        // describe the same rotation.
        Assert.True(MathX.Angle(q, back) < 0.05f, $"{MathX.ToEulerDegrees(q)}");
    }

    [Fact]
    public void Directions_are_right_handed_with_forward_minus_z()
    {
        var t = new GameObject("o").Transform;
        Near(-Vector3.UnitZ, t.Forward);
        Near(Vector3.UnitX, t.Right);
        Near(Vector3.UnitY, t.Up);
        // X cross Y is +Z in a right-handed space, the opposite of forward.
        Near(Vector3.Cross(t.Right, t.Up), -t.Forward);
    }

    [Fact]
    public void Changing_a_parent_invalidates_cached_world_pose_of_descendants()
    {
        var a = new GameObject("a");
        var b = new GameObject("b", a.Transform);
        var c = new GameObject("c", b.Transform);
        c.Transform.LocalPosition = new Vector3(1, 0, 0);
        // Reading the position first fills the cache; without this there would be no old value for
        // the parent's change to make stale.
        _ = c.Transform.Position;
        var v = c.Transform.Version;
        a.Transform.Position = new Vector3(0, 10, 0);
        Near(new Vector3(1, 10, 0), c.Transform.Position);
        // The version changes although only the grandparent was touched, so code that compares
        // versions notices moves made higher up.
        Assert.NotEqual(v, c.Transform.Version);
    }

    [Fact]
    public void Find_by_path_and_deep_search()
    {
        var root = new GameObject("bus");
        var body = new GameObject("Body", root.Transform);
        var door = new GameObject("Door", body.Transform);
        Assert.Same(door.Transform, root.Transform.Find("Body/Door"));
        // Find matches each part of the path against direct children only, so a grandchild needs
        // its full path or FindDeep.
        Assert.Null(root.Transform.Find("Door"));
        Assert.Same(door.Transform, root.Transform.FindDeep("Door"));
    }
}
