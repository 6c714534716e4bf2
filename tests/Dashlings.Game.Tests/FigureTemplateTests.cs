/*
 * Instantiates the player, enemy and crowd templates and checks that the parts of each runner hold
 * references to one another, then lets the runner meet a finish line. Everything before the finish
 * line is read without stepping the world, so the wiring has to be complete when Instantiate
 * returns. The stepped half then checks both sides of the contact: the probe on the line and the
 * runner's own reaction. The world comes from RunnerFigureCollection, which resets static state
 * first, and the collection keeps these tests from running in parallel with others.
 */
using System.Numerics;
using Dashlings.Game.Figures;
using Dashlings.Game.Race;
using Dashlings.Game.Skins;
using Dashlings.Game.Ui;
using Dashlings.Platform;

namespace Dashlings.Game.Tests;

[Collection(RunnerFigureCollection.Name)]
public class FigureTemplateTests
{
    const float Dt = 1f / 60f;

    /// <summary>Records the runners a trigger meets, as the finish line sees them.</summary>
    sealed class FinishProbe : Behaviour
    {
        /// <summary>
        /// A list rather than a set, so a runner reported twice, for instance through a second
        /// collider, would fail the comparison with a single arrival.
        /// </summary>
        public readonly List<SceneObject> Arrived = new();
        protected override void OnTriggerEnter(Collider other)
        {
            if (other.ObjectTag is "Player" or "Enemy") Arrived.Add(other.SceneObject);
        }
    }

    /// <summary>
    /// The kind is a string because attribute arguments must be constants. Any value other than
    /// "Player" or "Enemy" selects the crowd runner.
    /// </summary>
    static Template Make(string kind, RunnerAssets assets) => kind switch
    {
        "Player" => RunnerTemplates.Player(assets),
        "Enemy" => RunnerTemplates.Enemy(assets),
        _ => RunnerTemplates.Crowd(assets),
    };

    [Theory]
    [InlineData("Player", "Player", typeof(PlayerInput), false)]
    [InlineData("Enemy", "Enemy", typeof(AIInput), true)]
    [InlineData("Crowd", "Player", typeof(BonusCharacter), false)]
    public void Template_builds_a_runner_whose_parts_find_each_other_and_whose_root_meets_the_finish(
        string kind, string tag, Type driver, bool randomSkin)
    {
        var w = RunnerFigureCollection.NewWorld();
        // Only the identity of the clip matters: the same instance must reach the runner's audio
        // source.
        var fall = new AudioClip("fall", new short[441]);
        var assets = RunnerAssets.Create(fall);
        var runnerObject = w.Instantiate(Make(kind, assets), new Vector3(0, 0, 0), Quaternion.Identity);

        Assert.Equal(tag, runnerObject.Tag);
        Assert.Equal(PhysicsLayers.Runner, runnerObject.Layer);
        // Compares the exact type, so a subclass of the driver would not pass.
        Assert.Contains(runnerObject.Behaviours, b => b.GetType() == driver);
        var runner = runnerObject.GetBehaviour<CharacterController>()!;
        // Creation calls ran after the whole tree existed: the runner found every body, the animator, the skin, the sound.
        Assert.Equal(FigureLayout.Bones.Count + 1, runner.myRBs.Length);
        Assert.Same(runnerObject.GetBehaviour<Animator>(), runner.anim);
        Assert.Same(assets.Controller, runner.anim!.Controller);
        Assert.Same(fall, runner.audioSource!.Clip);
        Assert.Same(runnerObject.Transform.FindDeep("Hips"), runner.hips);
        var skin = runnerObject.GetBehaviour<CharacterSkin>()!;
        Assert.Same(skin, runner.mySkinController);
        Assert.Equal(randomSkin, skin.randomSkin);
        Assert.NotNull(skin.skin);
        Assert.Same(skin.skin!.skinMaterial, runnerObject.GetBehaviour<SkinnedMeshRenderer>()!.Material);

        var trigger = runnerObject.GetBehaviour<CapsuleCollider>()!;
        Assert.True(trigger.IsTrigger);
        // The array includes the root's body as well as the bones, so the whole runner starts out
        // moved by code and animation, not by gravity.
        Assert.All(runner.myRBs, b => { Assert.True(b.IsKinematic); Assert.False(b.UseGravity); });

        if (kind == "Enemy")
        {
            var ai = runnerObject.GetBehaviour<AIInput>()!;
            Assert.Equal(RunnerTemplates.SightDistance, ai.sightDistance);
            // The field is a mask with only bit 9 set, 512, and not the layer number 9.
            Assert.Equal(1 << 9, ai.obstacleLayer);
            Assert.Equal(2, ai.rayOrigins.Length);
            // The runner was created unrotated, so world +Z is its own forward direction.
            Assert.All(ai.rayOrigins, o => Assert.Equal(Vector3.UnitZ, o.Forward));
            Assert.NotNull(runnerObject.GetBehaviour<RandomName>());
            Assert.NotEqual("Enemy", runnerObject.Name);
        }

        // The finish line: a static trigger tagged "Finish" where the runner stands.
        var line = w.CreateObject("Finish Line");
        line.Tag = "Finish";
        // With a depth of 0.2 around z = 0.2 the box spans z from 0.1 to 0.3, so the runner at the
        // origin touches it by the width of its capsule, without having to move.
        line.Transform.Position = new Vector3(0, 1, 0.2f);
        var box = line.AddBehaviour<BoxCollider>();
        box.Size = new Vector3(6, 2, 0.2f);
        box.IsTrigger = true;
        var probe = line.AddBehaviour<FinishProbe>();
        // Half a second covers the trigger contact and leaves time for the animator to reach the
        // dance state.
        for (int i = 0; i < 30; i++) w.Step(Dt);

        // The capsule must belong to the root's body, not to a bone's, for the line to report the
        // runner object itself.
        Assert.Same(runnerObject.GetBehaviour<RigidBody>(), trigger.AttachedRigidBody);
        Assert.Equal([runnerObject], probe.Arrived);
        Assert.True(runner.anim.GetBool("isDancing"));
        Assert.Equal(0f, runner.maxSpeed);
        Assert.Equal(RunnerAnimations.DanceState, runner.anim.CurrentStateName);
    }
}
