/*
 * Awake builds the spheres once as children, and Update reuses them, deriving each one's place and
 * size from one shared clock, so no puff keeps state of its own.
 */
using System.Numerics;
using Dashlings.Platform;

namespace Dashlings.Game.HumanRace;

/// <summary>Puffs of dust kicked up behind a runner's feet: a handful of small spheres that rise, swell and shrink away in turn.</summary>
public sealed class DustTrail : Behaviour
{
    public int puffs = 5;
    public float lifetime = 0.5f;
    private MeshRenderer[] renderers = Array.Empty<MeshRenderer>();
    private float clock;

    protected override void Awake()
    {
        // The count is read just here; changing it later has no effect, since Update goes by the
        // array's length.
        renderers = new MeshRenderer[puffs];
        var dust = new Material("Dust", new Color(0.96f, 0.93f, 0.86f, 1f));
        for (int i = 0; i < puffs; i++)
        {
            var o = World.CreateObject("Puff " + (i + 1), Transform);
            renderers[i] = o.AddBehaviour<MeshRenderer>();
            renderers[i].Shape = ShapeKind.Sphere;
            renderers[i].Material = dust;
        }
    }

    protected override void Update()
    {
        clock += Time.DeltaTime;
        for (int i = 0; i < renderers.Length; i++)
        {
            // Staggers the puffs evenly: with 5 puffs and 0.5 s, at clock 0.2 the second has age
            // (0.2 + 0.1) / 0.5 = 0.6.
            float age = (clock + lifetime * i / renderers.Length) % lifetime / lifetime;
            var t = renderers[i].Transform;
            float side = (i % 2 == 0 ? 0.12f : -0.12f);
            t.LocalPosition = new Vector3(side, 0.05f + 0.35f * age, -0.2f - 0.6f * age);
            // Zero at both ends of the cycle, which hides the jump back to the feet.
            float s = 0.32f * MathF.Sin(MathF.PI * age);
            t.LocalScale = new Vector3(s, s, s);
        }
    }
}
