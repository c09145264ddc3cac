/*
 * Builds the tyre and rim meshes for one bus design and hangs them on a vehicle's wheels. Both
 * meshes have the axle along X and their outer side at +X, and Dress relies on that when it turns
 * some of them round. Meshes has to run first, because Dress only places what it is given; the
 * vehicle's wheels then share one pair of meshes and two materials.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Vehicles;

namespace Busline.Game.Content.Vehicles;

/// <summary>Tyres and rims for the kit's wheel objects: a tyre ring in the trim material and a dished rim with a hub in the rim material.</summary>
internal static class BusWheels
{
    public static (Mesh Tyre, Mesh Rim) Meshes(BusDesign d)
    {
        float r = d.WheelRadius, w = d.Style == BusStyle.Minibus ? 0.24f : 0.3f, ri = r * 0.62f;
        // The lathe profiles are radius and height about Y; this quarter turn sends +Y to +X, so
        // the high end of the rim's profile becomes its outer face.
        var toX = Matrix4x4.CreateFromQuaternion(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f));

        var tyre = new MeshBuilder();
        var ring = Engine.Meshes.Lathe(
            [new(ri, -w / 2f), new(r * 0.93f, -w / 2f), new(r, -w * 0.3f), new(r, w * 0.3f), new(r * 0.93f, w / 2f), new(ri, w / 2f), new(ri, -w / 2f)], 20);
        tyre.Append(ring, toX, BusPalette.Tyre);
        // Tread blocks across the face.
        for (int i = 0; i < 20; i++)
        {
            float a = i / 20f * MathF.Tau;
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, a);
            // Position and box take the same rotation, so each block lies flat on the tread, from
            // r to r + 0.012. Its width of 0.55 w stays inside the flat band of 0.6 w.
            MeshKit.Box(tyre, Vector3.Transform(new Vector3(0, r + 0.006f, 0), rot), new Vector3(w * 0.55f, 0.012f, 0.05f), rot, BusPalette.Rubber);
        }

        var rim = new MeshBuilder();
        var dish = Engine.Meshes.Lathe(
            [new(0, -w * 0.3f), new(ri, -w * 0.3f), new(ri, w * 0.4f), new(ri * 0.9f, w * 0.45f), new(ri * 0.5f, w * 0.36f), new(ri * 0.33f, w * 0.46f), new(0, w * 0.48f)], 16);
        rim.Append(dish, toX, Color.White);
        var dark = new Color(0.35f, 0.35f, 0.38f);
        for (int i = 0; i < 8; i++)
        {
            float a = i / 8f * MathF.Tau;
            var c = new Vector3(w * 0.43f, MathF.Cos(a) * ri * 0.7f, MathF.Sin(a) * ri * 0.7f);
            MeshKit.Box(rim, c, new Vector3(0.02f, ri * 0.22f, ri * 0.22f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, a), dark);
            // The 0.4 rad offset, about half the 45° step, sets these studs between the dark
            // slots, and 0.24 ri keeps them on the hub, which ends at 0.33 ri.
            MeshKit.CylinderX(rim, new Vector3(w * 0.48f, MathF.Cos(a + 0.4f) * ri * 0.24f, MathF.Sin(a + 0.4f) * ri * 0.24f), 0.016f, 0.03f, 6, dark);
        }
        return (tyre.ToMesh("Tyre"), rim.ToMesh("Rim"));
    }

    /// <summary>Puts a tyre and a rim under every wheel of the vehicle, the rim facing out on both sides.</summary>
    public static void Dress(VehicleController vc, Mesh tyre, Mesh rim, Material trim, Material rimMaterial)
    {
        foreach (var wheel in vc.Wheels)
        {
            var visual = wheel.Visual!;
            // A half turn about Y swaps +X for -X, so wheels with a negative Side also show the
            // dished face outward.
            var turn = wheel.Side < 0 ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : Quaternion.Identity;
            var t = new GameObject("Tyre", visual);
            t.Transform.LocalRotation = turn;
            t.AddComponent<MeshRenderer>(r => { r.Mesh = tyre; r.SharedMaterial = trim; });
            var rr = new GameObject("Rim", visual);
            rr.Transform.LocalRotation = turn;
            rr.AddComponent<MeshRenderer>(r => { r.Mesh = rim; r.SharedMaterial = rimMaterial; });
        }
    }
}
