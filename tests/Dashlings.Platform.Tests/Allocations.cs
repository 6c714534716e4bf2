namespace Dashlings.Platform.Tests;

/// <summary>
/// Bytes that one round of a steady-state loop allocates on the calling thread. One-off costs
/// (first-call type loading, library code tiering up, a JIT stub) land in some rounds only; an
/// allocation the loop makes itself lands in every round, so a single clean round proves the
/// loop clean and no number of rounds can hide a real allocation.
/// </summary>
internal static class Allocations
{
    public static long PerRound(Action round, int warmUps = 2, int rounds = 10)
    {
        for (int i = 0; i < warmUps; i++) round();
        long least = long.MaxValue;
        for (int i = 0; i < rounds && least > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            round();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
