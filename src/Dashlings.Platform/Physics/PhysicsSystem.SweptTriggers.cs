using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using static Dashlings.Platform.PhysicsMath;

namespace Dashlings.Platform;

// Triggers a capsule mover passed through during a move. The step's overlap test only sees where the
// capsule stands at each physics step; a fast mover crosses a thin trigger between two of them.
public sealed partial class PhysicsSystem
{
    private readonly HashSet<TriggerPair> swept = new(64);
    private readonly List<IDynamicTreeProxy> sweptNear = new(64);

    /// <summary>
    /// Records every trigger the capsule (centre moving from <paramref name="from"/> to
    /// <paramref name="to"/>) touched on the way; the next step reports them as overlaps, so each is
    /// entered even when the capsule is past it by then.
    /// </summary>
    internal void SweepTriggers(CapsuleMover mover, Vector3 from, Vector3 to, float radius, float half)
    {
        var d = to - from;
        float length = d.Length();
        // A short move ends where the step's own test looks.
        if (length < radius * 0.5f || triggers.Count == 0) return;
        int samples = (int)MathF.Ceiling(length / radius);
        var cap = SupportPrimitives.CreateCapsule(radius, half);
        var ext = new Vector3(radius, half + radius, radius);
        var upright = JQuaternion.Identity;
        for (int i = 0; i < samples; i++)
        {
            var p = from + d * (i / (float)samples);
            sweptNear.Clear();
            var box = new JBoundingBox(J(p - ext), J(p + ext));
            jworld.DynamicTree.Query(sweptNear, in box);
            for (int k = 0; k < sweptNear.Count; k++)
            {
                if (!TryGetCollider(sweptNear[k], out var s, out var c) || !c.IsTrigger || LayersIgnored(c, mover)) continue;
                if (OneFigure(c, mover)) continue;
                var key = TriggerPair.Of(c, mover);
                if (swept.Contains(key)) continue;
                var b = s.RigidBody;
                var ori = b.Orientation;
                var bp = b.Position;
                var jp = J(p);
                if (NarrowPhase.Overlap(in cap, in s, in upright, in ori, in jp, in bp)) swept.Add(key);
            }
        }
        sweptNear.Clear();
    }

    /// <summary>Adds the pairs swept since the last step to this step's overlaps.</summary>
    private void AddSweptPairs()
    {
        if (swept.Count == 0) return;
        foreach (var p in swept)
            if (p.A.body is not null && p.B.body is not null && p.A.IsActiveAndEnabled && p.B.IsActiveAndEnabled) nextPairs.Add(p);
        swept.Clear();
    }
}
