/*
 * Start draws a random velocity and spin for each child object, up to eight, and Update moves the
 * children by hand from those arrays. Both match by child index, so the child order must hold
 * while the burst runs.
 */
using System.Numerics;
using Dashlings.Platform;

namespace Dashlings.Game.HumanRace;

/// <summary>Throws its shards outward and up, tumbling and shrinking, for the second the burst lives.</summary>
public sealed class CubeBurst : Behaviour
{
    public const int Shards = 8;
    private readonly Vector3[] velocity = new Vector3[Shards];
    private readonly Vector3[] spin = new Vector3[Shards];
    private float age;

    protected override void Start()
    {
        var rng = World.Random;
        for (int i = 0; i < Shards && i < Transform.ChildCount; i++)
        {
            // Shards start 45° apart; the jitter of at most 0.3 rad (about 17°) stays under half
            // that gap, so neighbours keep their order.
            float a = MathF.Tau * i / Shards + rng.Range(-0.3f, 0.3f);
            velocity[i] = new Vector3(MathF.Cos(a) * rng.Range(2f, 4f), rng.Range(3f, 6f), MathF.Sin(a) * rng.Range(2f, 4f));
            spin[i] = new Vector3(rng.Range(-400f, 400f), rng.Range(-400f, 400f), 0f);
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        age += dt;
        // Stops at zero from age 1 on; a negative scale would grow the shards again, mirrored.
        float scale = MathF.Max(0f, 1f - age);
        for (int i = 0; i < Shards && i < Transform.ChildCount; i++)
        {
            var t = Transform.GetChild(i);
            velocity[i].Y -= 12f * dt;
            t.LocalPosition += velocity[i] * dt;
            t.Rotate(spin[i] * dt);
            t.LocalScale = new Vector3(scale);
        }
    }
}
