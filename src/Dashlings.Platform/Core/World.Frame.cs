namespace Dashlings.Platform;

// One frame's phases, in order: input, physics steps, per-frame calls, routines, after-frame calls.
public sealed partial class World
{
    private readonly List<Behaviour> addedDuringWalk = new();
    private readonly List<Behaviour> pendingStarts = new();
    private int walking;
    /// <summary>Most physics steps run in one frame; the rest of a long stall is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 5;
    private double fixedAccumulator;

    /// <summary>
    /// Input, physics steps, per-frame calls, routines, after-frame calls, camera brain. A host
    /// (<see cref="Host"/>) runs it, draws, then calls <see cref="EndFrame"/>.
    /// </summary>
    public void Frame(float dt)
    {
        if (dt < 0 || float.IsNaN(dt)) dt = 0;
        var c = Clock;
        c.FrameCount++;
        c.UnscaledDeltaTime = dt;
        c.UnscaledTime += dt;
        float scaled = dt * Math.Max(0f, c.TimeScale);
        c.frameDelta = scaled;
        c.DeltaTime = scaled;

        Input.BeginFrame(InputSource, c.UnscaledTime);
        foreach (var s in systems) s.AfterInput();

        RunPendingStarts();
        fixedAccumulator += scaled;
        int steps = 0;
        float fdt = c.FixedDeltaTime;
        while (fixedAccumulator >= fdt - 1e-7 && fdt > 0)
        {
            if (steps >= MaxFixedStepsPerFrame) { fixedAccumulator = 0; break; }
            fixedAccumulator -= fdt;
            steps++;
            c.InFixedStep = true;
            c.DeltaTime = fdt;
            Walk(HookMask.FixedUpdate);
            foreach (var s in systems) s.FixedStep(fdt);
            c.InFixedStep = false;
            c.DeltaTime = scaled;
        }

        c.Time += scaled;
        c.TimeSinceSceneLoad += scaled;

        RunPendingStarts();
        Walk(HookMask.Update);
        foreach (var s in systems) s.AfterUpdate();

        walking++;
        try { Routines.Tick(); } finally { EndWalk(); }
        TickDelayedDestroys();

        Walk(HookMask.LateUpdate);
        foreach (var s in systems) s.BeforeDraw();
    }

    /// <summary>End of the frame: drop what was destroyed, run a pending scene load.</summary>
    public void EndFrame()
    {
        if (needsCompaction) Compact();
        if (pendingScene != null) RunPendingSceneLoad();
    }

    private void RunPendingStarts()
    {
        if (pendingStarts.Count == 0) return;
        walking++;
        try
        {
            // Starts may enable more behaviours; those run in this same pass.
            for (int i = 0; i < pendingStarts.Count; i++)
            {
                var b = pendingStarts[i];
                b.queuedStart = false;
                if (b.started || b.destroyed) continue;
                if (!b.IsActiveAndEnabled) continue;
                b.started = true;
                try { b.Start(); }
                catch (Exception e) { Log.Error("first-frame call of " + b + " failed: " + e); }
            }
            pendingStarts.Clear();
        }
        finally { EndWalk(); }
    }

    private void Walk(HookMask hook)
    {
        walking++;
        try
        {
            int n = behaviours.Count;
            for (int i = 0; i < n; i++)
            {
                var b = behaviours[i];
                if ((b.hooks & hook) == 0 || !b.started || !b.IsActiveAndEnabled) continue;
                try
                {
                    switch (hook)
                    {
                        case HookMask.Update: b.Update(); break;
                        case HookMask.FixedUpdate: b.FixedUpdate(); break;
                        case HookMask.LateUpdate: b.LateUpdate(); break;
                    }
                }
                catch (Exception e) { Log.Error(hook + " call of " + b + " failed: " + e); }
            }
        }
        finally { EndWalk(); }
    }

    private void EndWalk()
    {
        walking--;
        if (walking == 0 && addedDuringWalk.Count > 0)
        {
            behaviours.AddRange(addedDuringWalk);
            addedDuringWalk.Clear();
        }
    }
}
