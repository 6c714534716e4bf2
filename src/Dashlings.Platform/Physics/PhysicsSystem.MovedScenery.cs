using System.Numerics;
using static Dashlings.Platform.PhysicsMath;

namespace Dashlings.Platform;

// Scenery moved by its transform (a swinging or spinning piece without a rigid body) follows it by
// velocity at each step, so between two steps its body trails the drawn pose by up to a step of
// motion. A capsule mover poses such bodies where their transforms are before it sweeps: it then
// stands on, and is shoved by, the scenery where it is drawn, neither sunk into it nor floating.
public sealed partial class PhysicsSystem
{
    private long posedFrame = -1;
    // The plain colliders that have moved once: a course's moving pieces among its hundreds of still ones.
    private readonly List<PhysicsBody> movedScenery = new();

    private void SceneryMoved(PhysicsBody e)
    {
        e.Moving = true;
        movedScenery.Add(e);
    }

    internal void PoseMovedScenery()
    {
        long frame = World.Clock.FrameCount;
        if (posedFrame == frame) return;
        posedFrame = frame;
        for (int i = 0; i < movedScenery.Count; i++)
        {
            var e = movedScenery[i];
            if (e.Removed) continue;
            var t = e.Object.Transform;
            var q = t.Rotation;
            var target = J(t.Position + Vector3.Transform(e.Com, q));
            var b = e.Body;
            var jq = J(q);
            // Each of the two places the body's shapes in the broad phase again: a spinning piece only turns,
            // a sliding one only moves.
            if (b.Position != target) b.Position = target;
            if (b.Orientation != jq) b.Orientation = jq;
        }
    }
}
