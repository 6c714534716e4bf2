using System.Diagnostics;

namespace Dashlings.Testing;

/// <summary>Programs of this repository started as processes of their own, the way a player or a tool starts them.</summary>
internal static class ChildProcess
{
    /// <summary>Starts <paramref name="dll"/> under dotnet with its output read by the caller; null values in <paramref name="environment"/> remove a variable.</summary>
    public static Process Start(string dll, IEnumerable<string> args, IDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        foreach (string a in args) start.ArgumentList.Add(a);
        if (environment != null)
            foreach (var (k, v) in environment)
                if (v is null) start.Environment.Remove(k); else start.Environment[k] = v;
        return Process.Start(start)!;
    }

    private static string DotnetHost()
    {
        string? self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return host is not null && File.Exists(host) ? host : "dotnet";
    }

    /// <summary>
    /// A program as its own build lays it out, PROJECT/bin/CONFIGURATION/TFM/NAME.dll with the tests'
    /// configuration, in a folder above the tests (a copy beside them may lack its native libraries).
    /// </summary>
    public static string FindBuilt(string project, string dll)
    {
        string here = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        string tfm = Path.GetFileName(here);
        string configuration = Path.GetFileName(Path.GetDirectoryName(here)) ?? "";
        for (var d = new DirectoryInfo(here).Parent; d is not null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, project, "bin", configuration, tfm, dll);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException(dll + " not found in a " + project + "/bin/" + configuration + "/" + tfm + " folder above " + here);
    }
}
