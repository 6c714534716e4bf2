/*
 * Checks the collision layer rules with real overlaps instead of reading the layer table. One box
 * of each kind is placed at the origin, then a trigger on the tested layer is moved a little on
 * each step and records the name of whatever enters it. Only the runner's root may be heard.
 */
using System.Numerics;
using Dashlings.Platform;

namespace Dashlings.Game.Tests;

public class LayerRuleTests
{
    private sealed class Heard : Behaviour
    {
        /// <summary>
        /// A list and not a set, so a second entry by the same object would fail the test as well.
        /// </summary>
        public readonly List<string> names = new();
        protected override void OnTriggerEnter(Collider other) => names.Add(other.SceneObject.Name);
    }

    /// <summary>
    /// The position is left at the default, so boxes made here all overlap.
    /// </summary>
    private static SceneObject Box(World w, string name, int layer, bool trigger, Vector3 size)
    {
        var o = w.CreateObject(name);
        o.Layer = layer;
        var box = o.AddBehaviour<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return o;
    }

    [Theory]
    [InlineData(PhysicsLayers.Obstacle)]
    [InlineData(PhysicsLayers.Markers)]
    public void Hazards_and_markers_hear_a_runners_root_and_nothing_else_they_overlap(int layer)
    {
        var w = new World(3);
        w.Log.WriteToStdErr = false;
        var physics = w.GetSystem<PhysicsSystem>();
        PhysicsLayers.Configure(physics);
        Box(w, "Road", PhysicsLayers.Track, false, new Vector3(10f, 1f, 10f));
        Box(w, "Scenery", 0, false, new Vector3(1f, 1f, 1f));
        Box(w, "Other Hazard", PhysicsLayers.Obstacle, true, new Vector3(1f, 1f, 1f));
        var bone = Box(w, "Bone", PhysicsLayers.Ragdoll, false, new Vector3(0.3f, 0.3f, 0.3f));
        // The bone gets a kinematic body like the root's, so the two differ in layer and trigger
        // setting and the body cannot explain the silence.
        var boneBody = bone.AddBehaviour<RigidBody>();
        boneBody.IsKinematic = true;
        var root = Box(w, "Runner", PhysicsLayers.Runner, true, new Vector3(0.6f, 1.8f, 0.6f));
        var rootBody = root.AddBehaviour<RigidBody>();
        rootBody.IsKinematic = true;

        var watcher = Box(w, "Watcher", layer, true, new Vector3(2f, 2f, 2f));
        var heard = watcher.AddBehaviour<Heard>();
        // Moving, as a swinging arm does: a still one and a still runner would meet too.
        for (int i = 0; i < 5; i++)
        {
            watcher.Transform.Position = new Vector3(0.01f * i, 0f, 0f);
            w.Step(1f / 60f);
        }
        // Exactly one entry is expected over the five steps: staying in contact while the watcher
        // moves must not count as entering again.
        Assert.Equal(new[] { "Runner" }, heard.names);
    }
}
