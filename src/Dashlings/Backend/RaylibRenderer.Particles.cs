using System.Numerics;
using Dashlings.Platform;

namespace Dashlings.Backend;

// The world's particle chips: small lit boxes merged into the box batch, so a burst costs no draw call of its own.
public sealed partial class RaylibRenderer
{
    private static readonly Vector3 FlatChip = new(1f, 0.12f, 0.65f);

    private void GatherParticles(World world)
    {
        var particles = world.FindSystem<Particles>();
        if (particles == null || particles.Count == 0) return;
        var live = particles.Live;
        for (int i = 0; i < live.Length; i++)
        {
            ref readonly var p = ref live[i];
            if (p.Space != ParticleSpace.World) continue;
            float s = p.CurrentSize;
            if (s <= 1e-4f || !Visible(p.Position, s)) continue;
            var scale = p.Flat ? FlatChip * s : new Vector3(s);
            var m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(p.Rotation) * Matrix4x4.CreateTranslation(p.Position);
            boxes.Add(boxData, m, ToRl(p.Color));
        }
    }
}
