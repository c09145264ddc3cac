/*
 * Turns the overlaps found in a physics step into enter, stay and exit calls on behaviours. The
 * filters decide which shapes may meet and mark trigger overlaps, while FillCollision writes the
 * details of solid contacts. GetPair keeps one record per collider pair and kind, filed in pairs
 * by key and in pairList by order. A pair counts as met when its seen field equals stepIndex, so
 * marking has to come before Dispatch, which compares the two, delivers the phase and returns
 * ended records to the pool.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Busline.Engine.Physics;

// Contact bookkeeping: pairs, enter/stay/exit, delivery to behaviours, and the collision filters.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Rewrites the pair's info from A's point of view. Contact positions in cd are relative to
    /// body1, so body1 has to be the first body of that same contact data, whichever side of the
    /// pair it is on.
    /// </summary>
    private void FillCollision(ContactPair pair, RigidBody body1, ref ContactData cd)
    {
        var a = pair.A;
        bool aIsBody1 = NativeOf(a) == body1;
        var info = new Collision { ThisCollider = a, Collider = pair.B };
        var basePos = J.V(body1.Position);
        int n = 0;
        var normalSum = Vector3.Zero;
        // Each bit marks one of four contact slots as in use; an unset slot is skipped, so n
        // counts just the live points and they fill info without gaps.
        uint mask = cd.UsageMask;
        if ((mask & ContactData.MaskContact0) != 0) Add(ref info, ref n, ref normalSum, cd.Contact0, basePos, aIsBody1);
        if ((mask & ContactData.MaskContact1) != 0) Add(ref info, ref n, ref normalSum, cd.Contact1, basePos, aIsBody1);
        if ((mask & ContactData.MaskContact2) != 0) Add(ref info, ref n, ref normalSum, cd.Contact2, basePos, aIsBody1);
        if ((mask & ContactData.MaskContact3) != 0) Add(ref info, ref n, ref normalSum, cd.Contact3, basePos, aIsBody1);
        info.ContactCount = n;
        // Normals that cancel out, such as (1,0,0) and (-1,0,0), sum to zero and normalizing that
        // would give NaN, so up is used instead.
        info.Normal = normalSum.LengthSquared() > 1e-12f ? Vector3.Normalize(normalSum) : Vector3.UnitY;
        // A collider without a Rigidbody counts as standing still.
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

    private static long Key(Collider a, Collider b, bool trigger)
    {
        // Ordering the ids gives the same key whichever way round the colliders are passed. Ids 7
        // and 3 give lo 3 and hi 7, so the key is 3 * 2^32 + 7 = 12884901895; a trigger pair also
        // sets the sign bit, which keeps it apart from a solid pair of the same colliders.
        int lo = Math.Min(a.id, b.id), hi = Math.Max(a.id, b.id);
        long key = ((long)lo << 32) | (uint)hi;
        return trigger ? key | long.MinValue : key;
    }

    private ContactPair GetPair(Collider a, Collider b, bool trigger)
    {
        long key = Key(a, b, trigger);
        if (pairs.TryGetValue(key, out var p)) return p;
        p = pairPool.Count > 0 ? pairPool.Pop() : new ContactPair();
        // The collider with the lower id becomes A, so the caller's first argument may end up as
        // B; read the sides from the pair afterwards.
        bool aFirst = a.id < b.id;
        p.A = aFirst ? a : b;
        p.B = aFirst ? b : a;
        p.trigger = trigger;
        p.key = key;
        p.entered = false;
        // A pooled record still holds an old step number; the caller stamps the current one once
        // the pair is really met.
        p.seen = -1;
        pairs.Add(key, p);
        pairList.Add(p);
        return p;
    }

    private void Dispatch()
    {
        // The count is taken before any handler runs, so pairs that a handler adds are not visited
        // in this pass, though the compaction below keeps them.
        int count = pairList.Count;
        for (int i = 0; i < count; i++)
        {
            var p = pairList[i];
            // A pair seen this step whose collider has left the world gets no call now; it stays
            // listed and gets its exit in a later step, when seen no longer matches.
            bool live = p.A.world == this && p.B.world == this;
            if (p.seen != stepIndex && p.trigger && live && StillOverlaps(p)) p.seen = stepIndex;
            if (p.seen == stepIndex && live)
            {
                if (!p.entered)
                {
                    // Set before delivery, so AreTouching already answers true inside the enter
                    // handler.
                    p.entered = true;
                    Deliver(p, ContactPhase.Enter);
                }
                else Deliver(p, ContactPhase.Stay);
            }
            else if (p.seen != stepIndex)
            {
                // A pair that never had its enter gets no exit either.
                if (p.entered)
                {
                    if (!p.trigger) RefreshExitVelocity(p);
                    Deliver(p, ContactPhase.Exit);
                }
                p.removed = true;
            }
        }
        // Closes the gaps in place and keeps the order of the rest. With five pairs of which the
        // second and fourth ended, write stops at 3 and the last two slots are cut off.
        int write = 0;
        for (int i = 0; i < pairList.Count; i++)
        {
            var p = pairList[i];
            if (p.removed)
            {
                pairs.Remove(p.key);
                p.removed = false;
                // Dropping the references keeps the pool from holding on to colliders and game
                // objects that are gone.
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

    /// <summary>
    /// The info still describes the last step in contact, so the velocity is taken afresh and the
    /// contact points are dropped; the normal stays as it was.
    /// </summary>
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
        // Two active dynamic bodies are tested by Jitter itself, so if it did not report them they
        // have parted and the shape tests below can be skipped.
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

    /// <summary>
    /// Tells A's side first, then B's, each time the collider's own object before the object of its
    /// body. The body objects are those stored when the pair was last marked or filled, so an exit
    /// can reach them even after the collider has lost its body.
    /// </summary>
    private void Deliver(ContactPair p, ContactPhase phase)
    {
        if (p.trigger)
        {
            SendTrigger(p.A.gameObject, p.B, phase);
            // When the collider sits on the same object as its body, a second send would call each
            // handler twice.
            if (p.bodyObjectA != null && p.bodyObjectA != p.A.gameObject) SendTrigger(p.bodyObjectA, p.B, phase);
            SendTrigger(p.B.gameObject, p.A, phase);
            if (p.bodyObjectB != null && p.bodyObjectB != p.B.gameObject) SendTrigger(p.bodyObjectB, p.A, phase);
        }
        else
        {
            SendCollision(p.A.gameObject, in p.info, phase);
            if (p.bodyObjectA != null && p.bodyObjectA != p.A.gameObject) SendCollision(p.bodyObjectA, in p.info, phase);
            // The info is written from A's side, so B's objects get the turned version.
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
            // Checked for each component in turn, because an earlier handler may have disabled or
            // destroyed this one.
            if (!c.enabledState || c.IsDestroyed) continue;
            // Caught per component, so one failing handler neither silences the others nor breaks
            // off Dispatch before it has cleaned up its list.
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

    /// <summary>
    /// Walks the components by the same rules as SendTrigger, passing the info by read-only
    /// reference.
    /// </summary>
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
        // The pair may be filed as solid or as trigger, so both keys are tried. A pair that is
        // marked but not yet dispatched has entered false and does not count.
        return (pairs.TryGetValue(Key(a, b, false), out var p) && p.entered) || (pairs.TryGetValue(Key(a, b, true), out p) && p.entered);
    }

    // ---- filters -------------------------------------------------------------------------------------

    private sealed class Filters(PhysicsWorld world) : IBroadPhaseFilter, INarrowPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            // Layers can be compared only when both proxies carry an owner; other proxies go on to
            // the narrow phase.
            if (proxyA is IOwnedShape a && proxyB is IOwnedShape b)
                return world.LayersCollide(a.Owner.GameObject.Layer, b.Owner.GameObject.Layer);
            return true;
        }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is not IOwnedShape a || shapeB is not IOwnedShape b) return true;
            if (a.Owner.IsTrigger || b.Owner.IsTrigger)
            {
                // A gap of up to 0.0001 still counts as touching: a penetration of -0.00005 marks
                // the pair, -0.001 does not.
                if (penetration >= -1e-4f) world.MarkTrigger(a.Owner, b.Owner);
                return false; // triggers push nothing
            }
            // Contacts with mesh triangles get the edge filter's verdict, and it receives the
            // points, normal and depth by reference.
            if (shapeA is TriangleShape || shapeB is TriangleShape)
                return world.edgeFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
            return true;
        }
    }

    private sealed class ContactPair
    {
        public Collider A = null!, B = null!;
        /// <summary>
        /// Objects of the bodies at the last marking, null for a side without a body.
        /// </summary>
        public GameObject? bodyObjectA, bodyObjectB;
        /// <summary>
        /// entered means the enter call has been made; removed is set only between Dispatch's two
        /// loops.
        /// </summary>
        public bool trigger, entered, removed;
        public int seen;
        public long key;
        public Collision info;
    }
}
