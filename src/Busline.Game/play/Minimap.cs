using System.Numerics;
using Busline.Engine;
using Busline.Engine.UI;
using Busline.Game.Content.Names;
using Busline.Game.Content.World;
using Busline.Game.Store;

namespace Busline.Game.Play;

/// <summary>
/// The way to the next stop as the route planner finds it over the city's lanes, kept up to date
/// as the bus drives: planned again when the next stop changes or when the bus has left the line
/// (at most once a second), and trimmed to what lies ahead of the bus. A plan is written into the
/// same list with the planner's kept buffers, so neither planning nor keeping up allocates.
/// </summary>
public sealed class RouteGuide
{
    /// <summary>Farther than this from the line, metres, the way is planned again.</summary>
    public const float OffRouteMetres = 18f;
    public const float ReplanSeconds = 1f;
    /// <summary>A stop nearer than this, metres, is shown as a straight line: the planner would go round the block to come at it along its lane.</summary>
    public const float NearMetres = 15f;

    private readonly List<Vector3> path = new(256);
    private Transform? target;
    private int ahead;
    private double plannedAt = double.NegativeInfinity;

    public CityPlan? Plan { get; set; }

    /// <summary>The whole planned way, from where the bus was when it was planned to the stop.</summary>
    public IReadOnlyList<Vector3> Path => path;

    /// <summary>The first point of <see cref="Path"/> still ahead of the bus.</summary>
    public int Ahead => ahead;

    public Transform? Target => target;

    /// <summary>How many times the way has been planned (a planned way that holds is not planned again).</summary>
    public int Plans { get; private set; }

    public void Update(Vector3 position, Vector3 forward, Transform? stop, double now)
    {
        if (!stop.IsAlive() || Plan == null)
        {
            target = null;
            path.Clear();
            return;
        }
        bool replan = stop != target;
        if (!replan && path.Count >= 2)
        {
            Advance(position);
            if (DistanceToLine(position) > OffRouteMetres && now - plannedAt >= ReplanSeconds) replan = true;
        }
        else if (!replan && now - plannedAt >= ReplanSeconds) replan = true;
        if (!replan) return;
        target = stop;
        plannedAt = now;
        Plans++;
        path.Clear();
        ahead = 0;
        var to = stop!.Position - position;
        to.Y = 0;
        if (to.LengthSquared() < NearMetres * NearMetres || !RoutePlanner.PlanInto(Plan, position, forward, stop.Position, stop.Forward, path))
        {
            path.Clear();
            path.Add(position);
            path.Add(stop.Position);
        }
    }

    // Moves the start of what is drawn past the points the bus has passed.
    private void Advance(Vector3 position)
    {
        var p = new Vector2(position.X, position.Z);
        while (ahead < path.Count - 1)
        {
            var a = new Vector2(path[ahead].X, path[ahead].Z);
            var b = new Vector2(path[ahead + 1].X, path[ahead + 1].Z);
            var ab = b - a;
            float len2 = ab.LengthSquared();
            if (len2 > 1e-6f && Vector2.Dot(p - a, ab) / len2 < 1f) break;
            ahead++;
        }
    }

    private float DistanceToLine(Vector3 position)
    {
        var p = new Vector2(position.X, position.Z);
        float best = float.PositiveInfinity;
        int end = Math.Min(path.Count - 1, ahead + 6);
        for (int i = Math.Max(0, ahead - 1); i < end; i++)
        {
            var a = new Vector2(path[i].X, path[i].Z);
            var b = new Vector2(path[i + 1].X, path[i + 1].Z);
            var ab = b - a;
            float t = ab.LengthSquared() < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }
}

/// <summary>
/// The round minimap in the HUD's corner: the city's map turning with the vehicle (or north up, a
/// setting), the way to the next stop, the next stop, the goal in parking and cargo levels, and
/// the vehicle (or the driver walking to it) in the middle.
/// </summary>
public sealed class Minimap : Behaviour, ILateUpdate
{
    public MinimapView? view;
    public RouteGuide Guide { get; } = new();

    public void LateUpdate()
    {
        var v = view;
        if (v == null) return;
        var plan = CityPlan.Get();
        Guide.Plan = plan;
        v.Map ??= CityMapTexture.Of(plan);
        v.NorthUp = PlayerPrefsHandler.MinimapNorthUp;
        var who = Followed();
        if (who == null)
        {
            v.HasCentre = false;
            return;
        }
        var pos = who.Position;
        var fwd = who.Forward;
        v.HasCentre = true;
        v.Centre = pos;
        v.Forward = Flat(fwd);
        var level = GameObjectsContainer.Instance?.currentLevelController_Script;
        Transform? next = null, goal = null;
        if (level != null && level.positionNumber < level.checkPoints.Count && level.checkPoints[level.positionNumber].IsAlive())
            next = level.checkPoints[level.positionNumber].Transform;
        if (level != null && PlayerPrefsHandler.SelectedEnvironment is 1 or 2 && level.checkPoints.Count > 1 && level.checkPoints[^1].IsAlive())
            goal = level.checkPoints[^1].Transform;
        // The way is a drive: on foot it starts at the bus the player walks to, not at the walker.
        var from = who;
        if (GameObjectsContainer.Instance?.playerGameObject is { } bus && bus.IsAlive()) from = bus.Transform;
        Guide.Update(from.Position, from.Forward, next, Time.UnscaledTime);
        v.Route = Guide.Path;
        v.RouteFrom = Guide.Ahead;
        v.HasStop = next != null;
        if (next != null) v.Stop = next.Position;
        v.HasGoal = goal != null && goal != next;
        if (goal != null) v.Goal = goal.Position;
    }

    private static Transform? Followed()
    {
        var walker = GameObject.FindWithTag(Tags.GetIn);
        if (walker is { ActiveInHierarchy: true }) return walker.Transform;
        var bus = GameObjectsContainer.Instance?.playerGameObject;
        return bus.IsAlive() && bus.ActiveInHierarchy ? bus.Transform : null;
    }

    private static Vector2 Flat(Vector3 f)
    {
        var v = new Vector2(f.X, f.Z);
        return v.LengthSquared() < 1e-6f ? new Vector2(0, -1) : Vector2.Normalize(v);
    }
}

/// <summary>
/// Draws the minimap: a disc of the city map cut from the shared texture (a fan of triangles whose
/// texture coordinates turn with the vehicle), the route as a thick line clipped to the disc, the
/// stop and the goal (held at the rim when out of reach), a north mark and the vehicle's arrow.
/// </summary>
public sealed class MinimapView : Graphic
{
    /// <summary>Metres from the middle to the rim.</summary>
    public float RadiusMetres = 150f;
    public const int Segments = 64;

    public Texture? Map;
    public bool NorthUp;
    public bool HasCentre, HasStop, HasGoal;
    public Vector3 Centre, Stop, Goal;
    public Vector2 Forward = new(0, -1);
    public IReadOnlyList<Vector3>? Route;
    public int RouteFrom;

    public Color Rim = new(0.09f, 0.11f, 0.17f, 0.92f);
    public Color RouteColor = new(0.16f, 0.55f, 1f, 1f);
    public Color RouteEdge = new(0.05f, 0.16f, 0.4f, 1f);
    public Color StopColor = new(1f, 0.78f, 0.12f, 1f);
    public Color GoalColor = new(0.2f, 0.85f, 0.35f, 1f);
    public Color VehicleColor = new(1f, 1f, 1f, 1f);
    public Color NorthColor = new(0.95f, 0.3f, 0.25f, 1f);

    // The map's axes on screen: where world east and world south point.
    private Vector2 east, south;
    private float pixelsPerMetre;

    protected override void Paint(UiPainter painter, UiRect screen)
    {
        var c = screen.Center;
        float r = MathF.Min(screen.Width, screen.Height) * 0.5f;
        float border = MathF.Max(3f, r * 0.045f);
        painter.Circle(c, r, Effective(Rim));
        r -= border;
        if (!HasCentre || Map == null || r <= 4f) return;
        pixelsPerMetre = r / RadiusMetres;
        // Vehicle forward up, unless north is.
        var f = NorthUp ? new Vector2(0, -1) : Forward;
        var right = new Vector2(-f.Y, f.X);
        // A world offset (dx east, dz south) lands at screen (dot with right, −dot with forward).
        east = new Vector2(right.X, -f.X);
        south = new Vector2(right.Y, -f.Y);
        PaintMap(painter, c, r);
        PaintRoute(painter, c, r);
        if (HasGoal) Marker(painter, c, r, Goal, Effective(GoalColor), 0.09f);
        if (HasStop) Marker(painter, c, r, Stop, Effective(StopColor), 0.075f);
        // North on the rim.
        var north = c + ToScreen(new Vector2(0, -1)) * (r - border * 0.2f) / MathF.Max(1e-3f, ToScreen(new Vector2(0, -1)).Length());
        painter.Circle(north, border * 1.6f, Effective(NorthColor));
        PaintVehicle(painter, c, r);
    }

    private Vector2 ToScreen(Vector2 worldOffset) => (east * worldOffset.X + south * worldOffset.Y) * pixelsPerMetre;

    private Vector2 Screen(Vector2 centre, Vector3 world) => centre + ToScreen(new Vector2(world.X - Centre.X, world.Z - Centre.Z));

    private Vector2 Uv(Vector2 centre, Vector2 screen)
    {
        // Screen back to world: the axes are orthonormal, so the inverse is the transpose.
        var d = (screen - centre) / pixelsPerMetre;
        float x = Centre.X + Vector2.Dot(d, east), z = Centre.Z + Vector2.Dot(d, south);
        return Content.World.CityMapTexture.Uv(x, z);
    }

    private void PaintMap(UiPainter painter, Vector2 c, float r)
    {
        uint colour = painter.Pack(Effective(Color));
        var cu = Uv(c, c);
        var prev = c + new Vector2(r, 0);
        var pu = Uv(c, prev);
        for (int i = 1; i <= Segments; i++)
        {
            float a = i * MathF.PI * 2f / Segments;
            var next = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            var nu = Uv(c, next);
            painter.List.Triangle(Map, false, c, prev, next, cu, pu, nu, colour);
            prev = next;
            pu = nu;
        }
    }

    private void PaintRoute(UiPainter painter, Vector2 c, float r)
    {
        var route = Route;
        if (route == null || route.Count < 2) return;
        float width = MathF.Max(3f, r * 0.05f);
        var from = Math.Clamp(RouteFrom, 0, route.Count - 1);
        // The line starts at the vehicle, then follows the planned points still ahead.
        for (int pass = 0; pass < 2; pass++)
        {
            var colour = pass == 0 ? Effective(RouteEdge) : Effective(RouteColor);
            float w = pass == 0 ? width + 2.5f : width;
            var a = c;
            for (int i = from + 1; i < route.Count; i++)
            {
                var b = Screen(c, route[i]);
                if (Clip(c, r - 1f, ref a, ref b, out bool leaves)) painter.Line(a, b, w, colour);
                if (leaves) break;
                a = b;
            }
        }
    }

    /// <summary>Cuts the segment to the disc; false when none of it is inside. <paramref name="leaves"/>: it runs out of the disc.</summary>
    private static bool Clip(Vector2 c, float r, ref Vector2 a, ref Vector2 b, out bool leaves)
    {
        leaves = false;
        var d = b - a;
        var m = a - c;
        float A = Vector2.Dot(d, d), B = 2f * Vector2.Dot(m, d), C = Vector2.Dot(m, m) - r * r;
        if (A < 1e-6f) return C <= 0f;
        float disc = B * B - 4f * A * C;
        if (disc <= 0f) return false;
        float s = MathF.Sqrt(disc);
        float t0 = (-B - s) / (2f * A), t1 = (-B + s) / (2f * A);
        if (t1 < 0f || t0 > 1f) return false;
        var start = a;
        if (t0 > 0f) a = start + d * t0;
        if (t1 < 1f) { b = start + d * t1; leaves = true; }
        return true;
    }

    private void Marker(UiPainter painter, Vector2 c, float r, Vector3 world, Color colour, float size)
    {
        var p = Screen(c, world);
        float dotR = MathF.Max(5f, r * size);
        var off = p - c;
        float limit = r - dotR * 0.6f;
        if (off.Length() > limit) p = c + Vector2.Normalize(off) * limit;
        painter.Circle(p, dotR + 2.5f, Effective(Rim));
        painter.Circle(p, dotR, colour);
    }

    private void PaintVehicle(UiPainter painter, Vector2 c, float r)
    {
        // The arrow points the vehicle's way: up when the map turns with it; with north up, the
        // vehicle's heading on the map (world x east, z south: the screen's own axes then).
        var dir = NorthUp ? Forward : new Vector2(0, -1);
        var side = new Vector2(-dir.Y, dir.X);
        float s = MathF.Max(8f, r * 0.11f);
        var tip = c + dir * s;
        var left = c - dir * s * 0.7f - side * s * 0.7f;
        var rightP = c - dir * s * 0.7f + side * s * 0.7f;
        var back = c - dir * s * 0.35f;
        var w = UiAtlas.White;
        var uv = new Vector2(w.UMid, w.VMid);
        uint edge = painter.Pack(Effective(Rim));
        uint fill = painter.Pack(Effective(VehicleColor));
        float g = 1.35f;
        painter.List.Triangle(w.Page, false, c + (tip - c) * g, c + (left - c) * g, c + (back - c) * g, uv, uv, uv, edge);
        painter.List.Triangle(w.Page, false, c + (tip - c) * g, c + (back - c) * g, c + (rightP - c) * g, uv, uv, uv, edge);
        painter.List.Triangle(w.Page, false, tip, left, back, uv, uv, uv, fill);
        painter.List.Triangle(w.Page, false, tip, back, rightP, uv, uv, uv, fill);
    }
}

/// <summary>Shows the minimap while the stored switch is on.</summary>
public sealed class MinimapVisibility : Behaviour, IUpdate
{
    private MinimapView? view;

    public void Update()
    {
        view ??= GetComponent<MinimapView>();
        if (view == null) return;
        bool on = PlayerPrefsHandler.ShowMinimap;
        if (view.Enabled != on) view.Enabled = on;
    }
}
