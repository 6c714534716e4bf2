/*
 * Trails a target after the frame's updates, easing a focus point and a backward direction
 * separately, then placing the camera from both; the first frame snaps.
 */
using System.Numerics;
using Dashlings.Platform;

namespace Dashlings.Game.Scenes;

/// <summary>Follows a practice figure from behind and above, smoothly; behind its heading, or behind the world's forward axis.</summary>
public sealed class PracticeCamera : Behaviour
{
    public Transform? target;
    public float distance = 9f;
    public float height = 5f;
    public bool followHeading;
    private Vector3 back = -Vector3.UnitZ;
    private Vector3 focus;
    private bool placed;

    protected override void LateUpdate()
    {
        if (target == null) return;
        float dt = Time.UnscaledDeltaTime;
        if (followHeading)
        {
            var f = target.Forward;
            f.Y = 0f;
            // The exponential makes easing independent of frame rate: 0.1 s closes about 26% of
            // the gap, however it is split into frames.
            if (f.LengthSquared() > 1e-6f) back = Vector3.Lerp(back, -Vector3.Normalize(f), placed ? 1f - MathF.Exp(-3f * dt) : 1f);
        }
        var want = target.Position + new Vector3(0f, 1f, 0f);
        focus = placed ? Vector3.Lerp(focus, want, 1f - MathF.Exp(-8f * dt)) : want;
        placed = true;
        // Blending between opposite headings can pass through zero length, which cannot be
        // normalised.
        var b = back.LengthSquared() > 1e-6f ? Vector3.Normalize(back) : -Vector3.UnitZ;
        Transform.Position = focus + b * distance + new Vector3(0f, height, 0f);
        Transform.LookAt(focus);
    }
}
