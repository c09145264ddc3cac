/*
 * Builds a plain figure by hanging six coloured primitives on a character rig, and a walking
 * driver from that figure. Walker calls Build, then adds a box collider and the on-foot controller
 * to the root, while Build alone gives a figure without these.
 */
using System.Numerics;
using Busline.Engine.Characters;
using Busline.Engine.Physics;
using Busline.Engine;
using Busline.Game.Content.Props;
using Busline.Game.Content;

namespace Busline.Game.Content.Characters;

/// <summary>A plain low-poly figure on the character rig: until the dressed character set is present.</summary>
public static class SimpleFigure
{
    public static GameObject Build(string name, Transform? parent, Vector3 position, Quaternion rotation, Color shirt, Color trousers)
    {
        var root = CharacterRig.Build(name, position, rotation, parent);
        var p = Palette.Get();
        var skin = Color.FromHex("#e8b48a")!.Value;
        // Puts the mesh on a child object, since the primitives are centred on their own origin
        // and need an offset from the joint. A limb the rig lacks is skipped silently.
        void Part(string limb, Mesh mesh, Vector3 offset)
        {
            var t = root.Transform.FindDeep(limb);
            if (t == null) return;
            var go = new GameObject(limb + " mesh", t);
            go.Transform.LocalPosition = offset;
            go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterial = p.Solid("figure", Color.White); });
        }
        Part(CharacterRig.SpineName, Meshes.BevelledBox(new Vector3(0.46f, 0.6f, 0.26f), 0.06f, shirt), new Vector3(0, 0.3f, 0));
        Part(CharacterRig.HeadName, Meshes.Sphere(0.14f, 1, skin), new Vector3(0, 0.12f, 0));
        // Half the length down, less a little: the arm runs from 0.015 above the shoulder joint to
        // 0.535 below it, so it swings from its top.
        Part(CharacterRig.ArmLName, Meshes.BevelledBox(new Vector3(0.12f, 0.55f, 0.12f), 0.03f, shirt), new Vector3(0, -0.26f, 0));
        Part(CharacterRig.ArmRName, Meshes.BevelledBox(new Vector3(0.12f, 0.55f, 0.12f), 0.03f, shirt), new Vector3(0, -0.26f, 0));
        Part(CharacterRig.LegLName, Meshes.BevelledBox(new Vector3(0.15f, 0.9f, 0.16f), 0.03f, trousers), new Vector3(0, -0.45f, 0));
        Part(CharacterRig.LegRName, Meshes.BevelledBox(new Vector3(0.15f, 0.9f, 0.16f), 0.03f, trousers), new Vector3(0, -0.45f, 0));
        return root;
    }

    /// <summary>A walking driver (or on-foot hero) with its box collider and controls.</summary>
    public static GameObject Walker(Transform parent, Vector3 position, Quaternion rotation)
    {
        var driver = Build("Driver", parent, position, rotation, Color.FromHex("#2f5fa8")!.Value, Color.FromHex("#2b2f3a")!.Value);
        // Half the height as centre puts the box's bottom at the root's origin, level with the
        // feet.
        driver.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.6f, 1.8f, 0.6f); c.Center = new Vector3(0, 0.9f, 0); });
        driver.AddComponent<OnFootController>();
        return driver;
    }
}
