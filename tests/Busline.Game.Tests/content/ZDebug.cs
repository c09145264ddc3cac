/*
 * Builds the first bus design as a vehicle template in a headless host and prints the fifteen mesh
 * groups with the most triangles; it asserts nothing, so only an exception can fail it.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Vehicles;

namespace Busline.Game.Tests.Content;

public class ZDebug
{
    [Fact]
    public void Each()
    {
        using var host = new HeadlessHost();
        var look = new SharedLook();
        var d = BusDesigns.All[0];
        var t = VehicleTemplates.Build(d, look, new CargoMeshes());
        var groups = new Dictionary<string, int>();
        foreach (var r in t.GetComponentsInChildren<MeshRenderer>(true))
        {
            // Renderers that share both parent name and own name are added into one total.
            var key = r.Transform.Parent?.Name + "/" + r.Name;
            groups[key] = groups.GetValueOrDefault(key) + (r.Mesh?.TriangleCount ?? 0);
        }
        foreach (var kv in groups.OrderByDescending(k => k.Value).Take(15)) Console.WriteLine($"{kv.Key}: {kv.Value} tris");
    }
}
