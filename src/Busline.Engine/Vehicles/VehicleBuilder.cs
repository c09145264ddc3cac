using System.Numerics;
using Busline.Engine.Physics;

namespace Busline.Engine.Vehicles;

/// <summary>Sizes of a vehicle to build, metres and kilograms.</summary>
public sealed record VehicleDesign
{
    public string Name { get; init; } = "Vehicle";
    public float MassKg { get; init; } = 1500f;
    public Vector3 BodySize { get; init; } = new(1.8f, 1.4f, 4.4f);
    /// <summary>Height of the body's underside above the vehicle origin.</summary>
    public float BodyClearance { get; init; } = 0.3f;
    public float WheelRadius { get; init; } = 0.33f;
    public float TrackWidth { get; init; } = 1.55f;
    public float FrontAxleZ { get; init; } = -1.4f;
    public float RearAxleZ { get; init; } = 1.4f;
    /// <summary>A second rear axle this far behind the first makes six wheels; 0 for four.</summary>
    public float SecondRearAxleOffset { get; init; }
    public float SuspensionDistance { get; init; } = 0.2f;
    /// <summary>Centre of mass above the vehicle origin.</summary>
    public float CenterOfMassHeight { get; init; } = 0.6f;
}

/// <summary>
/// Builds the physical part of a vehicle: body, collider, wheels, light holders, cockpit point.
/// Sizes come from a <see cref="VehicleDesign"/>; meshes are added by whoever draws it under the
/// objects named here: "Body", "Wheel FL"... and the light holders.
/// </summary>
public static class VehicleBuilder
{
    public static VehicleController Build(VehicleDesign design, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var rt = Runtime.Require();
        using var batch = rt.BatchCreation();
        var root = new GameObject(design.Name, parent);
        root.Transform.SetPositionAndRotation(position, rotation);
        return Fill(design, root);
    }

    /// <summary>Builds the vehicle as a template root (never awake; cloned with Instantiate).</summary>
    public static VehicleController BuildTemplate(VehicleDesign design) => Fill(design, GameObject.CreateTemplate(design.Name));

    private static VehicleController Fill(VehicleDesign design, GameObject root)
    {
        var body = new GameObject("Body", root.Transform);
        body.Transform.LocalPosition = new Vector3(0, design.BodyClearance + design.BodySize.Y / 2f, 0);
        body.AddComponent<BoxCollider>(c => { c.Size = design.BodySize; c.Friction = 0.4f; });

        root.AddComponent<Rigidbody>(r =>
        {
            r.Mass = design.MassKg;
            r.CenterOfMass = new Vector3(0, design.CenterOfMassHeight, (design.FrontAxleZ + design.RearAxleZ) * 0.5f * 0.2f);
            r.AngularDrag = 0.4f;
            r.Drag = 0.01f;
        });

        var vc = root.AddComponent<VehicleController>();
        float staticLoad = design.MassKg * 9.81f / (design.SecondRearAxleOffset > 0f ? 6f : 4f);
        // Springs hold the weight about 40 % into their travel at the default setting.
        float spring = staticLoad / (0.4f * 0.3f);
        float damper = 2f * MathF.Sqrt(spring * staticLoad / 9.81f) * 0.45f;
        float mountY = design.WheelRadius + design.SuspensionDistance * 0.6f;

        void AddWheel(string name, float x, float z, bool steers, bool drives, bool handbrake)
        {
            var visual = new GameObject(name, root.Transform);
            var w = new VehicleWheel
            {
                Position = new Vector3(x, mountY, z),
                Radius = design.WheelRadius,
                SuspensionDistance = design.SuspensionDistance,
                Spring = spring,
                Damper = damper,
                Steers = steers,
                Drives = drives,
                Handbrake = handbrake,
                Visual = visual.Transform,
            };
            visual.Transform.LocalPosition = w.Position - new Vector3(0, w.SuspensionDistance, 0);
            vc.Wheels.Add(w);
        }

        float half = design.TrackWidth / 2f;
        AddWheel("Wheel FL", -half, design.FrontAxleZ, true, false, false);
        AddWheel("Wheel FR", half, design.FrontAxleZ, true, false, false);
        AddWheel("Wheel RL", -half, design.RearAxleZ, false, true, true);
        AddWheel("Wheel RR", half, design.RearAxleZ, false, true, true);
        if (design.SecondRearAxleOffset > 0f)
        {
            AddWheel("Wheel RL2", -half, design.RearAxleZ + design.SecondRearAxleOffset, false, false, true);
            AddWheel("Wheel RR2", half, design.RearAxleZ + design.SecondRearAxleOffset, false, false, true);
        }

        var lights = new GameObject("Lights", root.Transform);
        GameObject Holder(string name, Vector3 local)
        {
            var h = new GameObject(name, lights.Transform, active: false);
            h.Transform.LocalPosition = local;
            return h;
        }
        float front = -design.BodySize.Z / 2f - 0.05f, back = design.BodySize.Z / 2f + 0.05f;
        float lampY = design.BodyClearance + 0.5f;
        vc.LowBeamLights.Add(Holder("Low Beam", new Vector3(0, lampY, front)));
        vc.HighBeamLights.Add(Holder("High Beam", new Vector3(0, lampY + 0.1f, front)));
        vc.BrakeLights.Add(Holder("Brake Lights", new Vector3(0, lampY, back)));
        vc.ReverseLights.Add(Holder("Reverse Lights", new Vector3(0, lampY - 0.1f, back)));

        var cockpit = new GameObject("Cockpit", root.Transform);
        cockpit.Transform.LocalPosition = new Vector3(-0.55f, design.BodyClearance + 1.9f, -design.BodySize.Z / 2f + 1.1f);
        vc.CockpitPoint = cockpit.Transform;
        return vc;
    }
}
