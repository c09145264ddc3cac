using System.Numerics;
using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Engine.Vehicles;
using Busline.Game.Content.Names;
using Busline.Game.Scripted;

namespace Busline.Game.Tests.play;

/// <summary>Cameras in the city stay out of what they should not be inside: buildings, awnings.</summary>
public sealed class CameraClearanceTests
{
    private static bool InsideSomething(Vector3 p, float radius = 0.4f)
    {
        var hits = new List<Collider>();
        PhysicsWorld.Of(Runtime.Current!).OverlapSphere(p, radius, hits, LayerMask.All, QueryTriggers.Ignore);
        return hits.Any(c => c.AttachedRigidbody == null && !c.Walkable);
    }

    [Fact]
    public void The_first_career_intro_keeps_clear_of_buildings()
    {
        using var f = new GameplayFixture().Play(mode: 0, level: 0);
        var intro = f.Level.GetComponentInChildren<IntroFlight>()!;
        var inside = new List<string>();
        while (!intro.Finished)
        {
            f.Host.Step();
            var at = intro.Transform.Position;
            // Nearer than this, a wall fills the view: it looks like flying through it.
            if (InsideSomething(at, 2.5f)) inside.Add($"{f.Host.Runtime.GameTime:F2}s at {at}");
        }
        Assert.True(inside.Count == 0, "the intro camera went inside: " + string.Join("; ", inside.Take(5)));
    }

    [Fact]
    public void Backing_up_to_a_shop_front_the_chase_camera_stops_in_front_of_the_awning()
    {
        using var f = new GameplayFixture().Play(mode: -1);
        f.Host.RunSeconds(0.3f);
        var blockers = GameObject.Find("Camera Blockers")!.Transform;
        // An awning along the shops: the bus stands in the street before it, its back to the shop.
        var box = blockers.GetComponentsInChildren<BoxCollider>().First(b => b.Size.Y < 1.5f && (b.Size.X > 6f || b.Size.Z > 6f));
        var centre = box.Transform.TransformPoint(box.Center);
        bool alongX = box.Size.X > box.Size.Z;
        var fromShop = alongX ? Vector3.UnitZ : Vector3.UnitX;
        // The street side of the awning is the side with open air at bus height.
        if (InsideSomething((centre + fromShop * 6f) with { Y = 1.5f }, 1f)) fromShop = -fromShop;
        var bus = f.Objects.playerGameObject!;
        var kit = bus.GetComponent<VehicleController>()!;
        var spot = centre with { Y = 0.2f } + fromShop * 8f;
        kit.Transport(spot, MathX.LookRotation(fromShop, Vector3.UnitY));
        var rcc = f.Objects.rccCamera!;
        rcc.SetActive(true);
        var cam = rcc.GetComponent<DrivingCamera>()!;
        cam.SetTarget(bus);
        cam.Snap();
        f.Host.RunSeconds(1.5f);
        var eye = cam.CameraTransform.Position;
        var local = box.Transform.InverseTransformPoint(eye) - box.Center;
        bool inAwning = MathF.Abs(local.X) < box.Size.X / 2 && MathF.Abs(local.Y) < box.Size.Y / 2 + 0.3f && MathF.Abs(local.Z) < box.Size.Z / 2;
        Assert.False(inAwning, $"the camera is inside the awning at {eye}");
        Assert.False(InsideSomething(eye, 0.2f), $"the camera is inside something at {eye}");
        Assert.Equal(Layers.CameraOnly, box.GameObject.Layer);
    }
}
