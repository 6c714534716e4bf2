using System.Runtime.CompilerServices;
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Dashlings.Platform.PhysicsMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Dashlings.Platform;

/// <summary>
/// The physics engine service on Jitter2: bodies, colliders, triggers, ray casts and the capsule mover's
/// sweeps. Steps single-threaded after the behaviours' FixedUpdate, then writes dynamic bodies back to
/// their transforms and sends trigger notifications (enter on the first step of an overlap, stay on each
/// later step, exit when it ends or a collider is disabled, hidden or destroyed) to both objects, and to
/// a collider's body object when that is a parent. Pairs need a trigger and something that is not a
/// plain static collider; a trigger ignores colliders on its own object, its parents and its children.
/// </summary>
public sealed class PhysicsSystem : WorldSystem
{
    private readonly JWorld jworld;
    // By shape id: no identity hash to make for each of a road's thousands of triangles.
    private readonly Dictionary<ulong, Collider> colliderOf = new();
    private readonly List<PhysicsBody> bodies = new();
    // The bodies that are not plain static colliders: the only ones a static trigger can meet.
    private readonly List<PhysicsBody> movers = new();
    private readonly List<RigidBody> pendingBodies = new();
    private readonly List<Collider> dirtyColliders = new();
    private readonly List<PhysicsBody> dirtyBodies = new();
    private readonly List<Collider> triggers = new();
    private readonly List<Skeleton> skeletons = new();
    private readonly List<Collider> scratchColliders = new();
    private readonly List<IDynamicTreeProxy> candidates = new(256);
    private readonly List<RigidBodyShape> scratchShapes = new();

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

    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private int rayMask;
    private SceneObject? rayIgnore;

    private bool pending;
    private bool dispatching;
    private int nextColliderId = 1;
    private int stepFailures;

    public PhysicsSystem()
    {
        jworld = new JWorld();
        jworld.Gravity = new JVector(0f, -9.81f, 0f);
        // Two substeps keep limp bodies' joints together when they hit the ground (about half the stretch of one).
        jworld.SubstepCount = 2;
        jworld.BroadPhaseFilter = new PairFilter(this);
        // Only a pair with a dynamic body can ever make a contact; keeping the others (a runner's animated
        // bones against every road triangle under them) out of the pair set saves testing them every step.
        jworld.DynamicTree.Filter = MayTouch;
        // Generated track meshes are many triangles: keep bodies from catching on their inner edges.
        jworld.NarrowPhaseFilter = new TriangleEdgeCollisionFilter();
        rayPre = RayPre;
        rayPost = RayPost;
        WarmUp();
    }

    /// <summary>Contacts a crowd level may hold at once: the solver's arbiter pool starts this big.</summary>
    private const int PooledArbiters = 256;
    [ThreadStatic] private static bool narrowPhaseWarm;

    // The first contact ever made on a thread sets up the narrow phase's working buffers (some 35 KB),
    // and each new contact takes an arbiter from a pool that starts empty: both are done now, before
    // the scene runs, instead of when the first runner falls.
    private void WarmUp()
    {
        if (!narrowPhaseWarm)
        {
            narrowPhaseWarm = true;
            var a = new SphereShape(0.5f);
            var b = new BoxShape(1f);
            var q = JQuaternion.Identity;
            var pa = JVector.Zero;
            var pb = new JVector(0.9f, 0f, 0f);
            NarrowPhase.MprEpa(a, b, q, q, pa, pb, out _, out _, out _, out _);
            NarrowPhase.Overlap(a, b, q, q, pa, pb);
        }
        var one = jworld.CreateRigidBody();
        var two = jworld.CreateRigidBody();
        var made = new Arbiter[PooledArbiters];
        var (first, _) = JWorld.RequestId(2 * PooledArbiters);
        for (int i = 0; i < made.Length; i++)
            jworld.GetOrCreateArbiter(first + (ulong)(2 * i), first + (ulong)(2 * i + 1), one, two, out made[i]);
        foreach (var arbiter in made) jworld.Remove(arbiter);
        jworld.Remove(one);
        jworld.Remove(two);
        WarmUpPile();
    }

    /// <summary>Bodies the warm-up pile drops: about as many as a crowd level's fallen runners touch at once.</summary>
    private const int WarmUpBodies = 160;

    // The world's own bookkeeping (island sets, contact lists, pair tables) grows the first time a pile of
    // bodies forms; a throw-away pile at start-up makes that growth happen here rather than mid-race.
    private void WarmUpPile()
    {
        var floor = jworld.CreateRigidBody();
        floor.AddShape(new BoxShape(40f, 1f, 40f));
        floor.Position = new JVector(0f, -0.5f, 0f);
        floor.MotionType = MotionType.Static;
        var pile = new JRigidBody[WarmUpBodies];
        for (int i = 0; i < pile.Length; i++)
        {
            var b = jworld.CreateRigidBody();
            b.AddShape(new BoxShape(0.3f));
            b.Position = new JVector(i % 8 * 0.32f, 0.16f + i / 64 * 0.31f, i / 8 % 8 * 0.32f);
            Presize(b, BodyContacts, IslandBodies);
            pile[i] = b;
        }
        Presize(floor, GroundContacts, 1);
        for (int i = 0; i < 8; i++) jworld.Step(1f / 50f, false);
        // Then the pile breaks up, so that splitting a big island has happened once too.
        for (int i = 0; i < pile.Length; i++) pile[i].Position = new JVector(100f + 3f * i, 50f, 0f);
        for (int i = 0; i < 3; i++) jworld.Step(1f / 50f, false);
        foreach (var b in pile) jworld.Remove(b);
        jworld.Remove(floor);
    }

    /// <summary>Runs before other services in the physics-step phase.</summary>
    public override int Order => -100;

    // ---------------------------------------------------------------- settings

    public Vector3 Gravity
    {
        get => N(jworld.Gravity);
        set
        {
            if (!IsFinite(value)) { World.Log.Error("physics: gravity " + value + " is not finite; kept " + Gravity); return; }
            jworld.Gravity = J(value);
            foreach (var b in bodies) if (b.IsDynamic) b.Body.SetActivationState(true);
        }
    }

    // Bit b of entry a: layers a and b neither collide nor meet as triggers.
    private readonly uint[] ignoredLayers = new uint[32];

    /// <summary>
    /// Makes objects on two layers pass through each other and never meet as triggers (or undoes it).
    /// Ray casts are not affected: they take their own layer mask.
    /// </summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA > 31 || (uint)layerB > 31)
        {
            World.Log.Error("physics: layers " + layerA + " and " + layerB + " are not both between 0 and 31; ignored");
            return;
        }
        if (ignore) { ignoredLayers[layerA] |= 1u << layerB; ignoredLayers[layerB] |= 1u << layerA; }
        else { ignoredLayers[layerA] &= ~(1u << layerB); ignoredLayers[layerB] &= ~(1u << layerA); }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        (uint)layerA <= 31 && (uint)layerB <= 31 && (ignoredLayers[layerA] & (1u << layerB)) != 0;

    private bool LayersIgnored(Collider a, Collider b) =>
        (ignoredLayers[a.SceneObject.Layer & 31] & (1u << (b.SceneObject.Layer & 31))) != 0;

    /// <summary>Whether ray casts report trigger colliders. Default true.</summary>
    public bool RaysHitTriggers { get; set; } = true;

    /// <summary>A kinematic body that would travel further than this in one step jumps there instead.</summary>
    public float TeleportDistance { get; set; } = 1f;

    /// <summary>Solver substeps per physics step (1 = off). Default 2.</summary>
    public int SubstepCount
    {
        get => jworld.SubstepCount;
        set => jworld.SubstepCount = Math.Clamp(value, 1, 16);
    }

    /// <summary>Let bodies at rest sleep (Jitter2's deactivation). Default true.</summary>
    public bool AllowSleeping
    {
        get => jworld.AllowDeactivation;
        set => jworld.AllowDeactivation = value;
    }

    internal JWorld JitterWorld => jworld;
    internal DynamicTree Tree => jworld.DynamicTree;
    public int BodyCount => bodies.Count;

    // ---------------------------------------------------------------- ray casts

    /// <summary>
    /// The nearest collider on a layer in <paramref name="layerMask"/> along the ray, within
    /// <paramref name="maxDistance"/>. A collider the ray starts inside is skipped.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit) =>
        Raycast(origin, direction, maxDistance, layerMask, null, out hit);

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit) =>
        Raycast(origin, direction, maxDistance, -1, null, out hit);

    /// <summary>As the other overload; colliders on <paramref name="ignore"/> and below it are never hit.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, SceneObject? ignore, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (!IsFinite(origin) || !float.IsFinite(len) || len < 1e-9f || float.IsNaN(maxDistance))
        {
            World.Log.Error("physics: ray cast with origin " + origin + " and direction " + direction + " ignored");
            return false;
        }
        if (maxDistance <= 0f) return false;
        if (float.IsPositiveInfinity(maxDistance)) maxDistance = float.MaxValue;
        Flush();
        var dir = direction / len;
        rayMask = layerMask;
        rayIgnore = ignore;
        bool found = FewShapesOn(layerMask)
            ? RayCastListed(J(origin), J(dir), maxDistance, out var proxy, out var normal, out var lambda)
            : jworld.DynamicTree.RayCast(J(origin), J(dir), maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);
        rayIgnore = null;
        if (!found || proxy is not RigidBodyShape shape || !Lookup(shape, out var collider)) return false;
        hit = new RaycastHit(collider, origin + dir * lambda, N(normal), lambda);
        return true;
    }

    /// <summary>
    /// A ray masked to layers holding at most this many shapes tests them one by one instead of walking
    /// the broad phase, whose boxes around the road (thousands of triangles) every ray near it enters.
    /// </summary>
    internal int FewShapes { get; set; } = 64;

    private readonly List<Collider>[] layerColliders = NewLayerLists();
    private readonly int[] layerShapes = new int[32];

    private static List<Collider>[] NewLayerLists()
    {
        var lists = new List<Collider>[32];
        for (int i = 0; i < lists.Length; i++) lists[i] = new List<Collider>();
        return lists;
    }

    private bool FewShapesOn(int layerMask)
    {
        int n = 0;
        for (int l = 0; l < 32; l++)
            if ((layerMask & (1 << l)) != 0 && (n += layerShapes[l]) > FewShapes) return false;
        return true;
    }

    // The nearest accepted hit among the listed colliders' shapes, with the same filters and the same
    // strict nearer-than test as the broad phase's ray query.
    private bool RayCastListed(in JVector origin, in JVector dir, float maxDistance, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
    {
        proxy = null;
        normal = default;
        lambda = maxDistance;
        bool found = false;
        for (int l = 0; l < 32; l++)
        {
            if ((rayMask & (1 << l)) == 0) continue;
            var list = layerColliders[l];
            for (int i = 0; i < list.Count; i++)
            {
                var shapes = list[i].shapes;
                for (int k = 0; k < shapes.Count; k++)
                {
                    var s = shapes[k];
                    if (s.RigidBody is null || !MayHit(s.WorldBoundingBox, origin, dir, lambda) || !RayPre(s)) continue;
                    if (!s.RayCast(origin, dir, out var n, out var t) || !(t < lambda)) continue;
                    if (!RayPost(new DynamicTree.RayCastResult { Entity = s, Lambda = t, Normal = n })) continue;
                    proxy = s;
                    normal = n;
                    lambda = t;
                    found = true;
                }
            }
        }
        return found;
    }

    // Slab test against a slightly grown box: it only rules out shapes the ray cannot reach.
    private static bool MayHit(in JBoundingBox b, in JVector o, in JVector d, float maxLambda)
    {
        const float pad = 1e-3f;
        float t0 = 0f, t1 = maxLambda;
        return Slab(o.X, d.X, b.Min.X - pad, b.Max.X + pad, ref t0, ref t1)
            && Slab(o.Y, d.Y, b.Min.Y - pad, b.Max.Y + pad, ref t0, ref t1)
            && Slab(o.Z, d.Z, b.Min.Z - pad, b.Max.Z + pad, ref t0, ref t1);
    }

    private static bool Slab(float o, float d, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= min && o <= max;
        float inv = 1f / d;
        float a = (min - o) * inv, b = (max - o) * inv;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    private void File(Collider c)
    {
        Unfile(c);
        int l = c.SceneObject.Layer & 31;
        c.filedLayer = l;
        c.filedShapes = c.shapes.Count;
        layerColliders[l].Add(c);
        layerShapes[l] += c.filedShapes;
    }

    private void Unfile(Collider c)
    {
        if (c.filedLayer < 0) return;
        layerColliders[c.filedLayer].Remove(c);
        layerShapes[c.filedLayer] -= c.filedShapes;
        c.filedLayer = -1;
        c.filedShapes = 0;
    }

    /// <summary>An object's layer changed: its colliders move to that layer's list.</summary>
    internal void LayerChanged(SceneObject o)
    {
        var list = o.behaviours;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Collider c && c.filedLayer >= 0) File(c);
    }

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || !Lookup(s, out var c)) return false;
        if ((rayMask & LayerBit(c)) == 0) return false;
        if (c.IsTrigger && !RaysHitTriggers) return false;
        if (rayIgnore is not null && IsUnder(c.SceneObject, rayIgnore)) return false;
        return true;
    }

    // A ray starting inside a shape reports lambda 0 with a zero normal: skip that shape.
    private static bool RayPost(DynamicTree.RayCastResult r) => r.Normal.LengthSquared() > 0f;

    internal static int LayerBit(Collider c) => 1 << (c.SceneObject.Layer & 31);

    internal bool TryGetCollider(IDynamicTreeProxy? proxy, out RigidBodyShape shape, out Collider collider)
    {
        if (proxy is RigidBodyShape s && Lookup(s, out var c)) { shape = s; collider = c; return true; }
        shape = null!;
        collider = null!;
        return false;
    }

    // Every shape on one of our bodies belongs to one of its colliders; most bodies have just one, and
    // then no table look-up is needed.
    private bool Lookup(RigidBodyShape s, out Collider collider)
    {
        if (s.RigidBody?.Tag is PhysicsBody e && e.Colliders.Count == 1 && !e.Removed)
        {
            collider = e.Colliders[0];
            if (ReferenceEquals(collider.body, e)) return true;
        }
        return colliderOf.TryGetValue(s.ShapeId, out collider!);
    }

    // ---------------------------------------------------------------- stepping

    protected internal override void FixedStep(float dt)
    {
        if (dt <= 0f) return;
        try
        {
            Flush();
            PreStep(dt);
            jworld.Step(dt, false);
            PostStep();
            FindTriggerPairs();
        }
        catch (Exception e)
        {
            if (stepFailures++ < 5) World.Log.Error("physics step failed: " + e);
        }
        DispatchEvents();
    }

    private void PreStep(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var e = bodies[i];
            var rb = e.Owner;
            if (rb is not null)
            {
                if (rb.IsKinematicInternal) Follow(e, dt);
                else PrepareDynamic(e, rb, dt);
            }
            else if (e.Own is CapsuleMover || e.Moving) Follow(e, dt);
            else
            {
                var t = e.Object.Transform;
                if (t.Position != e.LastPosition || t.Rotation != e.LastRotation)
                {
                    e.Moving = true;
                    e.Body.MotionType = MotionType.Kinematic;
                    Follow(e, dt);
                }
            }
        }
    }

    // Kinematic bodies travel to their transform by velocity so they push.
    private void Follow(PhysicsBody e, float dt)
    {
        var t = e.Object.Transform;
        var p = t.Position;
        var q = t.Rotation;
        if (e.Owner is not null) e.Owner.hasMovePosition = e.Owner.hasMoveRotation = false;
        e.LastPosition = p;
        e.LastRotation = q;
        var b = e.Body;
        var target = p + Vector3.Transform(e.Com, q);
        var cur = N(b.Position);
        var curQ = N(b.Orientation);
        float tele = TeleportDistance;
        if (e.Teleport || Vector3.DistanceSquared(target, cur) > tele * tele || Angle(curQ, q) > MathF.PI / 2f)
        {
            e.Teleport = false;
            b.Position = J(target);
            b.Orientation = J(q);
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            return;
        }
        var d = target - cur;
        var v = d.LengthSquared() < 1e-12f ? Vector3.Zero : d / dt;
        var w = AngularVelocity(curQ, q, dt);
        if (w.LengthSquared() < 1e-10f) w = Vector3.Zero;
        // Leave a resting body alone so it and its neighbours may sleep.
        if (v != N(b.Velocity)) b.Velocity = J(v);
        if (w != N(b.AngularVelocity)) b.AngularVelocity = J(w);
    }

    private void PrepareDynamic(PhysicsBody e, RigidBody rb, float dt)
    {
        var b = e.Body;
        var t = e.Object.Transform;
        var p = t.Position;
        var q = t.Rotation;
        // Game code moved the transform (or asked to): the body jumps there and keeps its velocity.
        bool moved = rb.hasMovePosition || rb.hasMoveRotation || p != e.LastPosition || q != e.LastRotation;
        if (moved)
        {
            if (rb.hasMovePosition) p = rb.movePosition;
            if (rb.hasMoveRotation) q = Quaternion.Normalize(rb.moveRotation);
            rb.hasMovePosition = rb.hasMoveRotation = false;
            b.Position = J(p + Vector3.Transform(e.Com, q));
            b.Orientation = J(q);
            b.SetActivationState(true);
            e.LastPosition = p;
            e.LastRotation = q;
        }
        if (rb.pendingForce != Vector3.Zero)
        {
            b.ApplyImpulse(J(rb.pendingForce * dt), true);
            rb.pendingForce = Vector3.Zero;
        }
    }

    private void PostStep()
    {
        // Bodies are kept in depth order: a parent bone is written before its children.
        for (int i = 0; i < bodies.Count; i++)
        {
            var e = bodies[i];
            var rb = e.Owner;
            if (rb is null || rb.IsKinematicInternal) continue;
            if (!e.Body.IsActive && !e.Teleport) continue;
            e.Teleport = false;
            var q = N(e.Body.Orientation);
            WritePose(e, N(e.Body.Position) - Vector3.Transform(e.Com, q), q);
        }
    }

    private static void WritePose(PhysicsBody e, Vector3 p, Quaternion q)
    {
        var t = e.Object.Transform;
        t.Position = p;
        t.Rotation = q;
        e.LastPosition = t.Position;
        e.LastRotation = t.Rotation;
    }

    // ---------------------------------------------------------------- triggers

    private void FindTriggerPairs()
    {
        nextPairs.Clear();
        var tree = jworld.DynamicTree;
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            var tb = t.body;
            if (tb is null) continue;
            for (int k = 0; k < t.shapes.Count; k++)
            {
                var s = t.shapes[k];
                candidates.Clear();
                var box = s.WorldBoundingBox;
                // A plain static trigger pairs only with bodies that are not: while none is near, the
                // query would return only the road under it.
                if (tb.IsStaticEntry && !AnyBodyTouches(in box, t)) continue;
                tree.Query(candidates, in box);
                for (int j = 0; j < candidates.Count; j++)
                {
                    if (!TryGetCollider(candidates[j], out var os, out var o)) continue;
                    if (ReferenceEquals(o, t) || ReferenceEquals(os.RigidBody, s.RigidBody) || LayersIgnored(t, o)) continue;
                    var ob = o.body;
                    if (ob is null || (tb.IsStaticEntry && ob.IsStaticEntry)) continue;
                    // A figure's own parts (the runner's trigger capsule and its bones) are not news.
                    if (IsUnder(o.SceneObject, t.SceneObject) || IsUnder(t.SceneObject, o.SceneObject)) continue;
                    var key = TriggerPair.Of(t, o);
                    if (nextPairs.Contains(key)) continue;
                    if (Overlap(s, os)) nextPairs.Add(key);
                }
            }
        }
        candidates.Clear();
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

    private bool AnyBodyTouches(in JBoundingBox box, Collider trigger)
    {
        for (int i = 0; i < movers.Count; i++)
        {
            var e = movers[i];
            var shapes = e.Body.Shapes;
            for (int k = 0; k < shapes.Count; k++)
            {
                if (JBoundingBox.Disjoint(shapes[k].WorldBoundingBox, box)) continue;
                if (!Lookup(shapes[k], out var c) || !LayersIgnored(trigger, c)) return true;
            }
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

    // ---------------------------------------------------------------- registration

    internal void BodyEnabled(RigidBody rb)
    {
        if (rb.body is not null) return;
        pendingBodies.Add(rb);
        pending = true;
    }

    internal void BodyDisabled(RigidBody rb)
    {
        pendingBodies.Remove(rb);
        var e = rb.body;
        if (e is null) return;
        for (int i = 0; i < e.Colliders.Count; i++)
        {
            var c = e.Colliders[i];
            RemoveShapes(c);
            triggers.Remove(c);
            c.body = null;
            Queue(c);
        }
        e.Colliders.Clear();
        RemoveBody(e);
        rb.body = null;
        if (rb.skeleton is not null) rb.skeleton.dirty = true;
    }

    internal void ColliderEnabled(Collider c)
    {
        if (c.id == 0) c.id = nextColliderId++;
        Queue(c);
    }

    internal void ColliderChanged(Collider c)
    {
        c.rebuild = true;
        Queue(c);
    }

    internal void ColliderDisabled(Collider c)
    {
        c.queued = false;
        Detach(c);
        DropPairsOf(c);
    }

    internal void SkeletonEnabled(Skeleton s)
    {
        if (!skeletons.Contains(s)) skeletons.Add(s);
        s.dirty = true;
        pending = true;
    }

    internal void SkeletonDisabled(Skeleton s)
    {
        skeletons.Remove(s);
        s.RemoveConstraints(jworld);
    }

    internal void SkeletonChanged(Skeleton s)
    {
        s.dirty = true;
        pending = true;
    }

    private void Queue(Collider c)
    {
        pending = true;
        if (c.queued) return;
        c.queued = true;
        dirtyColliders.Add(c);
    }

    private void MarkDirty(PhysicsBody e)
    {
        pending = true;
        if (e.Dirty) return;
        e.Dirty = true;
        dirtyBodies.Add(e);
    }

    private Action<int, string>? sceneLoaded;
    // Built with their scene, before anything asked the service: one moved meanwhile (by a first-frame
    // call) is placed again at the first question, as if it had been built then, as it used to be.
    private readonly List<PhysicsBody> early = new();

    private void PlaceEarly()
    {
        for (int i = 0; i < early.Count; i++)
        {
            var e = early[i];
            var t = e.Object.Transform;
            if (!e.Removed && (t.Position != e.LastPosition || t.Rotation != e.LastRotation)) Rebuild(e);
        }
    }

    protected internal override void Attached() => World.SceneLoaded += sceneLoaded ??= BuildSceneColliders;

    // A level's plain colliders (its road mesh above all) are built with the scene instead of in the first
    // frame that runs it. Colliders with a body above them, made or still waiting, are left to the first step.
    private void BuildSceneColliders(int index, string name)
    {
        if (!pending) return;
        for (int i = 0; i < dirtyColliders.Count; i++)
        {
            var c = dirtyColliders[i];
            if (!c.queued || c.body is not null || c is CapsuleMover || !c.IsActiveAndEnabled || HasBodyAbove(c)) continue;
            c.queued = false;
            c.rebuild = false;
            try
            {
                Attach(c, null);
                var e = c.body!;
                e.Dirty = false;
                Rebuild(e);
                early.Add(e);
            }
            catch (Exception ex)
            {
                World.Log.Error("physics: building " + c + " with its scene failed: " + ex.Message);
            }
        }
    }

    private static bool HasBodyAbove(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var list = t.SceneObject.behaviours;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is RigidBody rb && rb.IsActiveAndEnabled) return true;
        }
        return false;
    }

    /// <summary>Creates and updates bodies and shapes for what changed since the last call.</summary>
    internal void Flush()
    {
        if (early.Count > 0)
        {
            PlaceEarly();
            early.Clear();
        }
        if (!pending) return;
        pending = false;

        for (int i = 0; i < pendingBodies.Count; i++)
        {
            var rb = pendingBodies[i];
            if (rb.body is null && rb.IsActiveAndEnabled) CreateBody(rb);
        }
        pendingBodies.Clear();

        for (int i = 0; i < dirtyColliders.Count; i++)
        {
            var c = dirtyColliders[i];
            if (!c.queued) continue;
            c.queued = false;
            if (!c.IsActiveAndEnabled) continue;
            var owner = FindOwner(c);
            if (c.body is not null && ReferenceEquals(c.body.Owner, owner) && !c.rebuild) continue;
            c.rebuild = false;
            Detach(c);
            Attach(c, owner);
        }
        dirtyColliders.Clear();

        for (int i = 0; i < dirtyBodies.Count; i++)
        {
            var e = dirtyBodies[i];
            if (!e.Dirty) continue;
            e.Dirty = false;
            if (!e.Removed) Rebuild(e);
        }
        dirtyBodies.Clear();

        for (int i = 0; i < skeletons.Count; i++)
            if (skeletons[i].dirty) skeletons[i].TryBuild(jworld);
    }

    private static RigidBody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var list = t.SceneObject.behaviours;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is RigidBody rb && rb.body is not null && rb.IsActiveAndEnabled) return rb;
        }
        return null;
    }

    private void CreateBody(RigidBody rb)
    {
        var b = jworld.CreateRigidBody();
        var e = new PhysicsBody(b, rb.SceneObject, rb, null);
        b.Tag = e;
        b.MotionType = rb.IsKinematicInternal ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = rb.UseGravity;
        b.Friction = rb.Friction;
        b.Restitution = rb.Restitution;
        if (rb.FreezeRotation) b.AllowedMotion = MotionAxes.Linear;
        var t = rb.Transform;
        b.Position = J(t.Position);
        b.Orientation = J(t.Rotation);
        b.Velocity = J(rb.initialVelocity);
        b.AngularVelocity = J(rb.initialAngularVelocity);
        e.LastPosition = t.Position;
        e.LastRotation = t.Rotation;
        rb.body = e;
        Presize(b, BodyContacts, IslandBodies);
        Insert(e);
        MarkDirty(e);
        // Colliders already on static bodies below this one move onto it.
        scratchColliders.Clear();
        rb.SceneObject.GetBehavioursInChildren(scratchColliders, includeInactive: false);
        for (int i = 0; i < scratchColliders.Count; i++)
            if (scratchColliders[i].IsActiveAndEnabled) Queue(scratchColliders[i]);
        scratchColliders.Clear();
        if (rb.skeleton is not null) rb.skeleton.dirty = true;
    }

    private void Attach(Collider c, RigidBody? owner)
    {
        PhysicsBody e;
        if (owner is not null) e = owner.body!;
        else
        {
            var b = jworld.CreateRigidBody();
            e = new PhysicsBody(b, c.SceneObject, null, c);
            b.Tag = e;
            b.AffectedByGravity = false;
            b.MotionType = c is CapsuleMover ? MotionType.Kinematic : MotionType.Static;
            Insert(e);
        }
        e.Colliders.Add(c);
        if (owner is null) Presize(e.Body, c is MeshCollider ? GroundContacts : BodyContacts, 1);
        if (c is CapsuleMover) e.MoverRoot = c.SceneObject;
        c.body = e;
        if (c.IsTrigger) triggers.Add(c);
        MarkDirty(e);
    }

    private void Detach(Collider c)
    {
        var e = c.body;
        if (e is null) return;
        RemoveShapes(c);
        triggers.Remove(c);
        c.body = null;
        if (e.Owner is null) RemoveBody(e);
        else
        {
            e.Colliders.Remove(c);
            if (c is CapsuleMover) e.MoverRoot = null;
            MarkDirty(e);
        }
    }

    private void RemoveShapes(Collider c)
    {
        Unfile(c);
        var e = c.body;
        for (int i = 0; i < c.shapes.Count; i++)
        {
            var s = c.shapes[i];
            colliderOf.Remove(s.ShapeId);
            if (e is not null && !e.Removed && s.RigidBody == e.Body) e.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        c.shapes.Clear();
    }

    private void RemoveBody(PhysicsBody e)
    {
        if (e.Removed) return;
        e.Removed = true;
        bodies.Remove(e);
        if (!e.IsStaticEntry) movers.Remove(e);
        jworld.Remove(e.Body);
    }

    private void Insert(PhysicsBody e)
    {
        int i = bodies.Count;
        while (i > 0 && bodies[i - 1].Depth > e.Depth) i--;
        bodies.Insert(i, e);
        if (!e.IsStaticEntry) movers.Add(e);
    }

    // Shapes are rebuilt from the colliders' current settings and scale; the body origin moves to the centre of mass.
    private void Rebuild(PhysicsBody e)
    {
        var b = e.Body;
        foreach (var c in e.Colliders)
        {
            Unfile(c);
            for (int i = 0; i < c.shapes.Count; i++) colliderOf.Remove(c.shapes[i].ShapeId);
            c.shapes.Clear();
        }
        b.ClearShapes(MassInertiaUpdateMode.Preserve);

        var t = e.Object.Transform;
        var p = t.Position;
        var q = t.Rotation;

        foreach (var c in e.Colliders)
            if (c is not MeshCollider) BuildShapes(c, p, q, Vector3.Zero);

        var com = Vector3.Zero;
        if (e.Owner is not null)
        {
            float total = 0f;
            foreach (var c in e.Colliders)
            {
                if (c.IsTrigger) continue;
                foreach (var s in c.shapes)
                {
                    s.CalculateMassInertia(out _, out var sc, out var m);
                    if (!(m > 0f) || !float.IsFinite(m)) continue;
                    com += N(sc) * m;
                    total += m;
                }
            }
            com = total > 0f ? com / total : Vector3.Zero;
            if (com.LengthSquared() > 1e-12f)
            {
                foreach (var c in e.Colliders)
                    for (int i = 0; i < c.shapes.Count; i++)
                    {
                        if (c.shapes[i] is TransformedShape ts) ts.Translation = J(N(ts.Translation) - com);
                        else c.shapes[i] = new TransformedShape(c.shapes[i], J(-com));
                    }
            }
        }
        e.Com = com;

        foreach (var c in e.Colliders)
            if (c is MeshCollider) BuildShapes(c, p, q, com);

        // Posed before its shapes join the tree: moving a body re-inserts every shape it has (thousands
        // for a road mesh), twice, once for the position and once for the orientation.
        b.Position = J(p + Vector3.Transform(com, q));
        b.Orientation = J(q);
        int count = 0;
        foreach (var c in e.Colliders) count += c.shapes.Count;
        colliderOf.EnsureCapacity(colliderOf.Count + count);
        foreach (var c in e.Colliders)
            foreach (var s in c.shapes)
            {
                // Known before the shape joins the tree: the pair filter asks for it there.
                colliderOf[s.ShapeId] = c;
                b.AddShape(s, MassInertiaUpdateMode.Preserve);
            }
        foreach (var c in e.Colliders) File(c);
        // Placing a body wakes it, static ones too, and a woken static body's shapes (all of a road's
        // triangles) have their bounds refreshed every step until it falls asleep a second later.
        if (b.MotionType == MotionType.Static) b.SetActivationState(false);

        e.LastPosition = t.Position;
        e.LastRotation = t.Rotation;
        if (e.Owner is not null) ApplyMass(e);
    }

    private void BuildShapes(Collider c, Vector3 bodyPos, Quaternion bodyRot, Vector3 com)
    {
        var ct = c.Transform;
        var rigid = Matrix4x4.CreateFromQuaternion(bodyRot) * Matrix4x4.CreateTranslation(bodyPos);
        Matrix4x4.Invert(rigid, out var inv);
        var frame = new ShapeFrame(
            ct.LocalToWorld * inv * Matrix4x4.CreateTranslation(-com),
            Quaternion.Normalize(Quaternion.Conjugate(bodyRot) * ct.Rotation),
            Abs(ct.LossyScale));
        try { c.BuildShapes(in frame, c.shapes); }
        catch (Exception ex)
        {
            c.shapes.Clear();
            World.Log.Error("physics: could not build the shape of " + c + ": " + ex.Message);
        }
    }

    internal void ApplyMass(PhysicsBody e)
    {
        var rb = e.Owner!;
        var b = e.Body;
        float mass = rb.Mass;
        var inertia = new JSymmetricMatrix(0, 0, 0, 0, 0, 0);
        float total = 0f;
        foreach (var c in e.Colliders)
        {
            if (c.IsTrigger || c is MeshCollider) continue;
            foreach (var s in c.shapes)
            {
                s.CalculateMassInertia(out var si, out _, out var m);
                if (!(m > 0f) || !float.IsFinite(m)) continue;
                inertia = Add(inertia, si);
                total += m;
            }
        }
        try
        {
            if (total > 1e-9f) b.SetMassInertia(JSymmetricMatrix.Multiply(inertia, mass / total), mass, false);
            else b.SetMassInertia(JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.1f * mass), mass, false);
        }
        catch (ArgumentException)
        {
            b.SetMassInertia(JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.1f * mass), mass, false);
        }
    }

    private static JSymmetricMatrix Add(in JSymmetricMatrix a, in JSymmetricMatrix b) =>
        new(a.M11 + b.M11, a.M12 + b.M12, a.M13 + b.M13, a.M22 + b.M22, a.M23 + b.M23, a.M33 + b.M33);

    // ---------------------------------------------------------------- helpers

    // The contact filter's rules that hold for as long as both shapes exist (a trigger setting or a
    // motion change rebuilds or re-pairs the shapes) are also kept out of the pair set.
    private bool MayTouch(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        if (ReferenceEquals(ba, bb)) return false;
        if (ba.MotionType != MotionType.Dynamic && bb.MotionType != MotionType.Dynamic) return false;
        if (ba.Tag is PhysicsBody ea && bb.Tag is PhysicsBody eb)
        {
            var sk = ea.Owner?.skeleton;
            if (sk is not null && ReferenceEquals(sk, eb.Owner?.skeleton)) return false;
        }
        bool knownA = Lookup(sa, out var ca), knownB = Lookup(sb, out var cb);
        if ((knownA && ca.IsTrigger) || (knownB && cb.IsTrigger)) return false;
        if (knownA && knownB && LayersIgnored(ca, cb)) return false;
        return true;
    }

    /// <summary>A body turned dynamic or back: its shapes' candidate pairs are found again under the new motion.</summary>
    internal void MotionChanged(PhysicsBody e)
    {
        if (e.Removed) return;
        var tree = jworld.DynamicTree;
        var shapes = e.Body.Shapes;
        for (int i = 0; i < shapes.Count; i++) tree.Update(shapes[i]);
    }

    // Jitter2 grows a body's contact and connection sets, and its island's body set, the first time they get
    // that big: mid-race, when runners fall. Sized once when the body is made, they do not grow after.
    private const int BodyContacts = 16;
    private const int GroundContacts = 256;
    private const int IslandBodies = 64;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactSetOf(JRigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<JRigidBody> ConnectionsOf(JRigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<JRigidBody> BodiesOf(Island island);

    private static bool presizeUnavailable;

    private static void Presize(JRigidBody b, int contacts, int islandBodies)
    {
        if (presizeUnavailable) return;
        try
        {
            ContactSetOf(b).EnsureCapacity(contacts);
            var connections = ConnectionsOf(b);
            if (connections.Capacity < contacts) connections.Capacity = contacts;
            BodiesOf(b.Island).EnsureCapacity(islandBodies);
        }
        catch (Exception e) when (e is MissingFieldException or MissingMemberException)
        {
            // Another Jitter2 version: it only costs some garbage.
            presizeUnavailable = true;
        }
    }

    private sealed class PairFilter : IBroadPhaseFilter
    {
        private readonly PhysicsSystem system;
        public PairFilter(PhysicsSystem system) { this.system = system; }

        // Triggers never form contacts; bones of one skeleton and a mover's own figure do not collide.
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (!system.TryGetCollider(proxyA, out _, out var ca) || !system.TryGetCollider(proxyB, out _, out var cb)) return true;
            if (ca.IsTrigger || cb.IsTrigger || system.LayersIgnored(ca, cb)) return false;
            var ea = ca.body;
            var eb = cb.body;
            if (ea is null || eb is null) return true;
            var ska = ea.Owner?.skeleton;
            if (ska is not null && ReferenceEquals(ska, eb.Owner?.skeleton)) return false;
            if (ea.MoverRoot is not null && IsUnder(eb.Object, ea.MoverRoot)) return false;
            if (eb.MoverRoot is not null && IsUnder(ea.Object, eb.MoverRoot)) return false;
            return true;
        }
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

/// <summary>Maps a collider's local space into its body's frame when shapes are built.</summary>
internal readonly struct ShapeFrame
{
    /// <summary>Collider-local point (scale included) to body-local point.</summary>
    public readonly Matrix4x4 ToBody;
    /// <summary>Collider rotation relative to the body.</summary>
    public readonly Quaternion Rotation;
    /// <summary>Absolute lossy scale of the collider's object.</summary>
    public readonly Vector3 Scale;

    public ShapeFrame(Matrix4x4 toBody, Quaternion rotation, Vector3 scale)
    {
        ToBody = toBody;
        Rotation = rotation;
        Scale = scale;
    }

    public Vector3 Point(Vector3 local) => Vector3.Transform(local, ToBody);

    /// <summary>Places a shape built around its own origin at <paramref name="localCenter"/> with the collider's rotation.</summary>
    public RigidBodyShape Place(RigidBodyShape shape, Vector3 localCenter)
    {
        var c = Point(localCenter);
        bool rotated = MathF.Abs(Rotation.W) < 1f - 1e-6f;
        if (!rotated && c.LengthSquared() < 1e-12f) return shape;
        return rotated
            ? new TransformedShape(shape, J(c), Matrix(Rotation))
            : new TransformedShape(shape, J(c));
    }
}
