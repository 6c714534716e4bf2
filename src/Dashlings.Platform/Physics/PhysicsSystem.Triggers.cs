using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Dashlings.Platform.PhysicsMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Dashlings.Platform;

// Triggers: the overlaps found after each step, the enter/stay/exit notifications sent from them, and
// the capsule mover's hit calls.
public sealed partial class PhysicsSystem
{
    private readonly List<Collider> triggers = new();
    private readonly List<IDynamicTreeProxy> candidates = new(256);
    // Sized up front for a crowd level, so the first busy steps do not grow them.
    private HashSet<TriggerPair> pairs = new(512);
    private HashSet<TriggerPair> nextPairs = new(512);
    private readonly List<TriggerPair> scratchPairs = new(64);
    private readonly List<TriggerEvent> pendingExits = new(64);
    private readonly List<TriggerEvent> events = new(1024);
    // Sized for a crowd at rest; entries unused for a sweep period are dropped.
    private readonly Dictionary<ShapePair, OverlapEntry> overlapCache = new(1024);
    private const int OverlapCacheSweep = 64;
    private long overlapStep;
    private bool dispatching;

    // Jitter2's tree makes its query stack (about 1 KB) at the first query on a thread: made at the first step,
    // not at the first trigger that walks the tree mid-race.
    [ThreadStatic] private static bool treeQueriedOnThread;

    private void FindTriggerPairs()
    {
        nextPairs.Clear();
        var tree = jworld.DynamicTree;
        if (!treeQueriedOnThread)
        {
            treeQueriedOnThread = true;
            tree.Query(candidates, new JBoundingBox(JVector.Zero, JVector.Zero));
            candidates.Clear();
        }
        GatherMoverShapes();
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            var tb = t.body;
            if (tb is null || tb.Parked) continue;
            for (int k = 0; k < t.shapes.Count; k++)
            {
                var s = t.shapes[k];
                candidates.Clear();
                var box = s.WorldBoundingBox;
                // A plain static trigger pairs only with bodies that are not: while none is near, the
                // query would return only the road under it.
                if (tb.IsStaticEntry && !AnyBodyTouches(in box, t)) continue;
                // A trigger meeting only thinly filled layers (a runner's capsule: hazards and markers,
                // never the road or the bones) tests those layers' shapes instead of walking the tree.
                int meets = ~(int)ignoredLayers[t.SceneObject.Layer & 31];
                if (FewShapesOn(meets, FewTriggerShapes)) QueryListed(meets, in box);
                else tree.Query(candidates, in box);
                for (int j = 0; j < candidates.Count; j++)
                {
                    if (!TryGetCollider(candidates[j], out var os, out var o)) continue;
                    if (ReferenceEquals(o, t) || ReferenceEquals(os.RigidBody, s.RigidBody) || LayersIgnored(t, o)) continue;
                    var ob = o.body;
                    if (ob is null || ob.Parked || (tb.IsStaticEntry && (ob.IsStaticEntry || ob.Pinned))) continue;
                    // A figure's own parts (the runner's trigger capsule and its bones) are not news.
                    if (OneFigure(o, t)) continue;
                    var key = TriggerPair.Of(t, o);
                    if (nextPairs.Contains(key)) continue;
                    if (Overlap(s, os)) nextPairs.Add(key);
                }
            }
        }
        candidates.Clear();
        Array.Clear(moverShapes, 0, moverShapeCount);
        AddSweptPairs();
        if (++overlapStep % OverlapCacheSweep == 0) SweepOverlapCache();

        events.AddRange(pendingExits);
        pendingExits.Clear();
        foreach (var p in pairs)
            if (!nextPairs.Contains(p)) events.Add(new TriggerEvent(p.A, p.B, TriggerPhase.Exit));
        foreach (var p in nextPairs)
            events.Add(new TriggerEvent(p.A, p.B, pairs.Contains(p) ? TriggerPhase.Stay : TriggerPhase.Enter));
        (pairs, nextPairs) = (nextPairs, pairs);
        nextPairs.Clear();
    }

    // One collider's object holds the other's (a runner's trigger capsule and its bones).
    private static bool OneFigure(Collider a, Collider b) =>
        IsUnder(a.SceneObject, b.SceneObject) || IsUnder(b.SceneObject, a.SceneObject);

    /// <summary>A trigger whose layers hold at most this many shapes tests them one by one.</summary>
    internal int FewTriggerShapes { get; set; } = 256;

    private void QueryListed(int layerMask, in JBoundingBox box)
    {
        for (int l = 0; l < 32; l++)
        {
            if ((layerMask & (1 << l)) == 0) continue;
            var list = layerColliders[l];
            for (int i = 0; i < list.Count; i++)
            {
                var shapes = list[i].shapes;
                for (int k = 0; k < shapes.Count; k++)
                {
                    var s = shapes[k];
                    if (s.RigidBody is not null && !JBoundingBox.Disjoint(s.WorldBoundingBox, box)) candidates.Add(s);
                }
            }
        }
    }

    // Shapes that lie still (a fallen runner's trigger on the road under it) give the same answer every
    // step: it is kept while neither pose changes by a bit.
    private bool Overlap(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        if (!AtRest(ba) || !AtRest(bb))
            return NarrowPhase.Overlap(a, b, ba.Orientation, bb.Orientation, ba.Position, bb.Position);
        var key = new ShapePair(a, b);
        ref var entry = ref CollectionsMarshal.GetValueRefOrAddDefault(overlapCache, key, out bool known);
        if (!known || entry.PositionA != ba.Position || entry.PositionB != bb.Position
            || entry.OrientationA != ba.Orientation || entry.OrientationB != bb.Orientation)
        {
            entry.PositionA = ba.Position;
            entry.PositionB = bb.Position;
            entry.OrientationA = ba.Orientation;
            entry.OrientationB = bb.Orientation;
            entry.Overlaps = NarrowPhase.Overlap(a, b, ba.Orientation, bb.Orientation, ba.Position, bb.Position);
        }
        entry.Step = overlapStep;
        return entry.Overlaps;
    }

    private static bool AtRest(JRigidBody b) =>
        !b.IsActive || b.MotionType == MotionType.Static
        || (b.MotionType == MotionType.Kinematic && b.Velocity == JVector.Zero && b.AngularVelocity == JVector.Zero);

    private void SweepOverlapCache()
    {
        foreach (var kv in overlapCache)
            if (overlapStep - kv.Value.Step > OverlapCacheSweep) overlapCache.Remove(kv.Key);
    }

    // The movers' shapes and their boxes, gathered once a step for every static trigger to test in one
    // tight loop instead of walking each mover's shape list per trigger. Sized for a crowd's bones.
    private JBoundingBox[] moverBoxes = new JBoundingBox[512];
    private RigidBodyShape[] moverShapes = new RigidBodyShape[512];
    private int moverShapeCount;

    private void GatherMoverShapes()
    {
        int n = 0;
        for (int i = 0; i < movers.Count; i++)
        {
            var shapes = movers[i].Body.Shapes;
            for (int k = 0; k < shapes.Count; k++)
            {
                if (n == moverBoxes.Length)
                {
                    Array.Resize(ref moverBoxes, 2 * n);
                    Array.Resize(ref moverShapes, 2 * n);
                }
                moverBoxes[n] = shapes[k].WorldBoundingBox;
                moverShapes[n++] = shapes[k];
            }
        }
        moverShapeCount = n;
    }

    private bool AnyBodyTouches(in JBoundingBox box, Collider trigger)
    {
        var boxes = moverBoxes.AsSpan(0, moverShapeCount);
        for (int i = 0; i < boxes.Length; i++)
        {
            if (JBoundingBox.Disjoint(boxes[i], box)) continue;
            if (!Lookup(moverShapes[i], out var c) || !LayersIgnored(trigger, c)) return true;
        }
        return false;
    }

    private void DispatchEvents()
    {
        if (events.Count == 0 || dispatching) return;
        dispatching = true;
        try
        {
            for (int i = 0; i < events.Count; i++)
            {
                var ev = events[i];
                SendToCollider(ev.A, ev.B, ev.Phase);
                SendToCollider(ev.B, ev.A, ev.Phase);
            }
        }
        finally
        {
            events.Clear();
            dispatching = false;
        }
    }

    private void SendToCollider(Collider self, Collider other, TriggerPhase phase)
    {
        var o = self.SceneObject;
        SendTrigger(o, other, phase);
        var owner = self.body?.Owner;
        if (owner is not null && !ReferenceEquals(owner.SceneObject, o)) SendTrigger(owner.SceneObject, other, phase);
    }

    private void SendTrigger(SceneObject o, Collider other, TriggerPhase phase)
    {
        var hook = phase switch
        {
            TriggerPhase.Enter => HookMask.TriggerEnter,
            TriggerPhase.Stay => HookMask.TriggerStay,
            _ => HookMask.TriggerExit,
        };
        var list = o.behaviours;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            // Behaviours that do not listen are skipped before the (parent-walking) liveness test.
            if ((b.hooks & hook) == 0 || !b.IsActiveAndEnabled) continue;
            try
            {
                switch (phase)
                {
                    case TriggerPhase.Enter: b.OnTriggerEnter(other); break;
                    case TriggerPhase.Stay: b.OnTriggerStay(other); break;
                    default: b.OnTriggerExit(other); break;
                }
            }
            catch (Exception e) { World.Log.Error("trigger call of " + b + " failed: " + e); }
        }
    }

    internal void SendCapsuleHit(SceneObject o, in CapsuleHit hit)
    {
        var list = o.behaviours;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if ((b.hooks & HookMask.CapsuleHit) == 0 || !b.IsActiveAndEnabled) continue;
            try { b.OnCapsuleHit(hit); }
            catch (Exception e) { World.Log.Error("capsule hit call of " + b + " failed: " + e); }
        }
    }

    private void DropPairsOf(Collider c)
    {
        scratchPairs.Clear();
        foreach (var p in pairs)
            if (ReferenceEquals(p.A, c) || ReferenceEquals(p.B, c)) scratchPairs.Add(p);
        for (int i = 0; i < scratchPairs.Count; i++)
        {
            var p = scratchPairs[i];
            pairs.Remove(p);
            pendingExits.Add(new TriggerEvent(p.A, p.B, TriggerPhase.Exit));
        }
        scratchPairs.Clear();
    }

    private readonly record struct ShapePair(RigidBodyShape A, RigidBodyShape B) : IEquatable<ShapePair>
    {
        public bool Equals(ShapePair o) => ReferenceEquals(A, o.A) && ReferenceEquals(B, o.B);
        public override int GetHashCode() => A.ShapeId.GetHashCode() * 486187739 + B.ShapeId.GetHashCode();
    }

    private struct OverlapEntry
    {
        public JVector PositionA, PositionB;
        public JQuaternion OrientationA, OrientationB;
        public bool Overlaps;
        public long Step;
    }

    private readonly record struct TriggerPair(Collider A, Collider B)
    {
        public static TriggerPair Of(Collider x, Collider y) => x.id < y.id ? new(x, y) : new(y, x);
        public bool Equals(TriggerPair o) => ReferenceEquals(A, o.A) && ReferenceEquals(B, o.B);
        public override int GetHashCode() => A.id * 486187739 + B.id;
    }

    private enum TriggerPhase : byte { Enter, Stay, Exit }

    private readonly record struct TriggerEvent(Collider A, Collider B, TriggerPhase Phase);
}
