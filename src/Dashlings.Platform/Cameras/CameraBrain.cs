using System.Numerics;

namespace Dashlings.Platform;

/// <summary>
/// Drives the <see cref="Camera"/> on its object from the virtual cameras: each frame, after all
/// LateUpdate calls, the active virtual camera with the highest priority (the most recently switched on
/// among equals) is live and sets the camera's pose and field of view. A change of live camera blends
/// over <see cref="DefaultBlend"/> seconds (ease in-out); the first one is cut to. With no active virtual
/// camera the camera keeps its last pose.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    public float DefaultBlend = 0.7f;
    /// <summary>Blend by unscaled time, so a switch during a pause still completes.</summary>
    public bool IgnoreTimeScale;

    private bool registered;
    private Camera? camera;
    private bool reportedNoCamera;
    private VirtualCamera? live;
    private bool hadLive;

    private bool blending;
    private float blendElapsed, blendDuration;
    private VirtualCamera? blendSource;
    private Vector3 fromPos;
    private Quaternion fromRot = Quaternion.Identity;
    private float fromFov;

    // A shake moves the picture, not the pose: the camera's unshaken pose is kept and the offset added on top.
    private float shakeStrength, shakeDuration, shakeElapsed;
    private Vector3 restPos;
    private Quaternion restRot = Quaternion.Identity;
    private bool hasRest;

    public VirtualCamera? LiveCamera => live;
    public bool IsBlending => blending;
    /// <summary>0..1 progress of the current blend; 1 when not blending.</summary>
    public float BlendProgress => blending && blendDuration > 0f ? Math.Clamp(blendElapsed / blendDuration, 0f, 1f) : 1f;
    public Camera? OutputCamera => camera != null ? camera : camera = GetBehaviour<Camera>();

    protected internal override void OnEnable()
    {
        if (!registered)
        {
            registered = true;
            World.GetSystem<CameraSystem>().Register(this);
        }
    }

    /// <summary>
    /// Shakes the view for <paramref name="seconds"/>: a quick punch of up to <paramref name="strength"/>
    /// units that dies away, the same every time. A stronger shake replaces a weaker one.
    /// </summary>
    public void Shake(float strength, float seconds)
    {
        if (!(strength > 0f) || !(seconds > 0f)) return;
        if (IsShaking && strength < shakeStrength * ShakeLeft) return;
        shakeStrength = strength;
        shakeDuration = seconds;
        shakeElapsed = 0f;
    }

    public bool IsShaking => shakeElapsed < shakeDuration;
    private float ShakeLeft => shakeDuration > 0f ? Math.Clamp(1f - shakeElapsed / shakeDuration, 0f, 1f) : 0f;

    /// <summary>The offset of a shake <paramref name="elapsed"/> seconds into <paramref name="duration"/>, along the view's right and up.</summary>
    public static Vector2 ShakeOffset(float strength, float elapsed, float duration)
    {
        if (!(duration > 0f) || elapsed >= duration || elapsed < 0f) return Vector2.Zero;
        float left = 1f - elapsed / duration;
        // Scaled so that the two swings together never reach past the strength.
        float k = strength * left * left / 1.2807f;
        return new Vector2(MathF.Sin(elapsed * 71f) * k, MathF.Sin(elapsed * 53f + 1.3f) * k * 0.8f);
    }

    private void ApplyShake(Transform tr, float dt)
    {
        if (!IsShaking) return;
        var o = ShakeOffset(shakeStrength, shakeElapsed, shakeDuration);
        shakeElapsed += dt;
        tr.Position = restPos + Vector3.Transform(Vector3.UnitX, restRot) * o.X + Vector3.Transform(Vector3.UnitY, restRot) * o.Y;
    }

    /// <summary>
    /// A blend between two cameras that both aim at something: the aim moves from one point to the other
    /// and the camera circles it, its heading, distance and height each moving from the first pose's to the
    /// second's. From behind a runner to in front of it the camera goes round its side, never over its head
    /// nor straight through what stands between the poses (an arch's pillar); it always faces the aim.
    /// Exactly opposite headings go round the left.
    /// </summary>
    /// <summary>Rise half-way through a half turn of <see cref="Orbit"/>, as a share of the distance to the aim.</summary>
    public const float OrbitLift = 0.35f;

    public static void Orbit(Vector3 fromAim, Vector3 fromPos, Vector3 toAim, Vector3 toPos, float w, out Vector3 pos, out Quaternion rot)
    {
        var aim = Vector3.Lerp(fromAim, toAim, w);
        var a = fromPos - fromAim;
        var b = toPos - toAim;
        float ra = MathF.Sqrt(a.X * a.X + a.Z * a.Z), rb = MathF.Sqrt(b.X * b.X + b.Z * b.Z);
        float ha = MathF.Atan2(a.X, a.Z), hb = MathF.Atan2(b.X, b.Z);
        float turn = hb - ha;
        while (turn > MathF.PI) turn -= 2f * MathF.PI;
        while (turn <= -MathF.PI) turn += 2f * MathF.PI;
        if (MathF.Abs(turn) > MathF.PI - 1e-3f) turn = -MathF.PI;
        float h = ha + turn * w, r = ra + (rb - ra) * w;
        // A long way round rises a little on the way, crane-like, to look over what stands at the side.
        float lift = OrbitLift * r * (MathF.Abs(turn) / MathF.PI) * 4f * w * (1f - w);
        pos = aim + new Vector3(MathF.Sin(h) * r, a.Y + (b.Y - a.Y) * w + lift, MathF.Cos(h) * r);
        var d = aim - pos;
        rot = d.LengthSquared() > 1e-8f ? MathUtil.LookRotation(d, Vector3.UnitY) : Quaternion.Identity;
    }

    /// <summary>Ease in-out used by blends.</summary>
    public static float Ease(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    internal void Drive(CameraSystem system)
    {
        var cam = OutputCamera;
        if (cam == null)
        {
            if (!reportedNoCamera) { reportedNoCamera = true; World.Log.Error("camera brain on " + Name + " has no Camera on its object"); }
            return;
        }
        float dt = IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        var tr = cam.Transform;
        var best = system.Best();
        if (best == null)
        {
            // Frozen where it was; a later camera blends in from here.
            live = null;
            blending = false;
            if (!hasRest) { restPos = tr.Position; restRot = tr.Rotation; hasRest = true; }
            ApplyShake(tr, dt);
            if (!IsShaking) tr.Position = restPos;
            return;
        }

        if (!ReferenceEquals(best, live))
        {
            float duration = best.BlendIn >= 0f ? best.BlendIn : DefaultBlend;
            if (!hadLive || !(duration > 0f)) blending = false;
            else
            {
                if (blending || live == null)
                {
                    // Interrupted or coming out of a freeze: start from what is on screen.
                    blendSource = null;
                    fromPos = hasRest ? restPos : tr.Position;
                    fromRot = tr.Rotation;
                    fromFov = cam.FieldOfView;
                }
                else blendSource = live;
                blending = true;
                blendElapsed = 0f;
                blendDuration = duration;
            }
            live = best;
            hadLive = true;
        }
        else if (blending) blendElapsed += dt;

        if (blending && blendElapsed >= blendDuration) blending = false;

        var ltr = live.Transform;
        var pos = ltr.Position;
        var rot = ltr.Rotation;
        float fov = live.FieldOfView;
        if (blending)
        {
            if (blendSource != null && !blendSource.IsDestroyed)
            {
                // The previous camera keeps moving while it fades out.
                fromPos = blendSource.Transform.Position;
                fromRot = blendSource.Transform.Rotation;
                fromFov = blendSource.FieldOfView;
            }
            float w = Ease(blendElapsed / blendDuration);
            if (blendSource != null && !blendSource.IsDestroyed && blendSource.HasAim && live.HasAim)
                Orbit(blendSource.AimPoint, fromPos, live.AimPoint, pos, w, out pos, out rot);
            else
            {
                pos = Vector3.Lerp(fromPos, pos, w);
                rot = Quaternion.Slerp(fromRot, rot, w);
            }
            fov = fromFov + (fov - fromFov) * w;
        }
        tr.Position = pos;
        tr.Rotation = rot;
        cam.FieldOfView = fov;
        restPos = pos;
        restRot = rot;
        hasRest = true;
        ApplyShake(tr, dt);
    }
}
