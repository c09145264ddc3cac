using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Busline.Engine.Physics;

// Trigger pairs Jitter does not find by itself.
public sealed partial class PhysicsWorld
{
    private void FindUnreportedTriggers(Rigidbody rb, RigidBody native)
    {
        bool kinematic = rb.IsKinematic;
        bool jumped = rb.teleported;
        rb.teleported = false;
        JVector disp = native.Position - rb.prevBodyPos;
        float moved2 = disp.LengthSquared();
        if (kinematic)
        {
            var o = native.Orientation;
            bool turned = o.X != rb.prevBodyOri.X || o.Y != rb.prevBodyOri.Y || o.Z != rb.prevBodyOri.Z || o.W != rb.prevBodyOri.W;
            // A body standing still keeps its open pairs (re-tested in Dispatch); it can only meet a
            // new trigger when one appears or moves.
            if (moved2 == 0f && !turned && !jumped && rb.triggerEpoch == triggerEpoch) return;
            rb.triggerEpoch = triggerEpoch;
            if (!triggerCandidatesReady) PrepareTriggerCandidates();
            // Far from every trigger: nothing to look up until it has travelled the clearance.
            if (rb.clearEpoch == triggerEpoch && movingTriggerShapes.Count == 0 && !jumped)
            {
                float travel = MathF.Sqrt(moved2);
                if (turned)
                {
                    float dot = MathF.Min(1f, MathF.Abs(o.X * rb.prevBodyOri.X + o.Y * rb.prevBodyOri.Y + o.Z * rb.prevBodyOri.Z + o.W * rb.prevBodyOri.W));
                    travel += 2f * MathF.Acos(dot) * rb.clearRadius; // a turn sweeps its far corners round
                }
                rb.clearTravel -= travel;
                if (rb.clearTravel > 0f) return;
            }
        }
        else if (!native.IsActive || moved2 < 1e-8f) return;
        bool clear = kinematic && movingTriggerShapes.Count == 0;
        float radius = 0f;
        var tree = jitter.DynamicTree;
        for (int ci = 0; ci < rb.colliders.Count; ci++)
        {
            var c = rb.colliders[ci];
            for (int si = 0; si < c.shapes.Count; si++)
            {
                var shape = c.shapes[si];
                var box = shape.WorldBoundingBox;
                bool sweep = false;
                if (!kinematic)
                {
                    var size = box.Max - box.Min;
                    float len = MathF.Sqrt(moved2);
                    float along = (MathF.Abs(disp.X) * size.X + MathF.Abs(disp.Y) * size.Y + MathF.Abs(disp.Z) * size.Z) / len;
                    if (len < 0.5f * along) continue;
                    sweep = true;
                    var back = new JBoundingBox(box.Min - disp, box.Max - disp);
                    box = new JBoundingBox(JVector.Min(box.Min, back.Min), JVector.Max(box.Max, back.Max));
                }
                treeHits.Clear();
                if (!sweep && !c.IsTrigger)
                {
                    // A held or moved solid body only meets triggers here: look them up in the grid,
                    // within a margin while it is clear of them, to know how far it may go unchecked.
                    if (clear)
                    {
                        radius = MathF.Max(radius, (box.Max - box.Min).Length() * 0.5f);
                        var margin = new JVector(ClearanceMargin);
                        var wide = new JBoundingBox(box.Min - margin, box.Max + margin);
                        QueryTriggerCandidates(in wide);
                        if (treeHits.Count == 0) continue;
                        clear = false;
                        for (int h = treeHits.Count - 1; h >= 0; h--)
                            if (JBoundingBox.Disjoint(treeHits[h].WorldBoundingBox, in box)) treeHits.RemoveAt(h);
                    }
                    else QueryTriggerCandidates(in box);
                    if (treeHits.Count == 0) continue;
                }
                else
                {
                    clear = false;
                    tree.Query(treeHits, in box);
                }
                for (int h = 0; h < treeHits.Count; h++)
                {
                    if (treeHits[h] is not IOwnedShape owned || treeHits[h] is not RigidBodyShape other) continue;
                    var oc = owned.Owner;
                    if (oc.body == rb || oc == c) continue;
                    if (!c.IsTrigger && !oc.IsTrigger) continue;
                    if (!LayersCollide(c.GameObject.Layer, oc.GameObject.Layer)) continue;
                    var otherNative = other.RigidBody;
                    if (!sweep && otherNative.MotionType == MotionType.Dynamic && otherNative.IsActive) continue; // Jitter reports it
                    if (pairs.TryGetValue(Key(c, oc, true), out var known) && known.seen == stepIndex) continue;
                    var oriA = sweep ? rb.prevBodyOri : native.Orientation;
                    var posA = sweep ? rb.prevBodyPos : native.Position;
                    var oriB = otherNative.Orientation;
                    var posB = otherNative.Position;
                    bool hit;
                    if (sweep)
                    {
                        var zero = JVector.Zero;
                        hit = NarrowPhase.Sweep(in shape, in other, in oriA, in oriB, in posA, in posB, in disp, in zero,
                            out _, out _, out _, out float toi) && toi <= 1f;
                    }
                    else
                    {
                        hit = NarrowPhase.Overlap(in shape, in other, in oriA, in oriB, in posA, in posB);
                    }
                    if (hit) MarkTrigger(c, oc);
                }
            }
        }
        if (!kinematic) return;
        if (clear && radius > 0f)
        {
            rb.clearEpoch = triggerEpoch;
            rb.clearTravel = ClearanceMargin;
            rb.clearRadius = radius;
        }
        else rb.clearEpoch = -1;
    }

    /// <summary>How far a kinematic body clear of every static trigger may travel before it looks again, metres.</summary>
    private const float ClearanceMargin = 6f;

    // Static triggers sit in a coarse grid over the ground plane (cells listing the triggers that
    // touch them), rebuilt when a trigger appears, goes or moves; triggers on kinematic bodies move,
    // so they are listed afresh each step.
    private const float GridCell = 32f;
    private const int MaxGridCells = 1 << 16;
    private readonly List<RigidBodyShape> movingTriggerShapes = new();
    private int[] cellStart = new int[1], cellItems = new int[64], cellFill = new int[1];
    private int[] triggerStamp = new int[64];
    private int gridX, gridZ, gridW = 0, gridH = 0;
    private int stamp;
    private int gridEpoch = -1;
    private int staticTriggerCount;
    private bool triggerCandidatesReady;

    private void PrepareTriggerCandidates()
    {
        triggerCandidatesReady = true;
        movingTriggerShapes.Clear();
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            if (t.staticBody == null && t.body is { IsKinematic: true })
                for (int k = 0; k < t.shapes.Count; k++) movingTriggerShapes.Add(t.shapes[k]);
        }
        moving.Build(movingTriggerShapes);
        if (gridEpoch == triggerEpoch) return;
        gridEpoch = triggerEpoch;

        int n = 0;
        var min = new JVector(float.MaxValue); var max = new JVector(float.MinValue);
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            if (t.staticBody == null) continue;
            for (int k = 0; k < t.shapes.Count; k++)
            {
                if (n == triggerBoxes.Length)
                {
                    Array.Resize(ref triggerBoxes, n * 2);
                    Array.Resize(ref triggerShapes, n * 2);
                }
                triggerBoxes[n] = t.shapes[k].WorldBoundingBox;
                triggerShapes[n] = t.shapes[k];
                min = JVector.Min(min, triggerBoxes[n].Min);
                max = JVector.Max(max, triggerBoxes[n].Max);
                n++;
            }
        }
        staticTriggerCount = n;
        if (triggerStamp.Length < n) triggerStamp = new int[Math.Max(n, triggerStamp.Length * 2)];
        if (n == 0) { gridW = gridH = 0; return; }
        gridX = (int)MathF.Floor(Math.Clamp(min.X / GridCell, -1e6f, 1e6f));
        gridZ = (int)MathF.Floor(Math.Clamp(min.Z / GridCell, -1e6f, 1e6f));
        gridW = (int)MathF.Floor(Math.Clamp(max.X / GridCell, -1e6f, 1e6f)) - gridX + 1;
        gridH = (int)MathF.Floor(Math.Clamp(max.Z / GridCell, -1e6f, 1e6f)) - gridZ + 1;
        if ((long)gridW * gridH > MaxGridCells) { gridW = gridH = 0; return; } // too spread out: test them all
        int cells = gridW * gridH;
        if (cellStart.Length < cells + 1) { cellStart = new int[cells + 1]; cellFill = new int[cells + 1]; }
        Array.Clear(cellStart, 0, cells + 1);
        // Count, then place (two passes over the boxes).
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 1)
            {
                for (int c = 0; c < cells; c++) cellStart[c + 1] += cellStart[c];
                if (cellItems.Length < cellStart[cells]) cellItems = new int[Math.Max(cellStart[cells], cellItems.Length * 2)];
                Array.Copy(cellStart, cellFill, cells + 1);
            }
            for (int k = 0; k < n; k++)
            {
                CellRange(in triggerBoxes[k], out int x0, out int z0, out int x1, out int z1);
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        int cell = z * gridW + x;
                        if (pass == 0) cellStart[cell + 1]++;
                        else cellItems[cellFill[cell]++] = k;
                    }
            }
        }
    }

    // Triggers on moving bodies (people, carried props) move every step: their boxes go into a grid
    // of their own each step, so a body looks only at the ones in its cells, not at every one.
    private readonly MovingTriggerGrid moving = new();

    private sealed class MovingTriggerGrid
    {
        // Square cells over the ground, hashed into a fixed number of buckets: however far apart the
        // triggers stand (one parked far away included), each query looks at a few buckets.
        private const float Cell = 16f;
        private const int Buckets = 1024;
        private const int MaxSpan = 64; // a box over more cells than this is simply looked at by every query
        private JBoundingBox[] boxes = new JBoundingBox[64];
        private int[] items = new int[64], stamp = new int[64], wide = new int[16];
        private readonly int[] start = new int[Buckets + 1], fill = new int[Buckets + 1];
        private readonly List<int> found = new(32);
        private int count, wideCount, mark;
        private bool linear = true;

        public void Build(List<RigidBodyShape> shapes)
        {
            count = shapes.Count;
            if (boxes.Length < count)
            {
                int size = Math.Max(count, boxes.Length * 2);
                boxes = new JBoundingBox[size];
                stamp = new int[size];
                wide = new int[size];
            }
            for (int i = 0; i < count; i++) boxes[i] = shapes[i].WorldBoundingBox;
            linear = count < 8; // so few that looking at each is cheaper than the buckets
            if (linear) return;
            Array.Clear(start);
            for (int pass = 0; pass < 2; pass++)
            {
                if (pass == 1)
                {
                    for (int c = 0; c < Buckets; c++) start[c + 1] += start[c];
                    if (items.Length < start[Buckets]) items = new int[Math.Max(start[Buckets], items.Length * 2)];
                    Array.Copy(start, fill, Buckets + 1);
                }
                wideCount = 0;
                for (int k = 0; k < count; k++)
                {
                    Range(in boxes[k], out int ax, out int az, out int bx, out int bz);
                    if (((long)bx - ax + 1) * ((long)bz - az + 1) > MaxSpan) { wide[wideCount++] = k; continue; }
                    for (int z = az; z <= bz; z++)
                        for (int x = ax; x <= bx; x++)
                        {
                            int bucket = Hash(x, z);
                            if (pass == 0) start[bucket + 1]++;
                            else items[fill[bucket]++] = k;
                        }
                }
            }
        }

        /// <summary>Adds the shapes whose boxes overlap <paramref name="box"/>, in the order of the list they came from.</summary>
        public void Query(in JBoundingBox box, List<RigidBodyShape> shapes, List<IDynamicTreeProxy> into)
        {
            found.Clear();
            Range(in box, out int ax, out int az, out int bx, out int bz);
            if (linear || ((long)bx - ax + 1) * ((long)bz - az + 1) > MaxSpan)
            {
                for (int k = 0; k < count; k++)
                    if (!JBoundingBox.Disjoint(in boxes[k], in box)) into.Add(shapes[k]);
                return;
            }
            mark++;
            for (int z = az; z <= bz; z++)
                for (int x = ax; x <= bx; x++)
                {
                    int bucket = Hash(x, z);
                    for (int i = start[bucket], end = start[bucket + 1]; i < end; i++)
                    {
                        int k = items[i];
                        if (stamp[k] == mark) continue;
                        stamp[k] = mark;
                        if (!JBoundingBox.Disjoint(in boxes[k], in box)) found.Add(k);
                    }
                }
            for (int i = 0; i < wideCount; i++)
                if (!JBoundingBox.Disjoint(in boxes[wide[i]], in box)) found.Add(wide[i]);
            // The pairs they open are kept in the order met: the same order as looking at each in turn.
            if (found.Count > 1) found.Sort();
            for (int i = 0; i < found.Count; i++) into.Add(shapes[found[i]]);
        }

        private static int CellOf(float v)
        {
            float c = MathF.Floor(v / Cell);
            // Far out is clamped (it only costs its own queries more); not a number counts as cell 0.
            return c >= -1e6f ? (c <= 1e6f ? (int)c : 1_000_000) : (float.IsNaN(c) ? 0 : -1_000_000);
        }

        private static int Hash(int x, int z) => (int)(((uint)x * 73856093u ^ (uint)z * 19349663u) & (Buckets - 1));

        private static void Range(in JBoundingBox box, out int ax, out int az, out int bx, out int bz)
        {
            ax = CellOf(box.Min.X); az = CellOf(box.Min.Z);
            bx = Math.Max(ax, CellOf(box.Max.X)); bz = Math.Max(az, CellOf(box.Max.Z));
        }
    }

    private void CellRange(in JBoundingBox box, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Clamp((int)MathF.Floor(Math.Clamp(box.Min.X / GridCell, -1e6f, 1e6f)) - gridX, 0, gridW - 1);
        z0 = Math.Clamp((int)MathF.Floor(Math.Clamp(box.Min.Z / GridCell, -1e6f, 1e6f)) - gridZ, 0, gridH - 1);
        x1 = Math.Clamp((int)MathF.Floor(Math.Clamp(box.Max.X / GridCell, -1e6f, 1e6f)) - gridX, 0, gridW - 1);
        z1 = Math.Clamp((int)MathF.Floor(Math.Clamp(box.Max.Z / GridCell, -1e6f, 1e6f)) - gridZ, 0, gridH - 1);
    }

    private void QueryTriggerCandidates(in JBoundingBox box)
    {
        if (!triggerCandidatesReady) PrepareTriggerCandidates();
        moving.Query(in box, movingTriggerShapes, treeHits);
        if (staticTriggerCount == 0) return;
        if (gridW == 0)
        {
            for (int k = 0; k < staticTriggerCount; k++)
                if (!JBoundingBox.Disjoint(in triggerBoxes[k], in box)) treeHits.Add(triggerShapes[k]);
            return;
        }
        // Outside the grid's bounds there is nothing to meet.
        if (box.Max.X < gridX * GridCell || box.Min.X > (gridX + gridW) * GridCell
            || box.Max.Z < gridZ * GridCell || box.Min.Z > (gridZ + gridH) * GridCell) return;
        CellRange(in box, out int x0, out int z0, out int x1, out int z1);
        bool single = x0 == x1 && z0 == z1;
        if (!single) stamp++;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int cell = z * gridW + x;
                for (int i = cellStart[cell], end = cellStart[cell + 1]; i < end; i++)
                {
                    int k = cellItems[i];
                    if (!single)
                    {
                        if (triggerStamp[k] == stamp) continue;
                        triggerStamp[k] = stamp;
                    }
                    if (!JBoundingBox.Disjoint(in triggerBoxes[k], in box)) treeHits.Add(triggerShapes[k]);
                }
            }
    }

    internal void MarkTrigger(Collider a, Collider b)
    {
        if (a.body == null && b.body == null) return; // needs a body on one side
        var pair = GetPair(a, b, trigger: true);
        pair.seen = stepIndex;
        pair.bodyObjectA = pair.A.body?.GameObject;
        pair.bodyObjectB = pair.B.body?.GameObject;
    }
}
