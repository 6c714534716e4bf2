/*
 * Checks the enter, stay and exit calls that trigger colliders give while objects move, hide, are
 * destroyed or change layer. The tests build a small world through PhysicsScene, put a TriggerLog
 * on the objects of interest, step the world and then read the logs. Scene lays out the usual zone
 * and visitor, and Advance makes one move followed by one world step, in that order, so that the
 * step sees the new place. A log holds what it heard itself, so it has to be added before the
 * contact it is meant to record.
 */
using System.Numerics;

namespace Dashlings.Platform.Tests;

public class PhysicsTriggerTests
{
    private sealed class TriggerLog : Behaviour
    {
        public readonly List<(string Kind, Collider Other, float X)> Events = new();
        public SceneObject? Watch;
        /// <summary>
        /// Where the watched object stood when the call came. The log on the zone watches the
        /// visitor, because the zone stays put and its own X would say nothing about the crossing.
        /// </summary>
        private float X => (Watch ?? SceneObject).Transform.Position.X;
        protected internal override void OnTriggerEnter(Collider other) => Events.Add(("enter", other, X));
        protected internal override void OnTriggerStay(Collider other) => Events.Add(("stay", other, X));
        protected internal override void OnTriggerExit(Collider other) => Events.Add(("exit", other, X));
        public int Count(string kind) => Events.Count(e => e.Kind == kind);
        /// <summary>
        /// Runs of one kind shrink to a single word: enter, stay, stay, exit gives
        /// "enter,stay,exit". The index i counts the unfiltered kinds, so Events[i - 1] is the call
        /// just before.
        /// </summary>
        public string Sequence => string.Join(",", Events.Select(e => e.Kind).Where((k, i) => i == 0 || Events[i - 1].Kind != k));
    }

    public enum Visitor { KinematicBody, KinematicTriggerSphere, CapsuleMover, ChildOfKinematicBody }

    /// <summary>A 2 m zone at the origin; the visitor (radius 0.5) starts at x = -4.</summary>
    private static (World W, SceneObject Zone, SceneObject Visitor, Collider ZoneCollider, Collider VisitorCollider) Scene(Visitor visitor, bool kinematicZone)
    {
        var w = PhysicsScene.NewWorld();
        var zone = PhysicsScene.Box(w, "zone", Vector3.Zero, new Vector3(2f, 2f, 2f));
        zone.Tag = "Finish";
        var zoneCollider = zone.GetBehaviour<BoxCollider>()!;
        // One collider of the pair is a trigger: the zone's box, or the visitor's own sphere in
        // the KinematicTriggerSphere case.
        zoneCollider.IsTrigger = visitor != Visitor.KinematicTriggerSphere;
        if (kinematicZone) zone.AddBehaviour<RigidBody>().IsKinematic = true;

        var v = w.CreateObject("visitor");
        v.Tag = "Runner";
        v.Transform.Position = new Vector3(-4f, 0f, 0f);
        Collider vc;
        if (visitor == Visitor.CapsuleMover)
        {
            var m = v.AddBehaviour<CapsuleMover>();
            m.Radius = 0.5f;
            m.Height = 1f;
            m.Center = Vector3.Zero;
            vc = m;
        }
        else if (visitor == Visitor.ChildOfKinematicBody)
        {
            // The body is on the visitor; its sphere is on a child: the visitor still hears the calls.
            var child = w.CreateObject("visitor sphere", v.Transform);
            // The zone's log gets this child's collider as Other, and the test reads ObjectTag
            // from it, so the child carries the tag as well as its parent.
            child.Tag = "Runner";
            var s = child.AddBehaviour<SphereCollider>();
            s.Radius = 0.5f;
            v.AddBehaviour<RigidBody>().IsKinematic = true;
            vc = s;
        }
        else
        {
            var s = v.AddBehaviour<SphereCollider>();
            s.Radius = 0.5f;
            s.IsTrigger = visitor == Visitor.KinematicTriggerSphere;
            v.AddBehaviour<RigidBody>().IsKinematic = true;
            vc = s;
        }
        return (w, zone, v, zoneCollider, vc);
    }

    /// <summary>
    /// Moves the visitor by dx along X and then steps the world once. A CapsuleMover goes through
    /// its own Move; for other visitors the lookup gives null and the position is set directly.
    /// </summary>
    private static void Advance(World w, SceneObject v, float dx)
    {
        var m = v.GetBehaviour<CapsuleMover>();
        if (m != null) m.Move(new Vector3(dx, 0f, 0f));
        else v.Transform.Position += new Vector3(dx, 0f, 0f);
        w.Step(PhysicsScene.Dt);
    }

    /// <summary>
    /// Both objects must hear the whole crossing, whichever of them holds the trigger and whether
    /// or not the zone has a body.
    /// </summary>
    [Theory]
    [InlineData(Visitor.KinematicBody, false)]
    [InlineData(Visitor.KinematicBody, true)]
    [InlineData(Visitor.KinematicTriggerSphere, false)]
    [InlineData(Visitor.CapsuleMover, false)]
    [InlineData(Visitor.ChildOfKinematicBody, false)]
    public void PassingThroughAZoneGivesEnterStayExitToBothObjects(Visitor visitor, bool kinematicZone)
    {
        var (w, zone, v, zc, vc) = Scene(visitor, kinematicZone);
        var zoneLog = zone.AddBehaviour<TriggerLog>();
        zoneLog.Watch = v;
        var visitorLog = v.AddBehaviour<TriggerLog>();

        // 160 moves of 0.05 m make 8 m, from x = -4 to x = 4, so the visitor starts and ends well
        // clear of the zone.
        for (int i = 0; i < 160; i++) Advance(w, v, 0.05f);

        Assert.Equal(4f, v.Transform.Position.X, 3);
        // Each log is paired with the collider it should name, which is the other object's: the
        // zone hears vc and the visitor hears zc.
        foreach (var (log, other) in new[] { (zoneLog, vc), (visitorLog, (Collider)zc) })
        {
            Assert.Equal("enter,stay,exit", log.Sequence);
            Assert.Equal(1, log.Count("enter"));
            Assert.Equal(1, log.Count("exit"));
            Assert.All(log.Events, e => Assert.Same(other, e.Other));
            // Overlap while |x| < 1.5: entered near -1.5, left near +1.5, a stay call every physics step between.
            Assert.InRange(log.Events.First().X, -1.6f, -1.4f);
            Assert.InRange(log.Events.Last().X, 1.45f, 1.65f);
            // The 3 m of overlap take 60 moves, yet 45 to 55 stays are expected, so stays are not
            // counted one for each Advance.
            Assert.InRange(log.Count("stay"), 45, 55);
        }
        Assert.Equal("Runner", zoneLog.Events[0].Other.ObjectTag);
        Assert.Equal("Finish", visitorLog.Events[0].Other.ObjectTag);
    }

    /// <summary>
    /// Runners' triggers on a layer that skips the road (hundreds of triangles) and each other are
    /// tested against the few shapes of the layers they meet, and must hear what the tree walk hears.
    /// </summary>
    [Fact]
    public void TriggersMeetingFewLayersHearWhatTheTreeWalkHears()
    {
        // Plays the same run with a given FewTriggerShapes and returns its events in order, as
        // lines of step, runner, kind and other object. The step number in the line makes a call
        // that comes one step late show up as a difference.
        static List<string> Heard(int fewTriggerShapes)
        {
            var w = PhysicsScene.NewWorld();
            var physics = w.GetSystem<PhysicsSystem>();
            physics.FewTriggerShapes = fewTriggerShapes;
            // The runners are on layer 8 and the road on 11, so these two rules leave them the two
            // boxes on layer 9. Without the second rule the runners would hear each other, since
            // they are 0.3 m apart with a radius of 0.5.
            physics.IgnoreLayerCollision(8, 11);
            physics.IgnoreLayerCollision(8, 8);
            var mesh = new MeshData();
            for (int x = -10; x < 10; x++)
                for (int z = -5; z < 5; z++)
                    mesh.AddQuad(new Vector3(x, 0, z), new Vector3(x, 0, z + 1), new Vector3(x + 1, 0, z + 1), new Vector3(x + 1, 0, z), Color.White);
            var road = w.CreateObject("road");
            road.Layer = 11;
            road.AddBehaviour<MeshCollider>().Mesh = mesh;
            PhysicsScene.Box(w, "hazard", new Vector3(-2f, 0.5f, 0f), Vector3.One, layer: 9);
            var moved = PhysicsScene.Box(w, "moved", new Vector3(3f, 0.5f, 0f), Vector3.One, layer: 9);
            var heard = new List<string>();
            var runners = new SceneObject[2];
            for (int i = 0; i < runners.Length; i++)
            {
                var r = w.CreateObject("runner " + i);
                r.Layer = 8;
                // Runner 0 starts at x = -6 and runner 1 at -5.7, so runner 1 is ahead and reaches
                // both boxes first.
                r.Transform.Position = new Vector3(-6f + i * 0.3f, 0.5f, 0f);
                var sphere = r.AddBehaviour<SphereCollider>();
                sphere.Radius = 0.5f;
                sphere.IsTrigger = true;
                r.AddBehaviour<RigidBody>().IsKinematic = true;
                r.AddBehaviour<TriggerLog>();
                runners[i] = r;
            }
            for (int step = 0; step < 240; step++)
            {
                // Halfway the second box moves to a layer the runners skip: it is left at once.
                if (step == 175) moved.Layer = 11;
                // In step 175 this is the 176th move: runner 0 comes to x = 2.8 and runner 1 to
                // 3.1. Both are within the second box's reach of 2 to 4, so it is the layer change
                // that makes them leave.
                foreach (var r in runners) r.Transform.Position += new Vector3(0.05f, 0f, 0f);
                w.Step(PhysicsScene.Dt);
                foreach (var r in runners)
                {
                    var log = r.GetBehaviour<TriggerLog>()!;
                    foreach (var e in log.Events) heard.Add(step + " " + r.Name + " " + e.Kind + " " + e.Other.SceneObject.Name);
                    // Emptied after each step, so that an event is written down once, under the
                    // step in which it came.
                    log.Events.Clear();
                }
            }
            return heard;
        }

        var listed = Heard(256);
        // The whole lists are compared, with stays and step numbers, not just the changes picked
        // out below.
        Assert.Equal(Heard(0), listed);
        // Drops the stays and cuts the step number off, so "60 runner 1 enter hazard" becomes
        // "runner 1 enter hazard".
        var changes = listed.Where(l => !l.Contains(" stay ", StringComparison.Ordinal)).Select(l => l[(l.IndexOf(' ') + 1)..]).ToList();
        // The last two exits fall in the same step, where the log of runner 0 is read first; that
        // is why the order turns round there.
        Assert.Equal(
            ["runner 1 enter hazard", "runner 0 enter hazard", "runner 1 exit hazard", "runner 0 exit hazard",
             "runner 1 enter moved", "runner 0 enter moved", "runner 0 exit moved", "runner 1 exit moved"],
            changes);
    }

    /// <summary>
    /// Follows one layer rule through both of its effects, on trigger calls and on solid contacts,
    /// and through being set, lifted and set again.
    /// </summary>
    [Fact]
    public void IgnoredLayersNeitherMeetAsTriggersNorCollideUntilTheRuleIsLifted()
    {
        var (w, zone, v, _, _) = Scene(Visitor.KinematicBody, false);
        zone.Layer = 3;
        v.Layer = 5;
        var physics = w.GetSystem<PhysicsSystem>();
        physics.IgnoreLayerCollision(5, 3);
        // The rule was set as (5, 3) and is asked for as (3, 5): the order of the two layers must
        // not matter.
        Assert.True(physics.GetIgnoreLayerCollision(3, 5));
        var zoneLog = zone.AddBehaviour<TriggerLog>();
        for (int i = 0; i < 80; i++) Advance(w, v, 0.05f);
        // 80 moves of 0.05 m bring the visitor to the middle of the zone, so an empty log means
        // that the rule held and not that they never met.
        Assert.Equal(0f, v.Transform.Position.X, 3);
        Assert.Empty(zoneLog.Events);

        // Lifted while overlapping: the visitor is met at once.
        physics.IgnoreLayerCollision(3, 5, false);
        Advance(w, v, 0.05f);
        Assert.Equal("enter", zoneLog.Sequence);

        // A falling box drops through a floor on an ignored layer, and rests on one that is not.
        var floor = PhysicsScene.Box(w, "floor", new Vector3(20f, -0.5f, 0f), new Vector3(10f, 1f, 10f), layer: 3);
        // The floor's top is at y = 0 and it reaches from x = 15 to x = 25, so both boxes start
        // above it and differ in their layer.
        var ghost = PhysicsScene.Box(w, "ghost", new Vector3(19f, 1f, 0f), Vector3.One, layer: 5);
        ghost.AddBehaviour<RigidBody>();
        var solid = PhysicsScene.Box(w, "solid", new Vector3(21f, 1f, 0f), Vector3.One, layer: 4);
        solid.AddBehaviour<RigidBody>();
        // Has to be set again before the run, because it was lifted above; layer 4 of the solid
        // box is in no rule.
        physics.IgnoreLayerCollision(5, 3);
        PhysicsScene.Run(w, 1.5f);
        Assert.True(ghost.Transform.Position.Y < -2f, "the ghost box stands at " + ghost.Transform.Position.Y);
        // A box 1 m high resting on y = 0 has its centre at 0.5.
        Assert.InRange(solid.Transform.Position.Y, 0.4f, 0.6f);
        Assert.NotNull(floor);
    }

    /// <summary>
    /// The capsule overlaps a box of its own figure and a box of another one, and must hear the
    /// second alone.
    /// </summary>
    [Fact]
    public void ATriggerIgnoresItsOwnFiguresParts()
    {
        var w = PhysicsScene.NewWorld();
        var root = w.CreateObject("runner");
        root.AddBehaviour<RigidBody>().IsKinematic = true;
        var capsule = root.AddBehaviour<CapsuleCollider>();
        capsule.IsTrigger = true;
        capsule.Center = new Vector3(0f, 1f, 0f);
        var bone = PhysicsScene.Box(w, "hips", new Vector3(0f, 1f, 0f), new Vector3(0.3f, 0.2f, 0.2f));
        // The bone has a body of its own, so what ties it to the runner is this parent link.
        // keepWorld leaves it at y = 1, inside the capsule.
        bone.Transform.SetParent(root.Transform, keepWorld: true);
        bone.AddBehaviour<RigidBody>().IsKinematic = true;
        var rootLog = root.AddBehaviour<TriggerLog>();
        var boneLog = bone.AddBehaviour<TriggerLog>();
        // This box overlaps the bone as well as the capsule. Neither box is a trigger, so the
        // bone's log must stay empty.
        var other = PhysicsScene.Box(w, "other runner's hips", new Vector3(0.2f, 1f, 0f), new Vector3(0.3f, 0.2f, 0.2f));
        other.AddBehaviour<RigidBody>().IsKinematic = true;

        PhysicsScene.Run(w, 0.2f);

        Assert.Equal("enter,stay", rootLog.Sequence);
        Assert.All(rootLog.Events, e => Assert.Same(other, e.Other.SceneObject));
        Assert.Empty(boneLog.Events);
    }

    /// <summary>
    /// Leaving without moving: the object that remains must get its exit when the other is
    /// destroyed or hidden, whichever side holds the trigger.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void DestroyingOrHidingAnObjectInsideGivesItsExit(bool actOnZone, bool destroy)
    {
        var (w, zone, v, zc, vc) = Scene(Visitor.KinematicBody, kinematicZone: false);
        var zoneLog = zone.AddBehaviour<TriggerLog>();
        var visitorLog = v.AddBehaviour<TriggerLog>();
        // 0.3 is well within the reach of 1.5, so the visitor is inside before anything is taken
        // away.
        v.Transform.Position = new Vector3(0.3f, 0f, 0f);
        PhysicsScene.Run(w, 0.2f);
        Assert.Equal("enter,stay", zoneLog.Sequence);

        var target = actOnZone ? zone : v;
        // The log of the object that remains is the one read; the collider it must name belongs to
        // the object that went.
        var survivor = actOnZone ? visitorLog : zoneLog;
        var gone = actOnZone ? (Collider)zc : vc;
        if (destroy) w.Destroy(target); else target.SetActive(false);
        PhysicsScene.Run(w, 0.2f);
        Assert.Equal("enter,stay,exit", survivor.Sequence);
        Assert.Same(gone, survivor.Events.Last().Other);
        // The collider handed to the exit call must still give its tag, even when its object has
        // been destroyed.
        Assert.Equal(actOnZone ? "Finish" : "Runner", survivor.Events.Last().Other.ObjectTag);
        if (destroy) return;

        // Shown again, it is back in the simulation and enters again.
        target.SetActive(true);
        PhysicsScene.Run(w, 0.2f);
        Assert.Equal("enter,stay,exit,enter,stay", survivor.Sequence);
    }
}
