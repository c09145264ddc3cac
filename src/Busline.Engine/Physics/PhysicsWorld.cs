using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Busline.Engine.Physics;

/// <summary>
/// The physics of one runtime: a Jitter world stepped once per engine physics step (0.02 s of
/// game time, in <see cref="FramePhase.PhysicsStep"/>), the bodies and colliders in it, the layer
/// rules, the contact bookkeeping that turns overlaps into enter, stay and exit calls, and the
/// queries (ray casts, sphere overlaps, nearest walkable point). Reached through
/// <see cref="Of(Runtime)"/> or the static <see cref="Physics"/> helpers.
/// </summary>
public sealed class PhysicsWorld
{
    internal readonly World jitter;
    private readonly Runtime runtime;
    private readonly List<Rigidbody> bodies = new(64);
    private readonly List<Collider> statics = new(256);
    private readonly List<Collider> triggers = new(64);
    private readonly List<Collider> movedStatics = new(64);
    private JBoundingBox[] triggerBoxes = new JBoundingBox[64];
    private RigidBodyShape[] triggerShapes = new RigidBodyShape[64];
    private readonly Dictionary<ulong, Collider> shapeOwners = new(512);
    private readonly uint[] layerMasks = new uint[32];
    private readonly Dictionary<long, ContactPair> pairs = new(256);
    private readonly List<ContactPair> pairList = new(256);
    private readonly Stack<ContactPair> pairPool = new(64);
    private readonly List<IDynamicTreeProxy> treeHits = new(64);
    private readonly List<Collider> tempColliders = new(16);
    private readonly TriangleEdgeCollisionFilter edgeFilter = new();
    private readonly DynamicTree.RayCastFilterPre rayFilter;
    private readonly DynamicTree.FindNearestFilterPre walkableFilter;
    private readonly DebugAdapter debugAdapter = new();
    private readonly Filters filters;
    private int nextColliderId;
    private int triggerEpoch;
    private int stepIndex;

    // Query filter state (set per call; queries run on the main thread only).
    private int queryMask;
    private QueryTriggers queryTriggers;
    private Rigidbody? queryIgnore;

    private PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        jitter = new World
        {
            SubstepCount = 2,
            SolverIterations = (8, 4),
        };
        filters = new Filters(this);
        jitter.NarrowPhaseFilter = filters; // the broad-phase filter goes in with the first layer rule
        Array.Fill(layerMasks, uint.MaxValue);
        rayFilter = RayFilter;
        walkableFilter = WalkableFilter;
        runtime.AddPhaseHandler(FramePhase.FrameStart, -10_000, RestoreSimulatedPoses);
        runtime.AddPhaseHandler(FramePhase.PhysicsStep, 0, Step);
        runtime.AddPhaseHandler(FramePhase.AfterLateUpdate, 10_000, ApplyDrawPoses);
        runtime.AddPhaseHandler(FramePhase.Render, 10_000, DrawDebugIfOn);
    }

    /// <summary>The physics world of a runtime, created on first use.</summary>
    public static PhysicsWorld Of(Runtime runtime)
    {
        var w = runtime.Services.Get<PhysicsWorld>();
        if (w == null)
        {
            w = new PhysicsWorld(runtime);
            runtime.Services.Set(w);
        }
        return w;
    }

    /// <summary>The current runtime's physics world.</summary>
    public static PhysicsWorld Current => Of(Runtime.Require());

    /// <summary>Seconds simulated by one step (the runtime's fixed step).</summary>
    public float StepSeconds => runtime.FixedDeltaTime;

    /// <summary>How far drawing is between the last two physics poses (0–1).</summary>
    public float Alpha => runtime.PhysicsAlpha;

    /// <summary>Steps simulated so far.</summary>
    public int StepCount => stepIndex;

    /// <summary>Gravity in m/s².</summary>
    public Vector3 Gravity
    {
        get => J.V(jitter.Gravity);
        set { if (float.IsFinite(value.X + value.Y + value.Z)) jitter.Gravity = J.V(value); }
    }

    /// <summary>Solver sub-steps inside one physics step (1 or more); more is stiffer and costs more.</summary>
    public int Substeps
    {
        get => jitter.SubstepCount;
        set => jitter.SubstepCount = Math.Clamp(value, 1, 16);
    }

    /// <summary>
    /// When set (the window does), bodies with <see cref="Rigidbody.Interpolate"/> are moved to their
    /// interpolated pose just before drawing and back to the simulated pose at the start of the next
    /// frame, so behaviours always see the simulated pose. Off in headless runs.
    /// </summary>
    public bool DrawInterpolated { get; set; }

    /// <summary>Where the collider and contact overlay goes; nothing is drawn without one.</summary>
    public IPhysicsDebugDraw? DebugDrawer { get; set; }

    /// <summary>Draw the collider and contact overlay each frame (F4 in the sandbox).</summary>
    public bool DebugDrawEnabled { get; set; }

    public int BodyCount => bodies.Count;
    public int StaticColliderCount => statics.Count;

    /// <summary>Contacts (trigger overlaps and solid touches) open as of the last step.</summary>
    public int ContactCount => pairList.Count;

    // ---- layers -------------------------------------------------------------------------

    /// <summary>Makes two layers (0–31) pass through each other, or collide again.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA >= 32u || (uint)layerB >= 32u) { Log.Error($"Layers {layerA} and {layerB}: layers are 0 to 31."); return; }
        if (ignore)
        {
            layerMasks[layerA] &= ~(1u << layerB);
            layerMasks[layerB] &= ~(1u << layerA);
            jitter.BroadPhaseFilter ??= filters;
        }
        else
        {
            layerMasks[layerA] |= 1u << layerB;
            layerMasks[layerB] |= 1u << layerA;
        }
    }

    public bool LayersCollide(int layerA, int layerB)
        => (uint)layerA < 32u && (uint)layerB < 32u && (layerMasks[layerA] & (1u << layerB)) != 0;

    // ---- bodies and colliders -------------------------------------------------------------

    internal void AddBody(Rigidbody rb)
    {
        if (rb.world != null) return;
        rb.CreateNative(this);
        rb.slot = bodies.Count;
        bodies.Add(rb);
        // Colliders that woke before their body (or sat on an outer body) move onto it.
        tempColliders.Clear();
        rb.GameObject.GetComponentsInChildren(tempColliders);
        for (int i = 0; i < tempColliders.Count; i++)
        {
            var c = tempColliders[i];
            if (!c.IsActiveAndEnabled || NearestBody(c) != rb || c.body == rb) continue;
            DetachCollider(c);
            AttachCollider(c);
        }
        tempColliders.Clear();
        rb.UpdateMass();
        rb.ApplyMaterial();
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.world != this) return;
        var own = rb.colliders.ToArray();
        foreach (var c in own) DetachCollider(c);
        int last = bodies.Count - 1;
        var moved = bodies[last];
        bodies[rb.slot] = moved;
        moved.slot = rb.slot;
        bodies.RemoveAt(last);
        rb.slot = -1;
        rb.DestroyNative();
        // Only the body went (its object stays shown): its colliders carry on without it.
        if (rb.GameObject.ActiveInHierarchy)
            foreach (var c in own)
                if (c.IsActiveAndEnabled && !c.IsDestroyed) AttachCollider(c);
    }

    private static Rigidbody? NearestBody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb != null && rb.world != null) return rb;
        }
        return null;
    }

    internal void AttachCollider(Collider c)
    {
        if (c.world != null || c.IsDestroyed) return;
        if (c.id == 0) c.id = ++nextColliderId;
        var rb = NearestBody(c);
        c.world = this;
        c.shapes.Clear();
        if (c.IsTrigger) AddTrigger(c);
        if (rb != null)
        {
            c.body = rb;
            Vector3 scale, translation;
            Quaternion rotation;
            var t = c.Transform;
            if (t == rb.Transform)
            {
                scale = t.LossyScale;
                rotation = Quaternion.Identity;
                translation = Vector3.Zero;
            }
            else
            {
                var bodyPose = Matrix4x4.CreateFromQuaternion(rb.Transform.Rotation) * Matrix4x4.CreateTranslation(rb.Transform.Position);
                Matrix4x4.Invert(bodyPose, out var toBody);
                var rel = t.LocalToWorldMatrix * toBody;
                if (!Matrix4x4.Decompose(rel, out scale, out rotation, out translation))
                {
                    scale = t.LossyScale; rotation = Quaternion.Identity; translation = rel.Translation;
                }
            }
            c.BuildShapes(c.shapes, scale, rotation, translation - rb.CenterOfMass);
            var native = rb.body!;
            for (int i = 0; i < c.shapes.Count; i++)
            {
                native.AddShape(c.shapes[i], MassInertiaUpdateMode.Preserve);
                shapeOwners[c.shapes[i].ShapeId] = c;
            }
            rb.colliders.Add(c);
            rb.UpdateMass();
            rb.ApplyMaterial();
        }
        else
        {
            var t = c.Transform;
            c.BuildShapes(c.shapes, t.LossyScale, Quaternion.Identity, Vector3.Zero);
            var sb = jitter.CreateRigidBody();
            sb.Tag = c;
            for (int i = 0; i < c.shapes.Count; i++)
            {
                sb.AddShape(c.shapes[i], MassInertiaUpdateMode.Preserve);
                shapeOwners[c.shapes[i].ShapeId] = c;
            }
            sb.Position = J.V(t.Position);
            sb.Orientation = J.Q(t.Rotation);
            sb.MotionType = MotionType.Static;
            sb.Friction = c.Friction;
            sb.Restitution = c.Bounce;
            c.staticBody = sb;
            c.staticSlot = statics.Count;
            statics.Add(c);
            c.syncedVersion = t.Version;
            c.nextOnTransform = t.listener as Collider;
            t.listener = c;
        }
    }

    internal void DetachCollider(Collider c)
    {
        if (c.world != this) return;
        RemoveTrigger(c);
        for (int i = 0; i < c.shapes.Count; i++) shapeOwners.Remove(c.shapes[i].ShapeId);
        if (c.staticBody != null)
        {
            jitter.Remove(c.staticBody);
            Unlisten(c);
            int last = statics.Count - 1;
            var moved = statics[last];
            statics[c.staticSlot] = moved;
            moved.staticSlot = c.staticSlot;
            statics.RemoveAt(last);
            c.staticSlot = -1;
            c.staticBody = null;
        }
        else if (c.body is { body: { } native } rb)
        {
            for (int i = 0; i < c.shapes.Count; i++) native.RemoveShape(c.shapes[i], MassInertiaUpdateMode.Preserve);
            rb.colliders.Remove(c);
            rb.UpdateMass();
            rb.ApplyMaterial();
        }
        c.shapes.Clear();
        c.body = null;
        c.world = null;
    }

    private static void Unlisten(Collider c)
    {
        var t = c.Transform;
        if (t.listener == c) t.listener = c.nextOnTransform;
        else
        {
            for (var p = t.listener as Collider; p != null; p = p.nextOnTransform)
                if (p.nextOnTransform == c) { p.nextOnTransform = c.nextOnTransform; break; }
        }
        c.nextOnTransform = null;
    }

    internal void StaticMoved(Collider c)
    {
        if (c.moveQueued || c.staticBody == null) return;
        c.moveQueued = true;
        movedStatics.Add(c);
    }

    internal void TriggerFlagChanged(Collider c)
    {
        if (c.IsTrigger) AddTrigger(c); else RemoveTrigger(c);
    }

    private void AddTrigger(Collider c)
    {
        triggerEpoch++;
        if (c.triggerSlot >= 0) return;
        c.triggerSlot = triggers.Count;
        triggers.Add(c);
    }

    private void RemoveTrigger(Collider c)
    {
        if (c.triggerSlot < 0) return;
        triggerEpoch++;
        int last = triggers.Count - 1;
        var moved = triggers[last];
        triggers[c.triggerSlot] = moved;
        moved.triggerSlot = c.triggerSlot;
        triggers.RemoveAt(last);
        c.triggerSlot = -1;
    }

    private static RigidBody NativeOf(Collider c) => c.staticBody ?? c.body!.body!;

    // ---- the step ---------------------------------------------------------------------------

    /// <summary>One physics step; the runtime calls it in <see cref="FramePhase.PhysicsStep"/>.</summary>
    internal void Step()
    {
        float dt = StepSeconds;
        if (!(dt > 0f)) return;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        stepIndex++;
        PreStep(dt);
        jitter.Step(dt, multiThread: false);
        AfterStep();
        Dispatch();
        LastStepSeconds = (System.Diagnostics.Stopwatch.GetTimestamp() - started) / (double)System.Diagnostics.Stopwatch.Frequency;
    }

    /// <summary>Real seconds the last step took, contact calls included (for benches and the overlay).</summary>
    public double LastStepSeconds { get; private set; }

    private void PreStep(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var native = rb.body!;
            var t = rb.transformRef!;
            if (t.Version != rb.syncedVersion)
            {
                // Code moved the object: the body jumps there.
                var pos = t.Position; var rot = t.Rotation;
                rb.SetBodyPose(pos, rot);
                rb.currPos = pos; rb.currRot = rot;
                rb.syncedVersion = t.Version;
                native.SetActivationState(true);
            }
            rb.prevPos = rb.currPos;
            rb.prevRot = rb.currRot;
            if (rb.IsKinematic)
            {
                // A kinematic body moves with the velocity of its last move for that step only.
                bool move = rb.hasMoveTarget, turn = rb.hasRotateTarget;
                if (move)
                {
                    var v = (rb.moveTarget - rb.currPos) / dt;
                    native.Velocity = J.V(v);
                    rb.preStepVelocity = v;
                }
                else if (rb.movingKinematic)
                {
                    native.Velocity = JVector.Zero;
                    rb.preStepVelocity = Vector3.Zero;
                }
                if (turn)
                {
                    var d = Quaternion.Normalize(rb.rotateTarget * Quaternion.Inverse(rb.currRot));
                    if (d.W < 0f) d = -d;
                    float angle = 2f * MathF.Acos(Math.Clamp(d.W, -1f, 1f));
                    var axis = new Vector3(d.X, d.Y, d.Z);
                    native.AngularVelocity = J.V(axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) * (angle / dt) : Vector3.Zero);
                }
                else if (rb.turningKinematic) native.AngularVelocity = JVector.Zero;
                rb.hasMoveTarget = rb.hasRotateTarget = false;
                rb.movingKinematic = move;
                rb.turningKinematic = turn;
                rb.movedKinematic = move || turn;
                if (rb.movedKinematic && !native.IsActive) native.SetActivationState(true);
            }
            else
            {
                if (rb.pendingForce != Vector3.Zero)
                {
                    var j = J.V(rb.pendingForce * dt);
                    native.ApplyImpulse(j);
                    rb.pendingForce = Vector3.Zero;
                }
                if (rb.pendingTorque != Vector3.Zero || rb.pendingAngularAccel != Vector3.Zero)
                {
                    var dw = rb.MulInverseInertia(rb.pendingTorque * dt) + rb.pendingAngularAccel * dt;
                    native.AngularVelocity = J.V(J.V(native.AngularVelocity) + dw);
                    native.SetActivationState(true);
                    rb.pendingTorque = Vector3.Zero;
                    rb.pendingAngularAccel = Vector3.Zero;
                }
                rb.preStepVelocity = J.V(native.Velocity);
            }
            rb.prevBodyPos = native.Position;
            rb.prevBodyOri = native.Orientation;
        }
        // Static colliders are synced only when their transform told us it moved.
        for (int i = 0; i < movedStatics.Count; i++)
        {
            var c = movedStatics[i];
            c.moveQueued = false;
            if (c.staticBody == null || c.world != this) continue;
            var t = c.Transform;
            if (t.Version == c.syncedVersion) continue;
            c.staticBody.Position = J.V(t.Position);
            c.staticBody.Orientation = J.Q(t.Rotation);
            c.syncedVersion = t.Version;
            if (c.IsTrigger) triggerEpoch++;
        }
        movedStatics.Clear();
    }

    // One pass over the bodies after the step: write their poses back, find the trigger pairs Jitter
    // does not test (a kinematic body against static or kinematic shapes, a fast body that would skip
    // a thin trigger between two steps), and collect the solid contacts.
    private void AfterStep()
    {
        triggerCandidatesReady = false;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var native = rb.body!;
            if (native.IsActive || rb.movedKinematic)
            {
                rb.ReadBodyPose(out var pos, out var rot);
                if (pos != rb.currPos || rot != rb.currRot)
                {
                    rb.currPos = pos;
                    rb.currRot = rot;
                    var t = rb.transformRef!;
                    if (t.Parent == null) t.SetLocalPose(pos, rot); // one change instead of two
                    else t.SetPositionAndRotation(pos, rot);
                    rb.syncedVersion = t.Version;
                }
            }
            rb.movedKinematic = false;
            if (triggers.Count > 0) FindUnreportedTriggers(rb, native);
            if (native.Contacts.Count == 0) continue;
            foreach (var arbiter in native.Contacts)
            {
                ref var cd = ref arbiter.Handle.Data;
                if (cd.UsageMask == 0) continue;
                if (!shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !shapeOwners.TryGetValue(cd.Key.Key2, out var c2)) continue;
                if (c1.IsTrigger || c2.IsTrigger) continue;
                var pair = GetPair(c1, c2, trigger: false);
                if (pair.seen == stepIndex) continue;
                pair.seen = stepIndex;
                FillCollision(pair, arbiter.Body1, ref cd);
            }
        }
        treeHits.Clear();
    }

    private void FindUnreportedTriggers(Rigidbody rb, RigidBody native)
    {
        bool kinematic = rb.IsKinematic;
        JVector disp = native.Position - rb.prevBodyPos;
        float moved2 = disp.LengthSquared();
        if (kinematic)
        {
            var o = native.Orientation;
            bool turned = o.X != rb.prevBodyOri.X || o.Y != rb.prevBodyOri.Y || o.Z != rb.prevBodyOri.Z || o.W != rb.prevBodyOri.W;
            // A body standing still keeps its open pairs (re-tested in Dispatch); it can only meet a
            // new trigger when one appears or moves.
            if (moved2 == 0f && !turned && rb.triggerEpoch == triggerEpoch) return;
            rb.triggerEpoch = triggerEpoch;
        }
        else if (!native.IsActive || moved2 < 1e-8f) return;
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
                    // A held or moved solid body only meets triggers here: look them up in the grid.
                    QueryTriggerCandidates(in box);
                    if (treeHits.Count == 0) continue;
                }
                else tree.Query(treeHits, in box);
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
    }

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
        for (int i = 0; i < movingTriggerShapes.Count; i++)
            if (!JBoundingBox.Disjoint(movingTriggerShapes[i].WorldBoundingBox, in box)) treeHits.Add(movingTriggerShapes[i]);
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

    private void FillCollision(ContactPair pair, RigidBody body1, ref ContactData cd)
    {
        var a = pair.A;
        bool aIsBody1 = NativeOf(a) == body1;
        var info = new Collision { ThisCollider = a, Collider = pair.B };
        var basePos = J.V(body1.Position);
        int n = 0;
        var normalSum = Vector3.Zero;
        uint mask = cd.UsageMask;
        if ((mask & ContactData.MaskContact0) != 0) Add(ref info, ref n, ref normalSum, cd.Contact0, basePos, aIsBody1);
        if ((mask & ContactData.MaskContact1) != 0) Add(ref info, ref n, ref normalSum, cd.Contact1, basePos, aIsBody1);
        if ((mask & ContactData.MaskContact2) != 0) Add(ref info, ref n, ref normalSum, cd.Contact2, basePos, aIsBody1);
        if ((mask & ContactData.MaskContact3) != 0) Add(ref info, ref n, ref normalSum, cd.Contact3, basePos, aIsBody1);
        info.ContactCount = n;
        info.Normal = normalSum.LengthSquared() > 1e-12f ? Vector3.Normalize(normalSum) : Vector3.UnitY;
        var va = a.body?.preStepVelocity ?? Vector3.Zero;
        var vb = pair.B.body?.preStepVelocity ?? Vector3.Zero;
        info.RelativeVelocity = va - vb;
        pair.info = info;
        pair.bodyObjectA = a.body?.GameObject;
        pair.bodyObjectB = pair.B.body?.GameObject;

        static void Add(ref Collision info, ref int n, ref Vector3 sum, in ContactData.Contact c, Vector3 basePos, bool aIsBody1)
        {
            // Jitter's normal pushes body 2 away from body 1; ours points toward this side (A).
            var normal = J.V(c.Normal);
            if (aIsBody1) normal = -normal;
            info.SetContact(n++, new ContactPoint(basePos + J.V(c.RelativePosition1), normal));
            sum += normal;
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

    private static long Key(Collider a, Collider b, bool trigger)
    {
        int lo = Math.Min(a.id, b.id), hi = Math.Max(a.id, b.id);
        long key = ((long)lo << 32) | (uint)hi;
        return trigger ? key | long.MinValue : key;
    }

    private ContactPair GetPair(Collider a, Collider b, bool trigger)
    {
        long key = Key(a, b, trigger);
        if (pairs.TryGetValue(key, out var p)) return p;
        p = pairPool.Count > 0 ? pairPool.Pop() : new ContactPair();
        bool aFirst = a.id < b.id;
        p.A = aFirst ? a : b;
        p.B = aFirst ? b : a;
        p.trigger = trigger;
        p.key = key;
        p.entered = false;
        p.seen = -1;
        pairs.Add(key, p);
        pairList.Add(p);
        return p;
    }

    private void Dispatch()
    {
        int count = pairList.Count;
        for (int i = 0; i < count; i++)
        {
            var p = pairList[i];
            bool live = p.A.world == this && p.B.world == this;
            if (p.seen != stepIndex && p.trigger && live && StillOverlaps(p)) p.seen = stepIndex;
            if (p.seen == stepIndex && live)
            {
                if (!p.entered)
                {
                    p.entered = true;
                    Deliver(p, ContactPhase.Enter);
                }
                else Deliver(p, ContactPhase.Stay);
            }
            else if (p.seen != stepIndex)
            {
                if (p.entered)
                {
                    if (!p.trigger) RefreshExitVelocity(p);
                    Deliver(p, ContactPhase.Exit);
                }
                p.removed = true;
            }
        }
        int write = 0;
        for (int i = 0; i < pairList.Count; i++)
        {
            var p = pairList[i];
            if (p.removed)
            {
                pairs.Remove(p.key);
                p.removed = false;
                p.A = p.B = null!;
                p.bodyObjectA = p.bodyObjectB = null;
                p.info = default;
                pairPool.Push(p);
                continue;
            }
            pairList[write++] = p;
        }
        if (write < pairList.Count) pairList.RemoveRange(write, pairList.Count - write);
    }

    private static void RefreshExitVelocity(ContactPair p)
    {
        var va = p.A.body?.Velocity ?? Vector3.Zero;
        var vb = p.B.body?.Velocity ?? Vector3.Zero;
        p.info.RelativeVelocity = va - vb;
        p.info.ContactCount = 0;
    }

    // Sleeping bodies and kinematic-kinematic pairs are not re-tested by Jitter; a pair that was
    // open stays open while the shapes still overlap.
    private bool StillOverlaps(ContactPair p)
    {
        var na = NativeOf(p.A);
        var nb = NativeOf(p.B);
        if (na.IsActive && nb.IsActive && na.MotionType == MotionType.Dynamic && nb.MotionType == MotionType.Dynamic) return false;
        for (int i = 0; i < p.A.shapes.Count; i++)
        {
            var sa = p.A.shapes[i];
            for (int k = 0; k < p.B.shapes.Count; k++)
            {
                var sb = p.B.shapes[k];
                var oa = na.Orientation; var ob = nb.Orientation;
                var pa = na.Position; var pb = nb.Position;
                if (NarrowPhase.Overlap(in sa, in sb, in oa, in ob, in pa, in pb)) return true;
            }
        }
        return false;
    }

    private enum ContactPhase { Enter, Stay, Exit }

    private void Deliver(ContactPair p, ContactPhase phase)
    {
        if (p.trigger)
        {
            SendTrigger(p.A.gameObject, p.B, phase);
            if (p.bodyObjectA != null && p.bodyObjectA != p.A.gameObject) SendTrigger(p.bodyObjectA, p.B, phase);
            SendTrigger(p.B.gameObject, p.A, phase);
            if (p.bodyObjectB != null && p.bodyObjectB != p.B.gameObject) SendTrigger(p.bodyObjectB, p.A, phase);
        }
        else
        {
            SendCollision(p.A.gameObject, in p.info, phase);
            if (p.bodyObjectA != null && p.bodyObjectA != p.A.gameObject) SendCollision(p.bodyObjectA, in p.info, phase);
            var mirrored = p.info.Mirrored();
            SendCollision(p.B.gameObject, in mirrored, phase);
            if (p.bodyObjectB != null && p.bodyObjectB != p.B.gameObject) SendCollision(p.bodyObjectB, in mirrored, phase);
        }
    }

    private static void SendTrigger(GameObject? go, Collider other, ContactPhase phase)
    {
        if (go == null || go.IsDestroyed) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.enabledState || c.IsDestroyed) continue;
            try
            {
                switch (phase)
                {
                    case ContactPhase.Enter when c is ITriggerEnterHandler h: h.OnTriggerEnter(other); break;
                    case ContactPhase.Stay when c is ITriggerStayHandler h: h.OnTriggerStay(other); break;
                    case ContactPhase.Exit when c is ITriggerExitHandler h: h.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex)
            {
                Log.Error($"Trigger {phase} of {c} failed: {ex}");
            }
        }
    }

    private static void SendCollision(GameObject? go, in Collision info, ContactPhase phase)
    {
        if (go == null || go.IsDestroyed) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.enabledState || c.IsDestroyed) continue;
            try
            {
                switch (phase)
                {
                    case ContactPhase.Enter when c is ICollisionEnterHandler h: h.OnCollisionEnter(in info); break;
                    case ContactPhase.Stay when c is ICollisionStayHandler h: h.OnCollisionStay(in info); break;
                    case ContactPhase.Exit when c is ICollisionExitHandler h: h.OnCollisionExit(in info); break;
                }
            }
            catch (Exception ex)
            {
                Log.Error($"Collision {phase} of {c} failed: {ex}");
            }
        }
    }

    /// <summary>True while the two colliders touch or overlap, as of the last step.</summary>
    public bool AreTouching(Collider a, Collider b)
    {
        if (a == null || b == null || a.id == 0 || b.id == 0) return false;
        return (pairs.TryGetValue(Key(a, b, false), out var p) && p.entered) || (pairs.TryGetValue(Key(a, b, true), out p) && p.entered);
    }

    // ---- drawing poses -----------------------------------------------------------------------

    private void ApplyDrawPoses()
    {
        if (!DrawInterpolated) return;
        float a = Alpha;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.Interpolate || rb.IsKinematic || rb.prevPos == rb.currPos && rb.prevRot == rb.currRot) continue;
            var t = rb.transformRef!;
            if (t.Version != rb.syncedVersion) continue; // moved by code this frame: draw it there
            t.SetPositionAndRotation(Vector3.Lerp(rb.prevPos, rb.currPos, a), Quaternion.Slerp(rb.prevRot, rb.currRot, a));
            rb.drawVersion = t.Version;
            rb.drawn = true;
        }
    }

    private void RestoreSimulatedPoses()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.drawn) continue;
            rb.drawn = false;
            var t = rb.Transform;
            if (t.Version != rb.drawVersion) continue; // code moved it since: that move wins
            t.SetPositionAndRotation(rb.currPos, rb.currRot);
            rb.syncedVersion = t.Version;
        }
    }

    // ---- queries --------------------------------------------------------------------------------

    /// <summary>The nearest hit along a ray within <paramref name="maxDistance"/> metres.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.All, QueryTriggers triggers = QueryTriggers.Ignore, Rigidbody? ignore = null)
    {
        hit = default;
        if (!float.IsFinite(origin.X + origin.Y + origin.Z) || !float.IsFinite(direction.X + direction.Y + direction.Z)) return false;
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0f)) return false;
        var dir = Vector3.Normalize(direction);
        queryMask = layerMask; queryTriggers = triggers; queryIgnore = ignore;
        float max = float.IsFinite(maxDistance) ? maxDistance : 1e9f;
        bool found = jitter.DynamicTree.RayCast(J.V(origin), J.V(dir), max, rayFilter, null, out var proxy, out var normal, out float lambda);
        queryIgnore = null;
        if (!found || proxy is not IOwnedShape owned) return false;
        hit.Point = origin + dir * lambda;
        hit.Normal = J.V(normal);
        hit.Distance = lambda;
        hit.Collider = owned.Owner;
        return true;
    }

    private bool RayFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not IOwnedShape o) return false;
        var c = o.Owner;
        if (!LayerMask.Contains(queryMask, c.GameObject.Layer)) return false;
        if (queryTriggers == QueryTriggers.Ignore && c.IsTrigger) return false;
        return queryIgnore == null || c.body != queryIgnore;
    }

    /// <summary>Adds to <paramref name="results"/> every collider overlapping the sphere; returns how many were added.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = LayerMask.All, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!(radius > 0f) || !float.IsFinite(radius) || !float.IsFinite(center.X + center.Y + center.Z)) return 0;
        var c = J.V(center);
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        treeHits.Clear();
        jitter.DynamicTree.Query(treeHits, in box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var identity = JQuaternion.Identity;
        int added = 0;
        queryMask = layerMask; queryTriggers = triggers;
        for (int i = 0; i < treeHits.Count; i++)
        {
            if (treeHits[i] is not RigidBodyShape shape || !RayFilter(treeHits[i])) continue;
            var owner = ((IOwnedShape)shape).Owner;
            if (results.Contains(owner)) continue;
            var native = shape.RigidBody;
            var ori = native.Orientation; var pos = native.Position;
            if (!NarrowPhase.Overlap(in sphere, in shape, in identity, in ori, in c, in pos)) continue;
            results.Add(owner);
            added++;
        }
        treeHits.Clear();
        return added;
    }

    /// <summary>
    /// The nearest point on walkable ground (colliders marked <see cref="Collider.Walkable"/>) within
    /// <paramref name="maxDistance"/> metres of <paramref name="position"/>.
    /// </summary>
    public bool TryGetNearestWalkablePoint(Vector3 position, float maxDistance, out Vector3 point)
    {
        point = position;
        if (!(maxDistance >= 0f) || !float.IsFinite(position.X + position.Y + position.Z)) return false;
        var p = J.V(position);
        bool found = jitter.DynamicTree.FindNearestPoint(in p, maxDistance, walkableFilter, null,
            out var proxy, out _, out var onShape, out _, out float distance);
        if (!found || proxy == null) return false;
        if (distance > 1e-5f)
        {
            point = J.V(onShape);
            return Vector3.Distance(point, position) <= maxDistance + 1e-4f;
        }
        // Inside the ground: the walkable point is on its top surface above.
        queryMask = LayerMask.All; queryTriggers = QueryTriggers.Collide; queryIgnore = null;
        var from = position + Vector3.UnitY * maxDistance;
        if (Raycast(from, -Vector3.UnitY, out var hit, maxDistance * 2f, LayerMask.All, QueryTriggers.Collide) && hit.Collider.Walkable
            && Vector3.Distance(hit.Point, position) <= maxDistance)
        {
            point = hit.Point;
            return true;
        }
        point = position;
        return true;
    }

    private bool WalkableFilter(IDynamicTreeProxy proxy) => proxy is IOwnedShape o && o.Owner.Walkable;

    // ---- overlay ---------------------------------------------------------------------------------

    private void DrawDebugIfOn()
    {
        if (DebugDrawEnabled && DebugDrawer != null) DrawDebug(DebugDrawer);
    }

    /// <summary>Draws every collider (static grey, moving green, sleeping blue, kinematic cyan, triggers yellow) and the open contacts (red).</summary>
    public void DrawDebug(IPhysicsDebugDraw drawer)
    {
        ArgumentNullException.ThrowIfNull(drawer);
        debugAdapter.Target = drawer;
        for (int i = 0; i < statics.Count; i++) DrawCollider(statics[i], new Color(0.6f, 0.6f, 0.6f));
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var colour = rb.IsKinematic ? new Color(0.2f, 0.9f, 0.9f) : rb.IsSleeping ? new Color(0.3f, 0.4f, 1f) : new Color(0.2f, 1f, 0.3f);
            for (int k = 0; k < rb.colliders.Count; k++) DrawCollider(rb.colliders[k], colour);
        }
        var red = new Color(1f, 0.15f, 0.1f);
        for (int i = 0; i < pairList.Count; i++)
        {
            var p = pairList[i];
            if (p.trigger || !p.entered) continue;
            for (int k = 0; k < p.info.ContactCount; k++)
            {
                var cp = p.info.GetContact(k);
                drawer.DrawLine(cp.Point, cp.Point + cp.Normal * 0.5f, red);
                drawer.DrawLine(cp.Point - Vector3.UnitX * 0.1f, cp.Point + Vector3.UnitX * 0.1f, red);
                drawer.DrawLine(cp.Point - Vector3.UnitZ * 0.1f, cp.Point + Vector3.UnitZ * 0.1f, red);
            }
        }
        debugAdapter.Target = null;
    }

    private void DrawCollider(Collider c, Color colour)
    {
        debugAdapter.Colour = c.IsTrigger ? new Color(1f, 0.9f, 0.1f) : colour;
        for (int i = 0; i < c.shapes.Count; i++) c.shapes[i].DebugDraw(debugAdapter);
    }

    private sealed class DebugAdapter : IDebugDrawer
    {
        public IPhysicsDebugDraw? Target;
        public Color Colour;

        public void DrawSegment(in JVector pA, in JVector pB, uint color) => Target?.DrawLine(J.V(pA), J.V(pB), Colour);

        public void DrawTriangle(in JVector pA, in JVector pB, in JVector pC, uint color)
        {
            if (Target == null) return;
            var a = J.V(pA); var b = J.V(pB); var c = J.V(pC);
            Target.DrawLine(a, b, Colour);
            Target.DrawLine(b, c, Colour);
            Target.DrawLine(c, a, Colour);
        }
    }

    // ---- filters -------------------------------------------------------------------------------------

    private sealed class Filters(PhysicsWorld world) : IBroadPhaseFilter, INarrowPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is IOwnedShape a && proxyB is IOwnedShape b)
                return world.LayersCollide(a.Owner.GameObject.Layer, b.Owner.GameObject.Layer);
            return true;
        }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is not IOwnedShape a || shapeB is not IOwnedShape b) return true;
            if (a.Owner.IsTrigger || b.Owner.IsTrigger)
            {
                if (penetration >= -1e-4f) world.MarkTrigger(a.Owner, b.Owner);
                return false; // triggers push nothing
            }
            if (shapeA is TriangleShape || shapeB is TriangleShape)
                return world.edgeFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
            return true;
        }
    }

    private sealed class ContactPair
    {
        public Collider A = null!, B = null!;
        public GameObject? bodyObjectA, bodyObjectB;
        public bool trigger, entered, removed;
        public int seen;
        public long key;
        public Collision info;
    }
}
