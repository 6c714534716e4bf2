using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Dashlings.Platform.PhysicsMath;

namespace Dashlings.Platform;

// Copies prepared for later (World.Prepare) get their bodies, shapes and joints with the scene and keep
// them on a shelf: asleep, far out of the way, out of every pair, ray, sweep and trigger search. Waking
// the copy puts them where it stands, as new ones would be. Making them when a copy was taken in play
// (a respawned runner: a dozen bodies and their joints) allocated in the middle of a race.
public sealed partial class PhysicsSystem
{
    private static readonly JVector ShelfPlace = new(0f, -100_000f, 0f);
    private readonly List<RigidBody> scratchBodies = new();
    private readonly List<Skeleton> scratchSkeletons = new();
    private readonly List<PhysicsBody> shelving = new();
    private readonly List<PhysicsBody> shelf = new();
    private readonly int[] shelvedPerLayer = new int[32];

    protected internal override void CopyPrepared(SceneObject root)
    {
        try { BuildShelved(root); }
        catch (Exception ex) { World.Log.Error("physics: building the bodies of prepared " + root + " failed: " + ex.Message); }
        scratchBodies.Clear();
        scratchColliders.Clear();
        scratchSkeletons.Clear();
        shelving.Clear();
    }

    private void BuildShelved(SceneObject root)
    {
        root.GetBehavioursInChildren(scratchBodies, includeInactive: true);
        foreach (var rb in scratchBodies)
        {
            if (rb.body is not null || !rb.Enabled) continue;
            rb.system = this;
            CreateBody(rb);
            shelving.Add(rb.body!);
        }
        root.GetBehavioursInChildren(scratchColliders, includeInactive: true);
        foreach (var c in scratchColliders)
        {
            if (c.body is not null || !c.Enabled) continue;
            c.system = this;
            if (c.id == 0) c.id = nextColliderId++;
            var owner = ShelvedOwner(c, root);
            Attach(c, owner);
            if (owner is null) shelving.Add(c.body!);
        }
        foreach (var e in shelving)
        {
            e.Dirty = false;
            Rebuild(e);
        }
        // Joints take the pose the bones have now, the template's, as they would when built at the first step.
        root.GetBehavioursInChildren(scratchSkeletons, includeInactive: true);
        foreach (var s in scratchSkeletons)
            if (s.Enabled && !s.IsBuilt) s.TryBuild(jworld);
        foreach (var e in shelving) Shelve(e);
        ReserveForShelved();
    }

    // The lists a woken copy joins have room for every copy on the shelf (asked again once the scene's own
    // bodies are in), so that taking one in play grows none of them.
    private void ReserveForShelved()
    {
        if (shelf.Count == 0) return;
        bodies.EnsureCapacity(bodies.Count + shelf.Count);
        movers.EnsureCapacity(movers.Count + shelf.Count);
        Array.Clear(shelvedPerLayer);
        int shelvedTriggers = 0;
        foreach (var e in shelf)
            foreach (var c in e.Colliders)
            {
                shelvedPerLayer[c.SceneObject.Layer & 31]++;
                if (c.IsTrigger) shelvedTriggers++;
            }
        triggers.EnsureCapacity(triggers.Count + shelvedTriggers);
        for (int l = 0; l < 32; l++)
            if (shelvedPerLayer[l] > 0) layerColliders[l].EnsureCapacity(layerColliders[l].Count + shelvedPerLayer[l]);
    }

    private static RigidBody? ShelvedOwner(Collider c, SceneObject root)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var list = t.SceneObject.behaviours;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is RigidBody { body: not null } rb && rb.Enabled) return rb;
            if (ReferenceEquals(t.SceneObject, root)) break;
        }
        return null;
    }

    private void Shelve(PhysicsBody e)
    {
        e.Shelved = true;
        e.Parked = true;
        shelf.Add(e);
        bodies.Remove(e);
        movers.Remove(e);
        foreach (var c in e.Colliders)
        {
            c.shelved = true;
            triggers.Remove(c);
            Unfile(c);
        }
        var b = e.Body;
        if (b.MotionType != MotionType.Static)
        {
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
        }
        b.Position = ShelfPlace;
        b.SetActivationState(false);
        UpdateInTree(b);
    }

    // Its object woke: the body joins the simulation at the object's pose.
    private void Unshelve(PhysicsBody e)
    {
        e.Shelved = false;
        e.Parked = false;
        e.Teleport = true;
        shelf.Remove(e);
        e.Depth = PhysicsBody.DepthOf(e.Object);
        Insert(e);
        foreach (var c in e.Colliders)
        {
            if (c.IsTrigger) triggers.Add(c);
            File(c);
        }
        var t = e.Object.Transform;
        var p = t.Position;
        var q = t.Rotation;
        var b = e.Body;
        b.Position = J(e.CentreAt(p, q));
        b.Orientation = J(q);
        e.LastPosition = e.PrevPosition = p;
        e.LastRotation = e.PrevRotation = q;
        if (e.Owner is { } rb)
        {
            b.Velocity = J(rb.initialVelocity);
            b.AngularVelocity = J(rb.initialAngularVelocity);
        }
        if (b.MotionType == MotionType.Static) b.SetActivationState(false);
        else b.SetActivationState(true);
        UpdateInTree(b);
    }

    // A prepared copy that never woke goes with its scene (or is destroyed): its shelved bodies go too.
    protected internal override void BehaviourRemoved(Behaviour b)
    {
        switch (b)
        {
            case RigidBody { body.Shelved: true } rb: DropShelved(rb.body!); break;
            case Collider { body: { Shelved: true, Owner: null } } c: DropShelved(c.body!); break;
            case Skeleton { IsBuilt: true } s when !skeletons.Contains(s): s.RemoveConstraints(jworld); break;
        }
    }

    private void DropShelved(PhysicsBody e)
    {
        foreach (var c in e.Colliders)
        {
            for (int i = 0; i < c.shapes.Count; i++) colliderOf.Remove(c.shapes[i].ShapeId);
            c.shapes.Clear();
            c.body = null;
            c.shelved = false;
        }
        e.Colliders.Clear();
        e.Shelved = false;
        shelf.Remove(e);
        e.Removed = true;
        if (e.Owner is not null) e.Owner.body = null;
        jworld.Remove(e.Body);
    }
}
