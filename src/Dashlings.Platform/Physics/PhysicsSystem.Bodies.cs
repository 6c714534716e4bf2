using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Dashlings.Platform.PhysicsMath;

namespace Dashlings.Platform;

// Bodies: made, rebuilt and removed as rigid bodies, colliders and skeletons come and go; all of it
// waits for the next flush (a step, a ray cast or a sweep).
public sealed partial class PhysicsSystem
{
    internal void BodyEnabled(RigidBody rb)
    {
        if (rb.body is { Shelved: true } shelved) Unshelve(shelved);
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

    internal void SkeletonEnabled(Skeleton s)
    {
        if (!skeletons.Contains(s)) skeletons.Add(s);
        // Joints built with a prepared copy are kept.
        if (!s.IsBuilt) s.dirty = true;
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

    private void MarkDirty(PhysicsBody e)
    {
        pending = true;
        if (e.Dirty) return;
        e.Dirty = true;
        dirtyBodies.Add(e);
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

    private void RemoveBody(PhysicsBody e)
    {
        if (e.Removed) return;
        e.Removed = true;
        bodies.Remove(e);
        if (!e.IsStaticEntry) movers.Remove(e);
        if (e.Moving) movedScenery.Remove(e);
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
            if (!IsGround(c)) BuildShapes(c, p, q, Vector3.Zero);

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
            if (IsGround(c)) BuildShapes(c, p, q, com);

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

    internal void ApplyMass(PhysicsBody e)
    {
        var rb = e.Owner!;
        var b = e.Body;
        float mass = rb.Mass;
        var inertia = new JSymmetricMatrix(0, 0, 0, 0, 0, 0);
        float total = 0f;
        foreach (var c in e.Colliders)
        {
            if (c.IsTrigger || IsGround(c)) continue;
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

    /// <summary>A body turned dynamic or back: its shapes' candidate pairs are found again under the new motion.</summary>
    internal void MotionChanged(PhysicsBody e)
    {
        if (e.Removed) return;
        UpdateInTree(e.Body);
    }

    // The broad phase looks again at where a body's shapes are and which pairs they may form.
    private void UpdateInTree(Jitter2.Dynamics.RigidBody b)
    {
        var tree = jworld.DynamicTree;
        var shapes = b.Shapes;
        for (int i = 0; i < shapes.Count; i++) tree.Update(shapes[i]);
    }
}
