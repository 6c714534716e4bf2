/*
 * Holds a tree of local poses and derives world poses from it on demand. Local setters and
 * SetParent go through Touch, which marks the subtree stale; reading LocalToWorld, Position or
 * Rotation runs Refresh, which recomputes only stale values. World-space setters convert into the
 * parent's space and store a local value, so the local fields remain the one source.
 */
using System.Numerics;

namespace Dashlings.Platform;

/// <summary>Position, rotation and scale of a scene object, relative to its parent.</summary>
public sealed class Transform
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    internal readonly List<Transform> children = new();

    // World values are cached until this transform or an ancestor changes. A change marks the subtree
    // stale and stops at a transform already stale (everything below a stale one is stale too), so a
    // read of a fresh transform walks nothing.
    private Matrix4x4 worldMatrix = Matrix4x4.Identity;
    /// <summary>
    /// Kept beside the matrix because that also carries scale, and shear under unevenly scaled
    /// parents, so a rotation cannot simply be read back from it.
    /// </summary>
    private Quaternion worldRotation = Quaternion.Identity;
    private bool dirty = true;
    private int version;

    public SceneObject SceneObject { get; }

    internal Transform(SceneObject owner) { SceneObject = owner; }

    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int i) => children[i];
    public IReadOnlyList<Transform> Children => children;

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; Touch(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); Touch(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; Touch(); } }
    public Vector3 LocalEulerAngles { get => MathUtil.ToEuler(localRotation); set => LocalRotation = MathUtil.Euler(value); }

    /// <summary>Counts changes to this transform's own local values (never an ancestor's).</summary>
    internal int OwnVersion => version;

    private void Touch()
    {
        version++;
        Invalidate();
    }

    private void Invalidate()
    {
        if (dirty) return;
        dirty = true;
        var kids = children;
        for (int i = 0; i < kids.Count; i++) kids[i].Invalidate();
    }

    private void Refresh()
    {
        if (!dirty) return;
        // Vectors are rows here, so the leftmost factor applies first: with scale 2 and position
        // (5,0,0), local point (1,0,0) becomes (2,0,0), then (7,0,0).
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent == null)
        {
            worldMatrix = local;
            worldRotation = localRotation;
        }
        else
        {
            // Reading the parent refreshes it first, up to the root. A fresh transform therefore
            // never sits below a stale one, which Invalidate's early return depends on.
            worldMatrix = local * parent.LocalToWorld;
            // Quaternion products apply the right factor first, the reverse of the matrix order
            // above.
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }
        dirty = false;
    }

    public Matrix4x4 LocalToWorld { get { Refresh(); return worldMatrix; } }

    public Vector3 Position
    {
        get { Refresh(); return worldMatrix.Translation; }
        set
        {
            if (parent == null) LocalPosition = value;
            else
            {
                Matrix4x4.Invert(parent.LocalToWorld, out var inv);
                // Under an unrotated parent at (10,0,0) with scale 2, world (14,0,0) is stored as
                // local (2,0,0).
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            if (parent == null) LocalRotation = value;
            else LocalRotation = Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles { get => MathUtil.ToEuler(Rotation); set => Rotation = MathUtil.Euler(value); }

    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            // Multiplies per axis and ignores rotation: a child turned 90 degrees about Y under
            // scale (2,1,1) still reports 2 on X, though its X axis now lies along the parent's
            // unstretched Z.
            for (var p = parent; p != null; p = p.parent) s *= p.localScale;
            return s;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(MathUtil.Forward, Rotation);
        set => Rotation = MathUtil.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(MathUtil.Right, Rotation);
    public Vector3 Up => Vector3.Transform(MathUtil.Up, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    /// <summary>
    /// Uses the rotation alone, so position and scale have no effect and the length is kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }

    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        var d = worldTarget - Position;
        // Closer than a millionth of a unit there is no usable direction, so the rotation stays as
        // it was.
        if (d.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(d, up);
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>
    /// The new turn is the right factor, so it goes about the object's own axes, not the parent's.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * MathUtil.Euler(eulerDegrees);

    /// <summary>Re-parents. By default the local layout is kept; with <paramref name="keepWorld"/> the world pose is.</summary>
    public void SetParent(Transform? newParent, bool keepWorld = false)
    {
        if (newParent == parent) return;
        // Checked before anything changes, so a throw leaves the tree intact; a cycle would make
        // Refresh and Root run without end.
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("a transform cannot be parented under itself");
        Vector3 wp = default; Quaternion wr = default;
        // Must be read while the old parent is still set. Scale is not captured, so the world size
        // can change even with keepWorld.
        if (keepWorld) { wp = Position; wr = Rotation; }
        bool wasActive = SceneObject.ActiveInHierarchy;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        Touch();
        SceneObject.RefreshHierarchyActive();
        SceneObject.World.OnReparented(SceneObject);
        if (keepWorld) { Position = wp; Rotation = wr; }
        // Compares with the activity saved before the move, which RefreshHierarchyActive has since
        // updated, and comes after the pose is restored.
        SceneObject.ParentChanged(wasActive);
    }

    public Transform Root { get { var t = this; while (t.parent != null) t = t.parent; return t; } }

    public Transform? Find(string name)
    {
        foreach (var c in children) if (c.SceneObject.Name == name) return c;
        return null;
    }

    /// <summary>Depth-first search of the whole subtree by name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (c.SceneObject.Name == name) return c;
            // A child's whole subtree is searched before its next sibling, so a deep match under
            // the first child wins over a direct second child.
            var f = c.FindDeep(name);
            if (f != null) return f;
        }
        return null;
    }
}
