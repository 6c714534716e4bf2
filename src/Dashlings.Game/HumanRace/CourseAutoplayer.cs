using System.Numerics;
using Dashlings.Platform;
using Dashlings.Game.Screens;

namespace Dashlings.Game.HumanRace;

/// <summary>
/// The built-in player of unattended obstacle-race runs. It plays through the same input a player
/// uses: it taps to start, holds the pointer down and drags sideways to steer through the course's
/// route points to the finish. It leaves the end panel alone.
/// </summary>
public sealed class CourseAutoplayer : Behaviour
{
    /// <summary>The points to steer through, the finish last.</summary>
    public Vector3[] route = Array.Empty<Vector3>();
    public float reach = 2.5f;
    /// <summary>Steering: degrees of turn a frame per degree off course, and the most in one frame.</summary>
    public float gain = 0.3f, maxTurn = 7f;

    private readonly FakeInput input = new();
    private IInputSource? previous;
    private Gamemanager? gm;
    private camerafollow? follow;
    private SceneObject? runner;
    private charactermove? player;
    private int next;

    protected override void Awake()
    {
        previous = World.InputSource;
        World.InputSource = input;
        input.Position = CourseHud.TapAt;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(World.InputSource, input)) World.InputSource = previous;
    }

    protected override void Start()
    {
        gm = World.FindObjectOfType<Gamemanager>();
        follow = World.FindObjectOfType<camerafollow>();
    }

    protected override void Update()
    {
        input.DeltaX = 0f;
        bool over = gm != null && gm.ui != null && gm.ui.ActiveSelf;
        if (over)
        {
            input.Release();
            return;
        }
        if (Time.TimeScale <= 0f)
        {
            input.Click(CourseHud.TapAt);
            return;
        }
        if (follow != null && !ReferenceEquals(follow.player, runner))
        {
            runner = follow.player;
            player = runner != null ? runner.GetBehaviour<charactermove>() : null;
            next = 0;
        }
        input.Press(CourseHud.TapAt);
        if (player == null || route.Length == 0) return;

        var t = player.Transform;
        var at = t.Position;
        while (next < route.Length - 1 && Flat(route[next] - at).Length() < reach) next++;
        var to = Flat(route[next] - at);
        if (to.LengthSquared() < 1e-4f) return;
        float ahead = Vector3.Dot(to, Flat(t.Forward)), right = Vector3.Dot(to, Flat(t.Right));
        float error = MathF.Atan2(right, ahead) * MathUtil.Rad2Deg;
        float turn = Math.Clamp(error * gain, -maxTurn, maxTurn);
        // "Mouse X" turns turnSpeed × Δt degrees per unit; the platform gives it per reference frame of motion.
        input.DeltaX = turn / (InputState.MouseXPerPixel * player.turnSpeed * InputState.MouseXReferenceFrame);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
