using System.Diagnostics;
using System.Text.Json;
using Busline.Engine;
using Busline.Game.Content.Names;
using Busline.Game.Content.World;

namespace Busline.Bench;

/// <summary>
/// The city: making its scenery (once per process), building the template (once per run), copying
/// it into a scene (every level load), and a frame with the traffic running (time and allocation).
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
        // Long enough for every list the signals' lamp changes touch to reach its working size.
        for (int i = 0; i < 120 * 60; i++) host.Step(1f / 60f);
        const int frames = 1200;
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (int i = 0; i < frames; i++) host.Step(1f / 60f);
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
        }));
        return 0;
    }
}
