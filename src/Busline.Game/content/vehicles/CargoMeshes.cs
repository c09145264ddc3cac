/*
 * Models the loads in code out of boxes, cylinders, lathed rings and a distorted sphere, coloured
 * per vertex so that they need no textures. The stock loads are built when an instance is
 * constructed, so a caller dressing several vehicles should pass one instance round rather than
 * make more. Steel bundles depend on a length and are built afresh on each call. Loads are
 * modelled standing at about y = 0, so they can be placed by their underside.
 */
using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Content.Vehicles;

/// <summary>The loads a vehicle can carry, as vertex-coloured meshes shared by every vehicle of a registry.</summary>
internal sealed class CargoMeshes
{
    public Mesh Crate { get; } = MakeCrate(1f, BusPalette.Wood, BusPalette.WoodDark);
    public Mesh SmallCrate { get; } = MakeCrate(0.75f, new Color(0.7f, 0.52f, 0.3f), BusPalette.WoodDark);
    public Mesh BlueBarrel { get; } = MakeBarrel(new Color(0.15f, 0.35f, 0.7f));
    public Mesh RedBarrel { get; } = MakeBarrel(new Color(0.75f, 0.15f, 0.12f));
    public Mesh FuelTank { get; } = MakeFuelTank();
    public Mesh TyreStack { get; } = MakeTyreStack(4);
    public IReadOnlyList<Mesh> Rocks { get; } = [MakeRock(1, 0.42f), MakeRock(2, 0.34f), MakeRock(3, 0.48f), MakeRock(4, 0.3f)];

    /// <summary>A bundle of steel bars with two straps, <paramref name="length"/> metres long.</summary>
    public static Mesh SteelBundle(float length)
    {
        // Bar centres run from -0.4 to 0.4 across and from 0.09 to 0.43 up, so the pile fills
        // about 0.96 by 0.49 m. The straps are solid boxes of 1.04 by 0.56 m that swallow the bars
        // and show only as bands; change the bar spacing and the straps must grow with it.
        var b = new MeshBuilder();
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 5; col++)
            {
                var c = (row + col) % 2 == 0 ? BusPalette.Steel : new Color(0.5f, 0.52f, 0.56f);
                MeshKit.Box(b, new Vector3(-0.4f + col * 0.2f, 0.09f + row * 0.17f, 0), new Vector3(0.16f, 0.15f, length), c);
            }
        foreach (float z in (ReadOnlySpan<float>)[-length * 0.3f, length * 0.3f])
            MeshKit.Box(b, new Vector3(0, 0.27f, z), new Vector3(1.04f, 0.56f, 0.08f), new Color(0.95f, 0.5f, 0.1f));
        return b.ToMesh("Steel Bars");
    }

    /// <summary>
    /// The size is the edge length, and the centre is raised by half of it to stand the crate on y
    /// = 0. The battens form a cross on each of the four upright sides, leaving top and bottom
    /// bare. They sink 3 mm into the wood and stand 27 mm proud: for size 1 they span 0.497 to
    /// 0.527 from the middle.
    /// </summary>
    private static Mesh MakeCrate(float size, Color wood, Color dark)
    {
        var b = new MeshBuilder();
        MeshKit.Bevel(b, new Vector3(0, size / 2f, 0), new Vector3(size), 0.03f, wood);
        // Battens round each face.
        float e = size / 2f + 0.012f;
        foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
        {
            MeshKit.Box(b, new Vector3(s * e, size / 2f, 0), new Vector3(0.03f, size * 0.9f, 0.1f), dark);
            MeshKit.Box(b, new Vector3(0, size / 2f, s * e), new Vector3(0.1f, size * 0.9f, 0.03f), dark);
            MeshKit.Box(b, new Vector3(s * e, size / 2f, 0), new Vector3(0.03f, 0.1f, size * 0.9f), dark);
            MeshKit.Box(b, new Vector3(0, size / 2f, s * e), new Vector3(size * 0.9f, 0.1f, 0.03f), dark);
        }
        return b.ToMesh("Crate");
    }

    private static Mesh MakeBarrel(Color colour)
    {
        var b = new MeshBuilder();
        MeshKit.CylinderY(b, new Vector3(0, 0.45f, 0), 0.3f, 0.9f, 12, colour);
        // The hoops are 15 mm wider than the 0.3 m drum, so they show. Alpha is set to 1 after the
        // darkening, which keeps them opaque.
        foreach (float y in (ReadOnlySpan<float>)[0.2f, 0.7f])
            MeshKit.CylinderY(b, new Vector3(0, y, 0), 0.315f, 0.05f, 12, (colour * 0.7f) with { A = 1f });
        MeshKit.CylinderY(b, new Vector3(0.15f, 0.91f, 0), 0.04f, 0.03f, 6, BusPalette.Frame);
        return b.ToMesh("Barrel");
    }

    internal static Mesh MakeFuelTank()
    {
        var b = new MeshBuilder();
        var c = new Color(0.92f, 0.78f, 0.15f);
        // The quarter turn about X lays the upright capsule along Z. Its underside is at 0.46 -
        // 0.42 = 0.04, so the two cradles, 0.2 high, reach up into it and carry it visibly.
        MeshKit.Place(b, Meshes.Capsule(0.42f, 2.3f, 12, 3), new Vector3(0, 0.46f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f), c);
        foreach (float z in (ReadOnlySpan<float>)[-0.7f, 0.7f])
            MeshKit.Box(b, new Vector3(0, 0.1f, z), new Vector3(0.8f, 0.2f, 0.12f), BusPalette.Frame);
        MeshKit.CylinderY(b, new Vector3(0, 0.9f, 0.5f), 0.08f, 0.1f, 8, BusPalette.Frame);
        return b.ToMesh("Fuel Tank");
    }

    private static Mesh MakeTyreStack(int count)
    {
        var b = new MeshBuilder();
        var ring = Meshes.Lathe([new(0.22f, -0.13f), new(0.42f, -0.13f), new(0.45f, -0.08f), new(0.45f, 0.08f), new(0.42f, 0.13f), new(0.22f, 0.13f), new(0.22f, -0.13f)], 14);
        // Each tyre is 0.26 high and the step is 0.27, leaving a 1 cm gap; four of them reach 0.13
        // + 3 × 0.27 + 0.13 = 1.07. The small shift and twist keep the pile from looking like one
        // tube.
        for (int i = 0; i < count; i++)
            MeshKit.Place(b, ring, new Vector3(0.01f * (i % 2), 0.13f + i * 0.27f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.4f), BusPalette.Tyre);
        return b.ToMesh("Tyre Stack");
    }

    /// <summary>A lumpy low-poly rock: a sphere whose corners are pushed in and out by a fixed hash.</summary>
    internal static Mesh MakeRock(int seed, float radius)
    {
        var src = Meshes.Sphere(1f, 1);
        // Works on a copy, so the source sphere's own array keeps its values.
        var v = (Vector3[])src.Vertices.Clone();
        for (int i = 0; i < v.Length; i++)
        {
            var p = v[i];
            // Same corner, same push: the hash works on the rounded position, so faces stay joined.
            uint h = (uint)((int)MathF.Round(p.X * 1000) * 73856093 ^ (int)MathF.Round(p.Y * 1000) * 19349663 ^ (int)MathF.Round(p.Z * 1000) * 83492791 ^ seed * 2654435);
            // These multiplications count on integer wraparound; in a checked context they could
            // throw.
            h = (h ^ (h >> 15)) * 2246822519u;
            // One byte of the hash becomes a push between 0.78 (byte 0) and 1.18 (byte 255). The
            // next line stretches the rock along X, flattens it and lifts it by 0.7 of the radius,
            // so its lowest corner ends near y = 0, sometimes slightly below.
            float k = 0.78f + ((h >> 8) & 0xff) / 255f * 0.4f;
            v[i] = new Vector3(p.X * radius * k * 1.2f, p.Y * radius * k * 0.75f + radius * 0.7f, p.Z * radius * k);
        }
        var mesh = new Mesh("Rock");
        var col = new Color[v.Length];
        var c = seed % 2 == 0 ? BusPalette.Stone : new Color(0.48f, 0.46f, 0.43f);
        Array.Fill(col, c);
        mesh.SetData(v, (int[])src.Indices.Clone(), null, (Vector2[])src.Uvs.Clone(), col);
        // Has to follow SetData, as the normals come from the moved corners.
        mesh.RecalculateFlatNormals();
        return mesh;
    }
}
