using Dashlings.Platform;

namespace Dashlings.Game.Race;

/// <summary>Editor aids without an editor: outlines trigger volumes while the debug view (F3) is on.</summary>
public sealed class DebugOverlay : Behaviour
{
    private readonly List<BoxCollider> boxes = new();
    private int lastCount = -1;

    protected override void LateUpdate()
    {
        if (!World.DebugDraw.Enabled) return;
        // Triggers are placed when the level is built; refresh the list when objects come or go.
        if (World.Objects.Count != lastCount)
        {
            boxes.Clear();
            World.FindObjectsOfType(boxes);
            lastCount = World.Objects.Count;
        }
        foreach (var b in boxes)
        {
            if (b == null || !b.IsTrigger || !b.IsActiveAndEnabled) continue;
            var t = b.Transform;
            var size = b.Size * t.LossyScale;
            var centre = t.TransformPoint(b.Center);
            var colour = b.ObjectTag == Tags.Obstacle ? new Color(1f, 0.25f, 0.2f) : b.ObjectTag == Tags.Finish ? new Color(0.1f, 0.9f, 0.4f) : new Color(0.3f, 0.7f, 1f);
            World.DebugDraw.WireBox(centre, size, t.Rotation, colour);
        }
    }
}
