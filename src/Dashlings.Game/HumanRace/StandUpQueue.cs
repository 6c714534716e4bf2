namespace Dashlings.Game.HumanRace;

/// <summary>
/// Due times of pending get-ups, in the order they were asked for. A runner asks for one on every
/// frame it ends in the air; each comes due on its own and none is merged or cancelled, so a
/// queue of times gives the same get-ups as one timed routine per request, without a routine
/// object per airborne frame.
/// </summary>
public sealed class StandUpQueue
{
    private double[] due;
    private int head;
    private int count;

    public StandUpQueue(int capacity = 256) { due = new double[Math.Max(4, capacity)]; }

    public int Count => count;

    public void Push(double time)
    {
        if (count == due.Length) Grow();
        due[(head + count) % due.Length] = time;
        count++;
    }

    /// <summary>Takes the oldest request if it is due at <paramref name="now"/>.</summary>
    public bool TryTakeDue(double now)
    {
        if (count == 0 || due[head] > now + 1e-6) return false;
        head = (head + 1) % due.Length;
        count--;
        return true;
    }

    public void Clear()
    {
        head = 0;
        count = 0;
    }

    // A fall far longer than a course ever asks for; grows once instead of dropping get-ups.
    private void Grow()
    {
        var bigger = new double[due.Length * 2];
        for (int i = 0; i < count; i++) bigger[i] = due[(head + i) % due.Length];
        due = bigger;
        head = 0;
    }
}
