using System.Numerics;

namespace Dashlings.Platform;

/// <summary>Where a burst lives: in the 3D world (units), or on the screen over the UI (reference UI units, origin bottom left, y up).</summary>
public enum ParticleSpace { World, Screen }

/// <summary>
/// What one burst throws: how many chips, how fast and how widely around its direction, how long
/// they live, how big they are, what pulls them down, and the two colours each chip is picked between.
/// Flat chips (confetti) are thin cards that tumble; the others are small cubes.
/// </summary>
public readonly record struct ParticleBurst(
    int Count,
    float Speed,
    float Spread,
    float Lifetime,
    float Size,
    Color ColorA,
    Color ColorB,
    float Gravity = 9.8f,
    float Drag = 1f,
    bool Flat = false,
    ParticleSpace Space = ParticleSpace.World);

/// <summary>One live chip, as the renderer reads it.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Quaternion Rotation;
    public Vector3 Spin;
    public Color Color;
    public float Age;
    public float Lifetime;
    public float Size;
    public float Gravity;
    public float Drag;
    public bool Flat;
    public ParticleSpace Space;

    /// <summary>Size now: full for most of the life, shrinking to nothing at its end.</summary>
    public readonly float CurrentSize
    {
        get
        {
            float left = Lifetime > 0f ? 1f - Age / Lifetime : 0f;
            return Size * Math.Clamp(left / 0.35f, 0f, 1f);
        }
    }
}

/// <summary>
/// Small bursts of chips for hits, landings, finishes and rewards: a fixed pool, so emitting and
/// stepping allocate nothing; when the pool is full the oldest chips make room. Chips move by game
/// time (a pause holds them) and are gone with the scene. Their own random sequence keeps the
/// world's random source, and so the run, unchanged by the effects.
/// </summary>
public sealed class Particles : WorldSystem
{
    public const int Capacity = 1024;

    private readonly Particle[] pool = new Particle[Capacity];
    private int count;
    private uint state = 0x9E3779B9u;

    /// <summary>Live chips, in the first <see cref="Count"/> places of <see cref="Live"/>.</summary>
    public int Count => count;
    public ReadOnlySpan<Particle> Live => pool.AsSpan(0, count);

    /// <summary>Throws <paramref name="burst"/> from <paramref name="at"/> around <paramref name="direction"/>.</summary>
    public void Emit(in ParticleBurst burst, Vector3 at, Vector3 direction)
    {
        int n = Math.Clamp(burst.Count, 0, Capacity);
        if (n == 0 || !(burst.Lifetime > 0f) || !Finite(at)) return;
        var dir = Finite(direction) && direction.LengthSquared() > 1e-8f ? Vector3.Normalize(direction) : Vector3.UnitY;
        float spread = Math.Clamp(burst.Spread, 0f, 1f);
        if (count + n > Capacity) Drop(count + n - Capacity);
        for (int i = 0; i < n; i++)
        {
            ref var p = ref pool[count++];
            var d = Vector3.Normalize(Vector3.Lerp(dir, RandomUnit(), spread) + dir * 1e-3f);
            p.Position = at;
            p.Velocity = d * burst.Speed * (0.55f + 0.45f * Next());
            p.Rotation = Quaternion.Normalize(new Quaternion(RandomUnit(), 1f));
            p.Spin = RandomUnit() * (burst.Flat ? 9f : 5f);
            p.Color = Color.Lerp(burst.ColorA, burst.ColorB, Next() < 0.5f ? 0f : 1f);
            p.Age = 0f;
            p.Lifetime = burst.Lifetime * (0.7f + 0.3f * Next());
            p.Size = burst.Size * (0.7f + 0.3f * Next());
            p.Gravity = burst.Gravity;
            p.Drag = burst.Drag;
            p.Flat = burst.Flat;
            p.Space = burst.Space;
        }
    }

    /// <summary>Every chip gone at once.</summary>
    public void Clear() => count = 0;

    /// <summary>Moves the chips on by <paramref name="dt"/> seconds; the spent ones leave (order is not kept).</summary>
    public void Advance(float dt)
    {
        if (!(dt > 0f)) return;
        for (int i = 0; i < count;)
        {
            ref var p = ref pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                pool[i] = pool[--count];
                continue;
            }
            p.Velocity.Y -= p.Gravity * dt;
            p.Velocity *= MathF.Max(0f, 1f - p.Drag * dt);
            p.Position += p.Velocity * dt;
            float spin = p.Spin.Length();
            if (spin > 1e-4f)
                p.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(p.Spin / spin, spin * dt) * p.Rotation);
            i++;
        }
    }

    protected internal override void AfterUpdate() => Advance(World.Clock.DeltaTime);

    protected internal override void SceneUnloaded() => Clear();

    // The oldest chips are the ones nearest their end: they go first.
    private void Drop(int n)
    {
        for (int k = 0; k < n && count > 0; k++)
        {
            int oldest = 0;
            float most = -1f;
            for (int i = 0; i < count; i++)
            {
                float f = pool[i].Age / pool[i].Lifetime;
                if (f > most) { most = f; oldest = i; }
            }
            pool[oldest] = pool[--count];
        }
    }

    private float Next()
    {
        // xorshift32: cheap, repeatable, and apart from the world's random source.
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (1f / 16777216f);
    }

    private Vector3 RandomUnit()
    {
        for (int i = 0; i < 8; i++)
        {
            var v = new Vector3(Next() * 2f - 1f, Next() * 2f - 1f, Next() * 2f - 1f);
            float l = v.LengthSquared();
            if (l > 1e-4f && l <= 1f) return v / MathF.Sqrt(l);
        }
        return Vector3.UnitY;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
