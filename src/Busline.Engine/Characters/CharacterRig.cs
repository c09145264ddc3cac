using System.Numerics;
using Busline.Engine.Physics;

namespace Busline.Engine.Characters;

/// <summary>
/// Builds the limb hierarchy of a figure (about 1.8 m tall, feet at the origin, facing −Z) with a
/// capsule collider and the animator. Meshes are added under the named limbs by whoever draws it.
/// </summary>
public static class CharacterRig
{
    public const string HipsName = "Hips", SpineName = "Spine", HeadName = "Head",
        ArmLName = "Arm L", ArmRName = "Arm R", LegLName = "Leg L", LegRName = "Leg R";

    public static GameObject Build(string name, Vector3 position, Quaternion rotation, Transform? parent = null, bool withBody = true)
    {
        var rt = Runtime.Require();
        using var batch = rt.BatchCreation();
        var root = new GameObject(name, parent);
        root.Transform.SetPositionAndRotation(position, rotation);
        BuildOnto(root, withBody);
        return root;
    }

    /// <summary>Builds the limbs, body and animator onto an existing object (a template root, for instance).</summary>
    public static void BuildOnto(GameObject root, bool withBody = true)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root.GetComponent<CharacterAnimator>() != null)
            throw new InvalidOperationException($"'{root.Name}' is already a figure.");
        using var batch = Runtime.Require().BatchCreation();
        var hips = Limb(HipsName, root.Transform, new Vector3(0, 0.95f, 0));
        var spine = Limb(SpineName, hips, new Vector3(0, 0.1f, 0));
        Limb(HeadName, spine, new Vector3(0, 0.6f, 0));
        Limb(ArmLName, spine, new Vector3(-0.24f, 0.5f, 0));
        Limb(ArmRName, spine, new Vector3(0.24f, 0.5f, 0));
        Limb(LegLName, hips, new Vector3(-0.1f, 0f, 0));
        Limb(LegRName, hips, new Vector3(0.1f, 0f, 0));
        if (withBody)
        {
            root.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0); });
            root.AddComponent<Rigidbody>(r => { r.IsKinematic = true; r.Mass = 75f; });
        }
        root.AddComponent<CharacterAnimator>();
    }

    private static Transform Limb(string name, Transform parent, Vector3 local)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = local;
        return go.Transform;
    }
}
