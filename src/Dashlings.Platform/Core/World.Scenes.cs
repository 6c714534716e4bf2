namespace Dashlings.Platform;

// The scene list and replacing the loaded scene.
public sealed partial class World
{
    private SceneEntry? pendingScene;
    private int sceneGeneration;

    /// <summary>Raised after a scene has been built, with its index and name.</summary>
    public event Action<int, string>? SceneLoaded;

    /// <summary>Loads a scene at the end of the frame. An unknown index logs an error and loads the home scene.</summary>
    public void LoadScene(int index)
    {
        var e = Scenes.Find(index);
        if (e == null)
        {
            Log.Error("no scene with index " + index + " in the scene list; loading the home scene");
            e = Scenes.Find(0);
        }
        pendingScene = e;
    }

    public void LoadScene(string name)
    {
        var e = Scenes.Find(name);
        if (e == null)
        {
            Log.Error("no scene named \"" + name + "\" in the scene list; loading the home scene");
            e = Scenes.Find(0);
        }
        pendingScene = e;
    }

    public bool SceneLoadPending => pendingScene != null;

    /// <summary>Replaces the scene now; hosts use it for the first scene.</summary>
    public void LoadSceneNow(int index)
    {
        LoadScene(index);
        RunPendingSceneLoad();
    }

    private void RunPendingSceneLoad()
    {
        var e = pendingScene;
        pendingScene = null;
        if (e == null) return;
        foreach (var o in objects.ToArray())
            if (!o.destroyed && o.Transform.Parent == null && !o.persistent) DestroyObject(o);
        foreach (var s in walk) s.SceneUnloaded();
        Compact();
        sceneGeneration++;
        ActiveSceneIndex = e.Index;
        ActiveSceneName = e.Name;
        Clock.TimeSinceSceneLoad = 0;
        Log.Info("scene loaded: " + e.Index + " \"" + e.Name + "\"");
        try { Construct(() => e.Build(this)); }
        catch (Exception ex)
        {
            Log.Error("building scene " + e.Index + " \"" + e.Name + "\" failed: " + ex);
            if (e.Index != 0)
            {
                foreach (var o in objects.ToArray())
                    if (!o.destroyed && o.Transform.Parent == null && !o.persistent) DestroyObject(o);
                Compact();
                pendingScene = Scenes.Find(0);
                RunPendingSceneLoad();
                return;
            }
        }
        SceneLoaded?.Invoke(e.Index, e.Name);
    }
}
