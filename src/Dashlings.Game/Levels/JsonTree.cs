/*
 * Turns level text into a tree of nodes that know their source lines, and reports bad input as a
 * LevelFormatException. Parse checks the characters, indexes where each line begins, then lets
 * ReadValue walk the token stream recursively. Reader errors are converted to the same exception
 * type, so callers handle one kind of failure. FieldReader then takes objects from the tree and
 * uses the node lines in its own messages.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Dashlings.Game.Levels;

/// <summary>A problem in a level file, at a line of it (0 when the line is not known).</summary>
public sealed class LevelFormatException : Exception
{
    public int Line { get; }
    public LevelFormatException(int line, string message) : base(message) { Line = line; }
}

/// <summary>
/// A parsed JSON value that remembers the line it started on. System.Text.Json's document model
/// forgets positions, and a designer wants "line 14" in the message, not a path alone.
/// </summary>
internal sealed class JsonNode
{
    public JsonValueKind Kind;
    public int Line;
    /// <summary>
    /// Decoded content for a string, the spelling in the file for a number, null for other kinds.
    /// </summary>
    public string? Text;
    public double Number;
    public List<JsonNode>? Items;
    public List<(string Key, JsonNode Value)>? Fields;

    public string KindName => Kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true/false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>
    /// Null means the key is absent; a field written as null comes back as a node of kind Null.
    /// Keys match by exact case.
    /// </summary>
    public JsonNode? Field(string key)
    {
        if (Fields == null) return null;
        foreach (var (k, v) in Fields) if (k == key) return v;
        return null;
    }

    public static JsonNode Parse(string text)
    {
        // UTF-8 cannot carry half of a surrogate pair; the encoder would swap it for a stand-in silently.
        for (int i = 0, line = 1; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n') line++;
            else if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(c)) throw new LevelFormatException(line, "the text has a broken character (half of a UTF-16 surrogate pair)");
        }
        var bytes = Encoding.UTF8.GetBytes(text);
        // Offsets count bytes, not characters, because the reader's TokenStartIndex does; an "é"
        // earlier in the file takes two.
        var lineStarts = new List<int> { 0 };
        for (int i = 0; i < bytes.Length; i++) if (bytes[i] == (byte)'\n') lineStarts.Add(i + 1);

        // MaxDepth also bounds the recursion in ReadValue: deeper nesting ends in a JsonException,
        // not a stack overflow.
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = 32,
        });
        try
        {
            if (!reader.Read()) throw new LevelFormatException(1, "bad JSON: the file is empty");
            var root = ReadValue(ref reader, lineStarts);
            // Reading once more makes anything after the root value an error, except whitespace
            // and comments.
            if (reader.Read()) throw new LevelFormatException(LineOf(reader.TokenStartIndex, lineStarts), "bad JSON: text after the end of the level object");
            return root;
        }
        catch (JsonException e)
        {
            // The reader counts lines from zero; 0 here means unknown.
            int line = e.LineNumber.HasValue ? (int)e.LineNumber.Value + 1 : 0;
            throw new LevelFormatException(line, "bad JSON: " + TrimReaderMessage(e.Message));
        }
    }

    /// <summary>
    /// Expects the reader on the value's first token and leaves it on the last, so the loops below
    /// can simply read on.
    /// </summary>
    private static JsonNode ReadValue(ref Utf8JsonReader r, List<int> lineStarts)
    {
        var node = new JsonNode { Line = LineOf(r.TokenStartIndex, lineStarts) };
        switch (r.TokenType)
        {
            case JsonTokenType.StartObject:
                node.Kind = JsonValueKind.Object;
                node.Fields = new();
                while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                {
                    int keyLine = LineOf(r.TokenStartIndex, lineStarts);
                    string key = ReadText(ref r, keyLine);
                    // Without this check Field would return the first of two equal keys and the
                    // second would be ignored unnoticed.
                    foreach (var (k, _) in node.Fields)
                        if (k == key) throw new LevelFormatException(keyLine, "field \"" + key + "\" is given twice");
                    r.Read();
                    node.Fields.Add((key, ReadValue(ref r, lineStarts)));
                }
                break;
            case JsonTokenType.StartArray:
                node.Kind = JsonValueKind.Array;
                node.Items = new();
                while (r.Read() && r.TokenType != JsonTokenType.EndArray) node.Items.Add(ReadValue(ref r, lineStarts));
                break;
            case JsonTokenType.String:
                node.Kind = JsonValueKind.String;
                node.Text = ReadText(ref r, node.Line);
                break;
            case JsonTokenType.Number:
                node.Kind = JsonValueKind.Number;
                node.Number = r.GetDouble();
                // Keeps the file's spelling so that messages quote 1.50 as written, not as 1.5.
                node.Text = Encoding.UTF8.GetString(r.ValueSpan);
                break;
            case JsonTokenType.True: node.Kind = JsonValueKind.True; break;
            case JsonTokenType.False: node.Kind = JsonValueKind.False; break;
            default: node.Kind = JsonValueKind.Null; break;
        }
        return node;
    }

    // An escape such as "\ud800" without its other half is no character at all.
    private static string ReadText(ref Utf8JsonReader r, int line)
    {
        try { return r.GetString() ?? ""; }
        catch (InvalidOperationException)
        {
            throw new LevelFormatException(line, "a text in quotes holds a broken character (a \\u escape of half a surrogate pair)");
        }
    }

    private static int LineOf(long offset, List<int> lineStarts)
    {
        int lo = 0, hi = lineStarts.Count - 1;
        while (lo < hi)
        {
            // Rounds up so that lo = mid makes progress; rounding down would loop forever once hi
            // is lo + 1.
            int mid = (lo + hi + 1) >> 1;
            if (lineStarts[mid] <= offset) lo = mid; else hi = mid - 1;
        }
        return lo + 1;
    }

    // The reader appends its own zero-based position; the caller reports a one-based line instead.
    private static string TrimReaderMessage(string message)
    {
        int i = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (i < 0) i = message.IndexOf(" Path:", StringComparison.Ordinal);
        return (i > 0 ? message[..i] : message).TrimEnd(' ', '.', '|');
    }

    /// <summary>
    /// Quoted in error messages after "not", so lists and objects give only their kind, not their
    /// content.
    /// </summary>
    public override string ToString() => Kind switch
    {
        JsonValueKind.String => "\"" + Text + "\"",
        JsonValueKind.Number => Text ?? Number.ToString(CultureInfo.InvariantCulture),
        _ => KindName,
    };
}
