using System.Numerics;

namespace Dashlings.Platform;

public enum OffsetSpace
{
    /// <summary>The offset is in world axes.</summary>
    World,
    /// <summary>The offset turns with the follow target's heading (its yaw only).</summary>
    TargetYaw,
}

/// <summary>
/// A camera pose the <see cref="CameraBrain"/> can put the rendering camera at. Its own transform is
/// the pose: with a follow target the object moves to target + offset, with a look-at target it turns
/// to face it, both damped; without them it stays as placed. Poses are computed every frame after all
/// LateUpdate calls, so they see where the targets ended up.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    public int Priority;
    public Transform? Follow;
    public Transform? LookAt;
    public Vector3 FollowOffset = new(0f, 3f, -6f);
    /// <summary>Added to the look-at target's position: aims above a figure's feet, or ahead of it. Turns with the target's heading when <see cref="OffsetSpace"/> does.</summary>
    public Vector3 LookAtOffset;
    public OffsetSpace OffsetSpace = OffsetSpace.World;
    /// <summary>Half-life in seconds of the position and the aim catching up with their goals; 0 follows rigidly.</summary>
    public float Damping;
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 50f;
    /// <summary>Seconds of the blend when this camera goes live; negative uses the brain's default.</summary>
    public float BlendIn = -1f;
    /// <summary>Following a target group: extra room around the group's sphere (1 fits it exactly).</summary>
    public float FramingMultiplier = 1.1f;
    /// <summary>Width over height of the view for framing a group; the portrait reference by default.</summary>
    public float FramingAspect = 1080f / 1920f;

    private bool registered;
    private bool snap = true;
    internal long activation;
    private Transform? groupOf;
    private TargetGroup? group;

    /// <summary>The point the camera aimed at in its last pose, when it has a look-at target.</summary>
    internal Vector3 AimPoint;
    internal bool HasAim;

    /// <summary>Order in which the virtual cameras were last switched on; the latest wins a tie of priorities.</summary>
    public long ActivationOrder => activation;

    protected internal override void OnEnable()
    {
        var sys = World.GetSystem<CameraSystem>();
        if (!registered)
        {
            registered = true;
            sys.Register(this);
        }
        activation = sys.NextActivation();
        snap = true;
    }

    /// <summary>Jumps straight to the goal pose on the next update instead of damping towards it (after a teleport).</summary>
    public void SnapToTarget() => snap = true;

    internal static bool Alive(Transform? t) => t != null && !t.SceneObject.IsDestroyed;

    /// <summary>Distance from which a sphere of <paramref name="radius"/> fits the view.</summary>
    public float FramingDistance(float radius)
    {
        if (!(radius > 0f)) return 0f;
        float fov = Math.Clamp(float.IsFinite(FieldOfView) ? FieldOfView : 50f, 1f, 179f);
        float halfV = fov * 0.5f * MathUtil.Deg2Rad;
        float aspect = float.IsFinite(FramingAspect) && FramingAspect > 0f ? FramingAspect : 1f;
        float halfH = MathF.Atan(MathF.Tan(halfV) * aspect);
        float half = MathF.Min(halfV, halfH);
        float mult = float.IsFinite(FramingMultiplier) && FramingMultiplier > 0f ? FramingMultiplier : 1f;
        return radius / MathF.Sin(half) * mult;
    }

    internal void UpdatePose(float dt)
    {
        var tr = Transform;
        bool jump = snap;
        snap = false;
        float h = float.IsFinite(Damping) && Damping > 0f ? Damping : 0f;
        var pos = tr.Position;

        if (Alive(Follow))
        {
            var f = Follow!;
            var offset = FollowOffset;
            if (OffsetSpace == OffsetSpace.TargetYaw) offset = Vector3.Transform(offset, YawOf(f));
            var g = GroupOf(f);
            if (g != null && !g.IsEmpty)
            {
                float need = FramingDistance(g.Radius);
                float len = offset.Length();
                if (len > 1e-5f) { if (need > len) offset *= need / len; }
                else if (need > 0f) offset = -tr.Forward * need;
            }
            var goal = f.Position + offset;
            pos = jump || h == 0f ? goal : MathUtil.Damp(pos, goal, h, dt);
            tr.Position = pos;
        }

        HasAim = false;
        if (Alive(LookAt))
        {
            var aim = LookAtOffset;
            if (OffsetSpace == OffsetSpace.TargetYaw && aim != Vector3.Zero) aim = Vector3.Transform(aim, YawOf(LookAt!));
            AimPoint = LookAt!.Position + aim;
            HasAim = true;
            var d = AimPoint - pos;
            if (d.LengthSquared() > 1e-10f)
            {
                var goal = MathUtil.LookRotation(d, Vector3.UnitY);
                tr.Rotation = jump || h == 0f ? goal : Quaternion.Slerp(tr.Rotation, goal, 1f - MathF.Pow(0.5f, dt / h));
            }
        }
    }

    private static Quaternion YawOf(Transform t)
    {
        var fwd = t.Forward;
        float yaw = fwd.X * fwd.X + fwd.Z * fwd.Z > 1e-10f ? MathF.Atan2(fwd.X, fwd.Z) : 0f;
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }

    private TargetGroup? GroupOf(Transform f)
    {
        if (!ReferenceEquals(f, groupOf) || (group is not null && group.IsDestroyed))
        {
            groupOf = f;
            group = f.SceneObject.GetBehaviour<TargetGroup>();
        }
        return group != null && group.IsActiveAndEnabled ? group : null;
    }
}
