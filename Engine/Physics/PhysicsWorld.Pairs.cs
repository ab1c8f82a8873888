using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using SixTrials.Engine.Core;
using JWorld = Jitter2.World;

namespace SixTrials.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // ---- pairs: layers, ignores, triggers ------------------------------------------

    /// <summary>Two colliders that must never touch (a ragdoll's own bones).</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        long key = PairKey(a.id, b.id);
        if (ignore)
        {
            if (!ignoredPairs.Add(key)) return;
            (a.ignoredWith ??= new()).Add(b);
            (b.ignoredWith ??= new()).Add(a);
        }
        else if (ignoredPairs.Remove(key))
        {
            a.ignoredWith!.Remove(b);
            b.ignoredWith!.Remove(a);
        }
    }

    /// <summary>Number of collider pairs kept apart; a destroyed collider takes its pairs along.</summary>
    internal int IgnoredPairCount => ignoredPairs.Count;

    private void ForgetIgnores(Collider c)
    {
        if (c.ignoredWith is not { } partners) return;
        foreach (var other in partners)
        {
            ignoredPairs.Remove(PairKey(c.id, other.id));
            other.ignoredWith?.Remove(c);
        }
        c.ignoredWith = null;
    }

    public bool IsIgnored(Collider a, Collider b) => ignoredPairs.Contains(PairKey(a.id, b.id));

    /// <summary>The collider a tree proxy stands for, or null for a shape this world did not make.</summary>
    internal static Collider? OwnerOf(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || s.RigidBody?.Tag is not PhysicsBody b) return null;
        if (b.StaticOwner != null) return b.StaticOwner;
        var list = b.Colliders;
        for (int i = 0; i < list.Count; i++)
            if (list[i].shape == s) return list[i];
        return null;
    }

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (OwnerOf(proxyA) is not { } ca || OwnerOf(proxyB) is not { } cb) return true;
        var sa = (RigidBodyShape)proxyA;
        var sb = (RigidBodyShape)proxyB;
        if (!ca.contactsEnabled || !cb.contactsEnabled) return false;
        if (!Layers.Collides(ca.SceneObject.Layer, cb.SceneObject.Layer)) return false;
        if (ignoredPairs.Count > 0 && ignoredPairs.Contains(PairKey(ca.id, cb.id))) return false;
        if (!ca.IsTrigger && !cb.IsTrigger) return true;
        var ra = sa.RigidBody;
        var rb = sb.RigidBody;
        // Two static volumes never report each other: a trigger needs a body on one side.
        if (ra == rb || (ra.MotionType == MotionType.Static && rb.MotionType == MotionType.Static)) return false;
        var oa = ra.Orientation; var ob = rb.Orientation;
        var pa = ra.Position; var pb = rb.Position;
        if (NarrowPhase.Overlap(sa, sb, oa, ob, pa, pb))
        {
            long key = PairKey(ca.id, cb.id);
            currentTriggers.TryAdd(key, ca.id < cb.id ? new TriggerPair(ca, cb) : new TriggerPair(cb, ca));
        }
        return false;
    }

    private void DiffTriggers()
    {
        foreach (var kv in previousTriggers)
        {
            if (currentTriggers.ContainsKey(kv.Key)) continue;
            var p = kv.Value;
            // The tree drops pairs whose bodies both sleep, and a waking body's pairs come
            // back a step late: a pair the filter did not report has left only if its shapes
            // no longer overlap.
            if (StillOverlapping(p.A, p.B))
            {
                currentTriggers.Add(kv.Key, p);
                continue;
            }
            events.Add(new PendingEvent(EventKind.TriggerExit, p.A, p.B));
        }
        foreach (var kv in currentTriggers)
            if (!previousTriggers.ContainsKey(kv.Key))
                events.Add(new PendingEvent(EventKind.TriggerEnter, kv.Value.A, kv.Value.B));
        (previousTriggers, currentTriggers) = (currentTriggers, previousTriggers);
        currentTriggers.Clear();
    }

    private bool StillOverlapping(Collider a, Collider b)
    {
        if (a.shape is not { } sa || b.shape is not { } sb || !a.IsActiveAndEnabled || !b.IsActiveAndEnabled) return false;
        if (!a.contactsEnabled || !b.contactsEnabled || !Layers.Collides(a.SceneObject.Layer, b.SceneObject.Layer)) return false;
        var ra = sa.RigidBody;
        var rb = sb.RigidBody;
        if (ra == null || rb == null || !ra.IsValid || !rb.IsValid) return false;
        var oa = ra.Orientation; var ob = rb.Orientation;
        var pa = ra.Position; var pb = rb.Position;
        return NarrowPhase.Overlap(sa, sb, oa, ob, pa, pb);
    }

    private void ForgetPairsOf(Collider c)
    {
        if (previousTriggers.Count == 0) return;
        // A dictionary may lose entries while it is enumerated; a list of keys to remove would grow.
        foreach (var kv in previousTriggers)
            if (kv.Value.A == c || kv.Value.B == c) previousTriggers.Remove(kv.Key);
    }

    private void OnBeginCollide(Arbiter arbiter)
    {
        if (arbiter.Body1.Tag is not PhysicsBody b1 || arbiter.Body2.Tag is not PhysicsBody b2) return;
        // Arbiters are per shape pair: name the colliders that touched, not just the bodies.
        var key = arbiter.Handle.Data.Key;
        var c1 = shapeOwners.GetValueOrDefault(key.Key1) ?? b1.FirstSolid();
        var c2 = shapeOwners.GetValueOrDefault(key.Key2) ?? b2.FirstSolid();
        if (c1 != null && c2 != null && c1.body != b1 && c1.body == b2) (c1, c2) = (c2, c1);
        if (c1 == null || c2 == null) return;
        if (!collisionsThisStep.Add(PairKey(c1.id, c2.id))) return;
        events.Add(new PendingEvent(EventKind.CollisionEnter, c1, c2));
    }

    // ---- notifications --------------------------------------------------------------

    // In the order a step gathers them, which is the order they are delivered in.
    private enum EventKind { CollisionEnter, TriggerExit, TriggerEnter }

    private readonly record struct PendingEvent(EventKind Kind, Collider A, Collider B);
    private readonly record struct TriggerPair(Collider A, Collider B);

    // By kind, then by the colliders' ids, which follow the order the scene made them in.
    private static readonly Comparison<PendingEvent> EventOrder = static (x, y) =>
    {
        int c = ((int)x.Kind).CompareTo((int)y.Kind);
        if (c != 0) return c;
        c = Math.Min(x.A.id, x.B.id).CompareTo(Math.Min(y.A.id, y.B.id));
        return c != 0 ? c : Math.Max(x.A.id, x.B.id).CompareTo(Math.Max(y.A.id, y.B.id));
    };

    private void Deliver()
    {
        collisionsThisStep.Clear();
        if (events.Count == 0) return;
        // Jitter walks its pairs in the order of a hash seeded anew by every process: heard
        // in that order, a replay's behaviours would meet one step's contacts otherwise
        // than the recorded run's did.
        events.Sort(EventOrder);
        // Callbacks may cause more events only at the next step; index loop all the same.
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (!e.A.IsAlive || !e.B.IsAlive) continue;
            DeliverTo(e.Kind, e.A, e.B);
            DeliverTo(e.Kind, e.B, e.A);
        }
        events.Clear();
    }

    private void DeliverTo(EventKind kind, Collider self, Collider other)
    {
        var obj = self.SceneObject;
        DeliverToObject(kind, obj, other);
        var bodyObj = self.body?.Rigidbody?.SceneObject;
        if (bodyObj != null && bodyObj != obj) DeliverToObject(kind, bodyObj, other);
    }

    private void DeliverToObject(EventKind kind, SceneObject obj, Collider other)
    {
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour { IsActiveAndEnabled: true } b || b is Collider || b is Rigidbody) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.TriggerEnter: b.OnTriggerEnter(other); break;
                    case EventKind.TriggerExit: b.OnTriggerExit(other); break;
                    default: b.OnCollisionEnter(other); break;
                }
            }
            catch (Exception ex) { runtime.Log.Exception(b, kind.ToString(), ex); }
        }
    }
}
