/*
 * Turns course text into a CourseDefinition in two stages: Parse checks each field by itself, then
 * CourseChecks.Run tests the finished course as a whole. TryLoad reads the text and hands it to
 * TryParse, where both stages report trouble by throwing LevelFormatException, caught there and
 * made into the error line. Runner, Piece, List and the vector helpers each read one shape of JSON
 * and keep the node's line, so that later checks can still point into the file.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Text.Json;
using Dashlings.Platform;

namespace Dashlings.Game.Levels;

/// <summary>
/// Reads and checks an obstacle-race course file. A course either passes every check and comes
/// back whole, or comes back as one error line naming the file, the line and the problem.
/// </summary>
public static class CourseFile
{
    /// <summary>No coordinate of a course lies further than this from the origin.</summary>
    public const float MaxCoordinate = 1000f;
    /// <summary>
    /// Also bounds the cost of the checks: up to nine simulated lines of about 12,000 steps each
    /// scan the piece list several times a step.
    /// </summary>
    public const int MaxPieces = 400;
    public const int MaxRunners = 8;
    public const int MaxRoutePoints = 64;
    public const float MinSize = 0.05f, MaxSize = 400f;

    public static string PathOf(string fileName) => LevelFile.PathOf(fileName);

    /// <summary>The rotation of a heading in degrees, + turning right (the engine's right is -X, so the yaw is negative).</summary>
    public static Quaternion HeadingRotation(float heading) => MathUtil.Euler(0f, -heading, 0f);

    public static bool TryLoad(string path, [NotNullWhen(true)] out CourseDefinition? course, [NotNullWhen(false)] out string? error)
    {
        course = null;
        if (!JsonFileText.TryRead(path, "course", out string text, out error)) return false;
        return TryParse(text, Path.GetFileName(path), out course, out error);
    }

    /// <summary>Parses and checks course text; <paramref name="fileName"/> only names it in messages.</summary>
    public static bool TryParse(string text, string fileName, [NotNullWhen(true)] out CourseDefinition? course, [NotNullWhen(false)] out string? error)
    {
        course = null;
        error = null;
        try
        {
            // Null text is parsed as empty, and a leading byte order mark is removed so that the
            // parser does not meet it.
            course = Parse((text ?? "").TrimStart('\uFEFF'), fileName);
            CourseChecks.Run(course);
            return true;
        }
        catch (LevelFormatException e)
        {
            // The course is already assigned when CourseChecks.Run throws, so it is cleared to
            // keep the promise that a failure returns an error and no course. Only
            // LevelFormatException is handled here; a new check must throw that type to be
            // reported this way.
            course = null;
            error = fileName + (e.Line > 0 ? ", line " + e.Line : "") + ": " + e.Message;
            return false;
        }
    }

    private static CourseDefinition Parse(string text, string fileName)
    {
        var root = JsonNode.Parse(text);
        var f = new FieldReader(root, "course");
        string name = f.Text("name");
        if (string.IsNullOrWhiteSpace(name)) throw f.Error(f.Get("name"), "\"name\" must not be empty");
        var (top, horizon) = Sky(f);
        float voidHeight = f.Number("voidHeight", -MaxCoordinate, MaxCoordinate, -10f);
        var spawn = Vec(f, "spawn", -MaxCoordinate, MaxCoordinate);
        var player = Runner(f.Get("player") ?? throw f.Missing("player"), "player");
        var runners = new List<RunnerPlacement>();
        var list = List(f, "runners", 0, MaxRunners);
        for (int i = 0; i < list.Count; i++) runners.Add(Runner(list[i], "runners[" + i + "]"));
        var camera = Vec(f, "camera", -60f, 60f, new Vector3(0f, 7f, -9f));
        // The squared length is compared with 1 squared, which needs no root. An offset of [0, 0,
        // 0] would put the camera in the runner and leave it no direction to look along.
        if (camera.LengthSquared() < 1f) throw f.Error(f.Get("camera"), "\"camera\" must keep the camera at least 1 away from the runner");

        var pieces = new List<CoursePiece>();
        var items = List(f, "pieces", 1, MaxPieces);
        for (int i = 0; i < items.Count; i++) pieces.Add(Piece(items[i], i));

        var route = new List<Vector3>();
        var points = List(f, "route", 0, MaxRoutePoints);
        for (int i = 0; i < points.Count; i++) route.Add(VecNode(f, points[i], "route[" + i + "]", -MaxCoordinate, MaxCoordinate));
        f.Done();

        // A runner put back at a spawn point at or below this height would already count as
        // fallen. The default of -10 is held to the same rule, so a course that spawns at or below
        // -10 must set its own voidHeight.
        if (voidHeight >= spawn.Y) throw f.Error(f.Get("voidHeight"), "\"voidHeight\" " + FieldReader.Fmt(voidHeight) + " must lie below the spawn point");
        return new CourseDefinition
        {
            FileName = fileName, Name = name.Trim(), SkyTop = top, SkyHorizon = horizon, VoidHeight = voidHeight,
            Spawn = spawn, Player = player, Runners = runners, CameraOffset = camera, Pieces = pieces, Route = route,
        };
    }

    /// <summary>
    /// Accepts three forms: no "sky" gives both fallback colours, a single string sets the top and
    /// keeps the fallback horizon, and a list must hold exactly the two colours in the order top,
    /// horizon.
    /// </summary>
    private static (Color, Color) Sky(FieldReader f)
    {
        var fallbackTop = Color.Hex("#5EC8FF");
        var fallbackHorizon = Color.Hex("#CDEFFF");
        var v = f.Get("sky");
        if (v == null) return (fallbackTop, fallbackHorizon);
        if (v.Kind == JsonValueKind.String)
        {
            var one = f.ColorValue("sky", fallbackTop);
            return (one, fallbackHorizon);
        }
        if (v.Kind != JsonValueKind.Array || v.Items!.Count != 2) throw f.Error(v, "\"sky\" must be a colour or [top, horizon]");
        var cs = new Color[2];
        for (int i = 0; i < 2; i++)
        {
            var item = v.Items[i];
            if (item.Kind != JsonValueKind.String || !FieldReader.IsHexColour(item.Text) || !Color.TryHex(item.Text, out cs[i]))
                throw f.Error(item, "\"sky\" colours must look like \"#5EC8FF\", not " + item);
        }
        return (cs[0], cs[1]);
    }

    /// <summary>
    /// A missing key counts as an empty list only when min is 0, so "runners" and "route" may be
    /// left out but "pieces" may not. The list returned for a present key is the node's own, so
    /// callers should only read it.
    /// </summary>
    private static List<JsonNode> List(FieldReader f, string key, int min, int max)
    {
        var v = f.Get(key);
        if (v == null)
        {
            if (min > 0) throw f.Missing(key);
            return new List<JsonNode>();
        }
        if (v.Kind != JsonValueKind.Array) throw f.Error(v, "\"" + key + "\" must be a list [ ... ], not " + v.KindName);
        if (v.Items!.Count < min || v.Items.Count > max)
            throw f.Error(v, "\"" + key + "\" must hold " + min + " to " + max + " entries, not " + v.Items.Count);
        return v.Items;
    }

    private static RunnerPlacement Runner(JsonNode node, string where)
    {
        var r = new FieldReader(node, where);
        var at = Vec(r, "at", -MaxCoordinate, MaxCoordinate);
        float heading = r.Number("heading", -360f, 360f, 0f);
        r.Done();
        // The line goes with the placement because CourseChecks runs after the JSON is gone and
        // names it in its errors.
        return new RunnerPlacement(at, heading, node.Line);
    }

    private static CoursePiece Piece(JsonNode node, int index)
    {
        string where = "pieces[" + index + "]";
        var r = new FieldReader(node, where);
        // The kind is read before the other fields because it supplies the default size, reads its
        // own extra fields and names the piece in messages. The reader is then made again so that
        // its Where, which the motion readers extend, includes the kind's word.
        var kind = r.Choice("kind", CoursePieceKinds.Words, required: true, what: "piece kind");
        r = new FieldReader(node, where + " (" + kind.Word + ")");
        r.Get("kind");
        var piece = new CoursePiece
        {
            Kind = kind, Index = index, Line = node.Line,
            At = Vec(r, "at", -MaxCoordinate, MaxCoordinate),
            Size = Vec(r, "size", MinSize, MaxSize, kind.DefaultSize),
            Heading = r.Number("heading", -360f, 360f, 0f),
        };
        var colour = r.Get("color");
        if (colour != null) piece = piece with { Color = r.ColorValue("color", default) };
        // The kind returns a changed copy of the immutable record, so the result must be assigned
        // back or its fields are lost.
        piece = kind.Read(r, piece);
        var swing = r.Get("swing");
        if (swing != null)
        {
            var m = new FieldReader(swing, r.Where + " swing");
            piece = piece with { Swing = new SwingMotion(Vec(m, "distance", -50f, 50f), Vec(m, "frequency", -20f, 20f)) };
            m.Done();
        }
        var rock = r.Get("rock");
        if (rock != null)
        {
            var m = new FieldReader(rock, r.Where + " rock");
            piece = piece with { Rock = new RockMotion(Vec(m, "angle", -180f, 180f), Vec(m, "frequency", -20f, 20f)) };
            m.Done();
        }
        var spin = r.Get("spin");
        if (spin != null)
        {
            var m = new FieldReader(spin, r.Where + " spin");
            piece = piece with { Spin = new SpinMotion(Vec(m, "speed", -720f, 720f)) };
            m.Done();
        }
        r.Done();
        // Is matches when any one of the roles is present. CourseChecks tests these volumes at
        // their rest pose, so its answers would not hold for a moving one. Moves looks at whether
        // a motion block exists, not at its numbers: a swing of all zeros is refused here too, and
        // takes a surface out of the still ground.
        if (piece.Moves && kind.Is(PieceRole.Kill | PieceRole.Finish | PieceRole.Speed))
            throw r.Error(node, "a " + kind.Word + " does not move: its runners would have to chase it");
        return piece;
    }

    /// <summary>
    /// Only a missing key uses the fallback; a present but malformed value throws. The fallback is
    /// returned without a range test, so a kind's DefaultSize must itself keep within MinSize and
    /// MaxSize.
    /// </summary>
    internal static Vector3 Vec(FieldReader r, string key, float min, float max, Vector3? fallback = null)
    {
        var v = r.Get(key);
        if (v == null)
        {
            if (fallback.HasValue) return fallback.Value;
            throw r.Missing(key);
        }
        return VecNode(r, v, "\"" + key + "\"", min, max);
    }

    private static Vector3 VecNode(FieldReader r, JsonNode v, string what, float min, float max)
    {
        if (v.Kind != JsonValueKind.Array || v.Items!.Count != 3)
            throw r.Error(v, what + " must be three numbers [x, y, z], not " + v);
        Span<float> xyz = stackalloc float[3];
        for (int i = 0; i < 3; i++)
        {
            var n = v.Items[i];
            // NaN is neither below min nor above max, so it needs the finite test. The range is
            // checked on the double, before it is narrowed to float. A size of [1, 0, 1] fails at
            // its second entry, since 0 is below 0.05, and the error points at that entry.
            if (n.Kind != JsonValueKind.Number || !double.IsFinite(n.Number) || n.Number < min || n.Number > max)
                throw r.Error(n, what + " must hold numbers between " + FieldReader.Fmt(min) + " and " + FieldReader.Fmt(max) + ", not " + n);
            xyz[i] = (float)n.Number;
        }
        return new Vector3(xyz[0], xyz[1], xyz[2]);
    }
}
