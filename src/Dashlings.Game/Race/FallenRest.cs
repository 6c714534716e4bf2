using System.Numerics;
using Dashlings.Platform;

namespace Dashlings.Game.Race;

/// <summary>
/// A crowd runner that has fallen stays down for good. Once its limp body lies still, or has had long
/// enough to settle, its bones are pinned where they lie: a pile of fallen runners would otherwise keep
/// the whole pile awake in the physics for the rest of the level. One that dropped off the course is
/// pinned as soon as it is far below, out of sight. A new fall sets it limp again, and it settles anew.
/// </summary>
public sealed class FallenRest : Behaviour
{
    /// <summary>Never pinned sooner: the tumble is what the player watches.</summary>
    public float settleSeconds = 1.5f;
    public float longestSeconds = 6f;
    public float stillSpeed = 0.3f;
    public float stillSpin = 1f;
    public float dropDistance = 30f;

    private CharacterController? runner;
    private double fellAt = -1;
    private float fellHeight;

    public bool Pinned { get; private set; }

    protected override void Awake() => runner = GetBehaviour<CharacterController>();

    protected override void Update()
    {
        if (runner == null) return;
        if (runner.movementType != CharacterController.MovementType.FreeFall) { fellAt = -1; Pinned = false; return; }
        if (Pinned)
        {
            if (!AnyLimp()) return;
            Pinned = false;
            fellAt = -1;
        }
        double now = Time.Time;
        float height = Height();
        if (fellAt < 0) { fellAt = now; fellHeight = height; return; }
        double limp = now - fellAt;
        bool dropped = height < fellHeight - dropDistance;
        if (!dropped && (limp < settleSeconds || (limp < longestSeconds && !Still()))) return;
        Pinned = true;
        foreach (var rb in runner.myRBs)
        {
            if (rb == null) continue;
            rb.UseGravity = false;
            rb.IsKinematic = true;
            // The bones lie as fixed ground; the root keeps following its transform with the runner's trigger.
            rb.IsPinned = rb.SceneObject != SceneObject;
        }
    }

    private float Height() => runner!.hips != null ? runner.hips.Position.Y : Transform.Position.Y;

    private bool AnyLimp()
    {
        foreach (var rb in runner!.myRBs)
            if (rb != null && !rb.IsKinematic) return true;
        return false;
    }

    private bool Still()
    {
        float v2 = stillSpeed * stillSpeed, w2 = stillSpin * stillSpin;
        foreach (var rb in runner!.myRBs)
        {
            if (rb == null || rb.IsKinematic) continue;
            if (rb.Velocity.LengthSquared() > v2 || rb.AngularVelocity.LengthSquared() > w2) return false;
        }
        return true;
    }
}
