/*
 * Builds four small playgrounds and registers them in a scene list under fixed numbers. A build
 * method starts with Common, which brings the services, sound, camera, sun and screen, then lays
 * out the ground and sets a figure with its controller on it, or a dropper that spawns figures.
 * The camera is looked up by name when it is given a target, so Common has to run before that.
 * Status lines are driven by small functions that read live state and choose a text.
 */
using System.Numerics;
using Dashlings.Platform;
using Dashlings.Game.Figures;
using Dashlings.Game.HumanRace;
using Dashlings.Game.Screens;
using Dashlings.Game.Sounds;

namespace Dashlings.Game.Scenes;

/// <summary>
/// The practice grounds, one per prototype controller, each with the surfaces its controller
/// reacts to: 30 the always-running runner ("SuperForce" pad, "Jump" and "Sliding" walls), 31 the
/// tank ("Base" zones, walls it drives through), 32 the walker (crates to hop onto), 33 the
/// falling figures.
/// </summary>
public static class PracticeScene
{
    public const int Runner = 30, Tank = 31, Walker = 32, Falling = 33;

    /// <summary>
    /// Created on first use and shared by later builds: the tank and the walker both use idleRun,
    /// the runner uses running. The callback registered below drops both, so the next build makes
    /// them afresh.
    /// </summary>
    private static AnimatorController? idleRun, running;

    static PracticeScene() => StaticState.Register(() => { idleRun = null; running = null; });

    private static readonly Color Floor = Color.Hex("#F4F1EA");
    private static readonly Color Tile = Color.Hex("#D6ECF5");
    private static readonly Color Rim = Color.Hex("#118AB2");
    private static readonly Color JumpColor = Color.Hex("#8ECAE6");
    private static readonly Color SlideColor = Color.Hex("#B9B4C7");
    private static readonly Color SuperColor = Color.Hex("#FB8500");
    private static readonly Color BaseColor = Color.Hex("#06D6A0");
    private static readonly Color CrateColor = Color.Hex("#FFB703");

    public static void Add(SceneList list)
    {
        list.Add(Runner, "Practice Runner", BuildRunner);
        list.Add(Tank, "Practice Tank", BuildTank);
        list.Add(Walker, "Practice Walker", BuildWalker);
        list.Add(Falling, "Practice Falling", BuildFalling);
    }

    // ---------------------------------------------------------------- the grounds

    /// <summary>A walled yard: the runner starts heading east, a super-jump pad on its way, a "Jump" wall east, a "Sliding" wall west.</summary>
    public static void BuildRunner(World world)
    {
        var hud = Common(world, "Runner", new[]
        {
            "Space, click or X: jump",
            "Orange pad: super jump",
            "Blue wall: jump at it to bounce off",
            "Grey wall: jump at it to turn",
            "R: start again \u00b7 Tab: next ground",
        });
        Yard(world, 15f, 7f, Tags.JumpWall, Tags.Sliding);
        // The pad rests on the floor, from y 0 to 0.1, and covers x -3.5 to -0.5. The runner
        // starts at x -8 on the same z, so it meets the pad before the east wall.
        Slab(world, "Super Pad", new Vector3(-2f, 0.05f, 0f), new Vector3(3f, 0.1f, 4f), SuperColor, Tags.SuperForce);

        // Heading 90 turns the figure's forward from +Z to +X, toward the east wall.
        var figure = Figure(world, "Runner", new Vector3(-8f, 0f, 0f), 90f, running ??= PracticeAnimations.CreateRunning());
        // Standing before its first frame: airborne, the runner puts its dust out for good.
        figure.AddBehaviour<SettleOnGround>();
        var dust = world.CreateObject("Run Dust", figure.Transform).AddBehaviour<DustTrail>();
        var c = figure.AddBehaviour<PlayerController>();
        c.runEffect = dust;
        c.superJumpForce = 16f;
        Follow(world, figure.Transform, true, 11f, 8f);
        // The lambda reads the controller whenever the status asks, so the text follows
        // superJumpEnable without the controller knowing about the screen.
        Status(hud, new[] { "", "Super jump ready!" }, () => c.superJumpEnable ? 1 : 0);
    }

    /// <summary>An open field: two "Base" zones to drive into and walls the tank drives straight through.</summary>
    public static void BuildTank(World world)
    {
        var hud = Common(world, "Tank", new[]
        {
            "Up/W, Down/S or the stick: drive",
            "Left/A, Right/D: turn",
            "Green zones: bases \u00b7 you drive through walls",
            "R: start again \u00b7 Tab: next ground",
        });
        Ground(world, 14f);
        Zone(world, "Base 1", new Vector3(0f, 0.03f, 7f), new Vector3(5f, 2f, 5f));
        Zone(world, "Base 2", new Vector3(7f, 0.03f, -5f), new Vector3(4f, 2f, 4f));
        // These walls carry solid box colliders like other blocks. The tank passes them only
        // because its mover's mask is cleared below, so another figure placed here would be
        // stopped.
        Block(world, "Wall 1", new Vector3(0f, 1f, 2f), new Vector3(6f, 2f, 0.6f), SlideColor, null);
        Block(world, "Wall 2", new Vector3(-6f, 1f, -2f), new Vector3(0.6f, 2f, 6f), SlideColor, null);

        var figure = Figure(world, "Tank", new Vector3(0f, 0f, -6f), 0f, idleRun ??= PracticeAnimations.CreateController());
        var mover = figure.GetBehaviour<CapsuleMover>()!;
        // A kinematic capsule that follows the figure, so the zones' triggers see it.
        mover.CollisionMask = 0;
        var c = figure.AddBehaviour<PlayerMovement>();
        Follow(world, figure.Transform, true);
        Status(hud, new[] { "Outside the bases", "In a base!" }, () => c.InBase ? 1 : 0);
    }

    /// <summary>A field with crates to hop onto; the walker moves along the world's axes, whichever way it faces.</summary>
    public static void BuildWalker(World world)
    {
        Common(world, "Walker", new[]
        {
            "Arrows, WASD or the stick: walk",
            "Hold Space or X: jump",
            "Its legs freeze after its first jump",
            "R: start again \u00b7 Tab: next ground",
        });
        Ground(world, 14f);
        // The crates form a staircase with tops at 1, 2 and 3, so a jump from one to the next has
        // to climb one unit.
        Block(world, "Crate 1", new Vector3(-4f, 0.5f, 3f), new Vector3(2f, 1f, 2f), CrateColor, null);
        Block(world, "Crate 2", new Vector3(-1f, 1f, 6f), new Vector3(2f, 2f, 2f), CrateColor, null);
        Block(world, "Crate 3", new Vector3(3f, 1.5f, 8f), new Vector3(2.4f, 3f, 2.4f), CrateColor, null);
        var marker = Block(world, "Marker", new Vector3(6f, 0.3f, -4f), new Vector3(0.6f, 0.6f, 0.6f), SuperColor, null);
        marker.Tag = Tags.Coll;

        var figure = Figure(world, "Walker", new Vector3(0f, 0f, -5f), 0f, idleRun ??= PracticeAnimations.CreateController());
        var c = figure.AddBehaviour<Dumm>();
        var bones = new List<SceneObject>();
        // The search can also return a body on the figure itself; leaving that out keeps the
        // walker's own object out of ragdol, which then lists only the objects below it.
        foreach (var body in figure.GetBehavioursInChildren<RigidBody>()) if (body.SceneObject != figure) bones.Add(body.SceneObject);
        c.ragdol = bones.ToArray();
        // No heading here: the walker moves along the world's axes, so a camera fixed behind the
        // world's forward keeps a key pointing the same way on screen.
        Follow(world, figure.Transform, false);
    }

    /// <summary>Platforms at several heights under a drop marker; figures fall from high above at a steady speed.</summary>
    public static void BuildFalling(World world)
    {
        var hud = Common(world, "Falling", new[]
        {
            "Arrows, WASD or stick: move the marker",
            "Space or X: drop a figure",
            "They fall at one steady speed",
            "R: start again \u00b7 Tab: next ground",
        });
        Ground(world, 12f);
        // Step tops lie at 2, 4 and 6, so figures dropped from the same height land after
        // different times.
        Block(world, "Step 1", new Vector3(-5f, 1f, 4f), new Vector3(4f, 2f, 4f), JumpColor, null);
        Block(world, "Step 2", new Vector3(4f, 2f, 3f), new Vector3(4f, 4f, 4f), SlideColor, null);
        Block(world, "Step 3", new Vector3(0f, 3f, 8f), new Vector3(4f, 6f, 3f), CrateColor, null);

        // The figure is built at the origin without an animator; whoever instantiates the template
        // supplies the position and rotation.
        var template = new Template("Falling Figure", w =>
        {
            var f = Figure(w, "Falling Figure", Vector3.Zero, 0f, null);
            f.AddBehaviour<GRavitycharacter>();
            return f;
        });
        var dropper = world.CreateObject("Drop Marker");
        dropper.Transform.Position = new Vector3(0f, 0.02f, 0f);
        dropper.AddBehaviour<MeshRenderer>(m =>
        {
            m.Shape = ShapeKind.Cylinder;
            m.Size = new Vector3(1.2f, 0.02f, 1.2f);
            m.Material = new Material("Marker", SuperColor);
        });
        var d = dropper.AddBehaviour<PracticeDropper>();
        d.figure = template;
        // One figure falls at once, before any key is pressed. It bypasses the dropper's queue, so
        // it neither counts toward the dropper's limit nor is removed by it.
        world.Instantiate(template, new Vector3(0f, d.dropHeight, -2f), Quaternion.Identity);
        var cam = world.FindObject("Main Camera")!.GetBehaviour<PracticeCamera>()!;
        // The camera follows the marker, not a figure, so the aim stays in view while figures
        // land. followHeading keeps its default, false.
        cam.target = dropper.Transform;
        cam.distance = 16f;
        cam.height = 9f;
        Status(hud, new[] { "", "A figure is falling" }, () => AnyFalling(world) ? 1 : 0);
    }

    /// <summary>
    /// Reused between calls, so a status check that runs often does not allocate a new list each
    /// time.
    /// </summary>
    private static readonly List<GRavitycharacter> fallers = new();

    /// <summary>
    /// Stops at the first figure whose mover is off the ground; a figure without a mover is passed
    /// over. The list is emptied on both ways out, so the static field does not keep figures of a
    /// finished scene alive.
    /// </summary>
    private static bool AnyFalling(World world)
    {
        fallers.Clear();
        world.FindObjectsOfType(fallers);
        for (int i = 0; i < fallers.Count; i++)
        {
            var m = fallers[i].GetBehaviour<CapsuleMover>();
            if (m != null && !m.IsGrounded) { fallers.Clear(); return true; }
        }
        fallers.Clear();
        return false;
    }

    // ---------------------------------------------------------------- pieces

    private static PracticeHudParts Common(World world, string title, string[] controls)
    {
        GameServices.Add(world);
        SoundRig.Create(world);
        var cam = world.CreateObject("Main Camera");
        cam.Tag = Tags.MainCamera;
        // This pose holds until a target is set, since PracticeCamera returns early without one.
        cam.Transform.Position = new Vector3(0f, 6f, -12f);
        cam.Transform.LookAt(Vector3.Zero);
        cam.AddBehaviour<Camera>(c =>
        {
            c.Sky = true;
            c.BackgroundColor = Color.Hex("#5EC8FF");
            c.HorizonColor = Color.Hex("#CDEFFF");
            c.FieldOfView = 55f;
            c.FogStart = 40f;
            c.FogEnd = 120f;
        });
        cam.AddBehaviour<PracticeCamera>();
        var sun = world.CreateObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(50f, 30f, 0f);
        sun.AddBehaviour<DirectionalLight>(l => l.Ambient = new Color(0.58f, 0.62f, 0.70f));
        return PracticeHud.Build(world, "Practice: " + title, controls);
    }

    /// <summary>The screen's status line shows one of <paramref name="texts"/>, the one <paramref name="pick"/> names.</summary>
    private static void Status(PracticeHudParts hud, string[] texts, Func<int> pick) =>
        hud.Status.SceneObject.AddBehaviour<PracticeStatus>(s =>
        {
            s.text = hud.Status;
            // The number pick returns is a position in texts, so a new state needs both a text and
            // a return value; the grounds here use 0 and 1.
            s.texts = texts;
            s.pick = pick;
        });

    private static void Follow(World world, Transform target, bool heading, float distance = 9f, float height = 5f)
    {
        // Both lookups are asserted non-null: called before Common has made the camera, this line
        // throws. The default distance and height repeat PracticeCamera's own.
        var cam = world.FindObject("Main Camera")!.GetBehaviour<PracticeCamera>()!;
        cam.target = target;
        cam.distance = distance;
        cam.height = height;
        cam.followHeading = heading;
    }

    private static SceneObject Figure(World world, string name, Vector3 at, float heading, AnimatorController? controller)
    {
        // Assigned inside the lambda, so the return below relies on Construct having run it by
        // then.
        SceneObject root = null!;
        world.Construct(() =>
        {
            root = world.CreateObject(name);
            root.Transform.Position = at;
            root.Transform.Rotation = MathUtil.Euler(0f, heading, 0f);
            FigureBuilder.Build(world, root);
            if (controller != null) root.AddBehaviour<Animator>().Controller = controller;
            root.AddBehaviour<CapsuleMover>(m =>
            {
                m.Radius = 0.35f;
                m.Height = 1.8f;
                // Half the height puts the capsule's bottom at the figure's origin, so a position
                // with y 0 stands on a floor whose top is at 0.
                m.Center = new Vector3(0f, 0.9f, 0f);
                // Its own bones are not in its way.
                m.CollisionMask = ~(1 << PhysicsLayers.Ragdoll);
            });
        });
        return root;
    }

    private static void Ground(World world, float half)
    {
        // One unit thick and centred at -0.5, so the top is exactly y 0, the level the figures,
        // tiles and blocks are placed against. The rim's top meets the floor's underside at -1 and
        // sticks out half a unit on each side.
        Block(world, "Ground", new Vector3(0f, -0.5f, 0f), new Vector3(2f * half, 1f, 2f * half), Floor, null);
        Block(world, "Ground Rim", new Vector3(0f, -1.6f, 0f), new Vector3(2f * half + 1f, 1.2f, 2f * half + 1f), Rim, null);
        Tiles(world, half, half);
    }

    /// <summary>A checker of 2-unit tiles drawn on the floor, so running and turning can be seen.</summary>
    private static void Tiles(World world, float halfX, float halfZ)
    {
        var tiles = world.CreateObject("Tiles");
        var material = new Material("Tile", Tile);
        // Each step covers a 4-unit cell and lays two tiles on its diagonal, which gives the
        // checker.
        for (int x = 0; 4f * x < 2f * halfX; x++)
            for (int z = 0; 4f * z < 2f * halfZ; z++)
            {
                for (int k = 0; k < 2; k++)
                {
                    float px = -halfX + 1f + 4f * x + 2f * k, pz = -halfZ + 1f + 4f * z + 2f * k;
                    // Drops tiles that would hang over the edge when the floor is no multiple of
                    // 4. With halfX 15 the last cell puts centres at 14 and 16; the limit is 14,
                    // so the second is skipped.
                    if (px > halfX - 1f || pz > halfZ - 1f) continue;
                    var o = world.CreateObject("Tile", tiles.Transform);
                    o.Transform.Position = new Vector3(px, 0.005f, pz);
                    // No collider: tiles are only seen, and their 0.01 thickness lies on the floor
                    // without a step for the runner. One material serves the whole checker.
                    o.AddBehaviour<MeshRenderer>(m => { m.Shape = ShapeKind.Box; m.Size = new Vector3(2f, 0.01f, 2f); m.Material = material; });
                }
            }
    }

    /// <summary>A floor <paramref name="halfX"/> by <paramref name="halfZ"/> with walls: east and west tagged, north and south plain.</summary>
    private static void Yard(World world, float halfX, float halfZ, string eastTag, string westTag)
    {
        Block(world, "Ground", new Vector3(0f, -0.5f, 0f), new Vector3(2f * halfX, 1f, 2f * halfZ), Floor, null);
        Block(world, "Ground Rim", new Vector3(0f, -1.6f, 0f), new Vector3(2f * halfX + 3f, 1.2f, 2f * halfZ + 3f), Rim, null);
        Tiles(world, halfX, halfZ);
        // Offset by half the wall's thickness, so its inner face lies on the floor's edge at
        // halfX.
        Block(world, "East Wall", new Vector3(halfX + 0.5f, 2f, 0f), new Vector3(1f, 4f, 2f * halfZ), JumpColor, eastTag);
        Block(world, "West Wall", new Vector3(-halfX - 0.5f, 2f, 0f), new Vector3(1f, 4f, 2f * halfZ), SlideColor, westTag);
        // Two units longer than the floor, to close the corners beside the one-unit east and west
        // walls. The rim reaches half a unit further out than the walls.
        Block(world, "North Wall", new Vector3(0f, 0.6f, halfZ + 0.5f), new Vector3(2f * halfX + 2f, 1.2f, 1f), Rim, null);
        Block(world, "South Wall", new Vector3(0f, 0.6f, -halfZ - 0.5f), new Vector3(2f * halfX + 2f, 1.2f, 1f), Rim, null);
    }

    /// <summary>
    /// Mesh and collider get the same size, so what is seen is what is hit. A null tag leaves the
    /// new object's tag alone.
    /// </summary>
    private static SceneObject Block(World world, string name, Vector3 centre, Vector3 size, Color color, string? tag)
    {
        var o = world.CreateObject(name);
        o.Transform.Position = centre;
        if (tag != null) o.Tag = tag;
        o.AddBehaviour<MeshRenderer>(m => { m.Shape = ShapeKind.Box; m.Size = size; m.Material = new Material(name, color); });
        o.AddBehaviour<BoxCollider>(b => b.Size = size);
        return o;
    }

    private static void Slab(World world, string name, Vector3 centre, Vector3 size, Color color, string tag) =>
        Block(world, name, centre, size, color, tag);

    private static void Zone(World world, string name, Vector3 floor, Vector3 size)
    {
        var o = world.CreateObject(name);
        o.Transform.Position = floor;
        o.Tag = Tags.Base;
        o.AddBehaviour<MeshRenderer>(m => { m.Shape = ShapeKind.Box; m.Size = new Vector3(size.X, 0.06f, size.Z); m.Material = new Material(name, BaseColor); });
        // Raised by half its height, so the trigger stands on the thin plate instead of being sunk
        // halfway: a height of 2 spans y 0.03 to 2.03. As a trigger it reports a figure without
        // blocking it.
        o.AddBehaviour<BoxCollider>(b => { b.Size = size; b.Center = new Vector3(0f, size.Y * 0.5f, 0f); b.IsTrigger = true; });
    }
}
