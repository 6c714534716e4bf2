using System.Numerics;
using Dashlings.Platform;

namespace Dashlings.Game.HumanRace;

// The mode's class names are kept as the scenes know them, lower case included.
#pragma warning disable CS8981

/// <summary>
/// A launcher: every 2 s (the first at once) a ball leaves backwards from the launch point and is gone 1 s later.
/// A ball lives 1 s and one leaves every 2 s, so one copy, built with the scene, is every ball the
/// launcher fires: between shots it rests out of sight, far below the course, without gravity, and
/// falls asleep. Building and destroying a ball every shot allocated in the middle of play.
/// </summary>
public sealed class ballinsst : Behaviour
{
    /// <summary>How far below the launcher a ball waits between shots: past the fog and every course.</summary>
    public const float RestDepth = 2000f;
    public const float Life = 1f;
    public const float Period = 2f;

    public Transform? pos;
    public Template? ball;
    private float insttime;
    public float speed;
    private SceneObject? copy;
    private RigidBody? body;
    private float life;

    /// <summary>The ball in flight, or null between shots.</summary>
    public SceneObject? Flying => life > 0f ? copy : null;

    protected override void Start()
    {
        if (ball == null) return;
        copy = World.Instantiate(ball, RestingPlace, Transform.Rotation);
        body = copy.GetBehaviour<RigidBody>();
        Rest();
    }

    private Vector3 RestingPlace => Transform.Position - new Vector3(0f, RestDepth, 0f);

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (life > 0f)
        {
            life -= dt;
            if (life <= 0f) Rest();
        }
        insttime -= dt;
        if (insttime > 0f || pos == null || copy == null || copy.IsDestroyed) return;
        var t = copy.Transform;
        t.Position = pos.Position;
        t.Rotation = Transform.Rotation;
        if (body != null)
        {
            body.UseGravity = true;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            // A continuous force over one physics step, not an impulse.
            body.AddForce(-pos.Forward * speed);
        }
        insttime = Period;
        life = Life;
    }

    private void Rest()
    {
        life = 0f;
        if (copy == null || copy.IsDestroyed) return;
        copy.Transform.Position = RestingPlace;
        if (body == null) return;
        body.UseGravity = false;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }
}
