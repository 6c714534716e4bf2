using System.Numerics;

namespace Dashlings.Game.HumanRace;

/// <summary>The per-axis sine swing the trigonometric movers share.</summary>
internal static class SineSwing
{
    /// <summary><paramref name="start"/> plus, on each axis, sin(t × frequency) × amplitude.</summary>
    public static Vector3 At(Vector3 start, Vector3 amplitude, Vector3 frequency, float t) => new(
        start.X + MathF.Sin(t * frequency.X) * amplitude.X,
        start.Y + MathF.Sin(t * frequency.Y) * amplitude.Y,
        start.Z + MathF.Sin(t * frequency.Z) * amplitude.Z);
}
