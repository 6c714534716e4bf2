using System.Buffers.Binary;

namespace Dashlings.Platform;

/// <summary>One stored value: a whole number or a text.</summary>
internal readonly struct StoredValue
{
    public readonly string? Text;
    public readonly int Number;
    public StoredValue(int number) { Number = number; Text = null; }
    public StoredValue(string text) { Number = 0; Text = text; }
    public bool IsInt => Text is null;
    public string TypeName => IsInt ? SettingsFile.IntType : SettingsFile.StringType;
}

/// <summary>A write waiting for the disk; a group of writes lands in one transaction.</summary>
internal readonly struct PendingWrite
{
    public readonly string Key;
    public readonly StoredValue Value;
    public PendingWrite(string key, StoredValue value) { Key = key; Value = value; }
}

/// <summary>
/// SQLite text is UTF-8 and cannot hold a lone surrogate, which a name cut off mid-emoji has;
/// such strings are kept as UTF-16LE blobs so they come back exactly.
/// </summary>
internal static class StoredText
{
    public static bool IsWellFormed(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            else if (char.IsSurrogate(c)) return false;
        }
        return true;
    }

    public static byte[] ToUtf16Blob(string s)
    {
        var bytes = new byte[s.Length * 2];
        for (int i = 0; i < s.Length; i++) BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(i * 2), s[i]);
        return bytes;
    }

    public static string? FromUtf16Blob(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length % 2 != 0) return null;
        var chars = new char[bytes.Length / 2];
        for (int i = 0; i < chars.Length; i++) chars[i] = (char)BinaryPrimitives.ReadUInt16LittleEndian(bytes[(i * 2)..]);
        return new string(chars);
    }

    public static string Shorten(string s) => s.Length <= 64 ? "'" + s + "'" : "'" + s[..64] + "…'";
}
