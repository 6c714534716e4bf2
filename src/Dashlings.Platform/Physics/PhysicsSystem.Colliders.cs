using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using static Dashlings.Platform.PhysicsMath;

namespace Dashlings.Platform;

// Colliders: their shapes on a body of their own or on the rigid body above them, the look-up from a
// Jitter2 shape back to its collider, and a level's plain colliders built with their scene.
public sealed partial class PhysicsSystem
{
    internal void ColliderEnabled(Collider c)
    {
        if (c.id == 0) c.id = nextColliderId++;
        // Woken from the shelf, its shapes are already on its body.
        if (c.shelved)
        {
            c.shelved = false;
            if (c.body is { Shelved: true } shelved) Unshelve(shelved);
            if (c.body is not null) return;
        }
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

    private void Queue(Collider c)
    {
        pending = true;
        if (c.queued) return;
        c.queued = true;
        dirtyColliders.Add(c);
    }

    // Ground colliders have no mass of their own and are placed by their body's origin, not its centre of mass.
    private static bool IsGround(Collider c) => c is MeshCollider or ConvexPiecesCollider;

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
        if (owner is null) Presize(e.Body, IsGround(c) ? GroundContacts : BodyContacts, 1);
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
        ReserveForShelved();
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
}
