namespace Dashlings.Platform;

/// <summary>Resources shipped beside the program under Content/Resources: folders of records and text files.</summary>
public sealed class ResourceStore
{
    private readonly Log log;
    public string Root { get; }

    public ResourceStore(string root, Log log)
    {
        Root = root;
        this.log = log;
    }

    /// <summary>The files of a resource folder, sorted by name (ordinal), so the order is the same every run.</summary>
    public IReadOnlyList<(string Name, string Text)> LoadFolder(string folder, string extension = ".json")
    {
        var result = new List<(string, string)>();
        var dir = Path.Combine(Root, folder);
        if (!Directory.Exists(dir))
        {
            log.Error("resource folder not found: " + dir);
            return result;
        }
        var files = Directory.GetFiles(dir, "*" + extension);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files)
        {
            try { result.Add((Path.GetFileNameWithoutExtension(f), File.ReadAllText(f))); }
            catch (IOException e) { log.Error("could not read resource " + f + ": " + e.Message); }
        }
        return result;
    }

    /// <summary>A text resource by path relative to the root, or null when it is missing.</summary>
    public string? LoadText(string path)
    {
        if (path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path))
        {
            log.Error("resource path refused: " + path);
            return null;
        }
        var f = Path.Combine(Root, path);
        if (!File.Exists(f)) { log.Info("text resource not found: " + path); return null; }
        try { return File.ReadAllText(f); }
        catch (IOException e) { log.Error("could not read resource " + f + ": " + e.Message); return null; }
    }
}
