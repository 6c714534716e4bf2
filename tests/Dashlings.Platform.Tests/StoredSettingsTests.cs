using System.Diagnostics;
using System.Globalization;
using Dashlings.Platform;
using Microsoft.Data.Sqlite;

namespace Dashlings.Platform.Tests;

public sealed class StoredSettingsTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "dashlings-settings-" + Guid.NewGuid().ToString("N"));
    private readonly Log log = new() { WriteToStdErr = false };
    private readonly LogCapture capture;

    public StoredSettingsTests() { capture = new LogCapture(log); }

    public void Dispose()
    {
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    private string DbPath => Path.Combine(root, "settings.db");

    private List<string> Errors()
    {
        lock (capture.Lines) return capture.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
    }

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
        cmd.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", cmd.ExecuteScalar());
    }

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
            settings.SetString("overwritten", "second");
            Check(settings);
        }
        using (var reopened = new StoredSettings(root, log)) Check(reopened);
        Assert.Empty(Errors());
    }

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

        using (var raw = Raw())
        {
            using var cmd = raw.CreateCommand();
            cmd.CommandText = "SELECT type, typeof(value) FROM settings WHERE key = 'mode'";
            using (var r = cmd.ExecuteReader())
            {
                Assert.True(r.Read());
                Assert.Equal(("int", "integer"), (r.GetString(0), r.GetString(1)));
            }
            // Rows as someone editing the file by hand might leave them.
            Exec(raw, "INSERT INTO settings VALUES ('typed by hand', 'int', '17'), ('word', 'int', 'abc'), " +
                      "('huge', 'int', 99999999999), ('fraction', 'int', 1.5), ('empty', 'int', NULL), " +
                      "('number name', 'string', 12), ('odd type', 'float', 'x')");
        }

        using (var reopened = new StoredSettings(root, log))
        {
            Assert.Equal(3, reopened.GetInt("mode"));
            Assert.Equal(17, reopened.GetInt("typed by hand"));
            List<string> errors = Errors();
            foreach (string bad in new[] { "word", "huge", "fraction", "empty", "number name", "odd type" })
            {
                Assert.Equal(-9, reopened.GetInt(bad, -9));
                Assert.Equal("d", reopened.GetString(bad, "d"));
                Assert.Single(errors, e => e.Contains("'" + bad + "'", StringComparison.Ordinal));
            }
            Assert.Equal(6, errors.Count);
        }
    }

    public static TheoryData<string> UnusableFiles => new() { "garbage", "foreign table", "directory" };

    [Theory]
    [MemberData(nameof(UnusableFiles))]
    public void UnusableFileIsMovedAsideAndAFreshStoreStarts(string kind)
    {
        Directory.CreateDirectory(root);
        byte[] garbage = new byte[4096];
        new Random(7).NextBytes(garbage);
        switch (kind)
        {
            case "garbage":
                File.WriteAllBytes(DbPath, garbage);
                break;
            case "foreign table":
                using (var raw = Raw()) Exec(raw, "CREATE TABLE settings(name TEXT, amount REAL); INSERT INTO settings VALUES ('a', 1)");
                break;
            case "directory":
                // SQLite never gets this open, so a leftover log beside it must be moved along by the store.
                Directory.CreateDirectory(DbPath);
                File.WriteAllBytes(DbPath + "-wal", garbage[..100]);
                break;
        }

        using (var settings = new StoredSettings(root, log))
        {
            Assert.Equal(4, settings.GetInt("laps", 4));
            settings.SetInt("laps", 9);
        }

        string[] aside = Directory.GetFileSystemEntries(root, "settings.db.corrupt-*").Select(p => Path.GetFileName(p)).ToArray();
        string main = Assert.Single(aside, n => !n.EndsWith("-wal", StringComparison.Ordinal) && !n.EndsWith("-shm", StringComparison.Ordinal));
        Assert.Matches(@"^settings\.db\.corrupt-\d{8}-\d{6}$", main);
        string asidePath = Path.Combine(root, main);
        Assert.Contains(Errors(), e => e.Contains(DbPath, StringComparison.Ordinal) && e.Contains(asidePath, StringComparison.Ordinal));
        if (kind == "garbage") Assert.Equal(garbage, File.ReadAllBytes(asidePath));
        if (kind == "directory") Assert.Equal(garbage[..100], File.ReadAllBytes(asidePath + "-wal"));

        using var reopened = new StoredSettings(root, log);
        Assert.Equal(9, reopened.GetInt("laps"));
    }

    [Fact]
    public void StoresThatCannotSaveStillServeTheSession()
    {
        using (var settings = new StoredSettings(root, log))
        {
            settings.SetInt("volume", 3);
            using (var raw = Raw()) Exec(raw, "DROP TABLE settings");
            settings.SetInt("volume", 8);
            settings.SetString("name", "Zip");
            Assert.Equal(8, settings.GetInt("volume"));
            Assert.Equal("Zip", settings.GetString("name", ""));
            Assert.Equal(2, Errors().Count(e => e.Contains("could not save", StringComparison.Ordinal)));
        }

        // A plain file where the data folder should be: nothing can be created there.
        string blocker = Path.Combine(root, "blocker");
        File.WriteAllText(blocker, "");
        using var homeless = new StoredSettings(Path.Combine(blocker, "data"), log);
        Assert.Contains(Errors(), e => e.Contains("only for this session", StringComparison.Ordinal));

        using var memoryOnly = StoredSettings.InMemory(log);
        foreach (StoredSettings memory in new[] { homeless, memoryOnly })
        {
            memory.SetString("name", "Zip");
            Assert.Equal("Zip", memory.GetString("name", ""));
            Assert.Equal(0, memory.GetInt("name"));
            memory.SetInt("name", 2);
            Assert.Equal(2, memory.GetInt("name"));
        }
    }

    [Fact]
    public async Task KilledWriterKeepsEveryWriteItCompleted()
    {
        Directory.CreateDirectory(root);
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(FindWriter());
        start.ArgumentList.Add(root);

        int last = 0;
        using var writer = Process.Start(start)!;
        Task<string> stderr = writer.StandardError.ReadToEndAsync();
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120)))
        {
            try
            {
                while (last < 200 && await writer.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
                    last = int.Parse(line, CultureInfo.InvariantCulture);
            }
            finally
            {
                if (!writer.HasExited) writer.Kill(entireProcessTree: true);
            }
        }
        // Numbers printed between the 200th and the kill count too.
        while (await writer.StandardOutput.ReadLineAsync() is { } line)
            if (int.TryParse(line, CultureInfo.InvariantCulture, out int n)) last = n;
        await writer.WaitForExitAsync();
        Assert.True(last >= 200, "the writer stopped after " + last + " writes: " + await stderr);

        using var reopened = new StoredSettings(root, log);
        for (int i = 1; i <= last; i++) Assert.Equal(i, reopened.GetInt("k" + i, -1));
        Assert.Empty(Errors());
    }

    private static string DotnetHost()
    {
        string? self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return host is not null && File.Exists(host) ? host : "dotnet";
    }

    /// <summary>The writer is built next to this assembly or in its own bin folder with the same configuration.</summary>
    private static string FindWriter()
    {
        const string dll = "SettingsWriter.dll";
        string here = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        string beside = Path.Combine(here, dll);
        if (File.Exists(beside)) return beside;

        string tfm = Path.GetFileName(here);
        string configuration = Path.GetFileName(Path.GetDirectoryName(here)) ?? "";
        for (var dir = new DirectoryInfo(here).Parent; dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "SettingsWriter", "bin", configuration, tfm, dll);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException(dll + " not found beside " + here + " nor in a SettingsWriter/bin/" + configuration + "/" + tfm + " folder above it");
    }
}
