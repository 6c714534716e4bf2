namespace Dashlings.Platform;

/// <summary>
/// Runs the camera rig before drawing, after every LateUpdate: target groups move to their centres,
/// then virtual cameras compute their poses, then brains drive the rendering cameras.
/// </summary>
public sealed class CameraSystem : WorldSystem
{
    private readonly List<TargetGroup> groups = new();
    private readonly List<VirtualCamera> cameras = new();
    private readonly List<CameraBrain> brains = new();
    private long activations;
    private bool needsCompaction;

    // Late in the phase, so anything else that settles poses before drawing goes first.
    public override int Order => 1000;

    internal void Register(TargetGroup g) => groups.Add(g);
    internal void Register(VirtualCamera c) => cameras.Add(c);
    internal void Register(CameraBrain b) => brains.Add(b);
    internal long NextActivation() => ++activations;

    /// <summary>The virtual camera a brain would make live now: active, highest priority, latest switched on among equals.</summary>
    public VirtualCamera? Best()
    {
        VirtualCamera? best = null;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (!c.IsActiveAndEnabled) continue;
            if (best == null || c.Priority > best.Priority || (c.Priority == best.Priority && c.activation > best.activation)) best = c;
        }
        return best;
    }

    protected internal override void BeforeDraw()
    {
        if (needsCompaction)
        {
            needsCompaction = false;
            groups.RemoveAll(static g => g.IsDestroyed);
            cameras.RemoveAll(static c => c.IsDestroyed);
            brains.RemoveAll(static b => b.IsDestroyed);
        }
        float dt = World.Clock.DeltaTime;
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (!g.IsActiveAndEnabled) continue;
            try { g.Refresh(); }
            catch (Exception e) { Failed(g, e); }
        }
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (!c.IsActiveAndEnabled) continue;
            try { c.UpdatePose(dt); }
            catch (Exception e) { Failed(c, e); }
        }
        for (int i = 0; i < brains.Count; i++)
        {
            var b = brains[i];
            if (!b.IsActiveAndEnabled) continue;
            try { b.Drive(this); }
            catch (Exception e) { Failed(b, e); }
        }
    }

    private void Failed(Behaviour b, Exception e) => World.Log.Error("camera step of " + b + " failed: " + e);

    protected internal override void BehaviourRemoved(Behaviour b)
    {
        if (b is TargetGroup or VirtualCamera or CameraBrain) needsCompaction = true;
    }
}
