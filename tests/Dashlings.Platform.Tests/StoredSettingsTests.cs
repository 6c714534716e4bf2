/*
 * Checks StoredSettings against real SQLite files: plain use, damaged or odd files, disks that
 * cannot be written, locks held by another program and a killed writer. A value that was set is
 * read back at once but reaches the file later, so tests call WaitUntilSaved, or dispose the store
 * and open another, before they judge what was saved. Raw and OnDisk look at the file through
 * their own connection, past the store. Errors gives the error lines logged so far in the test,
 * over all the stores it opened.
 */
using System.Diagnostics;
using System.Globalization;
using Dashlings.Platform;
using Microsoft.Data.Sqlite;

namespace Dashlings.Platform.Tests;

public sealed class StoredSettingsTests : IDisposable
{
    /// <summary>
    /// A new name for each test instance, so tests do not share a file. The folder is not made
    /// here: the store or the test does that.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "dashlings-settings-" + Guid.NewGuid().ToString("N"));
    private readonly Log log = new() { WriteToStdErr = false };
    private readonly LogCapture capture;

    /// <summary>
    /// Made here because a field initializer cannot use another instance field, and the capture
    /// needs the log.
    /// </summary>
    public StoredSettingsTests() { capture = new LogCapture(log); }

    public void Dispose()
    {
        // Not all tests use this folder, so it may be missing.
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    private string DbPath => Path.Combine(root, "settings.db");

    /// <summary>
    /// Copies the messages out under the lock, so a line logged meanwhile disturbs neither the
    /// reading nor the list a test already holds.
    /// </summary>
    private List<string> Errors()
    {
        lock (capture.Lines) return capture.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
    }

    /// <summary>
    /// Opens the file as another program would. Pooling is off so that disposing the connection
    /// really closes the file; a pooled one would keep it open. The caller disposes it.
    /// </summary>
    private SqliteConnection Raw()
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Missing keys give 0 or the default passed in, and opening alone is enough to create the
    /// file.
    /// </summary>
    [Fact]
    public void FreshFolderGivesDefaults()
    {
        using (var settings = new StoredSettings(root, log))
        {
            Assert.Equal(0, settings.GetInt("laps"));
            Assert.Equal(7, settings.GetInt("laps", 7));
            Assert.Equal("Dash", settings.GetString("name", "Dash"));
        }
        Assert.True(File.Exists(DbPath));
        Assert.Empty(Errors());

        using var raw = Raw();
        using var cmd = raw.CreateCommand();
        // WAL mode is kept in the file itself, so a new connection sees what the store chose.
        cmd.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", cmd.ExecuteScalar());
    }

    /// <summary>
    /// Used both as values and as keys, so no two may be equal. The last two hold half of a
    /// surrogate pair, which a plain UTF-8 conversion would replace with another character.
    /// </summary>
    public static readonly string[] AwkwardStrings =
    {
        "",
        "it's a \"quoted\" name",
        "'; DROP TABLE settings; --",
        "🏎️ Dashling 👩‍👩‍👧",
        "first line\nsecond line\r\n",
        new string('x', 10_000),
        "nul\0inside\0",
        "\u0001\u001b[31m\u007f",
        "Ωμέγα עברית العربية 日本語 e\u0301",
        "cut emoji \uD83D",
        "\uDE00 stray low half",
    };

    [Fact]
    public void WritesAreSeenAtOnceAndAfterReopening()
    {
        int[] numbers = { 0, 1, -1, int.MinValue, int.MaxValue, 42 };

        // Run on the store that wrote and again on a reopened one. The defaults passed here match
        // none of the stored values, so a lost row cannot pass for a kept one.
        void Check(StoredSettings s)
        {
            for (int i = 0; i < numbers.Length; i++) Assert.Equal(numbers[i], s.GetInt("n" + i, 12345));
            for (int i = 0; i < AwkwardStrings.Length; i++)
            {
                Assert.Equal(AwkwardStrings[i], s.GetString("s" + i, "default"));
                // Awkward text must also work as a key.
                Assert.Equal(i, s.GetInt(AwkwardStrings[i], -1));
            }
            Assert.Equal("second", s.GetString("overwritten", "default"));
        }

        using (var settings = new StoredSettings(root, log))
        {
            for (int i = 0; i < numbers.Length; i++) settings.SetInt("n" + i, numbers[i]);
            for (int i = 0; i < AwkwardStrings.Length; i++)
            {
                settings.SetString("s" + i, AwkwardStrings[i]);
                settings.SetInt(AwkwardStrings[i], i);
            }
            settings.SetString("overwritten", "first");
            // The later write must win, in memory and in the file.
            settings.SetString("overwritten", "second");
            Check(settings);
        }
        using (var reopened = new StoredSettings(root, log)) Check(reopened);
        Assert.Empty(Errors());
    }

    /// <summary>
    /// First the types are mixed up through the store, then through rows written straight into the
    /// file.
    /// </summary>
    [Fact]
    public void TypesAreKeptApartAndUnreadableRowsReadAsDefaults()
    {
        using (var settings = new StoredSettings(root, log))
        {
            settings.SetString("mode", "fast");
            Assert.Equal(5, settings.GetInt("mode", 5));
            settings.SetInt("mode", 3);
            Assert.Equal(3, settings.GetInt("mode"));
            Assert.Equal("none", settings.GetString("mode", "none"));
        }
        // A read of the other type is a fault somewhere: said once per key.
        Assert.Single(Errors(), e => e.Contains("'mode' holds", StringComparison.Ordinal));

        using (var raw = Raw())
        {
            using var cmd = raw.CreateCommand();
            // Asks for the stored class of the value too: the text written first must be gone and
            // a real integer be in its place.
            cmd.CommandText = "SELECT type, typeof(value) FROM settings WHERE key = 'mode'";
            using (var r = cmd.ExecuteReader())
            {
                Assert.True(r.Read());
                Assert.Equal(("int", "integer"), (r.GetString(0), r.GetString(1)));
            }
            // Rows as someone editing the file by hand might leave them.
            Exec(raw, "INSERT INTO settings VALUES ('typed by hand', 'int', '17'), ('word', 'int', 'abc'), " +
                      "('huge', 'int', 99999999999), ('fraction', 'int', 1.5), ('empty', 'int', NULL), " +
                      "('number name', 'string', 12), ('odd type', 'float', 'x'), ('coins', 'int', 2.5e3), " +
                      "('too long', 'string', printf('%.*c', 70000, 'x'))");
        }

        using (var reopened = new StoredSettings(root, log))
        {
            Assert.Equal(3, reopened.GetInt("mode"));
            // The hand-written row holds the text '17' under type int, and is still read as a
            // number.
            Assert.Equal(17, reopened.GetInt("typed by hand"));
            // Taken before the bad keys are read, so the complaints about them must already have
            // come on opening, one for each key.
            List<string> errors = Errors();
            // Among them, 99999999999 is beyond the int range, 2.5e3 is stored as a fraction type
            // although it equals 2500, and "too long" has 70,000 characters, where 10,000 are
            // accepted in the test above.
            foreach (string bad in new[] { "word", "huge", "fraction", "empty", "number name", "odd type", "coins", "too long" })
            {
                Assert.Equal(-9, reopened.GetInt(bad, -9));
                Assert.Equal("d", reopened.GetString(bad, "d"));
                Assert.Single(errors, e => e.Contains("'" + bad + "'", StringComparison.Ordinal));
            }
            // Eight bad rows, and the line about 'mode' from the first store.
            Assert.Equal(9, errors.Count);
        }
    }

    /// <summary>
    /// The text "120" is not turned into a number. Reading it twice logs it once.
    /// </summary>
    [Fact]
    public void AWholeNumberKeyHoldingTextIsLoggedWhenRead()
    {
        using (var settings = new StoredSettings(root, log)) settings.SetString("coins", "120");
        using var reopened = new StoredSettings(root, log);
        Assert.Equal(0, reopened.GetInt("coins"));
        Assert.Equal(0, reopened.GetInt("coins"));
        Assert.Single(Errors(), e => e.Contains("'coins' holds a text, not a whole number", StringComparison.Ordinal));
    }

    public static TheoryData<string> UnusableFiles => new() { "garbage", "malformed", "directory" };

    /// <summary>
    /// In each case the store must start empty, work, and leave the old content untouched under
    /// another name.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnusableFiles))]
    public void UnusableFileIsMovedAsideAndAFreshStoreStarts(string kind)
    {
        Directory.CreateDirectory(root);
        byte[] garbage = new byte[4096];
        // A fixed seed, so the same bytes are written in each run.
        new Random(7).NextBytes(garbage);
        switch (kind)
        {
            case "garbage":
                File.WriteAllBytes(DbPath, garbage);
                break;
            case "malformed":
                using (var raw = Raw())
                {
                    // With the DELETE journal the rows go into the main file, not into a log
                    // beside it. 200 rows of 200 characters make it long enough for the damage to
                    // hit table pages.
                    Exec(raw, "PRAGMA journal_mode=DELETE; CREATE TABLE settings(key TEXT PRIMARY KEY, type TEXT NOT NULL, value)");
                    for (int i = 0; i < 200; i++) Exec(raw, "INSERT INTO settings VALUES ('k" + i + "', 'string', '" + new string('x', 200) + "')");
                }
                // Past the header and the schema page: the table's pages are scribbled over.
                using (var f = new FileStream(DbPath, FileMode.Open, FileAccess.Write)) { f.Position = 4096 * 2; f.Write(garbage); }
                // From here on garbage means the whole damaged file, which is what the copy kept
                // aside is compared with.
                garbage = File.ReadAllBytes(DbPath);
                break;
            case "directory":
                // SQLite never gets this open, so a leftover log beside it must be moved along by the store.
                Directory.CreateDirectory(DbPath);
                File.WriteAllBytes(DbPath + "-wal", garbage[..100]);
                break;
        }

        using (var settings = new StoredSettings(root, log))
        {
            // The default comes back, so nothing was taken over from the unusable file.
            Assert.Equal(4, settings.GetInt("laps", 4));
            settings.SetInt("laps", 9);
        }

        string[] aside = Directory.GetFileSystemEntries(root, "settings.db.corrupt-*").Select(p => Path.GetFileName(p)).ToArray();
        // Companions of the moved file end in -wal or -shm. Without those, exactly one entry may
        // be left.
        string main = Assert.Single(aside, n => !n.EndsWith("-wal", StringComparison.Ordinal) && !n.EndsWith("-shm", StringComparison.Ordinal));
        Assert.Matches(@"^settings\.db\.corrupt-\d{8}-\d{6}$", main);
        string asidePath = Path.Combine(root, main);
        // One message has to name both the old path and the new one, so that a reader of the log
        // can find the file.
        Assert.Contains(Errors(), e => e.Contains(DbPath, StringComparison.Ordinal) && e.Contains(asidePath, StringComparison.Ordinal));
        if (kind != "directory") Assert.Equal(garbage, File.ReadAllBytes(asidePath));
        // The leftover log must get the same new name as its main file plus "-wal".
        if (kind == "directory") Assert.Equal(garbage[..100], File.ReadAllBytes(asidePath + "-wal"));

        // The fresh file must be a lasting one, not a store for this session alone.
        using var reopened = new StoredSettings(root, log);
        Assert.Equal(9, reopened.GetInt("laps"));
    }

    /// <summary>
    /// Each entry gives a name, the SQL that builds the file, and the rows that must survive as
    /// key=value. With a key present twice the later row counts, so coins is 40 and not 5. Without
    /// a type column the value decides: 40 is a number, 'Zip' a text, and 1.5 is neither and is not
    /// expected back.
    /// </summary>
    public static TheoryData<string, string, string[]> WrongShapes => new()
    {
        {
            "no primary key",
            "CREATE TABLE settings(key TEXT, type TEXT, value); INSERT INTO settings VALUES ('coins', 'int', 5), ('name', 'string', 'Zip'), ('coins', 'int', 40)",
            new[] { "coins=40", "name=Zip" }
        },
        {
            "an extra column",
            "CREATE TABLE settings(key TEXT PRIMARY KEY, type TEXT, value, note TEXT); INSERT INTO settings VALUES ('coins', 'int', 40, 'a'), ('name', 'string', 'Zip', NULL)",
            new[] { "coins=40", "name=Zip" }
        },
        {
            "no type column",
            "CREATE TABLE settings(key TEXT PRIMARY KEY, value); INSERT INTO settings VALUES ('coins', 40), ('name', 'Zip'), ('odd', 1.5)",
            new[] { "coins=40", "name=Zip" }
        },
        {
            "a view",
            "CREATE TABLE kept(k, t, v); INSERT INTO kept VALUES ('coins', 'int', 40), ('name', 'string', 'Zip'); " +
            "CREATE VIEW settings AS SELECT k AS key, t AS type, v AS value FROM kept",
            new[] { "coins=40", "name=Zip" }
        },
        {
            "a foreign table",
            "CREATE TABLE settings(name TEXT, amount REAL); INSERT INTO settings VALUES ('a', 1)",
            Array.Empty<string>()
        },
    };

    /// <summary>
    /// A file SQLite can read but with the wrong table is handled differently from an unusable one:
    /// its rows are carried over and the old file is kept under an "old" name.
    /// </summary>
    [Theory]
    [MemberData(nameof(WrongShapes))]
    public void AWrongShapedTableIsRebuiltWithItsReadableRowsAndTheOldFileKeptAside(string kind, string sql, string[] carried)
    {
        Directory.CreateDirectory(root);
        using (var raw = Raw()) Exec(raw, sql);

        void Check(StoredSettings s)
        {
            foreach (string pair in carried)
            {
                string[] kv = pair.Split('=');
                // The text after the equals sign picks the getter: "coins=40" is read as a number,
                // "name=Zip" as a text.
                if (int.TryParse(kv[1], out int n)) Assert.Equal(n, s.GetInt(kv[0], -1));
                else Assert.Equal(kv[1], s.GetString(kv[0], "?"));
            }
            Assert.Equal(7, s.GetInt("laps"));
        }

        using (var settings = new StoredSettings(root, log))
        {
            settings.SetInt("laps", 7);
            Check(settings);
            Assert.True(settings.WaitUntilSaved(), kind);
        }
        Assert.Contains(Errors(), e => e.Contains("not of the expected shape", StringComparison.Ordinal));
        // The file was sound, so it must not be put aside as corrupt.
        Assert.Empty(Directory.GetFileSystemEntries(root, "settings.db.corrupt-*"));

        // Opening once more must find nothing left to repair, so the number of errors stays the
        // same.
        int before = Errors().Count;
        using (var reopened = new StoredSettings(root, log)) Check(reopened);
        Assert.Equal(before, Errors().Count);

        // The old file beside it still holds the table as it was.
        string old = Assert.Single(Directory.GetFiles(root, "settings.db.old-*"));
        // Without pooling, so that the old file is closed before the folder is deleted.
        using var copy = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = old, Pooling = false }.ToString());
        copy.Open();
        using var cmd = copy.CreateCommand();
        cmd.CommandText = "SELECT sql FROM sqlite_master WHERE name = 'settings'";
        // SQLite keeps the text of the CREATE statement, so it can be compared with the one in the
        // test data. For the view, the first piece that mentions settings is the third one, CREATE
        // VIEW.
        Assert.Equal(sql.Split(';').First(p => p.Contains(" settings", StringComparison.Ordinal)).Trim(), (string)cmd.ExecuteScalar()!);
    }

    /// <summary>
    /// Three stores in trouble or without a file: one whose table vanishes, one that can create no
    /// folder, and one that is in memory by choice.
    /// </summary>
    [Fact]
    public void StoresThatCannotSaveStillServeTheSession()
    {
        using (var settings = new StoredSettings(root, log))
        {
            settings.SetInt("volume", 3);
            settings.SetString("name", "Zip");
            // Both values must be in the file first, so that dropping the table really takes them
            // away.
            Assert.True(settings.WaitUntilSaved());
            // Someone drops the table mid-run: it is built again from what the store holds.
            using (var raw = Raw()) Exec(raw, "DROP TABLE settings");
            // This write meets the missing table. Only volume is set again, so finding the name
            // after reopening shows that the whole content was written back.
            settings.SetInt("volume", 8);
            Assert.Equal(8, settings.GetInt("volume"));
            Assert.True(settings.WaitUntilSaved());
        }
        using (var reopened = new StoredSettings(root, log))
            Assert.Equal((8, "Zip"), (reopened.GetInt("volume"), reopened.GetString("name", "")));
        Assert.Contains(Errors(), e => e.Contains("table in " + DbPath + " is missing", StringComparison.Ordinal));

        // A plain file where the data folder should be: nothing can be created there.
        string blocker = Path.Combine(root, "blocker");
        File.WriteAllText(blocker, "");
        // The constructor must not throw here; it logs the failure and carries on in memory.
        using var homeless = new StoredSettings(Path.Combine(blocker, "data"), log);
        Assert.Contains(Errors(), e => e.Contains("only for this session", StringComparison.Ordinal));
        var told = new List<string>();
        // The store failed before anyone listened, so a handler added late must still be told, at
        // once.
        homeless.OnCannotSave(told.Add);
        Assert.Equal(new[] { StoredSettings.CannotSaveNotice }, told);
        Assert.False(homeless.WaitUntilSaved(0));

        // Adds to the same list as the homeless store. The single entry at the end shows that a
        // store in memory by choice gives no notice.
        using var memoryOnly = StoredSettings.InMemory(log);
        memoryOnly.OnCannotSave(told.Add);
        foreach (StoredSettings memory in new[] { homeless, memoryOnly })
        {
            memory.SetString("name", "Zip");
            Assert.Equal("Zip", memory.GetString("name", ""));
            // Types are kept apart without a file too: a text read as a number gives the default
            // 0.
            Assert.Equal(0, memory.GetInt("name"));
            memory.SetInt("name", 2);
            Assert.Equal(2, memory.GetInt("name"));
        }
        Assert.Single(told);
    }

    /// <summary>
    /// Each fault is tried with mounting allowed and with it turned off. The old values must stay
    /// readable, new ones must work in memory, and all must be saved once the disk allows it.
    /// </summary>
    [Theory]
    [InlineData("read-only", true)]
    [InlineData("full", true)]
    [InlineData("read-only", false)]
    [InlineData("full", false)]
    public void AStoreThatCannotBeWrittenIsReadAndSavesLandWhenItCanAgain(string fault, bool mount)
    {
        // Declared first and so disposed last, after the stores declared below have closed their
        // files on it.
        using var disk = new SmallDisk(kilobytes: 512, mount);
        string dir = Path.Combine(disk.Root, "data");
        using (var first = new StoredSettings(dir, log))
        {
            first.SetInt("coins", 50);
            first.SetInt("playerLevel", 3);
        }
        if (fault == "read-only") disk.ReadOnly(true);
        else disk.Fill();

        var told = new List<string>();
        using (var settings = new StoredSettings(dir, log))
        {
            // Locked because the notice may come from another thread than the one running the
            // test.
            settings.OnCannotSave(m => { lock (told) told.Add(m); });
            Assert.Equal((50, 3), (settings.GetInt("coins"), settings.GetInt("playerLevel")));
            // Enough to need new pages whatever the file kept free.
            for (int i = 0; i < 40; i++) settings.SetString("note" + i, new string('n', 2000));
            settings.SetInt("coins", 80);
            Assert.Equal(80, settings.GetInt("coins"));
            Assert.False(settings.WaitUntilSaved(1500));
            Assert.Contains(fault == "full" ? "full" : "read", settings.SaveProblem ?? "", StringComparison.OrdinalIgnoreCase);
            // The pattern needs a dot after "settings.db", so it finds files put aside as corrupt
            // or old but not the usual -wal and -shm. A disk fault must not be taken for a bad
            // file.
            Assert.Empty(Directory.GetFileSystemEntries(dir, "settings.db.*-*"));

            if (fault == "read-only") disk.ReadOnly(false);
            else disk.Free();
            // Nothing is set between the repair and this wait, so the store has to try its pending
            // saves again by itself.
            Assert.True(settings.WaitUntilSaved(10_000), settings.SaveProblem);
            Assert.Null(settings.SaveProblem);
        }
        // One notice for the whole outage, however many saves failed in it.
        lock (told) Assert.Equal(new[] { StoredSettings.CannotSaveNotice }, told);

        using var reopened = new StoredSettings(dir, log);
        Assert.Equal((80, 3), (reopened.GetInt("coins"), reopened.GetInt("playerLevel")));
        Assert.Equal(2000, reopened.GetString("note39", "").Length);
    }

    /// <summary>
    /// The way from a failing store to the screen: the world shows the store's notice as a toast on
    /// a step.
    /// </summary>
    [Fact]
    public void AWorldWhoseStoreCannotSaveTellsThePlayerOnceOnScreen()
    {
        string blocker = Path.Combine(root, "blocker");
        Directory.CreateDirectory(root);
        File.WriteAllText(blocker, "");
        var world = new World(1, log);
        var shown = new List<string>();
        var device = world.GetSystem<DeviceServices>();
        // Subscribed before the world gets its store, so that no toast can be missed.
        device.ToastShown += shown.Add;
        using var store = new StoredSettings(Path.Combine(blocker, "data"), log);
        world.Settings = store;
        world.Step(0.1f);
        Assert.Equal(StoredSettings.CannotSaveNotice, device.CurrentToast);
        store.SetInt("coins", 5);
        // 4 seconds of steps after one more save that cannot land: the toast must have gone by
        // then, with no second one following.
        for (int i = 0; i < 40; i++) world.Step(0.1f);
        Assert.Equal(new[] { StoredSettings.CannotSaveNotice }, shown);
        Assert.Null(device.CurrentToast);
    }

    /// <summary>
    /// Batches may be nested, and it is the end of the outermost one that lets the writes through.
    /// </summary>
    [Fact]
    public void ABatchReachesTheDiskOnlyWhenItEnds()
    {
        using var settings = new StoredSettings(root, log);
        // Saved first, so that the batch is the only thing pending later on.
        settings.SetInt("before", 1);
        Assert.True(settings.WaitUntilSaved());
        var scope = settings.Batch();
        settings.SetInt("level", 4);
        // This inner batch ends at once, yet its write must still wait for the outer one.
        using (settings.Batch()) settings.SetInt("unlock", 6);
        Assert.Equal((4, 6), (settings.GetInt("level"), settings.GetInt("unlock")));
        // The open batch is not waited for, and none of it is on disk.
        Assert.True(settings.WaitUntilSaved(10_000));
        Assert.Null(OnDisk("level"));
        Assert.Null(OnDisk("unlock"));
        // Ends the outer batch, after which both values have to arrive.
        scope.Dispose();
        Assert.True(settings.WaitUntilSaved());
        Assert.Equal((4L, 6L), (OnDisk("level"), OnDisk("unlock")));
    }

    /// <summary>
    /// The value as the file has it now, read through a connection of its own. SQLite integers come
    /// back as long; a missing row or a value of another kind gives null.
    /// </summary>
    private long? OnDisk(string key)
    {
        using var raw = Raw();
        using var cmd = raw.CreateCommand();
        cmd.CommandText = "SELECT value FROM settings WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar() is long v ? v : null;
    }

    /// <summary>
    /// Another process locks the file while this one opens the store and saves. Neither may wait
    /// for the lock, and the saves must land in order afterwards.
    /// </summary>
    [Fact]
    public async Task SavesWaitForAnotherProgramsLockWithoutStallingAndLandInOrder()
    {
        using (var first = new StoredSettings(root, log)) first.SetInt("coins", 10);
        // The lock is held long enough that waiting for it shows plainly beside any slowness of a loaded machine.
        using var holder = Helper("--hold", root, "8");
        // The helper says this once it has the lock, so the clock below does not start too early.
        Assert.Equal("holding", await holder.StandardOutput.ReadLineAsync());

        var clock = Stopwatch.StartNew();
        // Start-up reads past the lock and does not wait for it.
        using var settings = new StoredSettings(root, log);
        Assert.Equal(10, settings.GetInt("coins"));
        for (int k = 1; k <= 9; k++) settings.SetInt("UnlockLevel_" + k, k);
        using (settings.Batch())
        {
            settings.SetInt("playerLevel", 3);
            // A stored 0 is told apart from no row at all: OnDisk gives 0 for the first and null
            // for the second.
            settings.SetInt("levelsCompleted", 0);
            settings.SetInt("UnlockLevel_10", 10);
        }
        settings.SetInt("coins", 11);
        settings.SetInt("coins", 12);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(4), "start-up and saves took " + clock.Elapsed);
        // Still running, so the opening and the saves above were done while the lock was in place.
        Assert.False(holder.HasExited);
        Assert.False(settings.WaitUntilSaved(500));
        Assert.Null(OnDiskWhileHeld());

        Assert.True(settings.WaitUntilSaved(20_000));
        await holder.WaitForExitAsync();
        Assert.Equal(0, holder.ExitCode);
        Assert.Null(settings.SaveProblem);
        for (int k = 1; k <= 10; k++) Assert.Equal(k, OnDisk("UnlockLevel_" + k));
        // coins must be 12, the later of two quick writes; 11 would mean that they landed the
        // wrong way round.
        Assert.Equal((3L, 0L, 12L), (OnDisk("playerLevel"), OnDisk("levelsCompleted"), OnDisk("coins")));
        // Waiting for someone else's lock is normal and must not be logged as an error.
        Assert.Empty(Errors());
    }

    // While the other program holds its exclusive lock, nothing new can have reached the file.
    private long? OnDiskWhileHeld() => OnDisk("UnlockLevel_1");

    /// <summary>
    /// Starts the built SettingsWriter program with these arguments. The caller disposes the
    /// process.
    /// </summary>
    private static Process Helper(params string[] args) => ChildProcess.Start(ChildProcess.FindBuilt("SettingsWriter", "SettingsWriter.dll"), args);

    /// <summary>
    /// The helper prints a number for each write it has finished. After it is killed, each number
    /// printed must be found in the file.
    /// </summary>
    [Fact]
    public async Task KilledWriterKeepsEveryWriteItCompleted()
    {
        Directory.CreateDirectory(root);
        int last = 0;
        using var writer = Helper(root);
        // Read from the start, so that the helper cannot get stuck on a full error pipe. The text
        // is used in the failure message.
        Task<string> stderr = writer.StandardError.ReadToEndAsync();
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120)))
        {
            try
            {
                // Stops at the 200th number, or earlier if the output ends because the helper
                // quit.
                while (last < 200 && await writer.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
                    last = int.Parse(line, CultureInfo.InvariantCulture);
            }
            finally
            {
                // In a finally block, so that the helper does not live on when the timeout or a
                // bad line ends the loop.
                if (!writer.HasExited) writer.Kill(entireProcessTree: true);
            }
        }
        // Numbers printed between the 200th and the kill count too.
        while (await writer.StandardOutput.ReadLineAsync() is { } line)
            if (int.TryParse(line, CultureInfo.InvariantCulture, out int n)) last = n;
        await writer.WaitForExitAsync();
        // Fewer than 200 means that the helper ended by itself, and the test would then not have
        // tried a kill.
        Assert.True(last >= 200, "the writer stopped after " + last + " writes: " + await stderr);

        using var reopened = new StoredSettings(root, log);
        // Key k5 holds 5 and so on. The default -1 makes a lost write show.
        for (int i = 1; i <= last; i++) Assert.Equal(i, reopened.GetInt("k" + i, -1));
        // A store left behind by a killed process must open without complaint.
        Assert.Empty(Errors());
    }
}
