using Dashlings.Platform;

namespace Dashlings.Game.HumanRace;

// The mode's class names are kept as the scenes know them, lower case included.
#pragma warning disable CS8981

/// <summary>A launcher: every 2 s (the first at once) a ball leaves backwards from the launch point and is gone 1 s later.</summary>
public sealed class ballinsst : Behaviour
{
    public Transform? pos;
    public Template? ball;
    private float insttime;
    public float speed;

    protected override void Update()
    {
        insttime -= Time.DeltaTime;
        if (insttime > 0f || pos == null || ball == null) return;
        var copy = World.Instantiate(ball, pos.Position, Transform.Rotation);
        var rb = copy.GetBehaviour<RigidBody>();
        // A continuous force over one physics step, not an impulse.
        rb?.AddForce(-pos.Forward * speed);
        insttime = 2f;
        World.Destroy(copy, 1f);
    }
}
