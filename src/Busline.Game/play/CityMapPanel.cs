using System.Numerics;
using Busline.Engine;
using Busline.Engine.UI;
using Busline.Game.Content.Names;
using Busline.Game.Content.World;
using Busline.Game.Input;

namespace Busline.Game.Play;

/// <summary>
/// The full-screen map of the city: M (or the HUD's map button) opens and closes it. It shows every
/// stop of the level — those served greyed, the next one larger — the whole route from the first
/// point through every stop as the planner finds it (planned once per level), and the vehicle.
/// The game goes on underneath.
/// </summary>
public sealed class CityMapPanel : Behaviour, IUpdate
{
    public GameObject? panel;
    public CityMapView? view;

    private LevelController? plannedFor;
    private readonly List<Vector3> route = new();

    public bool IsOpen => panel.IsAlive() && panel.ActiveSelf;

    public void Update()
    {
        var state = GameStateHandler.Instance;
        bool blocked = GameObject.Runtime.GameClockHeld || state is { isGameInPauseState: true } || state is { HasEnded: true };
        if (blocked && IsOpen) Close();
        if (!blocked && GameActions.Of(GameObject.Runtime).Map.Pressed(Engine.Input.State)) Toggle();
        if (IsOpen) Refresh();
    }

    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }

    public void Open()
    {
        if (!panel.IsAlive()) return;
        panel.SetActive(true);
        Refresh();
    }

    public void Close()
    {
        if (panel.IsAlive()) panel.SetActive(false);
    }

    private void Refresh()
    {
        var v = view;
        if (v == null) return;
        var plan = CityPlan.Get();
        if (v.Map == null)
        {
            v.Map = CityMapTexture.Of(plan);
            v.Window = CityMapTexture.Content(plan);
        }
        var level = GameObjectsContainer.Instance?.currentLevelController_Script;
        if (level != plannedFor)
        {
            plannedFor = level;
            route.Clear();
            v.Stops.Clear();
            if (level != null)
            {
                for (int i = 0; i < level.checkPoints.Count; i++)
                {
                    var point = level.checkPoints[i];
                    if (!point.IsAlive()) continue;
                    v.Stops.Add(point.Transform.Position);
                    if (i == 0) continue;
                    var prev = level.checkPoints[i - 1];
                    if (!prev.IsAlive()) continue;
                    var leg = RoutePlanner.Plan(plan, prev.Transform.Position, prev.Transform.Forward, point.Transform.Position, point.Transform.Forward);
                    if (leg != null) route.AddRange(leg);
                    else { route.Add(prev.Transform.Position); route.Add(point.Transform.Position); }
                }
            }
        }
        v.Route = route;
        v.Next = level?.positionNumber ?? -1;
        var who = GameObject.FindWithTag(Tags.GetIn) is { ActiveInHierarchy: true } walker ? walker.Transform
            : GameObjectsContainer.Instance?.playerGameObject is { } bus && bus.IsAlive() ? bus.Transform : null;
        v.HasVehicle = who != null;
        if (who != null)
        {
            v.Vehicle = who.Position;
            var f = new Vector2(who.Forward.X, who.Forward.Z);
            v.Heading = f.LengthSquared() > 1e-6f ? Vector2.Normalize(f) : new Vector2(0, -1);
        }
    }
}

/// <summary>The full map: the city texture fitted to the rectangle, the whole route, every stop and the vehicle.</summary>
public sealed class CityMapView : Graphic
{
    public Texture? Map;
    /// <summary>The part of the city shown: world x, z (north-west corner), width and depth in metres.</summary>
    public (float X, float Z, float Width, float Depth) Window = (CityMapTexture.MinX, CityMapTexture.MinZ, CityMapTexture.WidthM, CityMapTexture.HeightM);
    public IReadOnlyList<Vector3>? Route;
    public readonly List<Vector3> Stops = new();
    /// <summary>Index of the next stop in <see cref="Stops"/> (the ones before it are served).</summary>
    public int Next;
    public bool HasVehicle;
    public Vector3 Vehicle;
    public Vector2 Heading = new(0, -1);

    public Color RouteColor = new(0.16f, 0.55f, 1f, 1f);
    public Color RouteEdge = new(0.05f, 0.16f, 0.4f, 1f);
    public Color Served = new(0.55f, 0.58f, 0.64f, 1f);
    public Color Ahead = new(0.2f, 0.55f, 1f, 1f);
    public Color NextColor = new(1f, 0.78f, 0.12f, 1f);
    public Color Edge = new(0.09f, 0.11f, 0.17f, 1f);

    private UiRect area;

    /// <summary>Where a world point is drawn, in screen pixels (after the last paint).</summary>
    public Vector2 ToScreen(Vector3 world)
    {
        var k = new Vector2((world.X - Window.X) / Window.Width, (world.Z - Window.Z) / Window.Depth);
        return area.Position + k * area.Size;
    }

    protected override void Paint(UiPainter painter, UiRect screen)
    {
        if (Map == null) return;
        // Fit the map's own proportions inside the rectangle.
        float aspect = Window.Width / Window.Depth;
        float w = MathF.Min(screen.Width, screen.Height * aspect), h = w / aspect;
        area = new UiRect(screen.Center.X - w / 2f, screen.Center.Y - h / 2f, w, h);
        var frame = new UiRect(area.X - 6f, area.Y - 6f, area.Width + 12f, area.Height + 12f);
        painter.RoundedRect(frame, 10f, Effective(Edge));
        var uv0 = CityMapTexture.Uv(Window.X, Window.Z);
        var uv1 = CityMapTexture.Uv(Window.X + Window.Width, Window.Z + Window.Depth);
        painter.Image(area, Map, new UiRect(uv0.X, uv0.Y, uv1.X - uv0.X, uv1.Y - uv0.Y), Effective(Color));
        float scale = w / 1100f;
        var route = Route;
        if (route != null)
            for (int pass = 0; pass < 2; pass++)
            {
                float width = (pass == 0 ? 9f : 5f) * MathF.Max(0.6f, scale);
                var colour = Effective(pass == 0 ? RouteEdge : RouteColor);
                for (int i = 0; i + 1 < route.Count; i++) painter.Line(ToScreen(route[i]), ToScreen(route[i + 1]), width, colour);
            }
        for (int i = 0; i < Stops.Count; i++)
        {
            var p = ToScreen(Stops[i]);
            bool next = i == Next;
            float r = (next ? 16f : 10f) * MathF.Max(0.6f, scale);
            painter.Circle(p, r + 3f, Effective(Edge));
            painter.Circle(p, r, Effective(i < Next ? Served : next ? NextColor : Ahead));
        }
        if (HasVehicle) Arrow(painter, ToScreen(Vehicle), Heading, 18f * MathF.Max(0.6f, scale));
    }

    private void Arrow(UiPainter painter, Vector2 at, Vector2 dir, float s)
    {
        var side = new Vector2(-dir.Y, dir.X);
        var white = UiAtlas.White;
        var uv = new Vector2(white.UMid, white.VMid);
        painter.Circle(at, s * 1.25f, Effective(Edge));
        uint fill = painter.Pack(Effective(Color.White));
        var tip = at + dir * s;
        var back = at - dir * s * 0.35f;
        painter.List.Triangle(white.Page, false, tip, at - dir * s * 0.7f - side * s * 0.7f, back, uv, uv, uv, fill);
        painter.List.Triangle(white.Page, false, tip, back, at - dir * s * 0.7f + side * s * 0.7f, uv, uv, uv, fill);
    }
}

/// <summary>A click on the minimap (or on the open map) opens or closes the full map.</summary>
public sealed class CityMapClick : Behaviour, IPointerClickHandler
{
    public CityMapPanel? map;

    public void OnPointerClick(PointerEventData e) => map?.Toggle();
}
