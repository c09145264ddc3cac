using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Busline.Desktop;
using Busline.Engine;
using Busline.Sandbox;
using Raylib_cs;
using Color = Busline.Engine.Color;
using Mesh = Busline.Engine.Mesh;
using Material = Busline.Engine.Material;

namespace Busline.Bench;

/// <summary>
/// The showcase with a town of 5,000 static props around it, drawn by the engine (sky, sun
/// shadows, lights, fog, particles, edge smoothing at the default quality), against the plain loop
/// drawing the same lit, shadowed pictures with the same shaders and passes but every renderer on its
/// own: one draw per mesh, no static batches, no culling, no sorting, no instancing
/// (<see cref="RenderWorld.PlainDrawing"/>). Needs a display (run under Xvfb on a machine without one).
/// </summary>
public static class RenderBench
{
    public const int Props = 5000;
    private const int Width = 1280, Height = 720;
    private const int WarmupFrames = 60, Blocks = 9, FramesPerBlock = 40;

    public static int Run(string[] args)
    {
        int? quality = args.Length > 1 && int.TryParse(args[1], out var q) ? q : null;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(0); // no vsync: measure the work, not the display
        Raylib.InitWindow(Width, Height, "Busline render bench");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("No display for the render bench; run it under xvfb-run.");
            return 1;
        }
        try
        {
            Raylib.SetTargetFPS(0);
            using var runtime = new Runtime(seed: 3).MakeCurrent();
            Sandboxes.Register(runtime.Scenes);
            runtime.Scenes.Load(Sandboxes.Showcase);
            AddTown(Props);
            SceneBackend.Install(runtime, new GameOptions { Quality = quality });
            var world = RenderWorld.Of(runtime);

            for (int i = 0; i < WarmupFrames; i++)
            {
                world.PlainDrawing = i % 2 == 1;
                EngineFrame(runtime);
            }

            // Blocks alternate between the two so that load from elsewhere on the machine hits both alike.
            var engineBlocks = new double[Blocks];
            var bareBlocks = new double[Blocks];
            long bytes = 0;
            var sw = new Stopwatch();
            RenderStats engineStats = default, plainStats = default;
            for (int b = 0; b < Blocks; b++)
            {
                world.PlainDrawing = false;
                long before = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                for (int i = 0; i < FramesPerBlock; i++) EngineFrame(runtime);
                engineBlocks[b] = sw.Elapsed.TotalMilliseconds / FramesPerBlock;
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                engineStats = SceneBackend.Renderer!.Stats;
                world.PlainDrawing = true;
                sw.Restart();
                for (int i = 0; i < FramesPerBlock; i++) EngineFrame(runtime);
                bareBlocks[b] = sw.Elapsed.TotalMilliseconds / FramesPerBlock;
                plainStats = SceneBackend.Renderer!.Stats;
            }
            world.PlainDrawing = false;
            double engineMs = Median(engineBlocks), bareMs = Median(bareBlocks);
            SceneBackend.Shutdown();

            Console.WriteLine($"quality {world.QualityLevelIndex} ({world.Quality.Name}); engine: {engineStats.DrawCalls} draws + {engineStats.ShadowDrawCalls} shadow draws, {engineStats.Triangles / 1000}k triangles, {engineStats.Particles} particles, {world.Batches.MeshCount} static batches; plain loop: {plainStats.DrawCalls} draws + {plainStats.ShadowDrawCalls} shadow draws, {plainStats.Triangles / 1000}k triangles");
            Console.WriteLine(JsonSerializer.Serialize(new
            {
                bench = "render",
                msPerFrame = Math.Round(engineMs, 3),
                bareMsPerFrame = Math.Round(bareMs, 3),
                ratio = Math.Round(engineMs / bareMs, 3),
                bytesPerFrame = bytes / (Blocks * FramesPerBlock),
            }));
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static void EngineFrame(Runtime runtime)
    {
        Raylib.BeginDrawing();
        runtime.Tick(1f / 60f);
        Raylib.EndDrawing();
    }

    private static double Median(double[] values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[sorted.Length / 2];
    }

    /// <summary>A town around the showcase: houses, trees, lamps, cones and bushes, all static.</summary>
    private static void AddTown(int count)
    {
        var rnd = new Random(42);
        var colours = Material.Lit(Color.White, "Town vertex colours");
        var stone = Material.Lit(new Color(0.7f, 0.68f, 0.64f), "Town stone");
        var orange = Material.Lit(new Color(0.95f, 0.45f, 0.15f), "Town cones");
        var lamp = Meshes.Merge(
        [
            new MeshPart(Meshes.Cylinder(0.08f, 4f, 6), new Vector3(0, 2f, 0), new Color(0.25f, 0.25f, 0.28f)),
            new MeshPart(Meshes.Sphere(0.25f, 0), new Vector3(0, 4.1f, 0), new Color(1f, 0.95f, 0.8f)),
        ], "Lamp");
        var kinds = new (Mesh Mesh, Material Material)[]
        {
            (Trees.House(new Color(0.93f, 0.86f, 0.74f), new Color(0.76f, 0.3f, 0.25f)), colours),
            (Trees.Tree(1f), colours),
            (Trees.Pine(1.2f), colours),
            (lamp, colours),
            (Meshes.Cone(0.25f, 0.6f, 8), orange),
            (Meshes.BevelledBox(new Vector3(1.6f, 0.5f, 0.6f), 0.08f), stone),
            (Meshes.Sphere(0.6f, 1), Material.Lit(new Color(0.3f, 0.55f, 0.3f), "Bush")),
        };
        for (int placed = 0; placed < count;)
        {
            var p = new Vector3((float)(rnd.NextDouble() * 480 - 240), 0, (float)(rnd.NextDouble() * 480 - 260));
            if (MathF.Abs(p.X) < 22f && p.Z > -12f && p.Z < 20f) continue; // keep the showcase clear
            var (mesh, mat) = kinds[placed % kinds.Length];
            var go = new GameObject("Town prop");
            go.Transform.Position = p;
            go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)(rnd.NextDouble() * MathF.Tau));
            go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterial = mat; r.Static = true; });
            placed++;
        }
    }
}
