namespace Dashlings.Platform;

/// <summary>
/// What there is to draw: every camera, sun, mesh renderer and sprite renderer of the world that has
/// woken, each kind in creation order (the order the world's behaviour list has them in), so the
/// renderer walks a few hundred parts instead of every behaviour. Members join when they wake and
/// leave at the next walk after they are destroyed; hidden or switched-off ones stay listed and are
/// skipped by whoever reads the list.
/// </summary>
public sealed class RenderList : WorldSystem
{
    private readonly List<Camera> cameras = new();
    private readonly List<DirectionalLight> lights = new();
    private readonly List<MeshRenderer> meshes = new();
    private readonly List<SpriteRenderer> sprites = new();
    private bool needsCompaction;

    public IReadOnlyList<Camera> Cameras { get { Compact(); return cameras; } }
    public IReadOnlyList<DirectionalLight> Lights { get { Compact(); return lights; } }
    public IReadOnlyList<MeshRenderer> Meshes { get { Compact(); return meshes; } }
    public IReadOnlyList<SpriteRenderer> Sprites { get { Compact(); return sprites; } }

    /// <summary>The first active and enabled camera tagged "MainCamera".</summary>
    public Camera? MainCamera
    {
        get
        {
            var list = Cameras;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is { IsActiveAndEnabled: true, Tag: Camera.MainCameraTag } c) return c;
            return null;
        }
    }

    /// <summary>The first active and enabled sun.</summary>
    public DirectionalLight? Sun
    {
        get
        {
            var list = Lights;
            for (int i = 0; i < list.Count; i++)
                if (list[i].IsActiveAndEnabled) return list[i];
            return null;
        }
    }

    internal void Add(Camera c) => Insert(cameras, c);
    internal void Add(DirectionalLight l) => Insert(lights, l);
    internal void Add(MeshRenderer m)
    {
        if (m.listed) return;
        m.listed = true;
        Insert(meshes, m);
    }

    private readonly List<MeshRenderer> scratch = new();

    // A copy built asleep for later is listed now (it is skipped while asleep): taking it in play adds nothing.
    protected internal override void CopyPrepared(SceneObject root)
    {
        root.GetBehavioursInChildren(scratch, includeInactive: true);
        foreach (var m in scratch) Add(m);
        scratch.Clear();
    }
    internal void Add(SpriteRenderer s) => Insert(sprites, s);

    // Objects mostly wake in creation order; one built asleep and woken later goes back to its place.
    private static void Insert<T>(List<T> list, T b) where T : Behaviour
    {
        int i = list.Count;
        while (i > 0 && list[i - 1].order > b.order) i--;
        list.Insert(i, b);
    }

    private void Compact()
    {
        if (!needsCompaction) return;
        needsCompaction = false;
        cameras.RemoveAll(static b => b.IsDestroyed);
        lights.RemoveAll(static b => b.IsDestroyed);
        meshes.RemoveAll(static b => b.IsDestroyed);
        sprites.RemoveAll(static b => b.IsDestroyed);
    }

    protected internal override void BehaviourRemoved(Behaviour b)
    {
        if (b is Camera or DirectionalLight or MeshRenderer or SpriteRenderer) needsCompaction = true;
    }
}
