/*
 * Build places the lamps in vehicle space, where −Z is ahead and +X is right. It takes positions
 * from the design's LampLayout and hangs spot lights and glow meshes on the holders that
 * VehicleController already lists, then adds the brake point lights and hands over to Signals.
 * Signals attaches a TurnSignals behaviour and fills its left and right lists with inactive
 * objects. Spot and Glow are the shared helpers. Throughout, s is the side: −1 for left, +1 for
 * right.
 */
using System.Numerics;
using Busline.Engine.Vehicles;
using Busline.Engine;
using Busline.Game.Content.Names;
using Busline.Game.Ambient;

namespace Busline.Game.Content.Vehicles;

/// <summary>
/// The lights on the kit's light holders: low and high beam spot lights with their lens glow,
/// the brake and reversing glows, and the two brake lights tagged "Brake" that shine while braking.
/// </summary>
internal static class BusLights
{
    /// <summary>
    /// Needs the lights node under root and at least one entry in each of the four light lists of
    /// vc, since the first entry's transform becomes the parent.
    /// </summary>
    public static void Build(GameObject root, VehicleController vc, BusDesign d, SharedLook look)
    {
        var lamps = BusDetails.Lamps(d);
        var holders = root.Transform.Find(ObjectNames.Lights)!;
        // The lamp positions below are used as local positions, so an offset left on a holder
        // would shift its lamps. This has to run before the brake lights become children of the
        // same node, or they would be moved to the origin too.
        foreach (var h in holders.Children) h.LocalPosition = Vector3.Zero;

        var low = vc.LowBeamLights[0].Transform;
        var high = vc.HighBeamLights[0].Transform;
        foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // Five centimetres ahead of the lamp, so the beam starts outside the bodywork.
            var at = LampLayout.Side(lamps.Head, s) + new Vector3(0, 0, -0.05f);
            string side = s < 0 ? "L" : "R";
            // The low beam is short and wide (range 30, cone 72 degrees), the high beam long and
            // narrow (75 and 34) and tilted less. The yaw changes sign with s, so the pair stays
            // symmetric.
            Spot(low, "Low Beam " + side, at, -8f, s * 4f, 30f, 72f, 1.8f);
            Spot(high, "High Beam " + side, at + new Vector3(0, 0.04f, 0), -2.5f, s * 1.5f, 75f, 34f, 2.6f);
        }
        Glow(low, "Glow", look.GlowWhite, lamps.Head, new Vector3(0.4f, 0.22f, 0.02f), -1f);
        // Pushed 5 mm further forward than the low beam's glow, so the two patches' front faces do
        // not lie in one plane when both are lit.
        Glow(high, "Glow", look.GlowWhite, lamps.Head + new Vector3(0, 0, -0.005f), new Vector3(0.5f, 0.3f, 0.02f), -1f);
        Glow(vc.BrakeLights[0].Transform, "Glow", look.GlowRed, lamps.Tail, new Vector3(0.2f, 0.34f, 0.02f), 1f);
        Glow(vc.ReverseLights[0].Transform, "Glow", look.GlowWhite, lamps.Reverse, new Vector3(0.2f, 0.14f, 0.02f), 1f);

        foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var brake = new GameObject(s < 0 ? "Brake Light L" : "Brake Light R", holders) { Tag = Tags.Brake };
            // +Z is rearward, so the point light hangs 15 cm behind the tail lamp.
            brake.Transform.LocalPosition = LampLayout.Side(lamps.Tail, s) + new Vector3(0, 0, 0.15f);
            brake.AddComponent<Light>(l =>
            {
                l.Type = LightType.Point;
                l.Color = new Color(1f, 0.12f, 0.08f);
                l.Range = 5f;
                l.Intensity = 1.6f;
                // Starts dark, so a freshly built bus does not show its brake lights.
                l.Enabled = false;
            });
            brake.AddComponent<BrakeLamp>();
        }
        Signals(root, vc, d, holders, lamps, look);
    }

    /// <summary>
    /// The turn signals: per side a glow over the front indicator, the rear amber lamp and the side
    /// repeater, an arrow lamp on the dashboard, and the behaviour that blinks them and ticks.
    /// </summary>
    private static void Signals(GameObject root, VehicleController vc, BusDesign d, Transform holders, LampLayout lamps, SharedLook look)
    {
        // Added before the loop because each pass puts its objects into this component's lists.
        var signals = root.AddComponent<TurnSignals>(t => t.Vehicle = vc);
        foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // Front, rear and repeater patches go into one mesh, so a single object switches all
            // three lamps of a side.
            var b = new MeshBuilder();
            MeshKit.Box(b, LampLayout.Side(lamps.Indicator, s) + new Vector3(0, 0, -0.03f), new Vector3(0.2f, 0.2f, 0.02f), Color.White);
            MeshKit.Box(b, LampLayout.Side(lamps.Tail, s) + new Vector3(0, 0.22f, 0.035f), new Vector3(0.24f, 0.16f, 0.02f), Color.White);
            // Half the width plus 2.5 cm: a 2.5 m wide bus gives ±1.275, and the 2 cm thick box
            // then starts 1.5 cm off the wall.
            float side = s * (d.Width / 2f + 0.025f);
            MeshKit.Box(b, new Vector3(side, d.Clearance + 0.12f, d.FrontZ + 1.2f), new Vector3(0.02f, 0.09f, 0.16f), Color.White);
            var glow = new GameObject(s < 0 ? "Signal L" : "Signal R", holders, active: false);
            var mesh = b.ToMesh(glow.Name);
            glow.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterial = look.GlowAmber; r.CastShadows = false; });
            (s < 0 ? signals.LeftLamps : signals.RightLamps).Add(glow);
            // A soft halo round the front and rear lamps, so the blink reads from behind the bus.
            var hb = new MeshBuilder();
            // Two centimetres further out than the glow at both ends, which leaves 5 mm between
            // the boxes. The side repeater gets no halo.
            MeshKit.Box(hb, LampLayout.Side(lamps.Indicator, s) + new Vector3(0, 0, -0.05f), new Vector3(0.5f, 0.42f, 0.01f), Color.White);
            MeshKit.Box(hb, LampLayout.Side(lamps.Tail, s) + new Vector3(0, 0.22f, 0.055f), new Vector3(0.5f, 0.38f, 0.01f), Color.White);
            var halo = new GameObject(s < 0 ? "Signal Halo L" : "Signal Halo R", holders, active: false);
            var haloMesh = hb.ToMesh(halo.Name);
            halo.AddComponent<MeshRenderer>(r => { r.Mesh = haloMesh; r.SharedMaterial = look.GlowAmberHalo; r.CastShadows = false; });
            (s < 0 ? signals.LeftLamps : signals.RightLamps).Add(halo);
            // A vehicle without a cockpit point gets no dashboard arrow; its outside lamps are
            // already in the lists by then.
            if (vc.CockpitPoint is { } eye)
            {
                // The dashboard's arrow, low in the driver's view, pointing its way.
                var arrow = new GameObject(s < 0 ? "Dash Signal L" : "Dash Signal R", eye, active: false);
                arrow.Transform.LocalPosition = new Vector3(s * 0.16f, -0.42f, -0.62f);
                arrow.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.5f);
                // The outline is mirrored through s. For the right side the tip is at x = 0.05 and
                // the shaft ends at −0.04; for the left the signs swap.
                var shape = new List<Vector2> { new(s * 0.05f, 0f), new(0f, 0.035f), new(0f, 0.015f), new(-s * 0.04f, 0.015f), new(-s * 0.04f, -0.015f), new(0f, -0.015f), new(0f, -0.035f) };
                var arrowMesh = Meshes.Extrude(shape, 0.004f, new Color(0.3f, 1f, 0.35f));
                arrow.AddComponent<MeshRenderer>(r => { r.Mesh = arrowMesh; r.SharedMaterial = look.GlowAmber; r.CastShadows = false; });
                (s < 0 ? signals.LeftLamps : signals.RightLamps).Add(arrow);
            }
        }
    }

    /// <summary>
    /// The position and angles are relative to the holder, so the light moves and switches with it.
    /// </summary>
    private static void Spot(Transform holder, string name, Vector3 at, float pitchDeg, float yawDeg, float range, float angle, float intensity)
    {
        var go = new GameObject(name, holder);
        go.Transform.LocalPosition = at;
        go.Transform.LocalRotation = MathX.FromEulerDegrees(pitchDeg, yawDeg, 0f);
        go.AddComponent<Light>(l =>
        {
            l.Type = LightType.Spot;
            l.Color = new Color(1f, 0.95f, 0.82f);
            l.Range = range;
            l.SpotAngle = angle;
            l.Intensity = intensity;
            l.Shadows = false;
        });
    }

    /// <summary>A glowing patch over each lamp of a pair (x mirrored), facing front (−1) or back (+1).</summary>
    private static void Glow(Transform holder, string name, Material material, Vector3 right, Vector3 size, float facing)
    {
        // Both patches share one mesh and one object under the holder. The 1.5 cm shift along
        // facing puts a 2 cm deep patch between 5 mm and 25 mm off the lamp's position.
        var b = new MeshBuilder();
        foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
            MeshKit.Box(b, LampLayout.Side(right, s) + new Vector3(0, 0, facing * 0.015f), size, Color.White);
        var mesh = b.ToMesh(name);
        var go = new GameObject(name, holder);
        go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterial = material; r.CastShadows = false; });
    }
}
