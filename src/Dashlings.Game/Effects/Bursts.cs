using System.Numerics;
using Dashlings.Platform;
using Dashlings.Game.Levels;

namespace Dashlings.Game.Effects;

/// <summary>The game's particle bursts, one a moment: a hit, a landing, a jump pad, the finish, coins, a purchase.</summary>
public static class Bursts
{
    private static readonly Color Star = Color.Hex("#FFF3B0");
    private static readonly Color Dust = Color.Hex("#E9E4D8");
    private static readonly Color DustDark = Color.Hex("#C9C1AE");

    /// <summary>Stars flung out of a runner knocked down.</summary>
    public static readonly ParticleBurst Hit = new(18, 6f, 0.85f, 0.8f, 0.19f, Star, LevelPalette.Gold, Gravity: 6f, Drag: 2.5f);
    /// <summary>A smaller puff for one of many crowd runners dropping out.</summary>
    public static readonly ParticleBurst CrowdHit = new(6, 4.5f, 0.85f, 0.55f, 0.11f, Star, LevelPalette.Gold, Gravity: 6f, Drag: 2.5f);
    /// <summary>Dust kicked up around the feet on landing.</summary>
    public static readonly ParticleBurst Landing = new(8, 2.6f, 0.9f, 0.45f, 0.1f, Dust, DustDark, Gravity: 2f, Drag: 4f);
    /// <summary>A spray up from a jump pad or a take-off.</summary>
    public static readonly ParticleBurst JumpPad = new(10, 4.5f, 0.35f, 0.5f, 0.1f, LevelPalette.Pad, Color.White, Gravity: 9f, Drag: 1.5f);
    /// <summary>Confetti thrown up from the finish arch.</summary>
    public static readonly ParticleBurst Confetti = new(45, 9f, 0.45f, 2.6f, 0.22f, LevelPalette.Pink, LevelPalette.Gold, Gravity: 5f, Drag: 1.4f, Flat: true);
    public static readonly ParticleBurst ConfettiCool = Confetti with { ColorA = LevelPalette.Pad, ColorB = LevelPalette.Sky };
    /// <summary>Gold chips out of the coins on a panel (canvas units).</summary>
    public static readonly ParticleBurst Coins = new(16, 1000f, 0.9f, 1.1f, 44f, LevelPalette.Gold, Color.Hex("#FFE08A"), Gravity: 2600f, Drag: 1f, Flat: true, Space: ParticleSpace.Screen);
    /// <summary>A wider shower for a skin bought (canvas units).</summary>
    public static readonly ParticleBurst Purchase = new(40, 1400f, 0.8f, 1.3f, 44f, LevelPalette.Gold, LevelPalette.Pink, Gravity: 2400f, Drag: 1f, Flat: true, Space: ParticleSpace.Screen);

    /// <summary>
    /// Makes the world's particle system and these bursts when a scene is built: a system added while
    /// the world walks its systems would break the walk, and the bursts' first use mid-race would allocate.
    /// </summary>
    public static void Prepare(World world)
    {
        _ = world.GetSystem<Particles>();
        _ = Hit.Count;
    }

    /// <summary>
    /// Throws <paramref name="burst"/> from <paramref name="at"/>, upward unless told otherwise. Scenes make
    /// the particle system when they are built (a system added mid-frame would break the world's walk);
    /// a world without one shows no bursts.
    /// </summary>
    public static void Emit(World world, in ParticleBurst burst, Vector3 at, Vector3? direction = null) =>
        world.FindSystem<Particles>()?.Emit(burst, at, direction ?? Vector3.UnitY);

    /// <summary>Confetti from both tops of the finish arch at <paramref name="finish"/>, thrown up and inward.</summary>
    public static void FinishConfetti(World world, Transform finish, float halfRoad)
    {
        var right = finish.Right;
        var top = finish.Position + Vector3.UnitY * 5.2f;
        Emit(world, Confetti, top - right * halfRoad, Vector3.UnitY * 2f + right);
        Emit(world, ConfettiCool, top + right * halfRoad, Vector3.UnitY * 2f - right);
    }

    /// <summary>Chips out of a UI element, in canvas units.</summary>
    public static void FromUi(World world, in ParticleBurst burst, AnchoredRect? from)
    {
        if (from == null) return;
        var r = from.DrawnRect;
        Emit(world, burst, new Vector3(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f, 0f));
    }
}
