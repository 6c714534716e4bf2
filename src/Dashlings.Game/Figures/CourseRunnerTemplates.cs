using System.Numerics;
using Dashlings.Game.HumanRace;
using Dashlings.Game.Skins;
using Dashlings.Platform;

namespace Dashlings.Game.Figures;

/// <summary>
/// The obstacle-race runners: the jointed figure on a capsule mover. The root carries the scale the
/// respawn rule gives every runner; the figure's model and the capsule are scaled up by the inverse,
/// so the runner stands at its usual size and moves in world units.
/// </summary>
public static class CourseRunnerTemplates
{
    public const float RootScale = Gamemanager.RespawnScale;
    public const float ModelScale = 1f / RootScale;
    public const string ModelName = "Model";

    public const float Radius = 0.35f, Height = 1.8f;

    public const string IdleState = "Idle", RunState = "Run", WonState = "Won", StandUpState = "Stand Up";

    /// <summary>Idle and run on "Running", a dance on "won", a short settle on "standup".</summary>
    public static AnimatorController CreateController()
    {
        var c = new AnimatorController("Course Runner");
        c.AddBool(CourseRunner.RunningParameter).AddTrigger(CourseRunner.WonTrigger).AddTrigger(CourseRunner.StandUpTrigger);
        var idle = c.AddState(IdleState, RunnerAnimations.Idle());
        var run = c.AddState(RunState, RunnerAnimations.Run());
        var won = c.AddState(WonState, RunnerAnimations.Dance());
        var standUp = c.AddState(StandUpState, RunnerAnimations.Idle());
        c.DefaultState = idle;
        c.AddTransition(idle, run).WhenTrue(CourseRunner.RunningParameter).WithDuration(0.1f);
        c.AddTransition(run, idle).WhenFalse(CourseRunner.RunningParameter).WithDuration(0.12f);
        c.AddTransition(standUp, run).WhenTrue(CourseRunner.RunningParameter).WithDuration(0.15f);
        c.AddTransition(standUp, idle).WithExitTime(0.2f).WithDuration(0.15f);
        c.AddAnyStateTransition(standUp).WhenTrigger(CourseRunner.StandUpTrigger).WithDuration(0.05f);
        c.AddAnyStateTransition(won).WhenTrigger(CourseRunner.WonTrigger).WithDuration(0.2f);
        return c;
    }

    public static Template Player(AnimatorController controller, Template? cubeEffect) => new(Tags.Player, w =>
    {
        var root = Runner(w, Tags.Player, Tags.Player, controller, randomSkin: false, out var figure);
        var move = root.AddBehaviour<charactermove>();
        Fill(move, figure, cubeEffect);
        return root;
    });

    public static Template Computer(AnimatorController controller, Template? cubeEffect, float removeBelow) => new("Computer Runner", w =>
    {
        var root = Runner(w, "Computer Runner", Tags.Enemy, controller, randomSkin: true, out var figure);
        var runner = root.AddBehaviour<ai>();
        runner.removeBelow = removeBelow;
        Fill(runner, figure, cubeEffect);
        return root;
    });

    private static void Fill(CourseRunner runner, Figure figure, Template? cubeEffect)
    {
        var bones = new SceneObject[figure.Bones.Length];
        var rest = new Vector3[bones.Length];
        var restRotation = new Quaternion[bones.Length];
        for (int i = 0; i < bones.Length; i++)
        {
            bones[i] = figure.Bones[i].SceneObject;
            rest[i] = figure.Bones[i].LocalPosition;
            restRotation[i] = figure.Bones[i].LocalRotation;
        }
        runner.SetBones(bones);
        runner.ragdolRest = rest;
        runner.ragdolRestRotation = restRotation;
        runner.hips = figure.Hips;
        runner.cubeeffect1 = cubeEffect;
    }

    private static SceneObject Runner(World w, string name, string tag, AnimatorController controller, bool randomSkin, out Figure figure)
    {
        var root = w.CreateObject(name);
        root.Tag = tag;
        root.Layer = PhysicsLayers.Runner;
        root.Transform.LocalScale = new Vector3(RootScale);

        var model = w.CreateObject(ModelName, root.Transform);
        model.Transform.LocalScale = new Vector3(ModelScale);
        figure = FigureBuilder.Build(w, model);
        // A running figure's bones push nothing: the animation poses them until the runner goes limp.
        figure.Skeleton.Skeleton.PosedWhileKinematic = true;
        var animator = model.AddBehaviour<Animator>();
        animator.Controller = controller;

        var mover = root.AddBehaviour<CapsuleMover>();
        mover.Radius = Radius * ModelScale;
        mover.Height = Height * ModelScale;
        mover.Center = new Vector3(0f, Height * 0.5f * ModelScale, 0f);
        mover.CollisionMask = PhysicsLayers.CourseMoverMask;
        mover.StepOffset = 0.3f;
        // Launched balls stop a runner instead of passing through it.
        mover.DynamicBodiesBlock = true;

        var skin = root.AddBehaviour<CharacterSkin>();
        skin.randomSkin = randomSkin;
        skin.LoadSkins();
        return root;
    }
}
