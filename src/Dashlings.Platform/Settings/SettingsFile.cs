using System.Globalization;
using System.Text;
using SQLitePCL;

namespace Dashlings.Platform;

/// <summary>What the table called "settings" looks like.</summary>
internal enum TableShape { Missing, Right, Wrong }

/// <summary>
/// The SQLite file behind the stored settings, on the engine's own handle: every call returns
/// SQLite's result code, nothing waits longer than the busy timeout, and no error is thrown.
/// Used by one thread at a time.
/// </summary>
internal sealed class SettingsFile : IDisposable
{
    public const string IntType = "int";
    public const string StringType = "string";
    public const string CreateTable = "CREATE TABLE settings(key TEXT PRIMARY KEY, type TEXT NOT NULL, value)";
    private const string UpsertSql =
        "INSERT INTO settings(key, type, value) VALUES(?1, ?2, ?3) " +
        "ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value";

    private const int Ok = 0, Error = 1, Row = 100, Done = 101;

    private sqlite3? db;
    private sqlite3_stmt? upsert;

    static SettingsFile() => Batteries_V2.Init();

    public SettingsFile(string path)
    {
        Path = path;
        folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path)) ?? "";
    }

    /// <summary>
    /// Test seam, by data folder: SQL run on each connection as it opens, and again before a write
    /// once it has changed. Tests that cannot mount a small disk give a file SQLite's own full-disk
    /// or read-only errors with it (a pinned page count, query-only), and take them back the same way.
    /// </summary>
    internal static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> TestPragmas = new();
    private readonly string folder;
    private string? appliedTestPragma;

    private void ApplyTestPragma()
    {
        if (db is null || TestPragmas.IsEmpty || !TestPragmas.TryGetValue(folder, out var sql) || ReferenceEquals(sql, appliedTestPragma)) return;
        appliedTestPragma = sql;
        raw.sqlite3_exec(db, sql);
    }

    public string Path { get; }
    public bool IsOpen => db is not null;
    /// <summary>SQLite opened the file for reading only (a read-only file or file system).</summary>
    public bool IsReadOnly => db is not null && readOnly;
    private bool readOnly;

    /// <summary>
    /// Opens the file, creating it when absent. <paramref name="immutable"/> reads a file on a
    /// medium nobody can write, where SQLite could not make its shared-memory file.
    /// </summary>
    public int Open(int busyMilliseconds, bool immutable = false)
    {
        Close();
        int flags = immutable
            ? raw.SQLITE_OPEN_READONLY | raw.SQLITE_OPEN_URI
            : raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE;
        string name = immutable ? "file:" + Uri.EscapeDataString(Path).Replace("%2F", "/", StringComparison.Ordinal) + "?immutable=1" : Path;
        int rc = raw.sqlite3_open_v2(name, out var handle, flags | raw.SQLITE_OPEN_FULLMUTEX, null);
        if (rc != Ok)
        {
            LastError = handle is null ? raw.sqlite3_errstr(rc).utf8_to_string() : raw.sqlite3_errmsg(handle).utf8_to_string();
            handle?.Dispose();
            return rc;
        }
        db = handle;
        readOnly = raw.sqlite3_db_readonly(db, "main") == 1;
        raw.sqlite3_extended_result_codes(db, 1);
        raw.sqlite3_busy_timeout(db, busyMilliseconds);
        // In WAL mode a commit survives the process dying at any point; only a power cut can lose the
        // last ones, and a full sync per write is not worth it for settings.
        raw.sqlite3_exec(db, "PRAGMA synchronous=NORMAL");
        appliedTestPragma = null;
        ApplyTestPragma();
        return Ok;
    }

    /// <summary>SQLite's message for the last failure.</summary>
    public string LastError { get; private set; } = "";

    /// <summary>Keeps the message of a failure across the clean-up calls that follow it.</summary>
    public void KeepError(string message) => LastError = message;

    public int Exec(string sql)
    {
        if (db is null) return Error;
        int rc = raw.sqlite3_exec(db, sql);
        if (rc != Ok) LastError = raw.sqlite3_errmsg(db).utf8_to_string();
        return rc;
    }

    // Prepared once: a save in the middle of play allocates nothing.
    private sqlite3_stmt? begin, commit, rollback;

    /// <summary>Compiles the statements of a save ahead of the first one (the upsert only once the table is there).</summary>
    public void PrepareSaves()
    {
        foreach (var (sql, slot) in new[] { ("BEGIN IMMEDIATE", 0), ("COMMIT", 1), ("ROLLBACK", 2), (UpsertSql, 3) })
        {
            if (Prepare(sql, out var s) != Ok) continue;
            switch (slot)
            {
                case 0: begin?.Dispose(); begin = s; break;
                case 1: commit?.Dispose(); commit = s; break;
                case 2: rollback?.Dispose(); rollback = s; break;
                default: upsert?.Dispose(); upsert = s; break;
            }
        }
    }

    /// <summary>
    /// A save rolled back at once: the first real one, in the middle of play, then finds every call
    /// it makes already bound and allocates nothing. True once it has run.
    /// </summary>
    public bool Rehearse()
    {
        if (Begin() != Ok) return false;
        bool done = Write("", new StoredValue(0)) == Ok && Write("", new StoredValue("")) == Ok;
        Rollback();
        return done;
    }

    public int Begin()
    {
        ApplyTestPragma();
        return StepPrepared(ref begin, "BEGIN IMMEDIATE");
    }
    public int Commit() => StepPrepared(ref commit, "COMMIT");
    public int Rollback() => StepPrepared(ref rollback, "ROLLBACK");

    private int StepPrepared(ref sqlite3_stmt? statement, string sql)
    {
        if (statement is null)
        {
            int prc = Prepare(sql, out var s);
            if (prc != Ok) return prc;
            statement = s;
        }
        int rc = raw.sqlite3_step(statement);
        raw.sqlite3_reset(statement);
        return rc == Done ? Ok : Fail(rc);
    }

    /// <summary>Runs a statement that returns one text (a pragma); its first column of the first row.</summary>
    public int Query(string sql, out string value)
    {
        value = "";
        int rc = Prepare(sql, out var s);
        if (rc != Ok) return rc;
        using (s)
        {
            rc = raw.sqlite3_step(s);
            if (rc == Row) { value = raw.sqlite3_column_text(s, 0).utf8_to_string() ?? ""; return Ok; }
            return Fail(rc == Done ? Ok : rc);
        }
    }

    /// <summary>Whether the table is there and has the columns, key and types the store writes.</summary>
    public int ReadShape(out TableShape shape, out bool hasKey, out bool hasType, out bool hasValue, out string objectType)
    {
        shape = TableShape.Missing;
        hasKey = hasType = hasValue = false;
        int rc = Query("SELECT type FROM sqlite_master WHERE name = 'settings' COLLATE NOCASE AND type IN ('table', 'view')", out objectType);
        if (rc != Ok || objectType.Length == 0) return rc;

        rc = Prepare("PRAGMA table_info(settings)", out var s);
        if (rc != Ok) return rc;
        int columns = 0;
        bool keyIsSoleTextKey = false, otherKey = false;
        using (s)
        {
            while ((rc = raw.sqlite3_step(s)) == Row)
            {
                columns++;
                string name = (raw.sqlite3_column_text(s, 1).utf8_to_string() ?? "").ToLowerInvariant();
                string declared = raw.sqlite3_column_text(s, 2).utf8_to_string() ?? "";
                long pk = raw.sqlite3_column_int64(s, 5);
                if (name == "key")
                {
                    hasKey = true;
                    keyIsSoleTextKey = pk == 1 && string.Equals(declared, "TEXT", StringComparison.OrdinalIgnoreCase);
                }
                else
                {
                    if (name == "type") hasType = true;
                    else if (name == "value") hasValue = true;
                    if (pk != 0) otherKey = true;
                }
            }
            if (rc != Done) return Fail(rc);
        }
        shape = objectType == "table" && columns == 3 && hasKey && hasType && hasValue && keyIsSoleTextKey && !otherKey
            ? TableShape.Right
            : TableShape.Wrong;
        return Ok;
    }

    /// <summary>
    /// Reads every row it can into <paramref name="into"/>. Rows that cannot be read are described in
    /// <paramref name="problems"/>; a table without a "type" column has its types taken from the values.
    /// </summary>
    public int Load(Dictionary<string, StoredValue> into, List<string> problems, bool hasType)
    {
        string sql = "SELECT \"key\", " + (hasType ? "\"type\"" : "NULL") + ", \"value\" FROM settings";
        int rc = Prepare(sql, out var s);
        if (rc != Ok) return rc;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        using (s)
        {
            int rows = 0;
            while ((rc = raw.sqlite3_step(s)) == Row)
            {
                if (++rows > MaxRows)
                {
                    problems.Add("settings: the table has more than " + MaxRows + " rows; the rest are not read");
                    rc = Done;
                    break;
                }
                string? key = ReadText(s, 0);
                if (key is null) { problems.Add("settings: a row without a readable key was skipped"); continue; }
                if (!seen.Add(key)) problems.Add("settings: " + StoredText.Shorten(key) + " is stored more than once; the last row is used");
                string? type = hasType ? (raw.sqlite3_column_type(s, 1) == raw.SQLITE_NULL ? "" : raw.sqlite3_column_text(s, 1).utf8_to_string() ?? "") : null;
                if (ReadValue(s, 2, type) is { } value) into[key] = value;
                else
                {
                    into.Remove(key);
                    problems.Add("settings: the value of " + StoredText.Shorten(key) + " (type '" + StoredText.Shorten(type ?? "none") + "') cannot be read; it reads as the default");
                }
            }
        }
        return rc == Done ? Ok : Fail(rc);
    }

    private static StoredValue? ReadValue(sqlite3_stmt s, int column, string? type)
    {
        int kind = raw.sqlite3_column_type(s, column);
        if (type is null)
        {
            // No type column: the value's own storage class says what it is.
            if (kind == raw.SQLITE_INTEGER) type = IntType;
            else if (kind is raw.SQLITE_TEXT or raw.SQLITE_BLOB) type = StringType;
            else return null;
        }
        if (type == IntType)
        {
            if (kind == raw.SQLITE_INTEGER)
            {
                long l = raw.sqlite3_column_int64(s, column);
                return l is >= int.MinValue and <= int.MaxValue ? new StoredValue((int)l) : null;
            }
            if (kind == raw.SQLITE_TEXT
                && int.TryParse(raw.sqlite3_column_text(s, column).utf8_to_string(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                return new StoredValue(n);
            return null;
        }
        if (type == StringType && kind is raw.SQLITE_TEXT or raw.SQLITE_BLOB && ReadText(s, column) is { } text)
            return new StoredValue(text);
        return null;
    }

    /// <summary>Longest text read back: far beyond any name, and a bound on what a tampered file can make the game hold.</summary>
    public const int MaxTextBytes = 64 * 1024;
    /// <summary>Most rows read: the game has a few dozen keys.</summary>
    public const int MaxRows = 100_000;

    private static string? ReadText(sqlite3_stmt s, int column)
    {
        if (raw.sqlite3_column_bytes(s, column) > MaxTextBytes) return null;
        return raw.sqlite3_column_type(s, column) switch
        {
            raw.SQLITE_TEXT => raw.sqlite3_column_text(s, column).utf8_to_string(),
            raw.SQLITE_BLOB => StoredText.FromUtf16Blob(raw.sqlite3_column_blob(s, column)),
            _ => null,
        };
    }

    /// <summary>Copies the whole database, as it reads now, to a new file (the table is about to be rebuilt).</summary>
    public int CopyTo(string target)
    {
        int rc = Prepare("VACUUM INTO ?1", out var s);
        if (rc != Ok) return rc;
        using (s)
        {
            raw.sqlite3_bind_text(s, 1, target);
            rc = raw.sqlite3_step(s);
            return rc == Done ? Ok : Fail(rc);
        }
    }

    /// <summary>Replaces whatever holds the name "settings" by a table of the right shape (inside a transaction).</summary>
    public int RebuildTable(string? oldObjectType)
    {
        if (upsert is not null) { upsert.Dispose(); upsert = null; }
        if (oldObjectType is "table" or "view")
        {
            int rc = Exec("DROP " + (oldObjectType == "view" ? "VIEW" : "TABLE") + " settings");
            if (rc != Ok) return rc;
        }
        return Exec(CreateTable);
    }

    /// <summary>Writes one value with the prepared upsert; the caller holds the transaction.</summary>
    public int Write(string key, StoredValue value)
    {
        if (upsert is null)
        {
            int prc = Prepare(UpsertSql, out var s);
            if (prc != Ok) return prc;
            upsert = s;
        }
        var u = upsert;
        raw.sqlite3_reset(u);
        int rc = StoredText.IsWellFormed(key)
            ? raw.sqlite3_bind_text16(u, 1, key.AsSpan())
            : raw.sqlite3_bind_blob(u, 1, StoredText.ToUtf16Blob(key));
        if (rc == Ok) rc = raw.sqlite3_bind_text16(u, 2, value.TypeName.AsSpan());
        if (rc == Ok)
        {
            if (value.Text is not { } text) rc = raw.sqlite3_bind_int(u, 3, value.Number);
            else if (StoredText.IsWellFormed(text)) rc = raw.sqlite3_bind_text16(u, 3, text.AsSpan());
            else rc = raw.sqlite3_bind_blob(u, 3, StoredText.ToUtf16Blob(text));
        }
        if (rc == Ok) rc = raw.sqlite3_step(u);
        if (rc != Done) LastError = raw.sqlite3_errmsg(db!).utf8_to_string();
        raw.sqlite3_reset(u);
        raw.sqlite3_clear_bindings(u);
        return rc == Done ? Ok : rc;
    }

    private int Prepare(string sql, out sqlite3_stmt statement)
    {
        statement = null!;
        if (db is null) { LastError = "not open"; return Error; }
        int rc = raw.sqlite3_prepare_v2(db, sql, out var s);
        if (rc != Ok)
        {
            LastError = raw.sqlite3_errmsg(db).utf8_to_string();
            s?.Dispose();
            return rc;
        }
        statement = s;
        return Ok;
    }

    private int Fail(int rc)
    {
        if (rc != Ok && db is not null) LastError = raw.sqlite3_errmsg(db).utf8_to_string();
        return rc;
    }

    public void Close()
    {
        upsert?.Dispose();
        upsert = null;
        begin?.Dispose();
        commit?.Dispose();
        rollback?.Dispose();
        begin = commit = rollback = null;
        db?.Dispose();
        db = null;
    }

    public void Dispose() => Close();

    // ---------------------------------------------------------------- result codes

    /// <summary>Another connection holds the file for now.</summary>
    public static bool IsBusy(int rc) => (rc & 0xFF) is raw.SQLITE_BUSY or raw.SQLITE_LOCKED;

    /// <summary>SQLite itself found the file is not a sound database.</summary>
    public static bool ProvesDamage(int rc) => (rc & 0xFF) is raw.SQLITE_CORRUPT or raw.SQLITE_NOTADB;

    /// <summary>The fault lies in the one value being written, not in the file.</summary>
    public static bool IsValueFault(int rc) => (rc & 0xFF) is raw.SQLITE_TOOBIG or raw.SQLITE_CONSTRAINT or raw.SQLITE_MISMATCH or raw.SQLITE_RANGE;

    /// <summary>A general error, as a statement about a table that is missing or has other columns gives.</summary>
    public static bool IsStatementError(int rc) => rc == Error;

    public static string Describe(int rc, string message)
    {
        string hint = rc switch
        {
            raw.SQLITE_FULL => "the disk is full",
            raw.SQLITE_IOERR_SHMSIZE or raw.SQLITE_IOERR_SHMOPEN or raw.SQLITE_IOERR_WRITE or raw.SQLITE_IOERR_TRUNCATE
                => "could not grow a file: is the disk full?",
            _ => (rc & 0xFF) switch
            {
                raw.SQLITE_READONLY => "the file or its disk is read-only",
                raw.SQLITE_BUSY or raw.SQLITE_LOCKED => "another program holds it",
                raw.SQLITE_CANTOPEN => "cannot be opened",
                raw.SQLITE_PERM => "permission denied",
                _ => "",
            },
        };
        return hint.Length == 0 ? message + " (code " + rc.ToString(CultureInfo.InvariantCulture) + ")" : message + ": " + hint;
    }
}
