using System.Globalization;

namespace Dashlings.Platform;

/// <summary>
/// Player settings kept in <c>settings.db</c>. Reads come from memory and every write is seen at once;
/// the disk is written by a thread of the store's own (<see cref="SaveWriter"/>), so no frame waits for
/// it. Writes made inside <see cref="Batch"/> land together. Meant for the game thread.
/// </summary>
public sealed class StoredSettings : IDisposable
{
    internal const string FileName = "settings.db";
    /// <summary>What the player is told, once a run, when progress cannot be written.</summary>
    public const string CannotSaveNotice = "Progress cannot be saved right now";
    /// <summary>How long start-up waits for a file that another program holds before going on without it.</summary>
    private const int StartupBusyMs = 500;
    private const int WriterBusyMs = 100;

    private readonly Log log;
    // Sized for the keys a run adds, so a save mid-race does not grow it.
    private readonly Dictionary<string, StoredValue> cache = new(256, StringComparer.Ordinal);
    private readonly string? path;
    private SaveWriter? writer;
    private int batchDepth;
    private HashSet<string>? mistyped;
    // A store that could not be used at all still tells the player, once.
    private bool failed, sessionOnlyNotice;

    public StoredSettings(string dataDirectory, Log log)
    {
        this.log = log;
        try
        {
            path = Path.Combine(Path.GetFullPath(dataDirectory), FileName);
            Open(path);
        }
        catch (Exception e)
        {
            // Settings must never stop the game; anything unforeseen leaves a session-only store.
            writer?.Dispose();
            writer = null;
            cache.Clear();
            SessionOnly("could not open " + (path ?? dataDirectory) + " (" + e.Message + ")");
        }
    }

    private StoredSettings(Log log) { this.log = log; }

    /// <summary>A store that never touches the disk.</summary>
    public static StoredSettings InMemory(Log log) => new(log);

    /// <summary>Whether values reach a file (false for <see cref="InMemory"/> and for a store that could not be opened).</summary>
    public bool IsPersistent => writer is not null;

    public int GetInt(string key) => GetInt(key, 0);

    public int GetInt(string key, int defaultValue)
    {
        if (key is null || !cache.TryGetValue(key, out StoredValue e)) return defaultValue;
        if (e.IsInt) return e.Number;
        Mistyped(key, "a text", "a whole number");
        return defaultValue;
    }

    public string GetString(string key, string defaultValue)
    {
        if (key is null || !cache.TryGetValue(key, out StoredValue e)) return defaultValue;
        if (e.Text is { } text) return text;
        Mistyped(key, "a whole number", "a text");
        return defaultValue;
    }

    public void SetInt(string key, int value)
    {
        if (key is null) { log.Error("settings: SetInt with a null key ignored"); return; }
        Set(key, new StoredValue(value));
    }

    public void SetString(string key, string value)
    {
        if (key is null) { log.Error("settings: SetString with a null key ignored"); return; }
        if (value is null) { log.Error("settings: SetString(" + StoredText.Shorten(key) + ") with a null value ignored"); return; }
        Set(key, new StoredValue(value));
    }

    private void Set(string key, StoredValue value)
    {
        cache[key] = value;
        writer?.Add(key, value, endsGroup: batchDepth == 0);
    }

    /// <summary>
    /// Writes made until the returned scope is disposed reach the disk in one transaction, or none of
    /// them does. Reads see each write at once, as always. Scopes nest; the outermost one decides.
    /// </summary>
    public BatchScope Batch()
    {
        batchDepth++;
        return new BatchScope(this);
    }

    public readonly struct BatchScope : IDisposable
    {
        private readonly StoredSettings? owner;
        internal BatchScope(StoredSettings owner) { this.owner = owner; }
        public void Dispose() => owner?.EndBatch();
    }

    private void EndBatch()
    {
        if (batchDepth == 0) return;
        if (--batchDepth == 0) writer?.EndGroup();
    }

    /// <summary>Waits until every write so far is on disk; false when that did not happen in time (or never can).</summary>
    public bool WaitUntilSaved(int milliseconds = 10_000) => writer?.WaitUntilSaved(milliseconds) ?? !failed;

    /// <summary>Why the file refuses writes right now, or null.</summary>
    public string? SaveProblem => writer?.Refusal;

    /// <summary>
    /// <paramref name="handler"/> is called, from any thread and at most once a run, when progress cannot be
    /// written (a read-only file, a full disk, a store that could not be opened), with <see cref="CannotSaveNotice"/>.
    /// </summary>
    public void OnCannotSave(Action<string> handler)
    {
        if (writer is not null) { writer.OnRefused(handler); return; }
        if (!sessionOnlyNotice) return;
        sessionOnlyNotice = false;
        handler(CannotSaveNotice);
    }

    /// <summary>Stops the writer after it has saved what it can (a held file is waited for a few seconds).</summary>
    public void Dispose()
    {
        writer?.Dispose();
        writer = null;
    }

    private void Mistyped(string key, string holds, string asked)
    {
        mistyped ??= new HashSet<string>(StringComparer.Ordinal);
        if (mistyped.Add(key))
            log.Error("settings: " + StoredText.Shorten(key) + " holds " + holds + ", not " + asked + "; it reads as the default");
    }

    private void SessionOnly(string why)
    {
        log.Error("settings: " + why + "; settings last only for this session");
        failed = sessionOnlyNotice = true;
    }

    // ---------------------------------------------------------------- start-up

    private void Open(string file)
    {
        try { Directory.CreateDirectory(Path.GetDirectoryName(file)!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SessionOnly("could not create the folder of " + file + " (" + e.Message + ")");
            return;
        }

        // A folder where the file should be is no store and never becomes one.
        if (Directory.Exists(file) && !TryMoveAside(file, "is a folder, not a file")) return;

        var db = new SettingsFile(file);
        bool fresh = !File.Exists(file);
        int rc = Read(db, out var problems, out var shape);
        if (SettingsFile.ProvesDamage(rc) || rc == IntegrityFailed)
        {
            string why = rc == IntegrityFailed ? "integrity check failed: " + db.LastError : db.LastError;
            db.Close();
            cache.Clear();
            if (!TryMoveAside(file, "cannot be used (" + why + ")")) return;
            fresh = true;
            rc = Read(db, out problems, out shape);
        }
        if (rc != 0)
        {
            string why = SettingsFile.Describe(rc, db.LastError);
            db.Close();
            cache.Clear();
            // Never a reason to set the file aside: it may be fine the next time.
            SessionOnly((fresh ? "could not create " : "could not read ") + file + " (" + why + ")");
            return;
        }

        foreach (string problem in problems) log.Error(problem);
        string? aside = null;
        if (shape.Shape == TableShape.Wrong)
        {
            aside = AsidePath(file, "old");
            log.Error("settings: the table in " + file + " is not of the expected shape (" + shape.Describe() + "); its " + cache.Count
                + " readable values are carried into a new table, and the old file is kept as " + aside);
        }
        bool wal = db.Query("PRAGMA journal_mode", out string mode) == 0 && string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase);
        log.Info("settings: opened " + file + " (" + cache.Count + " values" + (db.IsReadOnly ? ", read-only" : "") + ")");

        writer = new SaveWriter(db, log, WriterBusyMs, cache,
            rebuild: shape.Shape != TableShape.Right, oldObjectType: shape.Shape == TableShape.Wrong ? shape.ObjectType : null,
            copyAside: aside, wantWal: !wal);
    }

    private const int IntegrityFailed = -1;

    private readonly record struct ShapeInfo(TableShape Shape, string ObjectType, bool HasKey, bool HasType, bool HasValue)
    {
        public string Describe()
        {
            if (ObjectType == "view") return "a view, not a table";
            var missing = new List<string>();
            if (!HasKey) missing.Add("key");
            if (!HasType) missing.Add("type");
            if (!HasValue) missing.Add("value");
            return missing.Count > 0 ? "no column " + string.Join(", ", missing) : "other columns or no primary key on \"key\"";
        }
    }

    /// <summary>Opens, checks and loads the file into the cache; 0, an SQLite result code, or <see cref="IntegrityFailed"/>.</summary>
    private int Read(SettingsFile db, out List<string> problems, out ShapeInfo shape)
    {
        problems = new List<string>();
        shape = default;
        int rc = db.Open(StartupBusyMs);
        if (rc == 0) rc = Check(db);
        // SQLite cannot read a file in WAL mode when it cannot make the shared-memory file beside it (a
        // read-only or full disk). With no log of recent writes pending, the file alone is the whole store
        // and is read as it stands.
        if (rc != 0 && rc != IntegrityFailed && !SettingsFile.ProvesDamage(rc) && !SettingsFile.IsBusy(rc) && File.Exists(db.Path)
            && !(new FileInfo(db.Path + "-wal") is { Exists: true, Length: > 0 }))
        {
            string first = db.LastError;
            if (db.Open(StartupBusyMs, immutable: true) == 0 && Check(db) is int again && (again == 0 || again == IntegrityFailed || SettingsFile.ProvesDamage(again)))
                rc = again;
            else db.KeepError(first);
        }
        if (rc != 0) return rc;

        rc = db.ReadShape(out var s, out bool hasKey, out bool hasType, out bool hasValue, out string objectType);
        if (rc != 0) return rc;
        shape = new ShapeInfo(s, objectType, hasKey, hasType, hasValue);
        if (s == TableShape.Missing) return 0;
        if (!hasKey || !hasValue)
        {
            problems.Add("settings: the table has no \"key\" and \"value\" columns; no value could be read from it");
            return 0;
        }
        var rows = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        rc = db.Load(rows, problems, hasType);
        if (rc != 0) return rc;
        foreach (var (k, v) in rows) cache[k] = v;
        return 0;
    }

    private static int Check(SettingsFile db)
    {
        int rc = db.Query("PRAGMA quick_check", out string check);
        if (rc != 0) return rc;
        if (check == "ok") return 0;
        db.KeepError(check);
        return IntegrityFailed;
    }

    private bool TryMoveAside(string file, string why)
    {
        try
        {
            string aside = MoveAside(file);
            log.Error("settings: " + file + " " + why + "; moved it to " + aside + " and starting from defaults");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SessionOnly(file + " " + why + " and cannot be moved aside (" + e.Message + ")");
            return false;
        }
    }

    /// <summary>A free name beside <paramref name="file"/>: file.kind-yyyyMMdd-HHmmss, numbered when taken.</summary>
    internal static string AsidePath(string file, string kind)
    {
        string stamp = WallClock.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = file + "." + kind + "-" + stamp;
        for (int n = 2; Exists(aside) || Exists(aside + "-wal") || Exists(aside + "-shm"); n++)
            aside = file + "." + kind + "-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        return aside;
    }

    /// <summary>Renames the file and its companions aside.</summary>
    private static string MoveAside(string file)
    {
        string aside = AsidePath(file, "corrupt");
        if (Directory.Exists(file)) Directory.Move(file, aside);
        else File.Move(file, aside);
        // A leftover journal or WAL would be replayed into the fresh file.
        foreach (string suffix in new[] { "-wal", "-shm", "-journal" })
            if (File.Exists(file + suffix)) File.Move(file + suffix, aside + suffix);
        return aside;
    }

    private static bool Exists(string p) => File.Exists(p) || Directory.Exists(p);
}
