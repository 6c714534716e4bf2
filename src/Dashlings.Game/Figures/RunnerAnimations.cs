using System.Numerics;
using Dashlings.Platform;
using Dashlings.Game.Race;
using static Dashlings.Game.Figures.FigureLayout;

namespace Dashlings.Game.Figures;

/// <summary>
/// The runner figure's clips and its animator controller: idle↔run blended by "Speed", five jumps picked by
/// "Jump ID" on "Jump", a ladder climb on "On Ladder", a dance on "isDancing" from any state.
/// Angles follow the bone frames of <see cref="FigureLayout"/>: +X pitch swings a hanging limb backward and
/// tips the torso forward, +Z lifts a left limb outward (a right one inward).
/// </summary>
public static class RunnerAnimations
{
    public const string SpeedParameter = "Speed";
    public const string JumpIdParameter = "Jump ID";
    public const string JumpTrigger = "Jump";
    public const string LadderParameter = "On Ladder";
    public const string DanceParameter = "isDancing";

    public const string LocomotionState = "Locomotion";
    public const string LadderState = "Ladder Climb";
    public const string DanceState = "Dance";
    /// <summary>By "Jump ID".</summary>
    public static readonly IReadOnlyList<string> JumpStates = ["Jump Tuck", "Jump Front Flip", "Jump Spin", "Jump Dive Roll", "Jump Star"];

    /// <summary>Full strides (left and right step) a second at full speed.</summary>
    public const float StridesPerSecond = 1.6f;
    public const float JumpLength = 1.15f;
    /// <summary>Normalised times of the jump's take-off and landing; at 5 units a second the figure is airborne for about 4.6 units.</summary>
    public const float TakeOff = 0.03f, Landing = 0.84f;
    /// <summary>Normalised times at which a jump hands control back and applies a stop asked for meanwhile.</summary>
    public const float ControlBack = 0.85f, StopCheck = 0.87f;
    /// <summary>How high each jump lifts the hips, by "Jump ID".</summary>
    public static readonly IReadOnlyList<float> JumpHeights = [1.05f, 1.3f, 1.15f, 1.0f, 1.2f];

    /// <summary>A fresh controller; one is shared by every runner made from the same templates.</summary>
    public static AnimatorController CreateController()
    {
        var c = new AnimatorController("Runner");
        c.AddFloat(SpeedParameter).AddInt(JumpIdParameter).AddTrigger(JumpTrigger).AddBool(LadderParameter).AddBool(DanceParameter);

        var locomotion = c.AddBlendState(LocomotionState, SpeedParameter);
        locomotion.AddMotion(Idle(), 0f).AddMotion(Run(), 1f);
        c.DefaultState = locomotion;

        var ladder = c.AddState(LadderState, Climb());
        var dance = c.AddState(DanceState, Dance());

        var jumps = new AnimatorState[JumpStates.Count];
        for (int i = 0; i < jumps.Length; i++) jumps[i] = c.AddState(JumpStates[i], Jump(i));

        // A jump trigger always ends in a jump (its clip is what hands control back), so it is taken from
        // every state but the dance; one set mid-jump waits for the jump to end.
        for (int i = 0; i < jumps.Length; i++)
        {
            c.AddTransition(locomotion, jumps[i]).WhenTrigger(JumpTrigger).WhenInt(JumpIdParameter, ConditionMode.Equals, i).WithDuration(0.08f);
            c.AddTransition(ladder, jumps[i]).WhenTrigger(JumpTrigger).WhenInt(JumpIdParameter, ConditionMode.Equals, i).WithDuration(0.08f);
            c.AddTransition(jumps[i], locomotion).WithExitTime(1f).WithDuration(0.15f);
        }
        // An id outside 0..4 still jumps rather than leave the runner without control.
        c.AddTransition(locomotion, jumps[0]).WhenTrigger(JumpTrigger).WithDuration(0.08f);
        c.AddTransition(ladder, jumps[0]).WhenTrigger(JumpTrigger).WithDuration(0.08f);

        c.AddTransition(locomotion, ladder).WhenTrue(LadderParameter).WithDuration(0.15f);
        c.AddTransition(ladder, locomotion).WhenFalse(LadderParameter).WithDuration(0.15f);
        c.AddAnyStateTransition(dance).WhenTrue(DanceParameter).WithDuration(0.2f);
        return c;
    }

    // ---------------------------------------------------------------- locomotion

    public static AnimationClip Idle()
    {
        const float T = 2.4f;
        var c = Pose("Idle", T, loop: true);
        Rot(c, T, Spine, (0f, P(1)), (0.5f, P(3)));
        Pos(c, T, Spine, (0f, Rest(Spine)), (0.5f, Rest(Spine) + new Vector3(0, 0.012f, 0)));
        Rot(c, T, Head, (0f, P(-1)), (0.5f, P(-3)));
        Mirror(c, T, UpperArmL, UpperArmR, (0f, new(2, 0, 6)), (0.5f, new(0, 0, 9)));
        Mirror(c, T, LowerArmL, LowerArmR, (0f, P(-12)), (0.5f, P(-16)));
        return c;
    }

    public static AnimationClip Run()
    {
        const float T = 1f / StridesPerSecond;
        var c = Pose("Run", T, loop: true);
        // Phase 0: the left foot lands in front; the right side runs half a stride later.
        Stride(c, T, UpperLegL, UpperLegR, false, (0f, P(-35)), (0.25f, P(-5)), (0.5f, P(30)), (0.75f, P(-25)));
        Stride(c, T, LowerLegL, LowerLegR, false, (0f, P(10)), (0.25f, P(25)), (0.5f, P(45)), (0.75f, P(95)));
        Stride(c, T, UpperArmL, UpperArmR, true, (0f, new(40, 0, 10)), (0.25f, new(0, 0, 10)), (0.5f, new(-45, 0, 10)), (0.75f, new(0, 0, 10)));
        Stride(c, T, LowerArmL, LowerArmR, false, (0f, P(-70)), (0.5f, P(-95)));
        // Lean into the run; shoulders counter the hips.
        Rot(c, T, Hips, (0f, new(5, -6, 0)), (0.5f, new(5, 6, 0)));
        Rot(c, T, Spine, (0f, new(10, 8, 0)), (0.5f, new(10, -8, 0)));
        Rot(c, T, Head, (0f, P(-8)));
        Pos(c, T, Hips, (0f, new(0, -0.04f, 0)), (0.25f, new(0, 0.03f, 0)), (0.5f, new(0, -0.04f, 0)), (0.75f, new(0, 0.03f, 0)));
        return c;
    }

    // ---------------------------------------------------------------- jumps

    /// <summary>Jump clip by "Jump ID" 0..4: tuck, front flip, spin, dive roll, star.</summary>
    public static AnimationClip Jump(int id)
    {
        const float T = JumpLength;
        id = Math.Clamp(id, 0, JumpStates.Count - 1);
        var c = Pose(JumpStates[id], T, loop: false);
        Arc(c, T, JumpHeights[id]);
        switch (id)
        {
            case 0: // tuck: knees to the chest, arms hugging them
                Both(c, T, UpperLegL, UpperLegR, (TakeOff, P(-20)), (0.25f, P(-110)), (0.6f, P(-110)), (Landing, P(-20)), (0.9f, P(-30)), (1f, P(-5)));
                Both(c, T, LowerLegL, LowerLegR, (TakeOff, P(40)), (0.25f, P(140)), (0.6f, P(140)), (Landing, P(20)), (0.9f, P(50)), (1f, P(10)));
                Mirror(c, T, UpperArmL, UpperArmR, (TakeOff, new(30, 0, 10)), (0.25f, new(-50, 0, 20)), (0.6f, new(-50, 0, 20)), (Landing, new(-20, 0, 15)), (1f, new(0, 0, 8)));
                Both(c, T, LowerArmL, LowerArmR, (TakeOff, P(-30)), (0.25f, P(-100)), (0.6f, P(-100)), (1f, P(-40)));
                Rot(c, T, Spine, (TakeOff, P(5)), (0.25f, P(35)), (0.6f, P(35)), (Landing, P(10)), (1f, P(8)));
                Rot(c, T, Head, (0.25f, P(-20)), (0.6f, P(-20)), (1f, P(-5)));
                break;
            case 1: // front flip, tucked through the turn
                Rot(c, T, Hips, (0.1f, P(0)), (0.27f, P(90)), (0.44f, P(180)), (0.61f, P(270)), (0.78f, P(360)), (1f, P(360)));
                Both(c, T, UpperLegL, UpperLegR, (TakeOff, P(-10)), (0.2f, P(-100)), (0.65f, P(-100)), (Landing, P(-20)), (1f, P(-5)));
                Both(c, T, LowerLegL, LowerLegR, (TakeOff, P(20)), (0.2f, P(130)), (0.65f, P(130)), (Landing, P(25)), (0.9f, P(45)), (1f, P(10)));
                Mirror(c, T, UpperArmL, UpperArmR, (TakeOff, new(-160, 0, 15)), (0.2f, new(-60, 0, 25)), (0.65f, new(-60, 0, 25)), (Landing, new(-40, 0, 40)), (1f, new(0, 0, 8)));
                Both(c, T, LowerArmL, LowerArmR, (0.2f, P(-90)), (0.65f, P(-90)), (1f, P(-30)));
                Rot(c, T, Spine, (0.2f, P(30)), (0.65f, P(30)), (Landing, P(5)), (1f, P(8)));
                break;
            case 2: // spin: a full turn about the body's axis, arms folded in
                Rot(c, T, Hips, (0.1f, new(0, 0, 0)), (0.27f, new(0, 90, 0)), (0.44f, new(0, 180, 0)), (0.61f, new(0, 270, 0)), (0.78f, new(0, 360, 0)), (1f, new(0, 360, 0)));
                Mirror(c, T, UpperArmL, UpperArmR, (TakeOff, new(-20, 0, 30)), (0.2f, new(-80, 0, -35)), (0.7f, new(-80, 0, -35)), (Landing, new(-20, 0, 40)), (1f, new(0, 0, 8)));
                Both(c, T, LowerArmL, LowerArmR, (0.2f, P(-115)), (0.7f, P(-115)), (1f, P(-30)));
                Mirror(c, T, UpperLegL, UpperLegR, (TakeOff, new(-15, 0, 0)), (0.2f, new(0, 0, -3)), (0.7f, new(0, 0, -3)), (Landing, new(-25, 0, 6)), (1f, P(-5)));
                Both(c, T, LowerLegL, LowerLegR, (TakeOff, P(30)), (0.2f, P(5)), (0.7f, P(5)), (Landing, P(30)), (0.9f, P(50)), (1f, P(10)));
                Rot(c, T, Head, (0.2f, P(-10)), (0.7f, P(-10)), (1f, P(-5)));
                break;
            case 3: // dive roll: stretched out like a dive, then rolled up over the landing
                Rot(c, T, Hips, (TakeOff, P(0)), (0.2f, P(50)), (0.4f, P(90)), (0.52f, P(150)), (0.62f, P(230)), (0.73f, P(310)), (Landing, P(360)), (1f, P(360)));
                Mirror(c, T, UpperArmL, UpperArmR, (TakeOff, new(30, 0, 10)), (0.2f, new(-170, 0, 12)), (0.45f, new(-170, 0, 12)), (0.58f, new(-70, 0, 20)), (0.78f, new(-70, 0, 20)), (1f, new(0, 0, 8)));
                Both(c, T, LowerArmL, LowerArmR, (0.2f, P(-5)), (0.45f, P(-5)), (0.58f, P(-100)), (0.78f, P(-100)), (1f, P(-30)));
                Mirror(c, T, UpperLegL, UpperLegR, (TakeOff, new(10, 0, 0)), (0.2f, new(15, 0, 6)), (0.45f, new(15, 0, 6)), (0.58f, new(-110, 0, 0)), (0.78f, new(-110, 0, 0)), (Landing, P(-25)), (1f, P(-5)));
                Both(c, T, LowerLegL, LowerLegR, (0.2f, P(10)), (0.45f, P(10)), (0.58f, P(140)), (0.78f, P(140)), (Landing, P(30)), (0.9f, P(50)), (1f, P(10)));
                Rot(c, T, Head, (0.2f, P(-40)), (0.45f, P(-40)), (0.58f, P(20)), (0.78f, P(20)), (1f, P(-5)));
                break;
            default: // star: arms and legs flung wide at the top
                Mirror(c, T, UpperArmL, UpperArmR, (TakeOff, new(25, 0, 10)), (0.3f, new(0, 0, 150)), (0.6f, new(0, 0, 150)), (Landing, new(-20, 0, 30)), (1f, new(0, 0, 8)));
                Both(c, T, LowerArmL, LowerArmR, (0.3f, P(-5)), (0.6f, P(-5)), (1f, P(-30)));
                Mirror(c, T, UpperLegL, UpperLegR, (TakeOff, new(-15, 0, 0)), (0.3f, new(0, 0, 35)), (0.6f, new(0, 0, 35)), (Landing, new(-25, 0, 5)), (1f, P(-5)));
                Both(c, T, LowerLegL, LowerLegR, (TakeOff, P(30)), (0.3f, P(0)), (0.6f, P(0)), (Landing, P(30)), (0.9f, P(50)), (1f, P(10)));
                Rot(c, T, Spine, (0.3f, P(-6)), (0.6f, P(-6)), (Landing, P(8)), (1f, P(8)));
                Rot(c, T, Head, (0.3f, P(-15)), (0.6f, P(-15)), (1f, P(-5)));
                break;
        }
        c.AddEvent(ControlBack, nameof(CharacterController.SwitchControll), 1);
        c.AddEvent(StopCheck, nameof(CharacterController.CheckIfHadToStop));
        return c;
    }

    // The hips rise on a parabola between take-off and landing, then dip as the knees take the landing.
    private static void Arc(AnimationClip c, float length, float height)
    {
        var keys = new List<(float, Vector3)> { (0f, Vector3.Zero), (TakeOff, new Vector3(0, -0.06f, 0)) };
        float[] s = [0.1f, 0.25f, 0.4f, 0.5f, 0.6f, 0.75f, 0.9f];
        foreach (var f in s) keys.Add((TakeOff + f * (Landing - TakeOff), new Vector3(0, 4f * height * f * (1f - f), 0)));
        keys.Add((Landing, Vector3.Zero));
        keys.Add((0.92f, new Vector3(0, -0.12f, 0)));
        keys.Add((1f, Vector3.Zero));
        Pos(c, length, Hips, keys.ToArray());
    }

    // ---------------------------------------------------------------- ladder and dance

    public static AnimationClip Climb()
    {
        const float T = 0.9f;
        var c = Pose("Ladder Climb", T, loop: true);
        // Opposite hand and foot reach up together.
        Stride(c, T, UpperArmL, UpperArmR, true, (0f, new(-165, 0, 8)), (0.5f, new(-115, 0, 12)));
        Stride(c, T, LowerArmL, LowerArmR, false, (0f, P(-10)), (0.5f, P(-70)));
        Stride(c, T, UpperLegL, UpperLegR, false, (0f, P(-20)), (0.5f, P(-75)));
        Stride(c, T, LowerLegL, LowerLegR, false, (0f, P(30)), (0.5f, P(95)));
        Rot(c, T, Spine, (0f, P(6)));
        Rot(c, T, Head, (0f, P(-15)));
        Pos(c, T, Hips, (0f, Vector3.Zero), (0.25f, new(0, 0.04f, 0)), (0.5f, Vector3.Zero), (0.75f, new(0, 0.04f, 0)));
        return c;
    }

    public static AnimationClip Dance()
    {
        const float T = 1f;
        var c = Pose("Dance", T, loop: true);
        // Arms up, waving out of step with each other; hips sway on a bounce.
        Rot(c, T, UpperArmL, (0f, new(-10, 0, 150)), (0.5f, new(10, 0, 168)));
        Rot(c, T, UpperArmR, (0f, new(10, 0, -168)), (0.5f, new(-10, 0, -150)));
        Both(c, T, LowerArmL, LowerArmR, (0f, P(-20)), (0.5f, P(-40)));
        Rot(c, T, Hips, (0f, new(0, 15, 5)), (0.5f, new(0, -15, -5)));
        Rot(c, T, Spine, (0f, new(0, 0, -6)), (0.5f, new(0, 0, 6)));
        Rot(c, T, Head, (0f, new(-5, 0, 8)), (0.5f, new(-5, 0, -8)));
        Both(c, T, UpperLegL, UpperLegR, (0f, P(-20)), (0.25f, P(-5)), (0.5f, P(-20)), (0.75f, P(-5)));
        Both(c, T, LowerLegL, LowerLegR, (0f, P(35)), (0.25f, P(8)), (0.5f, P(35)), (0.75f, P(8)));
        Pos(c, T, Hips, (0f, new(0, -0.05f, 0)), (0.25f, new(0, 0.03f, 0)), (0.5f, new(0, -0.05f, 0)), (0.75f, new(0, 0.03f, 0)));
        return c;
    }

    // ---------------------------------------------------------------- helpers

    /// <summary>
    /// A clip that holds every bone at its rest rotation and position unless a curve says otherwise: the pose is
    /// fully defined by the clip, so one played after a limp fall puts every bone back where it belongs.
    /// </summary>
    private static AnimationClip Pose(string name, float length, bool loop)
    {
        var c = new AnimationClip(name, length, loop);
        foreach (var b in Bones)
        {
            c.SetRotationCurve(b.Name, (0f, Quaternion.Identity));
            c.SetPositionCurve(b.Name, (0f, b.Rest));
        }
        return c;
    }

    private static Vector3 P(float pitch) => new(pitch, 0, 0);
    private static Vector3 Rest(string bone) => Find(bone)!.Rest;

    private static void Rot(AnimationClip c, float length, string bone, params (float N, Vector3 Euler)[] keys)
    {
        var k = new (float, Vector3)[keys.Length];
        for (int i = 0; i < keys.Length; i++) k[i] = (keys[i].N * length, keys[i].Euler);
        c.SetRotationCurve(bone, k);
    }

    private static void Pos(AnimationClip c, float length, string bone, params (float N, Vector3 Position)[] keys)
    {
        var k = new (float, Vector3)[keys.Length];
        for (int i = 0; i < keys.Length; i++) k[i] = (keys[i].N * length, keys[i].Position);
        c.SetPositionCurve(bone, k);
    }

    /// <summary>The same keys on both sides.</summary>
    private static void Both(AnimationClip c, float length, string left, string right, params (float N, Vector3 Euler)[] keys)
    {
        Rot(c, length, left, keys);
        Rot(c, length, right, keys);
    }

    /// <summary>The keys on the left bone and their mirror image (yaw and roll negated) on the right one.</summary>
    private static void Mirror(AnimationClip c, float length, string left, string right, params (float N, Vector3 Euler)[] keys)
    {
        Rot(c, length, left, keys);
        Rot(c, length, right, Mirrored(keys, 0f));
    }

    /// <summary>A looping left-side curve, and the right side half a cycle later (mirrored when the keys roll or yaw the limb).</summary>
    private static void Stride(AnimationClip c, float length, string left, string right, bool mirror, params (float N, Vector3 Euler)[] keys)
    {
        Rot(c, length, left, keys);
        Rot(c, length, right, mirror ? Mirrored(keys, 0.5f) : Shifted(keys, 0.5f));
    }

    private static (float, Vector3)[] Shifted((float N, Vector3 Euler)[] keys, float phase)
    {
        var k = new (float, Vector3)[keys.Length];
        for (int i = 0; i < keys.Length; i++) k[i] = ((keys[i].N + phase) % 1f, keys[i].Euler);
        return k;
    }

    private static (float, Vector3)[] Mirrored((float N, Vector3 Euler)[] keys, float phase)
    {
        var k = new (float, Vector3)[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            // Only looping curves are shifted; a one-shot's key at its very end must stay there.
            float n = phase == 0f ? keys[i].N : (keys[i].N + phase) % 1f;
            k[i] = (n, new Vector3(keys[i].Euler.X, -keys[i].Euler.Y, -keys[i].Euler.Z));
        }
        return k;
    }
}
