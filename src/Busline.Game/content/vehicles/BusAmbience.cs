using System.Numerics;
using Busline.Engine;
using Busline.Engine.Vehicles;
using Busline.Game.Ambient;
using Busline.Game.Content.Names;

namespace Busline.Game.Content.Vehicles;

/// <summary>
/// The vehicle's share of the living world: headlights on when it stands in the garage
/// (<see cref="lightmeshes"/>), a lens glow on each brake light that follows the light
/// (<see cref="newemission"/>), and brake discs behind the front rims (<see cref="frontWheel"/>).
/// </summary>
internal static class BusAmbience
{
    public const string LensGlow = "Lens Glow";
    public const string BrakeDisc = "Brake Disc";

    private static readonly Lazy<Mesh> DiscMesh = new(() =>
    {
        var steel = new Color(0.55f, 0.56f, 0.58f);
        var dark = new Color(0.2f, 0.2f, 0.22f);
        var parts = new List<MeshPart>
        {
            // The disc faces along its own z axis, the axle; the caliper sits at the top.
            new(Meshes.Cylinder(1f, 1f, 1f, 16, Color.White), Matrix4x4.CreateScale(0.3f, 0.03f, 0.3f) * Matrix4x4.CreateRotationX(MathF.PI / 2), steel),
            new(Meshes.Box(Vector3.One), Matrix4x4.CreateScale(0.12f, 0.09f, 0.07f) * Matrix4x4.CreateTranslation(0, 0.26f, 0), new Color(0.75f, 0.12f, 0.1f)),
        };
        // Vent holes, so a turn of the disc shows.
        for (int i = 0; i < 6; i++)
        {
            float a = i / 6f * MathF.Tau;
            parts.Add(new(Meshes.Box(Vector3.One), Matrix4x4.CreateScale(0.035f, 0.035f, 0.04f) * Matrix4x4.CreateTranslation(MathF.Cos(a) * 0.19f, MathF.Sin(a) * 0.19f, 0), dark));
        }
        return Meshes.Merge(parts, "Brake disc");
    });

    public static void Build(GameObject root, VehicleController vc, BusDesign d)
    {
        // The garage view: the two lamp glows of the beams.
        var glows = new List<GameObject>();
        foreach (var holder in vc.LowBeamLights.Concat(vc.HighBeamLights))
            if (holder.Transform.Find("Glow") is { } g) glows.Add(g.GameObject);
        root.AddComponent<lightmeshes>(l => l.lightmeshe = glows.ToArray());

        // Brake light lenses that glow with the light. Their own material: a repaint of the body's
        // brake light colour in the garage never meets this one.
        var lamps = BusDetails.Lamps(d);
        var lens = new Material(ShaderKind.Lit, "Brake lens glow") { Color = new Color(0f, 0f, 0f, 1f), Blend = BlendMode.Additive };
        lens.SetColor(Material.EmissionColorId, Color.Black);
        lens.EnableKeyword(Material.EmissionKeyword);
        var lensMesh = Meshes.Box(new Vector3(0.18f, 0.32f, 0.02f), Color.White);
        var holders = root.Transform.Find(ObjectNames.Lights)!;
        foreach (var lamp in holders.GameObject.GetComponentsInChildren<BrakeLamp>(includeInactive: true))
        {
            var brake = lamp.Transform;
            float side = brake.LocalPosition.X < 0 ? -1f : 1f;
            var glow = new GameObject(LensGlow, brake);
            glow.Transform.Position = root.Transform.TransformPoint(LampLayout.Side(lamps.Tail, side) + new Vector3(0, 0, 0.035f));
            var r = glow.AddComponent<MeshRenderer>(m => { m.Mesh = lensMesh; m.SharedMaterial = lens; m.CastShadows = false; });
            brake.GameObject.AddComponent<newemission>(e => { e.lightRenderer = r; e.noTexture = true; e.multiplier = 0.45f; });
        }

        // Brake discs inside the front wheels, facing along the axle.
        var steel = new Material(ShaderKind.Lit, "Brake disc");
        steel.SetFloat(Material.ShininessId, 0.6f);
        float frontZ = vc.Wheels.Min(w => w.Position.Z);
        foreach (var wheel in vc.Wheels.Where(w => MathF.Abs(w.Position.Z - frontZ) < 0.05f))
        {
            if (wheel.Visual == null) continue;
            var disc = new GameObject(BrakeDisc, wheel.Visual);
            disc.Transform.LocalPosition = new Vector3(-wheel.Side * 0.12f, 0, 0);
            disc.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
            disc.AddComponent<MeshRenderer>(m => { m.Mesh = DiscMesh.Value; m.SharedMaterial = steel; });
            disc.AddComponent<frontWheel>();
        }
    }
}
