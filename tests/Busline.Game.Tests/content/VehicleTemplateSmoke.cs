/*
 * Builds all vehicle templates, makes a copy of each and runs the host for two seconds; it prints
 * vertex counts, build time and logged errors for a reader, and an exception is what fails it.
 */
using Busline.Engine;
using Busline.Game.Vehicles;

namespace Busline.Game.Tests.Content;

public class VehicleTemplateSmoke
{
    [Fact]
    public void Builds()
    {
        using var host = new HeadlessHost();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var all = VehicleTemplates.BuildAll();
        // Read before any copy is made, so it times BuildAll alone.
        var t = sw.ElapsedMilliseconds;
        foreach (var v in all)
        {
            var c = EngineObject.Instantiate(v);
            int verts = 0;
            foreach (var r in c.GetComponentsInChildren<MeshRenderer>(true)) verts += r.Mesh?.VertexCount ?? 0;
            Console.WriteLine($"{v.Name}: {verts} verts");
        }
        host.RunSeconds(2f);
        Console.WriteLine($"build {t} ms; log: {string.Join("\n", host.Log.Errors)}");
    }
}
