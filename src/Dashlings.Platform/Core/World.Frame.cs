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
        foreach (var s in walk) s.AfterInput();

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
            foreach (var s in walk) s.FixedStep(fdt);
            c.InFixedStep = false;
            c.DeltaTime = scaled;
        }

        c.Time += scaled;
        c.TimeSinceSceneLoad += scaled;

        RunPendingStarts();
        Walk(HookMask.Update);
        foreach (var s in walk) s.AfterUpdate();

        walking++;
        try { Routines.Tick(); } finally { EndWalk(); }
        TickDelayedDestroys();

        Walk(HookMask.LateUpdate);
        foreach (var s in walk) s.BeforeDraw();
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

    // The behaviours that override each per-frame call, in creation order: most behaviours (parts, colliders,
    // bodies) override none, and walking all of them for each call was a tenth of a crowd level's frame.
    private readonly List<Behaviour> updating = new(), fixedUpdating = new(), lateUpdating = new();

    private List<Behaviour> Callers(HookMask hook) => hook switch
    {
        HookMask.Update => updating,
        HookMask.FixedUpdate => fixedUpdating,
        _ => lateUpdating,
    };

    private void Enlist(Behaviour b)
    {
        behaviours.Add(b);
        if ((b.hooks & HookMask.Update) != 0) updating.Add(b);
        if ((b.hooks & HookMask.FixedUpdate) != 0) fixedUpdating.Add(b);
        if ((b.hooks & HookMask.LateUpdate) != 0) lateUpdating.Add(b);
    }

    private void DropDestroyedCallers()
    {
        updating.RemoveAll(static b => b.destroyed);
        fixedUpdating.RemoveAll(static b => b.destroyed);
        lateUpdating.RemoveAll(static b => b.destroyed);
    }

    private void Walk(HookMask hook)
    {
        walking++;
        try
        {
            var callers = Callers(hook);
            int n = callers.Count;
            for (int i = 0; i < n; i++)
            {
                var b = callers[i];
                if (!b.started || !b.IsActiveAndEnabled) continue;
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
            for (int i = 0; i < addedDuringWalk.Count; i++) Enlist(addedDuringWalk[i]);
            addedDuringWalk.Clear();
        }
    }
}
