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
public sealed partial class PhysicsWorld
{
    internal readonly World jitter;
    private readonly Runtime runtime;
    private readonly List<Rigidbody> bodies = new(64);
    private readonly List<Collider> statics = new(256);
    private readonly List<Collider> triggers = new(64);
    private readonly List<Collider> movedStatics = new(64);
    private readonly List<Rigidbody> movedBodies = new(64);
    private Transform? writingPose; // the transform physics itself is writing: its change is no news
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
        for (int i = 0; i < 64; i++) pairPool.Push(new ContactPair()); // first contacts allocate nothing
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
        BodySetVersion++;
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
        var t = rb.Transform;
        if (t.listener == null) t.listener = rb;
        else Log.Error($"'{rb.Name}' has a body and something else listening to its transform; moves by code may be missed.");
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.world != this) return;
        if (rb.Transform.listener == rb) rb.Transform.listener = null;
        var own = rb.colliders.ToArray();
        foreach (var c in own) DetachCollider(c);
        int last = bodies.Count - 1;
        var moved = bodies[last];
        bodies[rb.slot] = moved;
        moved.slot = rb.slot;
        bodies.RemoveAt(last);
        BodySetVersion++;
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
            if (!c.IsTrigger) StaticVersion++;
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
            if (!c.IsTrigger) StaticVersion++;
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

    internal void BodyMoved(Rigidbody rb, Transform t)
    {
        if (rb.moveQueued || t == writingPose) return;
        rb.moveQueued = true;
        movedBodies.Add(rb);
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
        if (c.staticBody != null) StaticVersion++;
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

    // Jitter's velocity setters schedule a wake-up on every call (about 250 ns each). A body that is
    // already awake only needs the number: velocities do not touch its collision bounds.
    private static void SetKinematicVelocity(RigidBody native, Vector3 v)
    {
        if (native.IsActive) native.Data.Velocity = J.V(v);
        else native.Velocity = J.V(v);
    }

    private static void SetKinematicSpin(RigidBody native, Vector3 w)
    {
        if (native.IsActive) native.Data.AngularVelocity = J.V(w);
        else native.AngularVelocity = J.V(w);
    }

    /// <summary>Real seconds the last step took, contact calls included (for benches and the overlay).</summary>
    public double LastStepSeconds { get; private set; }

    private void PreStep(float dt)
    {
        // Bodies whose transform code moved since the last step jump there.
        for (int i = 0; i < movedBodies.Count; i++)
        {
            var rb = movedBodies[i];
            rb.moveQueued = false;
            if (rb.world != this || rb.body == null) continue;
            var t = rb.transformRef!;
            if (t.Version == rb.syncedVersion) continue;
            var pos = t.Position; var rot = t.Rotation;
            rb.SetBodyPose(pos, rot);
            rb.currPos = pos; rb.currRot = rot;
            rb.syncedVersion = t.Version;
            rb.teleported = true; // a jump is a move for the trigger lookups
            rb.body.SetActivationState(true);
        }
        movedBodies.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var native = rb.body!;
            rb.prevPos = rb.currPos;
            rb.prevRot = rb.currRot;
            if (rb.IsKinematic)
            {
                // A kinematic body moves with the velocity of its last move for that step only.
                bool move = rb.hasMoveTarget, turn = rb.hasRotateTarget;
                if (move)
                {
                    var v = (rb.moveTarget - rb.currPos) / dt;
                    SetKinematicVelocity(native, v);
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
                    var w = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) * (angle / dt) : Vector3.Zero;
                    SetKinematicSpin(native, w);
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
            else StaticVersion++;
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
                    writingPose = t;
                    if (t.Parent == null) t.SetLocalPose(pos, rot); // one change instead of two
                    else t.SetPositionAndRotation(pos, rot);
                    writingPose = null;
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

    // ---- drawing poses -----------------------------------------------------------------------

    private void ApplyDrawPoses()
    {
        if (!DrawInterpolated) return;
        float a = Alpha;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.Interpolate || rb.prevPos == rb.currPos && rb.prevRot == rb.currRot) continue;
            var t = rb.transformRef!;
            if (t.Version != rb.syncedVersion) continue; // moved by code this frame: draw it there
            writingPose = t;
            t.SetPositionAndRotation(Vector3.Lerp(rb.prevPos, rb.currPos, a), Quaternion.Slerp(rb.prevRot, rb.currRot, a));
            writingPose = null;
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
            writingPose = t;
            t.SetPositionAndRotation(rb.currPos, rb.currRot);
            writingPose = null;
            rb.syncedVersion = t.Version;
        }
    }
}
