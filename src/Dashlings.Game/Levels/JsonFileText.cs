using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Text.Unicode;

namespace Dashlings.Game.Levels;

/// <summary>The text of a level or course file: bounded in size and strictly UTF-8, or one error line.</summary>
internal static class JsonFileText
{
    public const int MaxBytes = 1 << 20;

    /// <param name="what">Names the kind of file in messages ("level", "course").</param>
    public static bool TryRead(string path, string what, out string text, [NotNullWhen(false)] out string? error)
    {
        text = "";
        error = null;
        string fileName = Path.GetFileName(path);
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { error = fileName + ": " + what + " file not found (" + path + ")"; return false; }
            if (info.Length > MaxBytes) { error = fileName + ": " + what + " file is too large (" + info.Length + " bytes)"; return false; }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = fileName + ": " + what + " file cannot be read: " + e.Message;
            return false;
        }
        // Strict: a reader that swaps bad bytes for a stand-in would let a broken file pass.
        var chars = new char[bytes.Length];
        if (Utf8.ToUtf16(bytes, chars, out int read, out int written, replaceInvalidSequences: false) != OperationStatus.Done)
        {
            int line = 1 + bytes.AsSpan(0, read).Count((byte)'\n');
            error = fileName + ", line " + line + ": the file is not UTF-8 text (a byte sequence there is not a character)";
            return false;
        }
        text = new string(chars, 0, written);
        return true;
    }
}
