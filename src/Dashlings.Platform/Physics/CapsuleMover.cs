using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Dashlings.Platform.PhysicsMath;

namespace Dashlings.Platform;

[Flags]
public enum MoveFlags
{
    None = 0,
    /// <summary>Touched a wall or a slope too steep to walk on.</summary>
    Sides = 1,
    /// <summary>Touched a ceiling while moving up.</summary>
    Above = 2,
    /// <summary>Landed on walkable ground while moving down.</summary>
    Below = 4,
}

/// <summary>
/// The kinematic capsule character mover. <see cref="Move"/> sweeps an upright capsule through the
/// world, slides along walls and floors, steps over ledges up to <see cref="StepOffset"/> and reports
/// contacts through OnCapsuleHit. The capsule is also a collider on a kinematic body that follows the
/// transform, so it pushes dynamic bodies and sets off triggers. <see cref="Center"/> is relative to the
/// object (the default puts the object's origin at the capsule's feet for the default height).
/// </summary>
public sealed class CapsuleMover : Collider
{
    private const int Iterations = 4;
    private static readonly JQuaternion Upright = JQuaternion.Identity;

    private float radius = 0.5f;
    private float height = 2f;
    private Vector3 center = new(0f, 1f, 0f);
    private readonly List<CapsuleHit> hits = new(16);
    private readonly List<CapsuleHit> dispatchHits = new(16);
    // Sized for a crowded spot at once: growing them in the middle of a race allocated.
    private readonly List<IDynamicTreeProxy> near = new(64);
    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    private float sweepFloor = float.NegativeInfinity;
    private Collider? landedOn;
    private Vector3 landedNormal;
    private bool dispatching;
    private bool warnedDisabled;

    // State of the move in progress.
    private float r;
    private float half;
    private float skin;
    private float cosSlope;
    private MoveFlags flags;
    private bool landed;
    private Vector3 moveDirection;

    public CapsuleMover() { sweepPre = SweepPre; }

    public float Radius { get => radius; set { radius = value; Changed(); } }
    /// <summary>Full height, caps included.</summary>
    public float Height { get => height; set { height = value; Changed(); } }
    public Vector3 Center { get => center; set { center = value; Changed(); } }
    /// <summary>Tallest ledge the mover walks up onto (and down from) while grounded.</summary>
    public float StepOffset { get; set; } = 0.3f;
    /// <summary>Gap kept between the capsule and what it touches.</summary>
    public float SkinWidth { get; set; } = 0.01f;
    /// <summary>Steepest walkable slope in degrees.</summary>
    public float SlopeLimit { get; set; } = 45f;
    /// <summary>Layers that block the mover. Default: all.</summary>
    public int CollisionMask { get; set; } = -1;
    /// <summary>When false (default) dynamic bodies do not block the mover: its kinematic body pushes them aside.</summary>
    public bool DynamicBodiesBlock { get; set; }

    /// <summary>Standing on walkable ground after the last move.</summary>
    public bool IsGrounded { get; private set; }
    public Vector3 GroundNormal { get; private set; } = Vector3.UnitY;
    public Collider? GroundCollider { get; private set; }
    public MoveFlags LastFlags { get; private set; }
    /// <summary>Displacement of the last move divided by the frame time.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Moves by <paramref name="delta"/> (world units), colliding and sliding. Returns what was touched.</summary>
    public MoveFlags Move(Vector3 delta)
    {
        if (system is null || !IsActiveAndEnabled)
        {
            if (!warnedDisabled && system is not null) LogError("Move called while the mover is disabled; ignored");
            warnedDisabled = true;
            return MoveFlags.None;
        }
        if (!IsFinite(delta))
        {
            LogError("move " + delta + " is not finite; ignored");
            return MoveFlags.None;
        }
        system.Flush();
        system.PoseMovedScenery();
        Dimensions(out r, out half);
        skin = Math.Max(SkinWidth, 1e-4f);
        cosSlope = MathF.Cos(Math.Clamp(SlopeLimit, 0f, 89.9f) * MathUtil.Deg2Rad);
        flags = MoveFlags.None;
        landed = false;
        hits.Clear();
        moveDirection = delta.LengthSquared() > 1e-12f ? Vector3.Normalize(delta) : Vector3.Zero;

        var t = Transform;
        var start = t.TransformPoint(center);
        var pos = start;
        bool wasGrounded = IsGrounded;

        Depenetrate(ref pos);
        var side = new Vector3(delta.X, 0f, delta.Z);
        if (side.LengthSquared() > 1e-12f) pos = MoveSide(pos, side, wasGrounded);
        if (delta.Y != 0f) Slide(ref pos, new Vector3(0f, delta.Y, 0f), vertical: true);
        if (wasGrounded && !landed && delta.Y <= 0f) SnapDown(ref pos);
        ProbeGround(pos, delta.Y);

        var moved = pos - start;
        if (moved != Vector3.Zero) t.Position += moved;
        system.SweepTriggers(this, start, pos, r, half);
        float dt = Time.DeltaTime;
        Velocity = dt > 0f ? moved / dt : Vector3.Zero;
        LastFlags = flags;
        DispatchHits();
        return flags;
    }

    private void Dimensions(out float radiusOut, out float halfLength)
    {
        var s = Abs(Transform.LossyScale);
        radiusOut = Math.Max(MathF.Abs(radius) * MathF.Max(s.X, s.Z), 1e-3f);
        float h = MathF.Abs(height) * s.Y;
        halfLength = Math.Max(0f, h * 0.5f - radiusOut);
    }

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        Dimensions(out var rr, out var hh);
        into.Add(frame.Place(CapsuleCollider.MakeShape(rr, 2f * (hh + rr)), center));
    }

    // ---------------------------------------------------------------- passes

    private Vector3 MoveSide(Vector3 pos, Vector3 side, bool canStep)
    {
        var plain = pos;
        bool blocked = Slide(ref plain, side, vertical: false);
        if (!blocked || !canStep || StepOffset <= 0f) return plain;

        // Up by the step height, across, then back down onto the ledge.
        float up = StepOffset;
        if (Sweep(pos, Vector3.UnitY, up + skin, out var hu)) up = Math.Max(0f, hu.Distance - skin);
        if (up < 0.02f) return plain;
        var raised = pos + Vector3.UnitY * up;
        Slide(ref raised, side, vertical: false);
        if (!Sweep(raised, -Vector3.UnitY, up + skin, out var hd) || hd.Normal.Y < cosSlope) return plain;
        raised.Y -= Math.Max(0f, hd.Distance - skin / Math.Max(hd.Normal.Y, 0.2f));
        var dir = Vector3.Normalize(side);
        if (Vector3.Dot(raised - pos, dir) > Vector3.Dot(plain - pos, dir) + 1e-3f)
        {
            AddHit(hd.Collider, hd.Point, hd.Normal, -Vector3.UnitY);
            return raised;
        }
        return plain;
    }

    /// <summary>Collide and slide; returns true when a wall took away part of a sideways move.</summary>
    private bool Slide(ref Vector3 pos, Vector3 move, bool vertical)
    {
        bool blocked = false;
        Vector3 lastNormal = default;
        bool hasLast = false;
        for (int i = 0; i < Iterations; i++)
        {
            float len = move.Length();
            if (len < 1e-6f) break;
            var dir = move / len;
            if (!Sweep(pos, dir, len + skin, out var h))
            {
                pos += move;
                break;
            }
            var n = h.Normal;
            if (h.Touching)
            {
                // Already in contact: stand off to the skin gap first, then go on with the same move.
                pos += n * (h.Penetration + skin);
            }
            float into = -Vector3.Dot(dir, n);
            float travel = h.Touching ? 0f : Math.Clamp(h.Distance - skin / Math.Max(into, 0.2f), 0f, len);
            pos += dir * travel;
            AddHit(h.Collider, h.Point, n, dir);
            var rest = dir * (len - travel);
            bool walkable = n.Y >= cosSlope;

            if (vertical)
            {
                if (dir.Y < 0f && walkable)
                {
                    flags |= MoveFlags.Below;
                    Landed(h.Collider, n);
                    break;
                }
                if (dir.Y > 0f && n.Y < -0.1f)
                {
                    flags |= MoveFlags.Above;
                    break;
                }
                flags |= MoveFlags.Sides;
                rest = Project(rest, n);
            }
            else if (walkable)
            {
                rest = Project(rest, n);
            }
            else
            {
                blocked = true;
                flags |= n.Y < -0.1f ? MoveFlags.Above : MoveFlags.Sides;
                // Walls stop sideways motion along their horizontal normal: no climbing steep faces.
                var nh = new Vector3(n.X, 0f, n.Z);
                if (nh.LengthSquared() > 1e-8f) n = Vector3.Normalize(nh);
                rest = Project(rest, n);
            }

            if (hasLast && Vector3.Dot(rest, lastNormal) < 0f)
            {
                // Into the previous plane again: follow the crease of the two.
                var crease = Vector3.Cross(lastNormal, n);
                rest = crease.LengthSquared() > 1e-8f
                    ? Vector3.Normalize(crease) * Vector3.Dot(rest, Vector3.Normalize(crease))
                    : Vector3.Zero;
            }
            lastNormal = n;
            hasLast = true;
            move = rest;
        }
        return blocked;
    }

    private static Vector3 Project(Vector3 v, Vector3 n)
    {
        float d = Vector3.Dot(v, n);
        return d < 0f ? v - n * d : v;
    }

    private void SnapDown(ref Vector3 pos)
    {
        if (StepOffset <= 0f) return;
        if (!Sweep(pos, -Vector3.UnitY, StepOffset + skin, out var h) || h.Normal.Y < cosSlope) return;
        if (h.Touching) pos += h.Normal * (h.Penetration + skin);
        else pos.Y -= Math.Max(0f, h.Distance - skin / Math.Max(h.Normal.Y, 0.2f));
        Landed(h.Collider, h.Normal);
        AddHit(h.Collider, h.Point, h.Normal, -Vector3.UnitY);
    }

    private void Landed(Collider on, Vector3 normal)
    {
        landed = true;
        landedOn = on;
        landedNormal = normal;
    }

    private void ProbeGround(Vector3 pos, float vertical)
    {
        IsGrounded = false;
        GroundCollider = null;
        GroundNormal = Vector3.UnitY;
        if (vertical > 1e-5f && !landed) return;
        // Landed in this move: it stands a skin's width above that walkable ground, which a probe would find again.
        if (landed)
        {
            IsGrounded = true;
            GroundCollider = landedOn;
            GroundNormal = landedNormal;
            return;
        }
        if (Sweep(pos, -Vector3.UnitY, 3f * skin + 0.02f, out var g) && g.Normal.Y >= cosSlope)
        {
            IsGrounded = true;
            GroundCollider = g.Collider;
            GroundNormal = g.Normal;
        }
    }

    // Overlaps at the start (something moved into the capsule, or it stands too close): push out to the skin gap.
    private void Depenetrate(ref Vector3 pos)
    {
        var tree = system!.Tree;
        for (int pass = 0; pass < Iterations; pass++)
        {
            near.Clear();
            var ext = new Vector3(r + skin, half + r + skin, r + skin);
            var box = new JBoundingBox(J(pos - ext), J(pos + ext));
            tree.Query(near, in box);
            bool moved = false;
            for (int i = 0; i < near.Count; i++)
            {
                if (!system.TryGetCollider(near[i], out var s, out var c) || !Blocks(s, c)) continue;
                if (ClearOf(s, pos, 0.5f * skin)) continue;
                if (!Contact(s, pos, out var n, out var point, out var pen) || pen <= -0.5f * skin) continue;
                pos += n * (pen + skin);
                moved = true;
                AddHit(c, point, n, moveDirection);
            }
            if (!moved) break;
        }
        near.Clear();
    }

    // ---------------------------------------------------------------- queries

    private readonly struct SweepHit
    {
        public readonly Collider Collider;
        public readonly Vector3 Point;
        public readonly Vector3 Normal;
        public readonly float Distance;
        public readonly bool Touching;
        public readonly float Penetration;

        public SweepHit(Collider c, Vector3 point, Vector3 normal, float distance, bool touching, float penetration)
        {
            Collider = c; Point = point; Normal = normal; Distance = distance; Touching = touching; Penetration = penetration;
        }
    }

    private bool Sweep(Vector3 pos, Vector3 dir, float distance, out SweepHit hit)
    {
        hit = default;
        var tree = system!.Tree;
        sweepFloor = dir.Y >= 0f ? pos.Y - half - r : float.NegativeInfinity;
        if (!tree.SweepCastCapsule(r, half, in Upright, J(pos), J(dir), distance, sweepPre, null,
                out var proxy, out _, out var pointB, out var normal, out var lambda))
            return false;
        if (!system.TryGetCollider(proxy, out var shape, out var c)) return false;
        var n = -N(normal);
        if (n.LengthSquared() > 1e-12f && lambda > 0f)
        {
            hit = new SweepHit(c, N(pointB), Vector3.Normalize(n), lambda, false, 0f);
            return true;
        }
        // Touching at the start: the sweep gives no normal, the contact query does.
        if (Contact(shape, pos, out var cn, out var cp, out var pen))
            hit = new SweepHit(c, cp, cn, 0f, true, Math.Max(pen, 0f));
        else
            hit = new SweepHit(c, N(pointB), -dir, 0f, true, 0f);
        return true;
    }

    private bool Contact(RigidBodyShape s, Vector3 pos, out Vector3 normal, out Vector3 point, out float penetration)
    {
        var cap = SupportPrimitives.CreateCapsule(r, half);
        var b = s.RigidBody;
        var ori = b.Orientation;
        var bp = b.Position;
        var p = J(pos);
        if (!NarrowPhase.Collision(in cap, in s, in Upright, in ori, in p, in bp, out _, out var pb, out var n, out penetration)
            || !float.IsFinite(penetration))
        {
            normal = Vector3.UnitY;
            point = pos;
            return false;
        }
        // The normal points from the capsule to the other shape.
        normal = -N(n);
        if (normal.LengthSquared() < 1e-12f) normal = Vector3.UnitY;
        else normal = Vector3.Normalize(normal);
        point = N(pb);
        return true;
    }

    // A sweep that does not go down never reaches a shape lying wholly below the capsule's foot (the ground
    // it stands on, a skin's width down): such shapes are left out before the costly shape sweep.
    private bool SweepPre(IDynamicTreeProxy proxy) =>
        system!.TryGetCollider(proxy, out var s, out var c) && Blocks(s, c)
        && !(BoundsCurrent(s) && s.WorldBoundingBox.Max.Y < sweepFloor);

    // Still scenery, and scenery moved by its transform that was posed for this frame's moves (its bounds
    // refreshed then): the bounds hold the shape where the sweep meets it.
    private bool BoundsCurrent(RigidBodyShape s) =>
        s.RigidBody.MotionType == MotionType.Static
        || (s.RigidBody.Tag is PhysicsBody { Moving: true, Owner: null, Removed: false } e && e.PosedIn == system!.PosedFrame);

    // A shape whose bounds stand clear of the capsule's by the margin is not touching it: the contact
    // query (an expansion of the shapes' difference, the costliest part of a move) is left out.
    private bool ClearOf(RigidBodyShape s, Vector3 pos, float margin)
    {
        if (!BoundsCurrent(s)) return false;
        var box = s.WorldBoundingBox;
        float ex = r + margin, ey = half + r + margin;
        return box.Max.Y < pos.Y - ey || box.Min.Y > pos.Y + ey
            || box.Max.X < pos.X - ex || box.Min.X > pos.X + ex
            || box.Max.Z < pos.Z - ex || box.Min.Z > pos.Z + ex;
    }

    private bool Blocks(RigidBodyShape s, Collider c)
    {
        if (ReferenceEquals(c, this) || c.IsTrigger || c.body is { Parked: true }) return false;
        if ((CollisionMask & PhysicsSystem.LayerBit(c)) == 0) return false;
        if (!DynamicBodiesBlock && s.RigidBody.MotionType == MotionType.Dynamic) return false;
        return !IsUnder(c.SceneObject, SceneObject);
    }

    // ---------------------------------------------------------------- hits

    private void AddHit(Collider c, Vector3 point, Vector3 normal, Vector3 dir)
    {
        for (int i = 0; i < hits.Count; i++)
            if (ReferenceEquals(hits[i].Collider, c)) return;
        hits.Add(new CapsuleHit(c, point, normal, dir, this));
    }

    // A hit handler that moves this mover again gets no hit calls for that inner move.
    private void DispatchHits()
    {
        if (hits.Count == 0 || dispatching) return;
        dispatching = true;
        dispatchHits.Clear();
        dispatchHits.AddRange(hits);
        try
        {
            for (int i = 0; i < dispatchHits.Count; i++)
            {
                var h = dispatchHits[i];
                system!.SendCapsuleHit(SceneObject, h);
                var other = h.Collider.SceneObject;
                if (!ReferenceEquals(other, SceneObject)) system.SendCapsuleHit(other, h);
                var owner = h.Collider.body?.Owner;
                if (owner is not null && !ReferenceEquals(owner.SceneObject, other)) system.SendCapsuleHit(owner.SceneObject, h);
            }
        }
        finally
        {
            dispatchHits.Clear();
            dispatching = false;
        }
    }
}
