using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Busline.Engine;
using Busline.Game.Content.Looks;
using Busline.Game.Content.Names;
using Busline.Game.Content.World;
using Busline.Game.Play;
using Busline.Game.Scripted;

namespace Busline.Bench;

/// <summary>
/// The city: making its scenery (once per process), building the template (once per run), copying
/// it into a scene (every level load), and a frame with the traffic running (time and allocation).
/// Every ambient behaviour of the city runs too: a stand-in for the player's vehicle drives up and
/// down the gravel track and out onto the road (dust on and off), through the cutting (the stones
/// fall) and past the animals (the optimiser switches them).
/// </summary>
public static class CityBench
{
    public static int Run()
    {
        using var host = new HeadlessHost(seed: 1);
        var plan = CityPlan.Get();
        var sw = Stopwatch.StartNew();
        var scenery = CityScenery.Of(plan);
        double sceneryMs = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        var template = CityBuilder.BuildTemplate(plan);
        double templateMs = sw.Elapsed.TotalMilliseconds;

        // Copies: the first warms the cloner's caches; report the median of the rest.
        var copies = new List<double>();
        GameObject? city = null;
        for (int i = 0; i < 6; i++)
        {
            if (city != null) host.Runtime.DestroyImmediate(city);
            sw.Restart();
            using (host.Runtime.BatchCreation()) city = EngineObject.Instantiate(template);
            host.Step(1f / 60f); // the copy's first frame
            copies.Add(sw.Elapsed.TotalMilliseconds);
        }
        copies.RemoveAt(0);
        copies.Sort();
        double instantiateMs = copies[copies.Count / 2];

        var traffic = city!.Transform.Find(ObjectNames.Traffic)!.GameObject;
        traffic.SetActive(true);
        var player = PlayerStandIn(plan);
        // Long enough for every list the signals' lamp changes touch to reach its working size.
        for (int i = 0; i < 120 * 60; i++) { player.Move(); host.Step(1f / 60f); }
        const int frames = 1200;
        player.DustSwitches = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (int i = 0; i < frames; i++) { player.Move(); host.Step(1f / 60f); }
        double frameMs = sw.Elapsed.TotalMilliseconds / frames;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        int objects = host.Runtime.ObjectCount;
        Console.WriteLine($"scenery {sceneryMs:F0} ms ({scenery.Meshes.Count} meshes, {scenery.Meshes.Sum(m => m.Mesh.VertexCount)} vertices, {scenery.Solids.Count} solid and {scenery.Walkways.Count} walkway boxes); template {templateMs:F0} ms; copy {instantiateMs:F1} ms; frame {frameMs:F3} ms with {objects} objects");
        Console.WriteLine(JsonSerializer.Serialize(new
        {
            bench = "city",
            sceneryMs = Math.Round(sceneryMs, 1),
            templateMs = Math.Round(templateMs, 1),
            instantiateMs = Math.Round(instantiateMs, 2),
            frameMsWithTraffic = Math.Round(frameMs, 3),
            bytesPerFrame = bytes / frames,
            ambientBehaviours = city.GetComponentsInChildren<Behaviour>(includeInactive: true).Count(b => b.GetType().Namespace == "Busline.Game.Ambient"),
            dustSwitches = player.DustSwitches,
        }));
        return 0;
    }

    /// <summary>A kinematic body tagged "Player" with two dust effects, moved along a loop each frame.</summary>
    private sealed class StandIn
    {
        public required GameObject Body { get; init; }
        public required Vector3[] Path { get; init; }
        public required List<GameObject> Dust { get; init; }
        /// <summary>How often the dust went on or off while measured.</summary>
        public int DustSwitches { get; set; }
        private int frame;
        private bool wasOn;

        public void Move()
        {
            // 12 m/s: from the cutting to the track once, then round the track and onto the road, again and again.
            float d = frame++ / 60f * 12f;
            float lead = Vector3.Distance(Path[0], Path[1]);
            if (d < lead) Body.Transform.Position = Vector3.Lerp(Path[0], Path[1], d / lead);
            else
            {
                d -= lead;
                float total = 0;
                for (int i = 1; i < Path.Length; i++) total += Vector3.Distance(Path[i], Path[i == Path.Length - 1 ? 1 : i + 1]);
                d %= total;
                for (int i = 1; i < Path.Length; i++)
                {
                    var a = Path[i];
                    var b = Path[i == Path.Length - 1 ? 1 : i + 1];
                    float len = Vector3.Distance(a, b);
                    if (d <= len) { Body.Transform.Position = Vector3.Lerp(a, b, d / len); break; }
                    d -= len;
                }
            }
            bool on = Dust[0].ActiveSelf;
            if (on != wasOn) DustSwitches++;
            wasOn = on;
        }
    }

    private static StandIn PlayerStandIn(CityPlan plan)
    {
        var layout = CityAmbience.Layout(plan);
        var body = new GameObject("Player Stand-in") { Tag = Tags.Player };
        body.AddComponent<Busline.Engine.Physics.Rigidbody>(b => b.IsKinematic = true);
        body.AddComponent<Busline.Engine.Physics.BoxCollider>(c => { c.Size = new Vector3(2.5f, 3f, 12f); c.Center = new Vector3(0, 1.5f, 0); });
        var props = body.AddComponent<jeepControllor>();
        foreach (var side in new[] { -1f, 1f })
        {
            var dust = new GameObject("Dust", body.Transform, active: false);
            dust.Transform.LocalPosition = new Vector3(side, 0.2f, 5f);
            ParticleLooks.Dust(dust);
            props.dustParticles.Add(dust);
        }
        new GameObject("Registry").AddComponent<GameObjectsContainer>(g => g.playerGameObject = body);
        var track = layout.GravelTrack;
        Vector3[] path = [layout.CuttingTrigger, track[0], track[^1], track[0], track[0] + new Vector3(60, 0, 0)];
        return new StandIn { Body = body, Path = path.Select(p => p + new Vector3(0, 0.1f, 0)).ToArray(), Dust = props.dustParticles };
    }
}
