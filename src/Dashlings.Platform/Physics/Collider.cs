namespace Dashlings.Platform;

/// <summary>Base of the physics colliders. A trigger detects overlaps and does not push.</summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger { get; set; }
    public int Layer => SceneObject.Layer;
    public string ObjectTag => SceneObject.Tag;
}
