/*
 * Turns the JSON text of a level into a LevelDefinition, or into one error line. TryLoad looks in
 * a cache keyed by path, then reads the file and hands its text to TryParse, which runs Parse and
 * turns a LevelFormatException into the message. Parse works in a fixed order, because later
 * checks need earlier results: type and lanes set the road width, the width limits the crowd and
 * the bends, and the props are checked against the built route. The cache is the only state that
 * changes, and it is touched only under its lock.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Dashlings.Platform;
using Dashlings.Game.Race;
using Dashlings.Game.Levels.Pieces;

namespace Dashlings.Game.Levels;

/// <summary>
/// Reads and checks a track-race or bonus level file. A level either passes every check and comes
/// back whole, or comes back as one error line naming the file, the line and the problem.
/// </summary>
public static class LevelFile
{
    /// <summary>
    /// Three lanes of 2.2 plus 0.9 make 7.5. A race takes this width whatever its file says.
    /// </summary>
    public const float RaceRoadWidth = 3 * LevelRoute.LaneSpacing + 0.9f;
    /// <summary>
    /// Only the default for a bonus level, whose file may give its own "roadWidth".
    /// </summary>
    public const float BonusRoadWidth = 11f;
    /// <summary>Hazards keep this far from the start, where the runners stand at the countdown.</summary>
    public const float HazardFreeStart = 6f;
    /// <summary>Ten minutes of running; keeps the checks and the meshes of a broken file bounded.</summary>
    public const float MaxRouteLength = 3000f;

    private static readonly (string, LevelType)[] TypeWords = { ("race", LevelType.Race), ("bonus", LevelType.Bonus) };

    /// <summary>The angles a level starts with.</summary>
    internal static readonly (string, CameraController.CameraAngle)[] AngleWords =
    {
        ("Back", CameraController.CameraAngle.Back), ("Side", CameraController.CameraAngle.Side),
        ("Top", CameraController.CameraAngle.Top),
    };

    /// <summary>Where the shipped level files are copied next to the program.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Content", "Levels");

    public static string PathOf(string fileName) => Path.Combine(Folder, fileName);

    // Levels read in this process, by path, with the size and time of the file they were read from: a file
    // changed since is read again. A definition is never changed after it is read, so it is shared.
    private static readonly Dictionary<string, (long Length, DateTime Written, LevelDefinition Level)> read = new(StringComparer.Ordinal);

    /// <summary>Reads and checks a level file (a file read before in this process and unchanged since is not read again).</summary>
    public static bool TryLoad(string path, [NotNullWhen(true)] out LevelDefinition? level, [NotNullWhen(false)] out string? error)
    {
        level = null;
        // The stamp is null when the file is missing or can't be examined. The cache is then
        // neither asked nor filled, and the read below still runs and decides the outcome.
        var stamp = Stamp(path);
        // The lock covers only the lookup and, further down, the store, so a slow read of one
        // level doesn't hold up another thread. Two threads that load the same new path together
        // both parse it, and the later store stays in the cache.
        lock (read)
        {
            if (stamp != null && read.TryGetValue(path, out var known) && known.Length == stamp.Value.Length && known.Written == stamp.Value.Written)
            {
                level = known.Level;
                error = null;
                return true;
            }
        }
        // Failures are not remembered: a file that can't be read or doesn't pass is tried again at
        // the next call.
        if (!JsonFileText.TryRead(path, "level", out string text, out error)) return false;
        if (!TryParse(text, Path.GetFileName(path), out level, out error)) return false;
        // Stamped as it was before the read: a change during the read is seen next time.
        if (stamp != null) lock (read) read[path] = (stamp.Value.Length, stamp.Value.Written, level);
        return true;
    }

    private static (long Length, DateTime Written)? Stamp(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? (info.Length, info.LastWriteTimeUtc) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Parses and checks level text; <paramref name="fileName"/> only names it in messages.</summary>
    public static bool TryParse(string text, string fileName, [NotNullWhen(true)] out LevelDefinition? level, [NotNullWhen(false)] out string? error)
    {
        level = null;
        error = null;
        try
        {
            // Null text is parsed as empty text, and a leading byte order mark is dropped before
            // the JSON parser sees it.
            level = Parse((text ?? "").TrimStart('\uFEFF'), fileName);
            return true;
        }
        catch (LevelFormatException e)
        {
            // A line of 0 or less means the problem has no place in the file, so the message then
            // names only the file. Exceptions of other types are not caught here and reach the
            // caller.
            error = fileName + (e.Line > 0 ? ", line " + e.Line : "") + ": " + e.Message;
            return false;
        }
    }

    /// <summary>
    /// Stops at the first problem by throwing LevelFormatException, so a definition is built only
    /// after the last check has passed.
    /// </summary>
    private static LevelDefinition Parse(string text, string fileName)
    {
        var root = JsonNode.Parse(text);
        var f = new FieldReader(root, "level");

        string name = f.Text("name");
        if (string.IsNullOrWhiteSpace(name)) throw f.Error(f.Get("name"), "\"name\" must not be empty");
        var type = f.Choice("type", TypeWords, required: true);
        int lanes = f.Integer("lanes", 1, 3);
        if (type == LevelType.Race && lanes != 3) throw f.Error(f.Get("lanes"), "a race has 3 lanes, one per runner, not " + lanes);
        // The lanes plus 2 is the narrowest bonus road: 3 lanes allow 8.6 to 16, and 1 lane allows
        // 4.2 to 16.
        float roadWidth = type == LevelType.Race
            ? RaceRoadWidth
            : f.Number("roadWidth", lanes * LevelRoute.LaneSpacing + 2f, 16f, Math.Max(BonusRoadWidth, lanes * LevelRoute.LaneSpacing + 2f));
        var angle = f.Choice("cameraAngle", AngleWords, CameraController.CameraAngle.Back);

        var (skyTop, skyHorizon) = ReadSky(f);
        var ground = f.ColorValue("ground", Color.Hex("#118AB2"));

        CrowdSettings? crowd = null;
        var crowdNode = f.Get("crowd");
        if (type == LevelType.Bonus)
        {
            if (crowdNode != null)
            {
                var c = new FieldReader(crowdNode, "crowd");
                int count = c.Integer("count", 1, 40, 20);
                float spacing = c.Number("spacing", 0.6f, 3f, 1.1f);
                int columns = c.Integer("columns", 1, 10, Math.Min(5, count));
                c.Done();
                // Width from the outermost runner of the leftmost lane to that of the rightmost,
                // plus 1 for the bodies. A crowd smaller than one row counts only the columns it
                // fills. With 20 runners, spacing 1.1, 5 columns and 3 lanes: 4 * 1.1 + 2 * 2.2 +
                // 1 = 9.8, which fits a road of 11.
                float across = (Math.Min(columns, count) - 1) * spacing + (lanes - 1) * LevelRoute.LaneSpacing + 1f;
                if (across > roadWidth)
                    throw c.Error(crowdNode, "the formation is " + FieldReader.Fmt(across) + " wide, wider than the road (" + FieldReader.Fmt(roadWidth) + ")");
                crowd = new CrowdSettings(count, spacing, columns);
            }
            else crowd = new CrowdSettings(20, 1.1f, 5);
        }
        else if (crowdNode != null) throw f.Error(crowdNode, "\"crowd\" is only for bonus levels");

        var pieces = ReadRoute(f, roadWidth);
        var route = LevelRoute.Build(pieces);
        if (route.FindSelfOverlap(roadWidth, out float earlier, out float later))
        {
            // Finds the piece to blame: the first whose span ends at or after the later point, or
            // else the last piece. With spans ending at 20, 50 and 90 and the overlap at 60, k
            // stops at 2. The index also fits the pieces list because LevelRoute adds one span per
            // piece, in the same order.
            int k = 0;
            while (k + 1 < route.Spans.Count && route.Spans[k].To < later) k++;
            throw new LevelFormatException(pieces[k].Line, "route[" + k + "]: the route runs into itself: near " + FieldReader.Fmt(MathF.Round(later))
                + " it comes back over its own road at " + FieldReader.Fmt(MathF.Round(earlier)));
        }
        var props = ReadProps(f, route, type, roadWidth);
        f.Done();

        return new LevelDefinition(fileName, name.Trim(), type, lanes, roadWidth, angle, skyTop, skyHorizon, ground, crowd, pieces, props, route);
    }

    /// <summary>
    /// Accepts no sky (both defaults), one colour, or a pair of colours. A single colour becomes
    /// the top, and the horizon is that colour blended 0.6 of the way to white.
    /// </summary>
    private static (Color Top, Color Horizon) ReadSky(FieldReader f)
    {
        var top = Color.Hex("#5EC8FF");
        var horizon = Color.Hex("#CDEFFF");
        var sky = f.Get("sky");
        if (sky == null) return (top, horizon);
        if (sky.Kind == JsonValueKind.String)
        {
            if (!FieldReader.IsHexColour(sky.Text) || !Color.TryHex(sky.Text, out top))
                throw f.Error(sky, "\"sky\" must be a colour like \"#5EC8FF\" or a pair [top, horizon], not " + sky);
            return (top, Color.Lerp(top, Color.White, 0.6f));
        }
        // The count is tested before the items are indexed, so a list of another length falls
        // through to the error.
        if (sky.Kind == JsonValueKind.Array && sky.Items!.Count == 2
            && FieldReader.IsHexColour(sky.Items[0].Text) && Color.TryHex(sky.Items[0].Text, out top)
            && FieldReader.IsHexColour(sky.Items[1].Text) && Color.TryHex(sky.Items[1].Text, out horizon))
            return (top, horizon);
        throw f.Error(sky, "\"sky\" must be a colour like \"#5EC8FF\" or a pair [top, horizon]");
    }

    /// <summary>
    /// Reads the pieces one by one, then checks the rules that concern their order and neighbours,
    /// which need the whole list.
    /// </summary>
    private static List<RoutePiece> ReadRoute(FieldReader f, float roadWidth)
    {
        var node = f.Get("route");
        if (node == null) throw f.Error(null, "field \"route\" is missing");
        if (node.Kind != JsonValueKind.Array || node.Items!.Count == 0)
            throw f.Error(node, "\"route\" must be a list of pieces [ { \"piece\": \"straight\", ... }, ... ]");
        // Half the road plus 2, so a bend of this radius still leaves its inner edge a radius of
        // 2. A race road of 7.5 gives 5.75, a bonus road of 11 gives 7.5.
        float minRadius = roadWidth * 0.5f + 2f;
        var list = new List<RoutePiece>();
        for (int i = 0; i < node.Items.Count; i++)
        {
            var item = node.Items[i];
            var r = new FieldReader(item, "route[" + i + "]");
            var kind = r.Choice("piece", KindRegistry<PieceKind>.Words, required: true, what: "piece");
            // A second reader over the same item, so that messages from here on also name the
            // kind. It starts afresh, so "piece" is read through it again before Done.
            r = new FieldReader(item, "route[" + i + "] (" + kind.Word + ")");
            r.Get("piece");
            // Kind and Line are set here for every piece, whatever the kind's own Read put there.
            var piece = kind.Read(r, minRadius) with { Kind = kind, Line = item.Line };
            r.Done();
            list.Add(piece);
        }

        // Measured from the pieces alone, before any geometry exists, so an overlong route is
        // refused before its points are built and compared pair by pair for overlaps.
        float total = 0f;
        foreach (var p in list) total += p.Kind.Measure(p);
        if (total > MaxRouteLength)
            throw f.Error(node, "the route is " + FieldReader.Fmt(MathF.Round(total)) + " long; a level is at most " + FieldReader.Fmt(MaxRouteLength));

        // Runners need a run-up, flat ground around jumps and climbs, and exactly one finish at the end.
        var first = list[0];
        // The gap and ladder check below relies on this too: piece 0 is a straight, so a gap or
        // ladder always has a piece before it.
        if (first.Kind is not StraightPiece || first.Length < HazardFreeStart)
            throw new LevelFormatException(first.Line, "route[0]: the route starts with a straight of at least " + FieldReader.Fmt(HazardFreeStart) + " (the start area)");
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (p.Kind is FinishPiece && i != list.Count - 1)
                throw new LevelFormatException(p.Line, "route[" + i + "]: the finish is the last piece of the route");
            if (p.Kind is GapPiece or LadderPiece)
            {
                string what = p.Kind.Word;
                if (list[i - 1].Kind is not StraightPiece || list[i - 1].Length < 2f)
                    throw new LevelFormatException(p.Line, "route[" + i + "]: a " + what + " follows a straight of at least 2 (the run-up)");
                // The finish may serve as the landing if its run-out is at least 2. One straight
                // may be the landing of a gap and the run-up of the next, but a gap directly
                // before a ladder is refused.
                if (i + 1 >= list.Count || list[i + 1].Kind is not (StraightPiece or FinishPiece) || list[i + 1].Length < 2f)
                    throw new LevelFormatException(p.Line, "route[" + i + "]: a " + what + " is followed by a straight of at least 2 (the landing)");
            }
        }
        // Together with the check in the loop, this leaves exactly one finish.
        if (list[^1].Kind is not FinishPiece)
            throw new LevelFormatException(list[^1].Line, "the route ends with a \"finish\" piece");
        return list;
    }

    /// <summary>
    /// A missing "props" gives an empty list. Every position is checked against the built route, so
    /// the route must have passed its own checks first.
    /// </summary>
    private static List<PropPlacement> ReadProps(FieldReader f, LevelRoute route, LevelType type, float roadWidth)
    {
        var list = new List<PropPlacement>();
        var node = f.Get("props");
        if (node == null) return list;
        if (node.Kind != JsonValueKind.Array) throw f.Error(node, "\"props\" must be a list [ { \"kind\": ..., \"at\": ... }, ... ]");
        float length = route.Length;
        for (int i = 0; i < node.Items!.Count; i++)
        {
            var item = node.Items[i];
            var k = new FieldReader(item, "props[" + i + "]");
            var kind = k.Choice("kind", KindRegistry<PropKind>.Words, required: true, what: "prop kind");
            var r = new FieldReader(item, "props[" + i + "] (" + kind.Word + ")");
            r.Get("kind");
            var atNode = r.Get("at");
            // The bounds are left open so that the two checks below can give their own messages,
            // the second with the route's length.
            float at = r.Number("at", float.NegativeInfinity, float.PositiveInfinity);
            if (at < 0f) throw r.Error(atNode, "\"at\" must not be negative, not " + atNode);
            if (at > length) throw r.Error(atNode, "\"at\" " + atNode + " is beyond the end of the route (length " + FieldReader.Fmt(length) + ")");

            // Whether a prop is a hazard is known only from the placement, so it is read before
            // the position rules are chosen.
            var p = kind.ReadPlacement(r, new PropSite(at, item.Line, roadWidth));
            r.Done();

            // With a gap from 20 to 24, a prop is refused between 19.7 and 24.3, unless its kind
            // may stand over gaps. No kind may stand on a ladder, where InOpenSpan also adds the
            // wall's depth of 1.2 past the top.
            if (!p.IsHazard && route.InOpenSpan(at, 0.3f, out var open) && (!kind.MayStandOverGap || open.Kind is LadderPiece))
                throw r.Error(atNode, "a " + kind.Word + " at " + atNode + " would stand " + (open.Kind is GapPiece ? "over the gap" : "on the ladder")
                    + " from " + FieldReader.Fmt(open.From) + " to " + FieldReader.Fmt(open.To));
            if (p.IsHazard)
            {
                if (at < HazardFreeStart)
                    throw r.Error(atNode, "a hazard stands at least " + FieldReader.Fmt(HazardFreeStart) + " from the start, not at " + atNode);
                // Other props may stand on the run-out after the line, up to the end of the route.
                if (at > route.FinishDistance)
                    throw r.Error(atNode, "a hazard stands before the finish line (" + FieldReader.Fmt(route.FinishDistance) + "), not at " + atNode);
                // The margin of 1 keeps hazards off the ends of the slope as well: a ramp from 30
                // to 40 refuses positions between 29 and 41.
                foreach (var ramp in route.Spans)
                    if (ramp.Kind is RampPiece && at > ramp.From - 1f && at < ramp.To + 1f)
                        throw r.Error(atNode, "a hazard at " + atNode + " stands on the ramp from " + FieldReader.Fmt(ramp.From) + " to "
                            + FieldReader.Fmt(ramp.To) + "; hazards stand on level ground");
                // Hazards need more room than other props, and no kind is excepted. A gap from 20
                // to 24 refuses positions between 18.5 and 25.5; past a ladder's top the margin is
                // 1.5 + 1.2 = 2.7.
                if (route.InOpenSpan(at, 1.5f, out var span))
                    throw r.Error(atNode, "a hazard at " + atNode + " stands on the " + span.Kind.ToString().ToLowerInvariant()
                        + " from " + FieldReader.Fmt(span.From) + " to " + FieldReader.Fmt(span.To));
            }
            list.Add(p);
        }
        return list;
    }
}
