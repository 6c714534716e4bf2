namespace Dashlings.Platform;

/// <summary>
/// The root of a UI tree: its rectangle is the whole window in canvas units
/// (<see cref="UiSystem.CanvasSize"/>). Canvases draw in SortOrder, later ones above earlier
/// ones with the same order. A canvas below another canvas draws as its own root, not as part
/// of the outer tree.
/// </summary>
public sealed class Canvas : Behaviour
{
    private int sortOrder;
    /// <summary>Multiplies the opacity of everything on the canvas (fades).</summary>
    public float Alpha = 1f;

    public int SortOrder
    {
        get => sortOrder;
        set
        {
            if (sortOrder == value) return;
            sortOrder = value;
            if (SceneObject != null && !IsDestroyed) World.GetSystem<UiSystem>().MarkCanvasOrderDirty();
        }
    }

    public UiRect Rect => UiSystem.CanvasRectOf(World);

    protected internal override void Awake() => World.GetSystem<UiSystem>();
    protected internal override void OnEnable() => World.GetSystem<UiSystem>().Register(this);
    protected internal override void OnDisable() => World.GetSystem<UiSystem>().Unregister(this);
}
