using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Busline.Engine.Characters;
using Busline.Engine.Physics;
using Busline.Engine.Vehicles;
using Busline.Engine;
using Busline.Game.Content.Names;
using Busline.Game.Ambient;
using Busline.Game.Content.Characters;
using Busline.Game.Content.Vehicles;
using Busline.Game.Play;

namespace Busline.Bench;

/// <summary>
/// How long the vehicle and character templates take to build and to copy, and what a frame costs
/// with all eight vehicles driving and every figure walking: time per frame and bytes allocated per
/// frame, for the whole frame (the kit and engine included) and for the vehicles' and figures' own
/// per-frame behaviours (which must allocate nothing).
/// </summary>
public static class VehicleBench
{
    public static int Run()
    {
        using var host = new HeadlessHost(seed: 1);
        var sw = Stopwatch.StartNew();
        var look = new SharedLook();
        var vehicles = VehicleTemplates.BuildAll(look);
        double coldMs = sw.Elapsed.TotalMilliseconds;

        const int warmRounds = 3;
        sw.Restart();
        for (int i = 0; i < warmRounds; i++) VehicleTemplates.BuildAll(new SharedLook());
        double warmMs = sw.Elapsed.TotalMilliseconds / warmRounds;

        sw.Restart();
        var characters = CharacterTemplates.BuildAll(look.Figures);
        double charactersMs = sw.Elapsed.TotalMilliseconds;

        // Copies: the vehicles on a road, driving; the figures beside it, walking on the spot.
        var road = new GameObject("Road");
        road.Transform.Position = new Vector3(0, -0.5f, -900f);
        road.AddComponent<BoxCollider>(c => { c.Size = new Vector3(400f, 1f, 2000f); c.Walkable = true; });
        sw.Restart();
        var driven = new List<VehicleController>();
        for (int i = 0; i < vehicles.Count; i++)
        {
            var copy = EngineObject.Instantiate(vehicles[i], new Vector3((i - 3.5f) * 6f, 0.3f, 0), Quaternion.Identity);
            var vc = copy.GetComponent<VehicleController>()!;
            vc.UseExternalInput = true;
            vc.ExternalThrottle = 0.6f;
            vc.LowBeam = true;
            driven.Add(vc);
        }
        double copyUs = sw.Elapsed.TotalMilliseconds * 1000.0 / vehicles.Count;
        int figures = 0;
        foreach (var t in characters.All)
        {
            var f = EngineObject.Instantiate(t, new Vector3(30f + figures * 1.2f, 0, 0), Quaternion.Identity);
            f.GetComponent<CharacterAnimator>()?.SetBool("isWalk", true);
            figures++;
        }

        host.StepFrames(300);
        const int frames = 600;
        for (int round = 0; round < 2; round++) Measure(host, driven, frames);
        long before = GC.GetAllocatedBytesForCurrentThread();
        double frameUs = Measure(host, driven, frames);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // The vehicles' and figures' own per-frame work, called directly: engine sound, brake lamps, the driver's camera.
        var own = new List<IUpdate>();
        foreach (var v in driven)
        {
            own.AddRange(v.GetComponentsInChildren<BusEngineSound>());
            own.AddRange(v.GetComponentsInChildren<BrakeLamp>());
        }
        var follow = GameObject.FindWithTag(Tags.GetIn)!.GetComponentInChildren<DriverFollowCamera>()!;
        for (int i = 0; i < 100; i++) OwnFrame(own, follow);
        long ownBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) OwnFrame(own, follow);
        long ownBytes = GC.GetAllocatedBytesForCurrentThread() - ownBefore;

        Console.WriteLine($"templates: {coldMs:F0} ms cold (sounds included), {warmMs:F0} ms warm; figures {charactersMs:F0} ms; a copy {copyUs:F0} us; frame with {driven.Count} vehicles and {figures} figures {frameUs:F0} us");
        Console.WriteLine(JsonSerializer.Serialize(new
        {
            bench = "vehicles",
            buildAllColdMs = Math.Round(coldMs, 1),
            buildAllWarmMs = Math.Round(warmMs, 1),
            charactersMs = Math.Round(charactersMs, 1),
            copyVehicleUs = Math.Round(copyUs, 0),
            frameUs = Math.Round(frameUs, 1),
            bytesPerFrame = bytes / frames,
            ownBytesPerFrame = ownBytes / frames,
        }));
        return 0;
    }

    private static void OwnFrame(List<IUpdate> own, DriverFollowCamera follow)
    {
        for (int i = 0; i < own.Count; i++) own[i].Update();
        follow.LateUpdate();
    }

    private static double Measure(HeadlessHost host, List<VehicleController> driven, int frames)
    {
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++)
        {
            // Brake now and then so the brake lamps switch, keep every vehicle on the road.
            bool brake = (f / 90) % 2 == 1;
            for (int i = 0; i < driven.Count; i++)
            {
                var v = driven[i];
                v.ExternalBrake = brake ? 1f : 0f;
                v.ExternalThrottle = brake ? 0f : 0.6f;
                if (v.Transform.Position.Z < -1500f) v.Transport(v.Transform.Position with { Z = 0f, Y = 0.3f }, Quaternion.Identity);
            }
            host.Runtime.Tick(1f / 60f);
        }
        return sw.Elapsed.TotalMilliseconds * 1000.0 / frames;
    }
}
