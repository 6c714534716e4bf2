using System.Numerics;
using static Dashlings.Platform.PhysicsMath;

namespace Dashlings.Platform;

// Scenery moved by its transform (a swinging or spinning piece without a rigid body) follows it by
// velocity at each step, so between two steps its body trails the drawn pose by up to a step of
// motion. A capsule mover poses such bodies where their transforms are before it sweeps: it then
// stands on, and is shoved by, the scenery where it is drawn, neither sunk into it nor floating.
// Only pieces near a mover are posed: placing a body re-inserts its shapes in the broad phase, and a
// long course has dozens of moving pieces, most of them far from every runner.
public sealed partial class PhysicsSystem
{
    /// <summary>How near (bounds to a mover's origin) a moved piece must be to be posed for the movers.</summary>
    internal const float PoseReach = 8f;
    private long posedFrame = -1;
    private readonly List<Vector3> moverPlaces = new(16);

    /// <summary>The frame whose moved scenery is posed: such a piece's bounds are current in that frame.</summary>
    internal long PosedFrame => posedFrame;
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
        if (movedScenery.Count == 0) return;
        moverPlaces.Clear();
        for (int i = 0; i < movers.Count; i++)
            if (movers[i] is { Own: CapsuleMover, Removed: false } m && m.Own.IsActiveAndEnabled) moverPlaces.Add(m.Object.Transform.Position);
        for (int i = 0; i < movedScenery.Count; i++)
        {
            var e = movedScenery[i];
            if (e.Removed || !NearAMover(e.Body)) continue;
            e.PosedIn = frame;
            var t = e.Object.Transform;
            var q = t.Rotation;
            var target = J(e.CentreAt(t.Position, q));
            var b = e.Body;
            var jq = J(q);
            // Each of the two places the body's shapes in the broad phase again: a spinning piece only turns,
            // a sliding one only moves.
            if (b.Position != target) b.Position = target;
            if (b.Orientation != jq) b.Orientation = jq;
        }
    }

    private bool NearAMover(Jitter2.Dynamics.RigidBody b)
    {
        var shapes = b.Shapes;
        for (int k = 0; k < moverPlaces.Count; k++)
        {
            var p = moverPlaces[k];
            for (int j = 0; j < shapes.Count; j++)
            {
                var box = shapes[j].WorldBoundingBox;
                float dx = MathF.Max(0f, MathF.Max(box.Min.X - p.X, p.X - box.Max.X));
                float dy = MathF.Max(0f, MathF.Max(box.Min.Y - p.Y, p.Y - box.Max.Y));
                float dz = MathF.Max(0f, MathF.Max(box.Min.Z - p.Z, p.Z - box.Max.Z));
                if (dx * dx + dy * dy + dz * dz < PoseReach * PoseReach) return true;
            }
        }
        return false;
    }
}
