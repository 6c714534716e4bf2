namespace Dashlings.Platform;

/// <summary>
/// One world per program run: objects, behaviours, the frame loop, the clock, the random source,
/// the log, scenes and the engine services.
/// </summary>
public sealed partial class World
{
    private readonly List<SceneObject> objects = new();
    private readonly List<Behaviour> behaviours = new();

    public Clock Clock { get; } = new();
    public RandomSource Random { get; }
    public Log Log { get; }
    public RoutineScheduler Routines { get; }
    public SceneList Scenes { get; set; } = new();
    public InputState Input { get; } = new();
    /// <summary>The stored settings; a store that cannot save tells the player so with a toast, once.</summary>
    public StoredSettings Settings
    {
        get => settings;
        set
        {
            settings = value;
            value.OnCannotSave(GetSystem<DeviceServices>().PostToast);
        }
    }
    private StoredSettings settings;
    public ResourceStore Resources { get; set; }
    public IInputSource? InputSource { get; set; }

    public int ActiveSceneIndex { get; private set; } = -1;
    public string ActiveSceneName { get; private set; } = "";

    public World(int seed = 0, Log? log = null)
    {
        Log = log ?? new Log();
        Random = new RandomSource(seed);
        Routines = new RoutineScheduler(this);
        settings = StoredSettings.InMemory(Log);
        Resources = new ResourceStore(Path.Combine(AppContext.BaseDirectory, "Content", "Resources"), Log);
    }

    public IReadOnlyList<SceneObject> Objects => objects;
    public IReadOnlyList<Behaviour> AllBehaviours => behaviours;
}
