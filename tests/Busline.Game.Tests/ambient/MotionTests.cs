/*
 * Checks ambient props by putting one component on a bare object, stepping a headless engine by
 * hand and reading the transform, texture offset, velocity or active flag. Each test gets its own
 * host, disposed afterwards. Game time moves only when a test steps the host, so expected values
 * are frame length times frame count. Whether the first, start frame counts differs by prop: the
 * turners already move in it, while the spring's frames are counted after it.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Game.Ambient;

namespace Busline.Game.Tests.Ambient;

/// <summary>Props that turn, rock, scroll and hop, stepped in game time.</summary>
public sealed class MotionTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>
    /// The vector part is projected on the axis, so 90° about Y, with Y and W both 0.707, gives 2 ×
    /// atan2(0.707, 0.707) = 90°. A turn about a perpendicular axis projects to 0 and reads as no
    /// turn, which is why the wind test looks at the remainder separately.
    /// </summary>
    private static float AngleAbout(Quaternion q, Vector3 axis)
    {
        // Signed angle of a pure rotation about a known axis.
        float angle = 2f * MathF.Atan2(Vector3.Dot(new Vector3(q.X, q.Y, q.Z), axis), q.W);
        return angle * MathX.Rad2Deg;
    }

    /// <summary>
    /// The rows fix the priority x, then y, then z: a later flag counts only when the earlier ones
    /// are off. The last row has no axis enabled and must not turn.
    /// </summary>
    public static TheoryData<bool, bool, bool, string> Axes => new()
    {
        { true, false, false, "x" },
        { true, true, false, "x" },
        { true, true, true, "x" },
        { false, true, true, "y" },
        { false, false, true, "z" },
        { false, false, false, "none" },
    };

    [Theory]
    [MemberData(nameof(Axes))]
    public void A_wind_turner_turns_about_its_first_enabled_axis_only(bool x, bool y, bool z, string expected)
    {
        var go = new GameObject("Rotor");
        go.AddComponent<WindMovemen>(w => { w.isXRotation = x; w.isYRototion = y; w.isZRotation = z; w.XRotaion = 10f; w.YRotation = 20f; w.ZRotation = 30f; });
        host.StepFrames(31, 0.1f); // 30 frames of turning after the start frame's own
        var q = go.Transform.LocalRotation;
        // With no axis enabled the rate is 0 about X, so the same checks then demand that the
        // rotor stands still. Otherwise 3.1 s gives 31°, 62° or 93°.
        var (axis, rate) = expected switch { "x" => (Vector3.UnitX, 10f), "y" => (Vector3.UnitY, 20f), "z" => (Vector3.UnitZ, 30f), _ => (Vector3.UnitX, 0f) };
        float turned = AngleAbout(q, axis);
        Assert.Equal(rate * 0.1f * 31, turned, 1);
        // Nothing about any other axis.
        var rest = q * Quaternion.Inverse(Quaternion.CreateFromAxisAngle(axis, turned * MathX.Deg2Rad));
        // W is the cosine of half the remaining angle, so 0.9999 allows about 1.6° of stray turn.
        // The absolute value is needed because q and −q are the same rotation.
        Assert.True(MathF.Abs(rest.W) > 0.9999f, $"also turned about another axis: {rest}");
    }

    [Fact]
    public void A_fan_turns_by_its_weights_times_its_speed()
    {
        var go = new GameObject("Fan");
        go.AddComponent<circulation>(c => { c.roatationSpeed = 90f; c.y = 1f; });
        // Four frames of 0.25 s make one second, so a weight of 1 at 90° a second gives 90°. The
        // absolute value leaves the direction of turn open.
        host.StepFrames(4, 0.25f);
        Assert.Equal(90f * 1f, MathF.Abs(AngleAbout(go.Transform.LocalRotation, Vector3.UnitY)), 2);
        var def = new GameObject("Default").AddComponent<circulation>();
        Assert.Equal(5f, def.roatationSpeed);
    }

    [Fact]
    public void A_swaying_flag_rocks_about_its_rest_pose_and_comes_back()
    {
        var go = new GameObject("Flag");
        go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        var rest = go.Transform.LocalRotation;
        go.AddComponent<Sway>(s => { s.axis = Vector3.UnitY; s.amplitudeDegrees = 20f; s.periodSeconds = 2f; });
        var angles = new List<float>();
        // At 0.05 s a step, 80 samples span 4 s, two periods of 2 s. Samples 40 apart are
        // therefore one full period apart.
        for (int i = 0; i < 80; i++)
        {
            host.Step(0.05f);
            // Multiplying by the inverse of the rest pose takes out the initial 0.3 rad, so the
            // limits apply to the swing alone.
            angles.Add(AngleAbout(go.Transform.LocalRotation * Quaternion.Inverse(rest), Vector3.UnitY));
        }
        Assert.All(angles, a => Assert.True(MathF.Abs(a) <= 20.01f, $"swung {a}°"));
        Assert.True(angles.Max() > 19f && angles.Min() < -19f, $"swings between {angles.Min()}° and {angles.Max()}°");
        // One period on it is where it was.
        for (int i = 0; i < 40; i++) Assert.Equal(angles[i], angles[i + 40], 1);
    }

    [Fact]
    public void Water_scrolls_its_own_material_with_game_time()
    {
        var shared = new Material(ShaderKind.Lit, "Shared water");
        var go = new GameObject("Pond");
        var r = go.AddComponent<MeshRenderer>(m => { m.Mesh = Meshes.Plane(4, 4); m.SharedMaterial = shared; });
        go.AddComponent<WaterMoveMent>(w => { w.scrollSpeedX = 0.3f; w.scrollSpeedY = 0.05f; });
        host.RunSeconds(5f, 0.1f);
        // The expected offset comes from the runtime's own clock, so it holds however many frames
        // were run. It wraps at 1: after 5 s, X is 1.5 and reads 0.5, while Y is 0.25.
        double t = host.Runtime.GameTime;
        var offset = r.Material!.MainTextureOffset;
        Assert.Equal((float)(t * 0.3 % 1.0), offset.X, 3);
        Assert.Equal((float)(t * 0.05 % 1.0), offset.Y, 3);
        // Scrolling must touch only this renderer's material; moving the shared one would shift
        // every surface that uses it.
        Assert.Equal(Vector2.Zero, shared.MainTextureOffset);
        // Held by a time scale of 0.
        host.Runtime.TimeScale = 0f;
        host.StepFrames(10, 0.1f);
        Assert.Equal(offset, r.Material!.MainTextureOffset);
    }

    /// <summary>
    /// The even spacing shows that a kick clears the gathered time. At 0.25 s the first kick comes
    /// with 0.75 s gathered; carrying the spare 0.25 s over would bring the second on frame 5, not
    /// 6.
    /// </summary>
    public static TheoryData<float, int[]> KickFrames => new()
    {
        // frame length, frames after the start frame on which the kick comes: the first frame that
        // finds more than 0.5 s gathered. Exactly 0.5 s is not enough, so the beat is rarely 0.5 s.
        { 0.25f, [3, 6, 9] },
        { 0.125f, [5, 10, 15] },
        { 0.0625f, [9, 18, 27] },
        { 0.2f, [3, 6, 9] },
    };

    [Theory]
    [MemberData(nameof(KickFrames))]
    public void A_spring_kicks_on_the_first_frame_after_half_a_second(float dt, int[] expected)
    {
        var go = new GameObject("Spring");
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2); // forward is up
        // Without gravity or drag only kicks change the upward speed. Force 4 on mass 2 adds 2 to
        // it each time.
        var body = go.AddComponent<Rigidbody>(b => { b.Mass = 2f; b.UseGravity = false; b.Drag = 0f; });
        go.AddComponent<SphereCollider>();
        go.AddComponent<springeffect>(s => s.force = 4f);
        host.Step(dt); // the start frame
        var kicks = new List<int>();
        float last = body.Velocity.Y;
        for (int frame = 1; frame <= expected[^1]; frame++)
        {
            host.Step(dt);
            float v = body.Velocity.Y;
            // The threshold of 1 is half of one kick's gain, so rounding can't pass for a kick.
            if (v - last > 1f) kicks.Add(frame);
            last = v;
        }
        Assert.Equal(expected, kicks);
        Assert.Equal(2f * expected.Length, body.Velocity.Y, 2);
    }

    [Fact]
    public void A_disabling_timer_switches_its_object_off_after_each_showing_in_full()
    {
        // Created switched off, so that the wait starts at SetActive(true) and not while the
        // object is being set up.
        var go = new GameObject("Stones", null, active: false);
        go.AddComponent<DisableAfterTime>(d => d.waitTime = 2f);
        go.SetActive(true);
        host.RunSeconds(1.9f, 0.05f);
        Assert.True(go.ActiveSelf);
        host.RunSeconds(0.2f, 0.05f);
        Assert.False(go.ActiveSelf);

        // Switched off early by something else and on again: the full wait starts over.
        go.SetActive(true);
        host.RunSeconds(1f, 0.05f);
        go.SetActive(false);
        go.SetActive(true);
        // A call left over from the earlier showing, 1 s old when it was cut short, would come due
        // 1 s into this one. Still being on at 1.5 s shows it was dropped; at 2.1 s the new wait
        // has run out.
        host.RunSeconds(1.5f, 0.05f);
        Assert.True(go.ActiveSelf, "an earlier showing's call cut this one short");
        host.RunSeconds(0.6f, 0.05f);
        Assert.False(go.ActiveSelf);
    }

    [Fact]
    public void A_brake_disc_turns_a_further_45_degrees_back_about_its_own_z()
    {
        var go = new GameObject("Disc");
        var start = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        go.Transform.LocalRotation = start;
        var disc = go.AddComponent<frontWheel>();
        disc.ForntBrake();
        disc.ForntBrake();
        // Two calls of −45° add up to −90°. Multiplying on the right applies the turn in the
        // disc's own frame; on the left it would turn about the parent's Z, which differs here
        // because the disc starts a quarter turn about Y.
        var expected = start * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, go.Transform.LocalRotation)) > 0.99999f);
    }
}
