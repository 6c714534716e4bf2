using System.Diagnostics;

namespace Dashlings.Platform.Tests;

/// <summary>
/// A small disk for one test, that can be filled up or made read-only. Where the machine lets the
/// test mount (root with mount rights) it is a tmpfs of its own. Where it does not (an unprivileged
/// container), or when <see cref="NoMountVariable"/> is set, it is a plain folder whose settings
/// files get SQLite's own errors instead: a page count pinned at the file's size (SQLITE_FULL) and
/// query-only connections (SQLITE_READONLY), the codes a full or read-only disk gives the store.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    public const string NoMountVariable = "DASHLINGS_TEST_NO_MOUNT";
    private const string FullSql = "PRAGMA max_page_count=1", ReadOnlySql = "PRAGMA query_only=1";
    private const string WritableSql = "PRAGMA query_only=0; PRAGMA max_page_count=4294967294";

    public string Root { get; }
    /// <summary>A real file system of its own; false when faults come from SQLite alone.</summary>
    public bool Mounted { get; }
    private string? filler;

    /// <param name="mount">False takes the SQLite path even where mounting works, so both are tested.</param>
    public SmallDisk(int kilobytes, bool mount = true)
    {
        Root = Path.Combine(Path.GetTempPath(), "dashlings-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Mounted = mount && (Environment.GetEnvironmentVariable(NoMountVariable) is null or "")
            && Mount("-t", "tmpfs", "-o", "size=" + kilobytes + "k", "tmpfs", Root).Length == 0;
    }

    public void ReadOnly(bool on)
    {
        if (Mounted) Check(Mount("-o", "remount," + (on ? "ro" : "rw"), Root));
        else Fault(on ? ReadOnlySql : WritableSql);
    }

    /// <summary>Takes every free byte (on a mounted disk, with one file) until <see cref="Free"/>.</summary>
    public void Fill()
    {
        if (!Mounted) { Fault(FullSql); return; }
        filler = Path.Combine(Root, "filler");
        using var f = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        var block = new byte[4096];
        try { while (true) f.Write(block); }
        catch (IOException) { }
    }

    public void Free()
    {
        if (!Mounted) Fault(WritableSql);
        else if (filler is not null) File.Delete(filler);
    }

    // Every folder on the disk: the store's file lives a level or two below the root.
    private void Fault(string sql)
    {
        foreach (string folder in Directory.GetDirectories(Root, "*", SearchOption.AllDirectories).Append(Root))
            SettingsFile.TestPragmas[Path.GetFullPath(folder)] = sql;
    }

    public void Dispose()
    {
        if (Mounted)
        {
            Mount("-o", "remount,rw", Root);
            Check(Run("umount", Root));
        }
        foreach (string folder in Directory.GetDirectories(Root, "*", SearchOption.AllDirectories).Append(Root))
            SettingsFile.TestPragmas.TryRemove(Path.GetFullPath(folder), out _);
        Directory.Delete(Root, recursive: !Mounted);
    }

    private static string Mount(params string[] args) => Run("mount", args);

    private static void Check(string error)
    {
        if (error.Length > 0) throw new InvalidOperationException(error);
    }

    private static string Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in args) start.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(start)!;
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? "" : program + " " + string.Join(' ', args) + ": " + err.Trim();
        }
        catch (System.ComponentModel.Win32Exception e) { return program + ": " + e.Message; }
    }
}
