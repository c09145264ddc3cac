using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Engine.Traffic;

namespace Busline.Bench;

/// <summary>
/// How the traffic's frame grows with the number of cars: 40, 160 and 640 cars at the same density
/// (a town of blocks, each ringed by a one-way lane with four cars, a building on each block, all on
/// one ground), one physics step per frame, the whole frame timed (the cars' own work and the physics
/// of their bodies). The three towns run in interleaved rounds and each takes its best round, so
/// load from elsewhere on the machine does not decide the ratios.
/// </summary>
public static class TrafficBench
{
    private static readonly int[] Sizes = [40, 160, 640];
    private const int CarsPerBlock = 4, Warm = 150, PerRound = 150;
    private static readonly int Rounds = int.TryParse(Environment.GetEnvironmentVariable("BUSLINE_TRAFFIC_ROUNDS"), out var r) ? r : 7;
    private const float Block = 70f, Street = 20f;

    private sealed class Town
    {
        public required HeadlessHost Host;
        public required List<TrafficCar> Cars;
        public double Best = double.MaxValue, BestPhysics = double.MaxValue;
        public long Bytes;
        public int Frames;
    }

    public static int Run()
    {
        var only = int.TryParse(Environment.GetEnvironmentVariable("BUSLINE_TRAFFIC_CARS"), out var n) ? [n] : Sizes;
        var towns = only.Select(Build).ToArray();
        foreach (var t in towns)
        {
            t.Host.Runtime.MakeCurrent();
            t.Host.StepFrames(Warm, 0.02f);
        }
        for (int r = 0; r < Rounds; r++)
        {
            foreach (var t in towns)
            {
                t.Host.Runtime.MakeCurrent();
                var world = PhysicsWorld.Of(t.Host.Runtime);
                double physics = 0;
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long c0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < PerRound; i++)
                {
                    t.Host.Step(0.02f);
                    physics += world.LastStepSeconds;
                }
                long c1 = Stopwatch.GetTimestamp();
                t.BestPhysics = Math.Min(t.BestPhysics, physics * 1000.0 / PerRound);
                t.Bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
                t.Frames += PerRound;
                t.Best = Math.Min(t.Best, (c1 - c0) * 1000.0 / Stopwatch.Frequency / PerRound);
            }
        }
        foreach (var t in towns)
        {
            t.Host.Runtime.MakeCurrent();
            int moving = t.Cars.Count(c => c.Speed > 0.5f);
            Console.WriteLine($"{t.Cars.Count} cars: {t.Best:F3} ms per frame (physics step {t.BestPhysics:F3} ms), {moving} moving, {t.Bytes / t.Frames} bytes per frame");
        }
        if (towns.Length < 3) return 0;
        double ms40 = towns[0].Best, ms160 = towns[1].Best, ms640 = towns[2].Best;
        Console.WriteLine(JsonSerializer.Serialize(new
        {
            bench = "traffic",
            ms40 = Math.Round(ms40, 3),
            ms160 = Math.Round(ms160, 3),
            ms640 = Math.Round(ms640, 3),
            ratio640to160 = Math.Round(ms640 / ms160, 2),
            bytesPerFrame = towns.Max(t => t.Bytes / t.Frames),
        }));
        foreach (var t in towns) t.Host.Dispose();
        return 0;
    }

    private static Town Build(int cars)
    {
        var host = new HeadlessHost(seed: 5);
        int blocks = cars / CarsPerBlock;
        int side = (int)Math.Ceiling(Math.Sqrt(blocks));
        float pitch = Block + Street;
        float extent = side * pitch;
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(extent / 2, -0.5f, extent / 2);
        ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(extent + 200, 1, extent + 200));
        var net = new GameObject("Traffic").AddComponent<TrafficNetwork>();
        var list = new List<TrafficCar>();
        for (int b = 0; b < blocks; b++)
        {
            var centre = new Vector3((b % side + 0.5f) * pitch, 0, (b / side + 0.5f) * pitch);
            var house = new GameObject("House");
            house.Transform.Position = centre + new Vector3(0, 4, 0);
            house.AddComponent<BoxCollider>(c => c.Size = new Vector3(Block - 16, 8, Block - 16));
            // The ring runs round the block in the street; neighbouring rings pass each other there.
            int first = net.Graph.AddRoundedRectangle(centre, Block + Street * 0.4f, Block + Street * 0.4f, 8f, 4);
            int nodes = net.Graph.NodeCount - first;
            for (int k = 0; k < CarsPerBlock; k++)
            {
                var car = TrafficCar.Spawn(net, first + k * nodes / CarsPerBlock, 0f, $"Car {b}.{k}");
                car.CruiseSpeed = 8f + (b + k) % 4 * 1.5f;
                list.Add(car);
            }
        }
        return new Town { Host = host, Cars = list };
    }
}
