/*
 * Simulates and measures a parsed course with its pieces at rest, and throws LevelFormatException
 * at the first rule broken. Run is the entry: cheap presence and footing tests come first, then
 * the simulated lines, then trigger thickness and kill overlap. Line steps a runner through time
 * and asks Ground, Blocked and Inside about each position; these scan the piece list and keep no
 * state between calls. The player only has to stand, while computer runners and the respawn line
 * must also finish.
 */
using System.Globalization;
using System.Numerics;

namespace Dashlings.Game.Levels;

/// <summary>
/// The checks a course must pass before it is built: runners and the spawn point on solid ground,
/// every computer runner's straight line and the respawn line reaching the finish, triggers thick
/// enough for the fastest runner, kill volumes apart. Lines are run with the runners' own movement
/// rules on the still course (moving pieces are no ground: nobody has to ride one).
/// </summary>
public static class CourseChecks
{
    public const float RunSpeed = 8f, JumpSpeed = 8f, Gravity = 25f, StepOffset = 0.3f;
    public const float RunnerRadius = 0.35f, RunnerHeight = 1.8f;
    public const float SpeedGainPerStep = 0.25f, SpeedAfterStrip = 2.5f;
    /// <summary>
    /// Simulated seconds per step. SpeedGainPerStep is added per step, not per second, so changing
    /// this also changes how hard a strip accelerates in Line and TopSpeed.
    /// </summary>
    const float Step = 0.02f;
    /// <summary>The slowest frame rate a trigger must survive without being skipped.</summary>
    public const float SlowestFrame = 1f / 20f;
    const float MaxRunSeconds = 240f;

    internal static void Run(CourseDefinition c)
    {
        int finishes = 0;
        foreach (var p in c.Pieces) if (p.Kind.Is(PieceRole.Finish)) finishes++;
        if (finishes == 0) throw new LevelFormatException(0, "the course has no finish piece");

        // The spawn point carries no file line, so 0 is passed and CourseFile.TryParse leaves the
        // line out of its message.
        Stand(c, c.Spawn, "the spawn point", 0);
        Stand(c, c.Player.At, "the player", c.Player.Line);
        for (int i = 0; i < c.Runners.Count; i++) Stand(c, c.Runners[i].At, "runners[" + i + "]", c.Runners[i].Line);

        for (int i = 0; i < c.Runners.Count; i++)
            Line(c, c.Runners[i].At, c.Runners[i].Heading, "runners[" + i + "]'s straight line", c.Runners[i].Line);
        Line(c, c.Spawn, 0f, "the respawn line (+Z from the spawn point)", 0);

        float top = TopSpeed(c);
        foreach (var p in c.Pieces)
        {
            if (!p.Kind.Is(PieceRole.Trigger)) continue;
            float thin = MathF.Min(MathF.Min(p.Size.X, p.Size.Z), p.Size.Y);
            // The runner's own width helps to catch a trigger, so it is taken off the distance
            // moved in one slow frame. At 8 units a second this gives 0.4 - 0.7, below zero, and
            // no box is too thin; at 18.5 it gives 0.925 - 0.7 = 0.225.
            float need = top * SlowestFrame - 2f * RunnerRadius;
            if (thin < need)
                throw new LevelFormatException(p.Line, p.Where + ": " + F(thin) + " thick, but a runner at the course's top speed of "
                    + F(top) + " moves " + F(top * SlowestFrame) + " in a slow frame; make it at least " + F(need) + " thick");
        }

        for (int i = 0; i < c.Pieces.Count; i++)
        {
            var a = c.Pieces[i];
            if (!a.Kind.Is(PieceRole.Kill)) continue;
            var (amin, amax) = a.Bounds();
            for (int j = i + 1; j < c.Pieces.Count; j++)
            {
                var b = c.Pieces[j];
                if (!b.Kind.Is(PieceRole.Kill)) continue;
                var (bmin, bmax) = b.Bounds();
                // Strict comparisons let boxes that only share a face pass: X ranges 0 to 2 and 2
                // to 4 do not overlap. The bounds are world-aligned, so a turned piece claims more
                // room than its box: a 2 by 2 footprint at 45 degrees counts as about 2.83 wide.
                if (amin.X < bmax.X && bmin.X < amax.X && amin.Y < bmax.Y && bmin.Y < amax.Y && amin.Z < bmax.Z && bmin.Z < amax.Z)
                    throw new LevelFormatException(b.Line, b.Where + " overlaps " + a.Where + ": a runner in both would be put back twice");
            }
        }
    }

    /// <summary>
    /// Invariant culture keeps the decimal point in messages, whatever the machine's locale.
    /// </summary>
    private static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
    private static string P(Vector3 v) => "(" + F(v.X) + ", " + F(v.Y) + ", " + F(v.Z) + ")";

    /// <summary>The highest still surface under <paramref name="p"/> whose top is no higher than <paramref name="reach"/>.</summary>
    public static bool Ground(CourseDefinition c, Vector3 p, float reach, out float top, out CoursePiece? piece)
    {
        // On equal tops the strict comparison below keeps the piece listed first, which also
        // decides whether a launch piece is the one found. With no hit, top stays at
        // float.MinValue, so test the result before using it.
        top = float.MinValue;
        piece = null;
        foreach (var s in c.Pieces)
        {
            if (!s.Kind.Is(PieceRole.Surface) || s.Moves || !s.Over(p)) continue;
            float t = s.Top;
            if (t <= reach && t > top) { top = t; piece = s; }
        }
        return piece != null;
    }

    private static void Stand(CourseDefinition c, Vector3 p, string who, int line)
    {
        // A start may be up to 0.05 below the surface or 0.6 above it: with a top at 1, heights
        // from 0.95 to 1.6 pass.
        if (!Ground(c, p, p.Y + 0.05f, out float top, out _) || p.Y - top > 0.6f)
            throw new LevelFormatException(line, who + " at " + P(p) + " does not stand on a still surface");
    }

    private static bool Blocked(CourseDefinition c, Vector3 feet)
    {
        foreach (var s in c.Pieces)
        {
            if (!s.Kind.Is(PieceRole.Surface) || s.Moves) continue;
            // Tops up to StepOffset above the feet are steps, which Line climbs with the same
            // limit; keep the two equal, or a ledge could be neither climbed nor reported. A piece
            // whose bottom is at head height or above is passed under.
            if (s.Top > feet.Y + StepOffset && s.Bottom < feet.Y + RunnerHeight && s.Over(feet, RunnerRadius * 0.5f)) return true;
        }
        return false;
    }

    private static bool Inside(CourseDefinition c, Vector3 feet, PieceRole role, out CoursePiece? piece)
    {
        var mid = feet + new Vector3(0f, RunnerHeight * 0.5f, 0f);
        // The point tested is the runner's middle, 0.9 above the feet. Boxes grow by 0.35 on each
        // side, but a finish by 0.35 + 0.9 = 1.25.
        foreach (var s in c.Pieces)
            if (s.Kind.Is(role) && s.Contains(mid, RunnerRadius + RunnerHeight * 0.5f * (s.Kind.Is(PieceRole.Finish) ? 1f : 0f)))
            {
                piece = s;
                return true;
            }
        piece = null;
        return false;
    }

    /// <summary>Runs a runner that never turns from <paramref name="from"/> and fails unless it reaches a finish.</summary>
    private static void Line(CourseDefinition c, Vector3 from, float heading, string what, int line)
    {
        var dir = Vector3.Transform(Vector3.UnitZ, CourseFile.HeadingRotation(heading));
        var pos = from;
        float speed = RunSpeed, vy = 0f;
        bool grounded = Ground(c, pos, pos.Y + 0.05f, out float g0, out _);
        if (grounded) pos.Y = g0;
        bool inStrip = false;
        for (float t = 0f; t < MaxRunSeconds; t += Step)
        {
            // Overlapping strips still add one gain per step. On leaving, speed drops to
            // SpeedAfterStrip and stays there until another strip raises it.
            if (Inside(c, pos, PieceRole.Speed, out _)) { speed += SpeedGainPerStep; inStrip = true; }
            else if (inStrip) { speed = SpeedAfterStrip; inStrip = false; }
            bool launch = false;
            if (grounded)
            {
                // After a landing vy still holds the fall speed; without this reset it would push
                // the next step downwards.
                vy = 0f;
                launch = Ground(c, pos, pos.Y + 0.05f, out _, out var under) && under!.Kind.Is(PieceRole.Launch);
                // Gravity starts on the following step, so a launch climbs 0.02 × (8 + 7.5 + ... +
                // 0.5) = 1.36.
                if (launch) { vy = JumpSpeed; grounded = false; }
            }
            else vy -= Gravity * Step;
            var next = pos + dir * (speed * Step) + new Vector3(0f, vy * Step, 0f);
            // Tested before the height is settled, because Ground ignores surfaces out of reach
            // and the runner would pass through a wall.
            if (Blocked(c, next))
                throw new LevelFormatException(line, what + " runs into a wall at " + P(next));
            if (grounded)
            {
                if (Ground(c, next, pos.Y + StepOffset, out float gt, out _) && gt >= pos.Y - StepOffset) next.Y = gt;
                else grounded = false;
            }
            else if (vy <= 0f && Ground(c, next, pos.Y + 0.01f, out float lt, out _) && lt >= next.Y)
            {
                // Reached only when the surface lies between the old and new feet heights, so a
                // fast fall cannot drop through a thin floor.
                next.Y = lt;
                grounded = true;
            }
            pos = next;
            // The finish is tested before kill volumes and the void, so a runner touching both in
            // one step has finished.
            if (Inside(c, pos, PieceRole.Finish, out _)) return;
            if (Inside(c, pos, PieceRole.Kill, out var kill))
                throw new LevelFormatException(line, what + " ends in " + kill!.Where + " at " + P(pos));
            if (pos.Y < c.VoidHeight)
                throw new LevelFormatException(line, what + " falls into the void at " + P(pos));
        }
        throw new LevelFormatException(line, what + " never reaches the finish");
    }

    /// <summary>The fastest a runner gets: through the longest speed strip, from full running speed.</summary>
    public static float TopSpeed(CourseDefinition c)
    {
        float top = RunSpeed;
        foreach (var p in c.Pieces)
        {
            if (!p.Kind.Is(PieceRole.Speed)) continue;
            // Inside grows a strip by the radius at both ends, so the run through it is that much
            // longer. A strip 10 long counts as 10.7, which takes 42 steps from 8 and ends at 8 +
            // 42 × 0.25 = 18.5.
            float length = MathF.Max(p.Size.X, p.Size.Z) + 2f * RunnerRadius;
            float v = RunSpeed, d = 0f;
            while (d < length) { d += v * Step; v += SpeedGainPerStep; }
            top = MathF.Max(top, v);
        }
        return top;
    }
}
