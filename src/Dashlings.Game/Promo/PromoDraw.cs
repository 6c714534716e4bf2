using Dashlings.Platform;

namespace Dashlings.Game.Promo;

/// <summary>How a promotion entry is drawn: uniformly over every entry of the list.</summary>
public static class PromoDraw
{
    /// <summary>A position from 0 to <paramref name="count"/> − 1, or −1 for an empty list.</summary>
    public static int Pick(RandomSource random, int count) => count <= 0 ? -1 : random.Range(0, count);
}
