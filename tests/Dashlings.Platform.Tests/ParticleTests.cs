/*
 * Exercises the particle pool of a World by emitting bursts into it and moving its time on by
 * hand. Fresh hands out the Particles system of a new world, so no particle carries over between
 * tests. The tests vary the shared Puff burst with `with`, call Advance, and read the outcome from
 * Count and Live.
 */
using System.Numerics;

namespace Dashlings.Platform.Tests;

public class ParticleTests
{
    static readonly ParticleBurst Puff = new(10, 4f, 0.5f, 1f, 0.2f, Color.White, Color.Black, Gravity: 10f, Drag: 0f);

    static Particles Fresh()
    {
        var w = new World(1);
        w.Log.WriteToStdErr = false;
        return w.GetSystem<Particles>();
    }

    [Fact]
    public void A_burst_flies_out_around_its_direction_falls_and_is_gone_at_the_end_of_its_life()
    {
        var p = Fresh();
        p.Emit(Puff with { Spread = 0f }, new Vector3(0, 1, 0), Vector3.UnitX);
        Assert.Equal(10, p.Count);
        p.Advance(0.1f);
        foreach (var c in p.Live)
        {
            Assert.True(c.Position.X > 0.15f, "thrown along its direction");
            // Zero spread gives no upward start, so gravity of 10 makes the vertical speed about
            // -1 after 0.1 s.
            Assert.True(c.Velocity.Y < 0f, "pulled down");
            Assert.Equal(c.Size, c.CurrentSize);
        }
        p.Advance(0.6f);
        // At 0.7 s a particle must either have begun to shrink or still be in the first 65% of its
        // own life.
        Assert.All(p.Live.ToArray(), c => Assert.True(c.CurrentSize < c.Size || c.Age < c.Lifetime * 0.65f));
        p.Advance(0.4f);
        Assert.Equal(0, p.Count);
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(10, 0f)]
    [InlineData(10, float.NaN)]
    public void Empty_or_unplaceable_bursts_make_nothing(int count, float x)
    {
        var p = Fresh();
        // The zero-count row keeps a lifetime of 1, so the count alone empties it; the other rows
        // get a zero lifetime instead.
        p.Emit(Puff with { Count = count, Lifetime = count == 0 ? 1f : 0f }, new Vector3(x, 0, 0), Vector3.UnitY);
        p.Emit(Puff with { Count = count }, new Vector3(float.NaN, 0, 0), Vector3.UnitY);
        Assert.Equal(0, p.Count);
    }

    [Fact]
    public void A_full_pool_makes_room_by_dropping_the_oldest_and_steady_bursts_allocate_nothing()
    {
        var p = Fresh();
        var old = Puff with { Count = Particles.Capacity, Lifetime = 10f, Spread = 0f };
        p.Emit(old, Vector3.Zero, Vector3.UnitY);
        // Half of the 10 s life passes, so the pool is still full, and of old particles, when the
        // next burst arrives.
        p.Advance(5f);
        // Screen space serves as a tag that tells the ten newcomers from the old particles.
        p.Emit(Puff with { Lifetime = 10f, Space = ParticleSpace.Screen }, Vector3.Zero, Vector3.UnitY);
        Assert.Equal(Particles.Capacity, p.Count);
        int young = 0;
        foreach (var c in p.Live) if (c.Space == ParticleSpace.Screen) { young++; Assert.True(c.Age < 1e-6f); }
        Assert.Equal(10, young);

        p.Clear();
        Assert.Equal(0, Allocations.PerRound(() =>
        {
            for (int i = 0; i < 600; i++) { p.Emit(Puff, Vector3.Zero, Vector3.UnitY); p.Advance(1f / 60f); }
        }));
    }
}
