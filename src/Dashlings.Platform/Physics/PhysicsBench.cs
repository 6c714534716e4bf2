using System.Numerics;

namespace Dashlings.Platform;

/// <summary>Measures physics steps of a pile of boxes on a floor (for the program's --bench).</summary>
public static class PhysicsBench
{
    /// <summary>
    /// Drops <paramref name="bodies"/> boxes of mixed sizes on a floor, runs <paramref name="settleSteps"/>
    /// unmeasured steps, then measures <paramref name="steps"/> steps of 0.02 s: wall time (from
    /// <paramref name="wallSeconds"/>, a clock supplied by the caller) and managed bytes allocated by the
    /// process. <paramref name="configure"/> may change the physics settings first (sleeping, substeps).
    /// </summary>
    public static (double MicrosecondsPerStep, double BytesPerStep) Run(int bodies, int steps, Func<double> wallSeconds,
        int settleSteps = 300, Action<PhysicsSystem>? configure = null)
    {
        ArgumentNullException.ThrowIfNull(wallSeconds);
        steps = Math.Max(1, steps);
        var world = new World(1);
        world.Log.WriteToStdErr = false;
        var physics = world.GetSystem<PhysicsSystem>();
        configure?.Invoke(physics);
        BuildPile(world, bodies);

        const float dt = Clock.DefaultFixedStep;
        for (int i = 0; i < settleSteps; i++) physics.FixedStep(dt);

        long bytes0 = GC.GetTotalAllocatedBytes(true);
        double t0 = wallSeconds();
        for (int i = 0; i < steps; i++) physics.FixedStep(dt);
        double t1 = wallSeconds();
        long bytes1 = GC.GetTotalAllocatedBytes(true);
        physics.JitterWorld.Dispose();
        return ((t1 - t0) * 1e6 / steps, (double)(bytes1 - bytes0) / steps);
    }

    /// <summary>A floor and a grid of dynamic boxes (1..5 kg, 0.5..1.2 m edges) in layers above it.</summary>
    internal static void BuildPile(World world, int bodies)
    {
        var rnd = world.Random;
        var floor = world.CreateObject("floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddBehaviour<BoxCollider>().Size = new Vector3(80f, 1f, 80f);

        bodies = Math.Max(0, bodies);
        int side = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(bodies / 2f)));
        for (int i = 0; i < bodies; i++)
        {
            int layer = i / (side * side);
            int cell = i % (side * side);
            var o = world.CreateObject("box");
            o.Transform.Position = new Vector3((cell % side - side / 2f) * 1.6f, 1f + layer * 1.6f, (cell / side - side / 2f) * 1.6f);
            o.Transform.Rotation = MathUtil.Euler(0f, rnd.Range(0f, 90f), 0f);
            var box = o.AddBehaviour<BoxCollider>();
            box.Size = new Vector3(rnd.Range(0.5f, 1.2f), rnd.Range(0.5f, 1.2f), rnd.Range(0.5f, 1.2f));
            o.AddBehaviour<RigidBody>().Mass = rnd.Range(1f, 5f);
        }
    }
}
