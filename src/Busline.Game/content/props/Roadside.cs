using System.Numerics;
using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Engine.UI;
using Busline.Game.Ambient;
using Busline.Game.Career;
using Busline.Game.Content.Vehicles;
using Busline.Game.Content.World;

namespace Busline.Game.Content.Props;

/// <summary>
/// The parts of the speed cameras and boards that belong to the game rather than the city's
/// scenery: the speed board's turning head with its dot-matrix display, the limit disc on a camera's
/// warning sign, and the whole set placed along the city's roads for free driving.
/// </summary>
public static class Roadside
{
    /// <summary>How far right of its lane a roadside post stands, metres (as the city draws them).</summary>
    public const float PostSide = CityPlan.RoadWidthM / 2 - CityPlan.LaneOffsetM + 0.9f;

    /// <summary>Gives a speed board piece its head: a housing on the post and the display of the required speed.</summary>
    public static void DressBoard(GameObject piece, speedChecker board)
    {
        var palette = Palette.Get();
        var head = new GameObject("Board Head", piece.Transform);
        head.Transform.LocalPosition = new Vector3(0, 3.15f, 0);
        var housing = Meshes.Merge([
            new MeshPart(Meshes.BevelledBox(new Vector3(2.3f, 1.9f, 0.24f), 0.05f), Matrix4x4.Identity, new Color(0.12f, 0.13f, 0.15f)),
            new MeshPart(Meshes.Box(2.36f, 0.07f, 0.38f), Matrix4x4.CreateTranslation(0, 0.98f, -0.07f), new Color(0.95f, 0.55f, 0.1f)),
            new MeshPart(Meshes.Box(0.16f, 0.6f, 0.16f), Matrix4x4.CreateTranslation(0, -1.0f, 0), new Color(0.45f, 0.47f, 0.5f)),
        ], "Speed Board Head");
        head.AddComponent<MeshRenderer>(r => { r.Mesh = housing; r.SharedMaterial = palette.Solid("prop.vertex", Color.White); });

        var texture = LedDisplay.NewTexture("Speed Board Display");
        var screen = new GameObject("Display", head.Transform);
        screen.Transform.LocalPosition = new Vector3(0, -0.02f, -0.125f);
        var display = new Material(ShaderKind.Unlit, "Speed Board Display") { MainTexture = texture };
        screen.AddComponent<MeshRenderer>(r => { r.Mesh = BusProps.SignQuad(new Vector2(2.1f, 1.68f)); r.SharedMaterial = display; r.CastShadows = false; });
        var text = new GameObject("Speed Text", head.Transform).AddComponent<Text>();
        text.Value = speedChecker.StartSpeed + speedChecker.Unit;
        LedDisplay.Paint(texture, text.Value, new Color(1f, 0.62f, 0.12f));
        screen.AddComponent<LedDisplay>(l => { l.source = text; l.texture = texture; });
        board.speedText = text;
    }

    /// <summary>Puts the posted limit on a camera's warning sign: a red-ringed disc above the sign board, on the kerb.</summary>
    public static void DressSign(GameObject piece, int limit)
    {
        var disc = new GameObject("Limit Disc", piece.Transform);
        disc.Transform.LocalPosition = new Vector3(PostSide, 2.5f, -0.1f);
        disc.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var material = new Material(ShaderKind.Lit, $"Limit {limit}") { MainTexture = LimitTexture(limit) };
        disc.AddComponent<MeshRenderer>(r => { r.Mesh = Disc(0.42f); r.SharedMaterial = material; });
    }

    private static Mesh Disc(float radius)
    {
        var b = new MeshBuilder();
        const int n = 24;
        for (int i = 0; i < n; i++)
        {
            float a0 = MathF.Tau * i / n, a1 = MathF.Tau * (i + 1) / n;
            var p0 = new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0);
            var p1 = new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0);
            // Seen from −Z: u runs along −X.
            static Vector2 Uv(Vector3 p) => new(0.5f - p.X * 0.5f, 0.5f + p.Y * 0.5f);
            b.TriangleFacing(Vector3.Zero, p1 * radius, p0 * radius, -Vector3.UnitZ, new Vector2(0.5f, 0.5f), Uv(p1), Uv(p0));
        }
        return b.ToMesh("Limit Disc");
    }

    private static Texture LimitTexture(int limit)
    {
        const int n = 64;
        var t = new Texture(n, n, $"Limit {limit}") { Repeat = false };
        var digits = limit.ToString(System.Globalization.CultureInfo.InvariantCulture);
        int scale = digits.Length <= 2 ? 4 : 3;
        int width = (digits.Length * 6 - 1) * scale, height = 7 * scale;
        int left = (n - width) / 2, top = (n - height) / 2;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f;
                float r = MathF.Sqrt(dx * dx + dy * dy) / (n / 2f);
                var c = r > 0.74f ? new Color(0.85f, 0.1f, 0.1f) : Color.White;
                int gx = x - left, gy = y - top;
                if (gx >= 0 && gy >= 0 && gx < width && gy < height)
                {
                    int cx = gx / scale, cy = gy / scale;
                    if (cx % 6 < 5 && BusTextures.GlyphDot(digits[cx / 6], cx % 6, cy)) c = new Color(0.08f, 0.08f, 0.1f);
                }
                var (rb, gb, bb, ab) = c.ToBytes();
                int i = (y * n + x) * 4;
                t.Pixels[i] = rb; t.Pixels[i + 1] = gb; t.Pixels[i + 2] = bb; t.Pixels[i + 3] = ab;
            }
        t.MarkChanged();
        return t;
    }

    /// <summary>
    /// The speed cameras (with their warning signs) and the speed board of the city, for free
    /// driving: every camera sign guards the camera of its number; the limit is <paramref name="limit"/>.
    /// </summary>
    public static void BuildAll(Transform parent, CityPlan plan, int limit = 60)
    {
        var holder = new GameObject("Speed Enforcement", parent);
        foreach (var a in plan.Anchors.Values.OrderBy(a => a.Name, StringComparer.Ordinal))
        {
            var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a.HeadingDegrees * MathX.Deg2Rad);
            if (a.Kind == "camera")
            {
                bool signed = plan.Anchors.TryGetValue("camera.sign." + a.Name["camera.".Length..], out var sign);
                var cam = Piece(holder.Transform, a.Name, a.Position, rotation, new Vector3(12f, 4f, 3f));
                cam.AddComponent<SpeedChecking>(s => s.speedLimit = limit);
                if (signed)
                {
                    var s = Piece(holder.Transform, sign.Name, sign.Position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, sign.HeadingDegrees * MathX.Deg2Rad), new Vector3(12f, 4f, 3f));
                    s.AddComponent<SpeedChecking>(c => { c.caution = true; c.speedLimit = limit; c.speedChecker = cam; });
                    DressSign(s, limit);
                }
            }
            else if (a.Kind == "speedBoard")
            {
                var at = a.Position + CityPlan.RightOf(a.Forward) * PostSide;
                var piece = Piece(holder.Transform, a.Name, at, rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), BoardTrigger, BoardTriggerCentre);
                var board = piece.AddComponent<speedChecker>();
                DressBoard(piece, board);
            }
        }
    }

    /// <summary>A speed board's trigger: across its own lane only (the board stands on the kerb, facing the traffic that comes).</summary>
    public static readonly Vector3 BoardTrigger = new(4.2f, 5f, 2f);
    public static readonly Vector3 BoardTriggerCentre = new(PostSide, 2.5f, 0f);

    private static GameObject Piece(Transform parent, string name, Vector3 at, Quaternion rotation, Vector3 size, Vector3? centre = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.SetPositionAndRotation(at, rotation);
        go.AddComponent<BoxCollider>(c => { c.Size = size; c.Center = centre ?? new Vector3(0, size.Y / 2, 0); c.IsTrigger = true; });
        return go;
    }
}
