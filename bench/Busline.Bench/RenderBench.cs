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
/// shadows, lights, fog, particles, edge smoothing at the default quality), against a bare raylib
/// loop that draws every mesh of the same scene with DrawMesh and raylib's default material.
/// Needs a display (run under Xvfb on a machine without one).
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

            var bare = BareScene.From(runtime, world);
            for (int i = 0; i < WarmupFrames; i++) { EngineFrame(runtime); bare.Frame(); }

            // Blocks alternate between the two so that load from elsewhere on the machine hits both alike.
            var engineBlocks = new double[Blocks];
            var bareBlocks = new double[Blocks];
            long bytes = 0;
            var sw = new Stopwatch();
            for (int b = 0; b < Blocks; b++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                for (int i = 0; i < FramesPerBlock; i++) EngineFrame(runtime);
                engineBlocks[b] = sw.Elapsed.TotalMilliseconds / FramesPerBlock;
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                sw.Restart();
                for (int i = 0; i < FramesPerBlock; i++) bare.Frame();
                bareBlocks[b] = sw.Elapsed.TotalMilliseconds / FramesPerBlock;
            }
            var stats = SceneBackend.Renderer!.Stats;
            double engineMs = Median(engineBlocks), bareMs = Median(bareBlocks);
            bare.Dispose();
            SceneBackend.Shutdown();

            Console.WriteLine($"quality {world.QualityLevelIndex} ({world.Quality.Name}); engine: {stats.DrawCalls} draws + {stats.ShadowDrawCalls} shadow draws, {stats.Triangles / 1000}k triangles, {stats.Particles} particles, {world.Batches.MeshCount} static batches; bare loop: {bare.DrawCount} DrawMesh calls, {bare.TriangleCount / 1000}k triangles");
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

    /// <summary>The plain raylib way: every renderer's mesh uploaded once, drawn with DrawMesh each frame.</summary>
    private sealed unsafe class BareScene : IDisposable
    {
        private readonly List<(Raylib_cs.Mesh Mesh, Matrix4x4 Transform)> draws = new();
        private readonly List<Raylib_cs.Mesh> uploaded = new();
        private Raylib_cs.Material material;
        private Camera3D camera;

        public int DrawCount => draws.Count;
        public long TriangleCount { get; private set; }

        public static BareScene From(Runtime runtime, RenderWorld world)
        {
            var bare = new BareScene { material = Raylib.LoadMaterialDefault() };
            var byMesh = new Dictionary<Mesh, Raylib_cs.Mesh>(ReferenceEqualityComparer.Instance);
            foreach (var root in runtime.RootObjects())
            foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
            {
                if (r.Mesh == null || !r.IsActiveAndEnabled) continue;
                if (!byMesh.TryGetValue(r.Mesh, out var gpu))
                {
                    gpu = Upload(r.Mesh);
                    byMesh[r.Mesh] = gpu;
                    bare.uploaded.Add(gpu);
                }
                // raylib matrices are the transpose of System.Numerics ones.
                bare.draws.Add((gpu, Matrix4x4.Transpose(r.LocalToWorld)));
                bare.TriangleCount += r.Mesh.TriangleCount;
            }
            var cam = world.ActiveCamera!;
            var t = cam.Transform;
            bare.camera = new Camera3D(t.Position, t.Position + t.Forward, t.Up, cam.FieldOfView, CameraProjection.Perspective);
            return bare;
        }

        private static Raylib_cs.Mesh Upload(Mesh m)
        {
            var mesh = new Raylib_cs.Mesh(m.VertexCount, m.TriangleCount);
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocTexCoords();
            mesh.AllocColors();
            mesh.AllocIndices();
            var v = mesh.VerticesAs<Vector3>();
            var n = mesh.NormalsAs<Vector3>();
            var uv = mesh.TexCoordsAs<Vector2>();
            var c = mesh.ColorsAs<Raylib_cs.Color>();
            var idx = mesh.IndicesAs<ushort>();
            for (int i = 0; i < m.VertexCount; i++)
            {
                v[i] = m.Vertices[i];
                n[i] = m.Normals[i];
                uv[i] = m.Uvs[i];
                var (r, g, b, a) = m.Colors[i].ToBytes();
                c[i] = new Raylib_cs.Color(r, g, b, a);
            }
            for (int i = 0; i < m.Indices.Length; i++) idx[i] = (ushort)m.Indices[i];
            Raylib.UploadMesh(ref mesh, false);
            return mesh;
        }

        public void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(150, 190, 230, 255));
            Raylib.BeginMode3D(camera);
            foreach (var (mesh, transform) in draws) Raylib.DrawMesh(mesh, material, transform);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }

        public void Dispose()
        {
            foreach (var m in uploaded) Raylib.UnloadMesh(m);
        }
    }
}
