using System.Buffers.Binary;
using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Dashlings.Platform;

/// <summary>
/// Player settings kept in <c>settings.db</c>. Reads come from memory; each write goes to disk at once.
/// Meant for the game thread: not thread-safe.
/// </summary>
public sealed class StoredSettings : IDisposable
{
    internal const string FileName = "settings.db";
    internal const string IntType = "int";
    internal const string StringType = "string";

    private const int SqliteBusy = 5, SqliteLocked = 6, SqliteNoMem = 7;

    private readonly Log log;
    private readonly Dictionary<string, Entry> cache = new(StringComparer.Ordinal);
    private readonly string? path;
    private SqliteConnection? connection;
    private SqliteCommand? upsert;
    private SqliteParameter? keyParam, typeParam, valueParam;
    // Whole numbers are saved through the engine's own statement handle: the command path allocates on
    // every write, and numbers are saved in the middle of play (a race's result, a bonus payout).
    private sqlite3_stmt? intUpsert;

    private readonly struct Entry
    {
        public readonly string? Text;
        public readonly int Number;
        public Entry(int number) { Number = number; Text = null; }
        public Entry(string text) { Number = 0; Text = text; }
        public bool IsInt => Text is null;
    }

    public StoredSettings(string dataDirectory, Log log)
    {
        this.log = log;
        try
        {
            path = Path.Combine(Path.GetFullPath(dataDirectory), FileName);
            Open();
        }
        catch (Exception e)
        {
            // Settings must never stop the game; anything unforeseen leaves a session-only store.
            Close();
            cache.Clear();
            log.Error("settings: could not open " + (path ?? dataDirectory) + " (" + e.Message + "); settings last only for this session");
        }
    }

    private StoredSettings(Log log) { this.log = log; }

    /// <summary>A store that never touches the disk.</summary>
    public static StoredSettings InMemory(Log log) => new(log);

    public int GetInt(string key) => GetInt(key, 0);

    public int GetInt(string key, int defaultValue)
        => key is not null && cache.TryGetValue(key, out Entry e) && e.IsInt ? e.Number : defaultValue;

    public string GetString(string key, string defaultValue)
        => key is not null && cache.TryGetValue(key, out Entry e) && e.Text is { } text ? text : defaultValue;

    public void SetInt(string key, int value)
    {
        if (key is null) { log.Error("settings: SetInt with a null key ignored"); return; }
        cache[key] = new Entry(value);
        if (!PersistInt(key, value)) Persist(key, IntType, value);
    }

    private const string UpsertInt =
        "INSERT INTO settings(key, type, value) VALUES(?1, 'int', ?2) " +
        "ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value";

    /// <summary>False when the key needs the general path (no handle, or a key that is stored as a blob).</summary>
    private bool PersistInt(string key, int value)
    {
        var statement = intUpsert;
        if (statement is null || !IsWellFormed(key)) return false;
        raw.sqlite3_reset(statement);
        int rc = raw.sqlite3_bind_text16(statement, 1, key.AsSpan());
        if (rc == raw.SQLITE_OK) rc = raw.sqlite3_bind_int(statement, 2, value);
        if (rc == raw.SQLITE_OK) rc = raw.sqlite3_step(statement);
        raw.sqlite3_reset(statement);
        raw.sqlite3_clear_bindings(statement);
        if (rc != raw.SQLITE_DONE)
            log.Error("settings: could not save " + Shorten(key) + " (" + raw.sqlite3_errmsg(connection!.Handle).utf8_to_string() + "); the new value lasts only for this session");
        return true;
    }

    public void SetString(string key, string value)
    {
        if (key is null) { log.Error("settings: SetString with a null key ignored"); return; }
        if (value is null) { log.Error("settings: SetString(" + Shorten(key) + ") with a null value ignored"); return; }
        cache[key] = new Entry(value);
        Persist(key, StringType, ToColumn(value));
    }

    public void Dispose() => Close();

    private void Open()
    {
        string file = path!;
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        Exception? failure = TryOpen(file);
        if (failure is null) return;

        // A locked file belongs to someone else at the moment; it is not ours to set aside.
        if (!IsUnusableFile(failure))
        {
            log.Error("settings: could not open " + file + " (" + failure.Message + "); settings last only for this session");
            return;
        }

        string? aside;
        try { aside = MoveAside(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error("settings: " + file + " cannot be used (" + failure.Message + ") nor moved aside (" + e.Message + "); settings last only for this session");
            return;
        }
        if (aside is null)
        {
            log.Error("settings: could not create " + file + " (" + failure.Message + "); settings last only for this session");
            return;
        }
        log.Error("settings: " + file + " cannot be used (" + failure.Message + "); moved it to " + aside + " and starting from defaults");

        Exception? again = TryOpen(file);
        if (again is not null)
            log.Error("settings: could not create a fresh " + file + " (" + again.Message + "); settings last only for this session");
    }

    /// <summary>Opens and loads the file; on failure leaves the store closed and empty and returns why.</summary>
    private Exception? TryOpen(string file)
    {
        var problems = new List<string>();
        try
        {
            var builder = new SqliteConnectionStringBuilder
            {
                DataSource = file,
                Mode = SqliteOpenMode.ReadWriteCreate,
                // A pooled connection would keep the file open after Dispose, blocking a move aside or a reopen.
                Pooling = false,
            };
            connection = new SqliteConnection(builder.ToString());
            connection.Open();

            string mode = Scalar("PRAGMA journal_mode=WAL");
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                log.Info("settings: journal mode is " + mode + ", not wal");
            // In WAL mode a commit survives the process dying at any point; only a power cut can lose the last ones,
            // and a full sync per write would stall the frame whenever a slider saves.
            Scalar("PRAGMA synchronous=NORMAL");
            string check = Scalar("PRAGMA quick_check");
            if (check != "ok") throw new InvalidDataException("integrity check failed: " + check);
            Scalar("CREATE TABLE IF NOT EXISTS settings(key TEXT PRIMARY KEY, type TEXT NOT NULL, value)");

            Load(problems);

            upsert = connection.CreateCommand();
            upsert.CommandText =
                "INSERT INTO settings(key, type, value) VALUES($key, $type, $value) " +
                "ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value";
            keyParam = upsert.Parameters.Add("$key", SqliteType.Text);
            typeParam = upsert.Parameters.Add("$type", SqliteType.Text);
            valueParam = upsert.Parameters.Add("$value", SqliteType.Text);
            // Compiling now proves the table has a unique key to upsert on, before the game relies on it.
            upsert.Prepare();
            if (raw.sqlite3_prepare_v2(connection.Handle, UpsertInt, out var statement) == raw.SQLITE_OK) intUpsert = statement;
            else statement?.Dispose();
        }
        catch (Exception e)
        {
            Close();
            cache.Clear();
            return e;
        }

        foreach (string problem in problems) log.Error(problem);
        log.Info("settings: opened " + file + " (" + cache.Count + " values)");
        return null;
    }

    private void Load(List<string> problems)
    {
        using var select = connection!.CreateCommand();
        select.CommandText = "SELECT key, type, value FROM settings";
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            string? key = FromColumn(reader, 0);
            if (key is null)
            {
                problems.Add("settings: a row without a readable key was skipped");
                continue;
            }
            string type = reader.IsDBNull(1) ? "" : reader.GetString(1);
            if (type == IntType && ReadInt(reader, 2) is int number)
                cache[key] = new Entry(number);
            else if (type == StringType && FromColumn(reader, 2) is { } text)
                cache[key] = new Entry(text);
            else
                problems.Add("settings: the value of " + Shorten(key) + " (type '" + Shorten(type) + "') cannot be read; it reads as the default");
        }
    }

    private static int? ReadInt(SqliteDataReader reader, int column)
    {
        if (reader.IsDBNull(column)) return null;
        object raw = reader.GetValue(column);
        return raw switch
        {
            long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
            string s when int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) => n,
            _ => null,
        };
    }

    private void Persist(string key, string type, object value)
    {
        if (upsert is null) return;
        try
        {
            keyParam!.Value = ToColumn(key);
            keyParam.SqliteType = keyParam.Value is byte[] ? SqliteType.Blob : SqliteType.Text;
            typeParam!.Value = type;
            valueParam!.Value = value;
            valueParam.SqliteType = value switch
            {
                int => SqliteType.Integer,
                byte[] => SqliteType.Blob,
                _ => SqliteType.Text,
            };
            // Outside an explicit transaction each statement commits on its own.
            upsert.ExecuteNonQuery();
        }
        catch (Exception e)
        {
            log.Error("settings: could not save " + Shorten(key) + " (" + e.Message + "); the new value lasts only for this session");
        }
    }

    private string Scalar(string sql)
    {
        using var command = connection!.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(command.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
    }

    private void Close()
    {
        intUpsert?.Dispose();
        intUpsert = null;
        upsert?.Dispose();
        upsert = null;
        keyParam = typeParam = valueParam = null;
        connection?.Dispose();
        connection = null;
    }

    private static bool IsUnusableFile(Exception e) => e switch
    {
        InvalidDataException => true,
        SqliteException s => (s.SqliteErrorCode & 0xFF) is not (SqliteBusy or SqliteLocked or SqliteNoMem),
        _ => false,
    };

    /// <summary>Renames the file and its companions aside; null when there was nothing to move.</summary>
    private static string? MoveAside(string file)
    {
        if (!File.Exists(file) && !Directory.Exists(file)) return null;
        string stamp = WallClock.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = file + ".corrupt-" + stamp;
        for (int n = 2; Exists(aside) || Exists(aside + "-wal") || Exists(aside + "-shm"); n++)
            aside = file + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);

        if (Directory.Exists(file)) Directory.Move(file, aside);
        else File.Move(file, aside);
        // A leftover journal or WAL would be replayed into the fresh file.
        foreach (string suffix in new[] { "-wal", "-shm", "-journal" })
            if (File.Exists(file + suffix)) File.Move(file + suffix, aside + suffix);
        return aside;
    }

    private static bool Exists(string p) => File.Exists(p) || Directory.Exists(p);

    // SQLite text is UTF-8 and cannot hold a lone surrogate, which a name cut off mid-emoji has;
    // such strings are kept as UTF-16LE blobs so they come back exactly.
    private static object ToColumn(string s) => IsWellFormed(s) ? s : ToUtf16Blob(s);

    private static string? FromColumn(SqliteDataReader reader, int column)
    {
        if (reader.IsDBNull(column)) return null;
        object raw = reader.GetValue(column);
        return raw switch
        {
            string s => s,
            byte[] b when b.Length % 2 == 0 => FromUtf16Blob(b),
            _ => null,
        };
    }

    private static bool IsWellFormed(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            else if (char.IsSurrogate(c)) return false;
        }
        return true;
    }

    private static byte[] ToUtf16Blob(string s)
    {
        var bytes = new byte[s.Length * 2];
        for (int i = 0; i < s.Length; i++) BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(i * 2), s[i]);
        return bytes;
    }

    private static string FromUtf16Blob(byte[] bytes) => string.Create(bytes.Length / 2, bytes, static (chars, b) =>
    {
        for (int i = 0; i < chars.Length; i++) chars[i] = (char)BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(i * 2));
    });

    private static string Shorten(string s) => s.Length <= 64 ? "'" + s + "'" : "'" + s[..64] + "…'";
}
