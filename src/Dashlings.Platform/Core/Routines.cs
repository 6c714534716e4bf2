using System.Collections;

namespace Dashlings.Platform;

/// <summary>
/// Something a timed routine can yield to wait on. Yielding null waits one frame; yielding another
/// enumerator runs it as part of the routine until it ends.
/// </summary>
public abstract class Wait
{
    public static Wait Seconds(float seconds)
    {
        // A wait holds only its length, so one per length serves every routine: routines started
        // mid-race then allocate no wait.
        lock (cachedSeconds)
        {
            int key = BitConverter.SingleToInt32Bits(seconds);
            if (!cachedSeconds.TryGetValue(key, out var w))
            {
                w = new WaitSeconds(seconds);
                if (cachedSeconds.Count < MaxCachedWaits) cachedSeconds[key] = w;
            }
            return w;
        }
    }

    private const int MaxCachedWaits = 256;
    // Keyed by the length's bits: a table keyed by float is compiled at its first use, one by int is ready-made.
    private static readonly Dictionary<int, WaitSeconds> cachedSeconds = new();

    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);
    public static Wait SecondsUnscaled(float seconds) => new WaitSecondsUnscaled(seconds);
}

public sealed class WaitSeconds : Wait { public readonly float Duration; public WaitSeconds(float s) { Duration = s; } }
public sealed class WaitSecondsUnscaled : Wait { public readonly float Duration; public WaitSecondsUnscaled(float s) { Duration = s; } }
public sealed class WaitUntil : Wait { public readonly Func<bool> Condition; public WaitUntil(Func<bool> c) { Condition = c; } }

/// <summary>A running timed routine; yield it from another routine to wait for its end.</summary>
public sealed class TimedRoutine
{
    internal Behaviour owner;
    internal IEnumerator body;
    internal double resumeAt;
    internal bool unscaled;
    internal Func<bool>? until;
    internal TimedRoutine? waitFor;
    internal long lastStepFrame = -1;
    // In the scheduler's list (a stopped routine stays there until the next tick).
    internal bool listed;
    // Enumerators yielded directly run inline; the ones they interrupted wait here.
    internal List<IEnumerator>? callers;
    public bool IsDone { get; internal set; }

    internal TimedRoutine(Behaviour owner, IEnumerator body) { this.owner = owner; this.body = body; }

    internal static TimedRoutine Finished(Behaviour? owner) => new(owner!, Array.Empty<object>().GetEnumerator()) { IsDone = true };
}

/// <summary>Runs timed routines and delayed or repeating calls once per frame.</summary>
public sealed class RoutineScheduler
{
    private readonly World world;
    // Sized for a crowd level's knock-downs (a re-armed routine is listed again before its old place is
    // dropped), so routines and delayed calls started mid-race grow no list.
    private readonly List<TimedRoutine> routines = new(256);
    private readonly List<Invocation> invokes = new(64);
    // Delayed calls that ran or were cancelled, for the next Invoke.
    private readonly Stack<Invocation> spareInvocations = new(64);

    private sealed class Invocation
    {
        public Behaviour Owner = null!;
        public Action Call = null!;
        public double Due;
        public float Rate;
        public bool Cancelled;
    }

    internal RoutineScheduler(World world) { this.world = world; }

    public int Count => routines.Count;

    internal TimedRoutine Start(Behaviour owner, IEnumerator body, TimedRoutine? finished = null)
    {
        var r = Reusable(owner, finished) ? Rearm(finished!, body) : new TimedRoutine(owner, body);
        if (!owner.SceneObject.ActiveInHierarchy || owner.destroyed)
        {
            world.Log.Error("cannot start a timed routine on " + owner + ": its object is not active");
            r.IsDone = true;
            return r;
        }
        // Appended as a new one would be: routines due in one frame keep the order they were started in. Its
        // old place holds an ended stand-in until the next tick, so a walk of the list in progress skips nothing.
        if (r.listed) routines[routines.IndexOf(r)] = Vacated;
        routines.Add(r);
        r.listed = true;
        r.lastStepFrame = world.Clock.FrameCount;
        Step(r);
        return r;
    }

    internal void Stop(TimedRoutine r) { r.IsDone = true; }

    private static readonly TimedRoutine Vacated = TimedRoutine.Finished(null);

    private static bool Reusable(Behaviour owner, TimedRoutine? r) =>
        r is not null && r.IsDone && ReferenceEquals(r.owner, owner);

    private static TimedRoutine Rearm(TimedRoutine r, IEnumerator body)
    {
        r.body = body;
        r.IsDone = false;
        r.resumeAt = 0;
        r.unscaled = false;
        r.until = null;
        r.waitFor = null;
        r.callers?.Clear();
        return r;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in routines) if (r.owner == (object)owner) r.IsDone = true;
    }

    internal void StopAllOf(SceneObject obj)
    {
        foreach (var r in routines) if (!r.IsDone && ReferenceEquals(r.owner.SceneObject, obj)) r.IsDone = true;
    }

    internal void Invoke(Behaviour owner, Action call, float delay, float rate)
    {
        var inv = spareInvocations.Count > 0 ? spareInvocations.Pop() : new Invocation();
        inv.Owner = owner;
        inv.Call = call;
        inv.Due = world.Clock.Time + Math.Max(0f, delay);
        inv.Rate = rate;
        inv.Cancelled = false;
        invokes.Add(inv);
    }

    internal void CancelInvokes(Behaviour owner)
    {
        foreach (var i in invokes) if (ReferenceEquals(i.Owner, owner)) i.Cancelled = true;
    }

    internal bool HasInvokes(Behaviour owner)
    {
        foreach (var i in invokes) if (ReferenceEquals(i.Owner, owner) && !i.Cancelled) return true;
        return false;
    }

    private void Step(TimedRoutine r)
    {
        while (true)
        {
            bool more;
            try { more = r.body.MoveNext(); }
            catch (Exception e)
            {
                world.Log.Error("timed routine of " + r.owner + " failed: " + e);
                r.IsDone = true;
                return;
            }
            if (!more)
            {
                // A nested enumerator has ended: its caller goes on at once.
                if (r.callers != null && r.callers.Count > 0)
                {
                    r.body = r.callers[^1];
                    r.callers.RemoveAt(r.callers.Count - 1);
                    continue;
                }
                r.IsDone = true;
                return;
            }
            r.until = null; r.waitFor = null; r.resumeAt = 0; r.unscaled = false;
            switch (r.body.Current)
            {
                case null: return;
                case WaitSeconds s: r.resumeAt = world.Clock.Time + s.Duration; return;
                case WaitSecondsUnscaled s: r.resumeAt = world.Clock.UnscaledTime + s.Duration; r.unscaled = true; return;
                case WaitUntil u: r.until = u.Condition; return;
                case TimedRoutine other: r.waitFor = other; return;
                case IEnumerator nested:
                    // Yielding an enumerator runs it as part of this routine, its first step at once.
                    (r.callers ??= new List<IEnumerator>(2)).Add(r.body);
                    r.body = nested;
                    continue;
                default: return;
            }
        }
    }

    // A routine waiting for another goes on in the same frame the other one ends.
    private void ResumeWaiters(TimedRoutine finished)
    {
        var clock = world.Clock;
        for (int i = 0; i < routines.Count; i++)
        {
            var w = routines[i];
            if (w.IsDone || w.waitFor != finished) continue;
            if (w.owner.destroyed || !w.owner.SceneObject.ActiveInHierarchy) { w.IsDone = true; continue; }
            w.waitFor = null;
            w.lastStepFrame = clock.FrameCount;
            Step(w);
            if (w.IsDone) ResumeWaiters(w);
        }
    }

    internal void Tick()
    {
        var clock = world.Clock;
        TickRoutines(clock);
        routines.RemoveAll(static r =>
        {
            if (!r.IsDone) return false;
            r.listed = false;
            return true;
        });

        InvokeDue(clock);
    }

    // Index walk: routines started during the walk are appended and wait for the next frame.
    private void TickRoutines(Clock clock)
    {
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.IsDone) continue;
            if (r.owner.destroyed || !r.owner.SceneObject.ActiveInHierarchy) { r.IsDone = true; continue; }
            if (r.lastStepFrame == clock.FrameCount) continue;
            if (r.waitFor != null && !r.waitFor.IsDone) continue;
            if (r.until != null)
            {
                bool ok;
                try { ok = r.until(); }
                catch (Exception e) { world.Log.Error("wait condition of " + r.owner + " failed: " + e.Message); r.IsDone = true; continue; }
                if (!ok) continue;
            }
            if (r.resumeAt > 0 && (r.unscaled ? clock.UnscaledTime : clock.Time) < r.resumeAt - 1e-9) continue;
            r.lastStepFrame = clock.FrameCount;
            Step(r);
            if (r.IsDone) ResumeWaiters(r);
        }
    }

    private void InvokeDue(Clock clock)
    {
        for (int i = 0; i < invokes.Count; i++)
        {
            var inv = invokes[i];
            if (inv.Cancelled) continue;
            if (inv.Owner.destroyed) { inv.Cancelled = true; continue; }
            if (clock.Time < inv.Due - 1e-9) continue;
            if (inv.Rate > 0) inv.Due += inv.Rate; else inv.Cancelled = true;
            try { inv.Call(); }
            catch (Exception e) { world.Log.Error("delayed call of " + inv.Owner + " failed: " + e); }
        }
        DropCancelled();
    }

    private void DropCancelled()
    {
        int kept = 0;
        for (int i = 0; i < invokes.Count; i++)
        {
            var inv = invokes[i];
            if (!inv.Cancelled) { invokes[kept++] = inv; continue; }
            inv.Owner = null!;
            inv.Call = null!;
            spareInvocations.Push(inv);
        }
        invokes.RemoveRange(kept, invokes.Count - kept);
    }

    internal void Clear()
    {
        foreach (var r in routines) r.listed = false;
        routines.Clear();
        invokes.Clear();
    }
}
