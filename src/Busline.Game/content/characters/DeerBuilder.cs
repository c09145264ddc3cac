using System.Numerics;
using Busline.Engine;
using Busline.Game.Content.Names;
using Busline.Engine.Characters;
using Busline.Engine.Physics;
using Busline.Game.Content.Vehicles;

namespace Busline.Game.Content.Characters;

/// <summary>
/// A deer on the kit's figure animator: the body on the hips, the hind legs as the animator's legs,
/// the forelegs as its arms, the neck as its spine (turned round, so that bending it lowers the head)
/// and the head. Walking swings the four legs in the figure's gait; "Eat" lowers the neck to graze.
/// </summary>
public static class DeerBuilder
{
    private static readonly Color Coat = new(0.62f, 0.4f, 0.22f);
    private static readonly Color Belly = new(0.9f, 0.82f, 0.7f);
    private static readonly Color Hoof = new(0.15f, 0.12f, 0.1f);
    private static readonly Color Antler = new(0.82f, 0.74f, 0.58f);
    private const float NeckLength = 0.56f;
    private const float NeckLean = 35f * MathX.Deg2Rad;

    public static GameObject Build(string name, Material material)
    {
        var root = GameObject.CreateTemplate(name);
        root.Tag = Tags.Animal;
        BuildOnto(root, material);
        root.AddComponent<CapsuleCollider>(c => { c.Radius = 0.32f; c.Height = 1.5f; c.Axis = CapsuleAxis.Z; c.Center = new Vector3(0, 1f, -0.1f); c.IsTrigger = true; });
        root.AddComponent<Rigidbody>(r => { r.IsKinematic = true; r.Mass = 90f; });
        root.AddComponent<PathMover>(m => { m.Speed = 1.1f; m.Enabled = false; });
        return root;
    }

    /// <summary>Makes an existing object (a scene's cast member) a deer: the body, legs, neck and head, and the animator.</summary>
    public static void BuildOnto(GameObject root, Material material)
    {
        var hips = Limb(CharacterRig.HipsName, root.Transform, new Vector3(0, 0.98f, 0.32f), Quaternion.Identity);
        Dress(hips, Body(), material);
        foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var hind = Limb(s < 0 ? CharacterRig.LegLName : CharacterRig.LegRName, hips, new Vector3(s * 0.13f, -0.06f, 0.02f), Quaternion.Identity);
            Dress(hind, Leg(0.92f), material);
            var fore = Limb(s < 0 ? CharacterRig.ArmLName : CharacterRig.ArmRName, hips, new Vector3(s * 0.12f, -0.06f, -0.72f), Quaternion.Identity);
            Dress(fore, Leg(0.92f), material);
        }
        // Turned round: the animator's forward bend of a spine is a nod of this neck.
        var neck = Limb(CharacterRig.SpineName, hips, new Vector3(0, -0.02f, -0.82f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        Dress(neck, Neck(), material);
        var head = Limb(CharacterRig.HeadName, neck, new Vector3(0, NeckLength * MathF.Cos(NeckLean), NeckLength * MathF.Sin(NeckLean)), Quaternion.Identity);
        Dress(head, Head(), material);
        root.AddComponent<CharacterAnimator>();
    }

    private static Transform Limb(string name, Transform parent, Vector3 local, Quaternion rotation)
    {
        var go = new GameObject(name, parent);
        go.Transform.SetLocalPose(local, rotation);
        return go.Transform;
    }

    private static void Dress(Transform limb, Mesh mesh, Material material)
        => limb.GameObject.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterial = material; });

    private static Mesh Body()
    {
        var b = new MeshBuilder();
        MeshKit.Bevel(b, new Vector3(0, 0.02f, -0.36f), new Vector3(0.36f, 0.38f, 1.02f), 0.1f, Coat);
        MeshKit.Bevel(b, new Vector3(0, -0.14f, -0.36f), new Vector3(0.3f, 0.1f, 0.8f), 0.04f, Belly);
        MeshKit.Bevel(b, new Vector3(0, 0.12f, 0.18f), new Vector3(0.12f, 0.14f, 0.1f), 0.03f, Belly); // tail
        return b.ToMesh("Deer Body");
    }

    private static Mesh Leg(float length)
    {
        var b = new MeshBuilder();
        MeshKit.Bevel(b, new Vector3(0, -length * 0.28f, 0), new Vector3(0.11f, length * 0.5f, 0.13f), 0.03f, Coat);
        MeshKit.Box(b, new Vector3(0, -length * 0.72f, 0), new Vector3(0.06f, length * 0.44f, 0.07f), Coat);
        MeshKit.Box(b, new Vector3(0, -length + 0.03f, -0.01f), new Vector3(0.07f, 0.06f, 0.09f), Hoof);
        return b.ToMesh("Deer Leg");
    }

    private static Mesh Neck()
    {
        var b = new MeshBuilder();
        // Built in the neck's turned frame: +Z is the deer's forward.
        var lean = Quaternion.CreateFromAxisAngle(Vector3.UnitX, NeckLean);
        var mid = new Vector3(0, MathF.Cos(NeckLean), MathF.Sin(NeckLean)) * (NeckLength * 0.5f);
        MeshKit.Bevel(b, mid, new Vector3(0.15f, NeckLength + 0.08f, 0.18f), 0.05f, lean, Coat);
        return b.ToMesh("Deer Neck");
    }

    private static Mesh Head()
    {
        var b = new MeshBuilder();
        MeshKit.Bevel(b, new Vector3(0, 0.04f, 0.08f), new Vector3(0.17f, 0.17f, 0.3f), 0.05f, Coat);
        MeshKit.Bevel(b, new Vector3(0, 0.0f, 0.24f), new Vector3(0.11f, 0.1f, 0.08f), 0.03f, Hoof); // nose
        foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
        {
            MeshKit.Box(b, new Vector3(s * 0.086f, 0.07f, 0.12f), new Vector3(0.01f, 0.035f, 0.035f), Hoof); // eyes
            MeshKit.Bevel(b, new Vector3(s * 0.12f, 0.14f, -0.03f), new Vector3(0.1f, 0.05f, 0.05f), 0.015f, Coat); // ears
            var foot = new Vector3(s * 0.05f, 0.12f, -0.02f);
            var top = foot + new Vector3(s * 0.12f, 0.3f, -0.06f);
            MeshKit.Beam(b, foot, top, 0.03f, 0.03f, Vector3.UnitZ, Antler);
            MeshKit.Beam(b, foot + (top - foot) * 0.55f, foot + (top - foot) * 0.55f + new Vector3(s * 0.02f, 0.1f, 0.1f), 0.025f, 0.025f, Vector3.UnitZ, Antler);
            MeshKit.Beam(b, top, top + new Vector3(s * 0.08f, 0.07f, 0.02f), 0.022f, 0.022f, Vector3.UnitZ, Antler);
        }
        return b.ToMesh("Deer Head");
    }
}
