/*
 * Turns a FigureStyle into vertex-coloured meshes and hangs them on the limbs of a character rig.
 * BuildOnto makes the rig, scales the root, then finds each limb by name and gives it the mesh
 * modelled for it; Build does the same on a new object. Head passes its MeshBuilder through Hair
 * and Hat, so all three end up in one mesh. Coordinates are in the frame of the limb, before the
 * root's scale, with −Z to the front, and the style's Build widens body and limbs. No state is
 * kept between calls.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Characters;
using Busline.Game.Content.Vehicles;

namespace Busline.Game.Content.Characters;

/// <summary>
/// Dresses the kit's limb rig as a low-poly figure: one vertex-coloured mesh per limb (so the
/// limbs swing as the animator moves them), all drawn with one shared material. The figure stands
/// about 1.8 m tall (times its style's height) with its feet at the origin, facing −Z.
/// </summary>
public static class FigureBuilder
{
    /// <summary>A new figure object under <paramref name="parent"/> (a template's child, say); with a body it has the rig's capsule and kinematic body.</summary>
    public static GameObject Build(string name, FigureStyle style, Material material, Transform? parent = null, bool withBody = false)
    {
        var root = new GameObject(name, parent);
        BuildOnto(root, style, material, withBody);
        return root;
    }

    /// <summary>Makes an existing object (a template root, say) a dressed figure.</summary>
    public static void BuildOnto(GameObject root, FigureStyle style, Material material, bool withBody = false)
    {
        // Both checks run before the rig is added, so a null argument leaves the root as it was.
        ArgumentNullException.ThrowIfNull(style);
        ArgumentNullException.ThrowIfNull(material);
        CharacterRig.BuildOnto(root, withBody);
        // Scales all three axes about the origin, so the feet stay on the ground. A height outside
        // 0.7–1.3 is clamped (1.5 gives 1.3), and any scale the root had before is replaced.
        root.Transform.LocalScale = new Vector3(Math.Clamp(style.Height, 0.7f, 1.3f));
        // Needs the rig built above: the lookups go by limb name and take it for granted that each
        // limb exists.
        Dress(root.Transform.FindDeep(CharacterRig.HipsName)!, Hips(style), material);
        Dress(root.Transform.FindDeep(CharacterRig.SpineName)!, Torso(style), material);
        Dress(root.Transform.FindDeep(CharacterRig.HeadName)!, Head(style), material);
        Dress(root.Transform.FindDeep(CharacterRig.ArmLName)!, Arm(style, -1f), material);
        Dress(root.Transform.FindDeep(CharacterRig.ArmRName)!, Arm(style, 1f), material);
        Dress(root.Transform.FindDeep(CharacterRig.LegLName)!, Leg(style, -1f), material);
        Dress(root.Transform.FindDeep(CharacterRig.LegRName)!, Leg(style, 1f), material);
    }

    /// <summary>
    /// The renderer sits on the limb itself with no offset, so a mesh's origin is the joint it
    /// swings about. Colour comes from the vertices, which lets figures of different styles share
    /// one material.
    /// </summary>
    private static void Dress(Transform limb, Mesh mesh, Material material)
        => limb.GameObject.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterial = material; });

    /// <summary>
    /// Decides whether the lower arm takes the Top colour or bare skin; Casual, Shirt and Dress
    /// leave it bare.
    /// </summary>
    private static bool LongSleeves(FigureStyle s) => s.Outfit is Outfit.Jacket or Outfit.Uniform or Outfit.Hoodie or Outfit.Overalls or Outfit.Suit;

    private static Mesh Hips(FigureStyle s)
    {
        var b = new MeshBuilder();
        float w = s.Build;
        // A dress carries the Top colour down over the hips, and Bottom then shows nowhere on the
        // figure.
        var cloth = s.Outfit == Outfit.Dress ? s.Top : s.Bottom;
        MeshKit.Bevel(b, new Vector3(0, -0.02f, 0), new Vector3(0.34f * w, 0.2f, 0.22f * w), 0.04f, cloth);
        // The skirt is part of the hips mesh, so it does not follow the swing of either leg.
        if (s.Outfit == Outfit.Dress)
            MeshKit.Place(b, Meshes.Cylinder(0.27f * w, 0.18f * w, 0.52f, 10, null), new Vector3(0, -0.2f, 0), s.Top);
        if (s.Outfit is Outfit.Uniform or Outfit.Suit or Outfit.Shirt)
            MeshKit.Box(b, new Vector3(0, 0.07f, 0), new Vector3(0.35f * w, 0.05f, 0.23f * w), s.Outfit == Outfit.Uniform ? BusPalette.Frame : new Color(0.2f, 0.14f, 0.1f));
        return b.ToMesh("Figure Hips");
    }

    private static Mesh Torso(FigureStyle s)
    {
        var b = new MeshBuilder();
        float w = s.Build;
        float half = 0.2f * w, depth = 0.24f * w;
        MeshKit.Bevel(b, new Vector3(0, 0.25f, 0), new Vector3(half * 2f, 0.52f, depth), 0.06f, s.Top);
        // Centre depth for thin details on the chest. At a build of 1 the chest face is at −0.12
        // and this is −0.124, so a box 0.01 thick spans −0.129 to −0.119: its back is sunk in the
        // chest and its face stands clear, which avoids coplanar faces that flicker.
        float front = -depth / 2f - 0.004f;
        // Casual has no case and keeps the plain torso block.
        switch (s.Outfit)
        {
            case Outfit.Shirt:
                MeshKit.Box(b, new Vector3(0, 0.36f, front), new Vector3(0.05f, 0.26f, 0.01f), s.Accent); // tie
                break;
            case Outfit.Jacket:
            case Outfit.Suit:
                MeshKit.Box(b, new Vector3(0, 0.32f, front), new Vector3(0.12f * w, 0.38f, 0.01f), s.Outfit == Outfit.Suit ? Color.White : s.Accent);
                // Set 0.004 further forward than the white shirt panel, or the two faces would lie
                // in the same plane.
                if (s.Outfit == Outfit.Suit) MeshKit.Box(b, new Vector3(0, 0.34f, front - 0.004f), new Vector3(0.04f, 0.3f, 0.01f), s.Accent);
                break;
            case Outfit.Uniform:
                MeshKit.Box(b, new Vector3(-0.09f * w, 0.4f, front), new Vector3(0.06f, 0.07f, 0.01f), s.Accent); // badge
                foreach (float x in (ReadOnlySpan<float>)[-1f, 1f])
                    MeshKit.Box(b, new Vector3(x * (half - 0.05f), 0.515f, 0), new Vector3(0.1f, 0.02f, 0.12f), s.Accent);
                MeshKit.Box(b, new Vector3(0, 0.28f, front), new Vector3(0.02f, 0.4f, 0.01f), BusPalette.Frame);
                break;
            case Outfit.Overalls:
                MeshKit.Box(b, new Vector3(0, 0.2f, front), new Vector3(0.26f * w, 0.26f, 0.012f), s.Bottom);
                // Each band is 0.012 larger than the torso in width and depth, so one box shows as
                // a stripe round the body, 0.006 proud.
                foreach (float y in (ReadOnlySpan<float>)[0.12f, 0.3f])
                    MeshKit.Box(b, new Vector3(0, y, 0), new Vector3(half * 2f + 0.012f, 0.04f, depth + 0.012f), s.Accent);
                break;
            case Outfit.Hoodie:
                MeshKit.Bevel(b, new Vector3(0, 0.5f, depth / 2f - 0.02f), new Vector3(0.26f * w, 0.14f, 0.12f), 0.04f, s.Top);
                // The multiplication darkens the cloth; alpha is set back to 1 so that the pocket
                // stays opaque.
                MeshKit.Box(b, new Vector3(0, 0.12f, front), new Vector3(0.22f * w, 0.1f, 0.012f), (s.Top * 0.75f) with { A = 1f });
                break;
            case Outfit.Dress:
                MeshKit.Box(b, new Vector3(0, 0.47f, front), new Vector3(0.16f * w, 0.06f, 0.01f), s.Skin); // neckline
                break;
        }
        // Half the pack's thickness (0.08) is added to the torso's half depth, so it rests against
        // the back at any build.
        if (s.Backpack) MeshKit.Bevel(b, new Vector3(0, 0.28f, depth / 2f + 0.08f), new Vector3(0.3f * w, 0.36f, 0.16f), 0.04f, s.Accent);
        // The neck belongs to the torso mesh and stays put when the head turns.
        MeshKit.CylinderY(b, new Vector3(0, 0.56f, 0), 0.06f, 0.1f, 8, s.Skin);
        return b.ToMesh("Figure Torso");
    }

    private static Mesh Head(FigureStyle s)
    {
        var b = new MeshBuilder();
        MeshKit.Bevel(b, new Vector3(0, 0.13f, 0), new Vector3(0.22f, 0.26f, 0.24f), 0.05f, s.Skin);
        var eye = new Color(0.08f, 0.08f, 0.1f);
        // The face front is at z −0.12. Eyes reach −0.126, glasses −0.131 and the nose −0.135, so
        // each layer shows in front of the one before.
        foreach (float x in (ReadOnlySpan<float>)[-0.05f, 0.05f])
            MeshKit.Box(b, new Vector3(x, 0.16f, -0.121f), new Vector3(0.035f, 0.04f, 0.01f), eye);
        MeshKit.Box(b, new Vector3(0, 0.11f, -0.125f), new Vector3(0.04f, 0.05f, 0.02f), (s.Skin * 0.92f) with { A = 1f });
        if (s.Glasses) MeshKit.Box(b, new Vector3(0, 0.16f, -0.126f), new Vector3(0.17f, 0.02f, 0.01f), eye);
        if (s.Beard) MeshKit.Bevel(b, new Vector3(0, 0.04f, -0.09f), new Vector3(0.2f, 0.1f, 0.08f), 0.03f, s.Hair);
        if (s.Mask) MeshKit.Bevel(b, new Vector3(0, 0.06f, -0.04f), new Vector3(0.235f, 0.12f, 0.18f), 0.03f, s.Accent);
        Hair(b, s);
        Hat(b, s);
        // Built from the neck up; set a little lower so the figure stands about 1.8 m.
        var lowered = new MeshBuilder();
        // Moves skull, face, hair and hat together, so the heights in Hair and Hat are those
        // before the shift: the skull's top is modelled at 0.26 and ends at 0.21.
        lowered.Append(b.ToMesh(), System.Numerics.Matrix4x4.CreateTranslation(0, -0.05f, 0), Color.White);
        return lowered.ToMesh("Figure Head");
    }

    private static void Hair(MeshBuilder b, FigureStyle s)
    {
        var c = s.Hair;
        // First pass: the hair every style starts from. Bald returns here and so skips the second
        // pass too; Short, Long, Bun and Ponytail share the default cap and back.
        switch (s.HairStyle)
        {
            case HairStyle.Bald:
                return;
            case HairStyle.Curly:
                // Six curls stand 60° apart on a circle of radius 0.08, and a seventh closes the
                // crown.
                for (int i = 0; i < 6; i++)
                {
                    float a = i / 6f * MathF.Tau;
                    MeshKit.Place(b, Meshes.Sphere(0.07f, 0), new Vector3(MathF.Cos(a) * 0.08f, 0.26f, MathF.Sin(a) * 0.08f + 0.02f), c);
                }
                MeshKit.Place(b, Meshes.Sphere(0.08f, 0), new Vector3(0, 0.29f, 0.02f), c);
                break;
            default:
                MeshKit.Bevel(b, new Vector3(0, 0.25f, 0.01f), new Vector3(0.24f, 0.09f, 0.25f), 0.04f, c);
                MeshKit.Bevel(b, new Vector3(0, 0.17f, 0.11f), new Vector3(0.24f, 0.17f, 0.05f), 0.02f, c);
                break;
        }
        // Second pass: adds what hangs or sits on the shared cap. Short and Curly have no case,
        // being complete already.
        switch (s.HairStyle)
        {
            case HairStyle.Long:
                MeshKit.Bevel(b, new Vector3(0, 0.04f, 0.1f), new Vector3(0.25f, 0.32f, 0.06f), 0.02f, c);
                foreach (float x in (ReadOnlySpan<float>)[-0.115f, 0.115f])
                    MeshKit.Box(b, new Vector3(x, 0.1f, 0.03f), new Vector3(0.025f, 0.26f, 0.16f), c);
                break;
            case HairStyle.Bun:
                MeshKit.Place(b, Meshes.Sphere(0.07f, 1), new Vector3(0, 0.27f, 0.13f), c);
                break;
            case HairStyle.Ponytail:
                MeshKit.Bevel(b, new Vector3(0, 0.12f, 0.15f), new Vector3(0.07f, 0.22f, 0.06f), 0.02f, c);
                break;
        }
    }

    private static void Hat(MeshBuilder b, FigureStyle s)
    {
        // Hats go over the hair rather than replacing it. The cap and beanie are 0.25 wide against
        // 0.24 for the shared hair cap, so keep that margin when resizing either.
        switch (s.Hat)
        {
            case Headwear.PoliceCap:
                MeshKit.Bevel(b, new Vector3(0, 0.31f, 0.01f), new Vector3(0.28f, 0.07f, 0.3f), 0.02f, s.Top);
                MeshKit.Box(b, new Vector3(0, 0.27f, 0.0f), new Vector3(0.25f, 0.04f, 0.26f), s.Accent);
                MeshKit.Box(b, new Vector3(0, 0.255f, -0.15f), new Vector3(0.2f, 0.02f, 0.1f), BusPalette.Frame);
                break;
            case Headwear.Cap:
                MeshKit.Bevel(b, new Vector3(0, 0.28f, 0.01f), new Vector3(0.25f, 0.08f, 0.26f), 0.035f, s.Accent);
                MeshKit.Box(b, new Vector3(0, 0.25f, -0.16f), new Vector3(0.2f, 0.02f, 0.12f), s.Accent);
                break;
            case Headwear.Beanie:
                MeshKit.Bevel(b, new Vector3(0, 0.27f, 0.01f), new Vector3(0.25f, 0.12f, 0.26f), 0.05f, s.Accent);
                break;
        }
    }

    private static Mesh Arm(FigureStyle s, float side)
    {
        var b = new MeshBuilder();
        float w = s.Build;
        // The rig is built without the style, so its shoulder joints do not move with the build;
        // the mesh is shifted instead. Torso half width plus half an arm, less a fixed 0.24, gives
        // 0.015 outward at a build of 1 and 0.075 at 1.3.
        float x = side * (0.2f * w + 0.055f - 0.24f);
        bool longSleeves = LongSleeves(s);
        MeshKit.Bevel(b, new Vector3(x, -0.14f, 0), new Vector3(0.11f * w, 0.3f, 0.12f * w), 0.03f, s.Top);
        // Overlaps the upper arm by 0.01 (−0.28 against −0.29) so no gap shows. Both are one rigid
        // mesh, without an elbow.
        MeshKit.Bevel(b, new Vector3(x, -0.42f, 0), new Vector3(0.1f * w, 0.28f, 0.11f * w), 0.03f, longSleeves ? s.Top : s.Skin);
        MeshKit.Bevel(b, new Vector3(x, -0.61f, -0.005f), new Vector3(0.09f, 0.11f, 0.1f), 0.03f, s.Skin);
        if (s.Outfit == Outfit.Overalls)
            MeshKit.Box(b, new Vector3(x, -0.44f, 0), new Vector3(0.105f * w + 0.01f, 0.04f, 0.115f * w + 0.01f), s.Accent);
        return b.ToMesh("Figure Arm");
    }

    private static Mesh Leg(FigureStyle s, float side)
    {
        var b = new MeshBuilder();
        float w = s.Build;
        // Zero at a build of 1; 1.3 moves the leg 0.03 outward and 0.8 moves it 0.02 inward, so
        // thicker legs keep apart.
        float x = side * 0.1f * (w - 1f);
        bool dress = s.Outfit == Outfit.Dress;
        MeshKit.Bevel(b, new Vector3(x, -0.23f, 0), new Vector3(0.13f * w, 0.46f, 0.15f * w), 0.03f, dress ? s.Skin : s.Bottom);
        MeshKit.Bevel(b, new Vector3(x, -0.66f, 0), new Vector3(0.12f * w, 0.42f, 0.14f * w), 0.03f, dress ? s.Skin : s.Bottom);
        // Centred forward of the ankle so the toes point to −Z; the sole is at −0.95, and only the
        // shoe's width follows the build.
        MeshKit.Bevel(b, new Vector3(x, -0.905f, -0.04f), new Vector3(0.12f * w, 0.09f, 0.25f), 0.03f, s.Shoes);
        if (s.Outfit == Outfit.Overalls)
            MeshKit.Box(b, new Vector3(x, -0.7f, 0), new Vector3(0.125f * w + 0.01f, 0.04f, 0.145f * w + 0.01f), s.Accent);
        return b.ToMesh("Figure Leg");
    }
}
