/*
 * Answers lookups by scanning the world's lists from the start, with no index by type, tag or
 * name. Type lookups read behaviours and then addedDuringWalk, whose entries wait there until the
 * outermost walk ends and EndWalk enlists them; without the second scan they would be missed until
 * then.
 */
namespace Dashlings.Platform;

// Looking objects and behaviours up by type, tag or name.
public sealed partial class World
{
    /// <summary>The first active and enabled behaviour of type T, in creation order.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var b in behaviours)
            if (b is T t && !b.destroyed && (includeInactive || b.IsActiveAndEnabled)) return t;
        foreach (var b in addedDuringWalk)
            if (b is T t && !b.destroyed && (includeInactive || b.IsActiveAndEnabled)) return t;
        return null;
    }

    /// <summary>
    /// Appends without clearing, so a caller reusing a list must empty it first.
    /// </summary>
    public void FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : class
    {
        foreach (var b in behaviours)
            if (b is T t && !b.destroyed && (includeInactive || b.IsActiveAndEnabled)) into.Add(t);
        foreach (var b in addedDuringWalk)
            if (b is T t && !b.destroyed && (includeInactive || b.IsActiveAndEnabled)) into.Add(t);
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        FindObjectsOfType(l, includeInactive);
        return l;
    }

    /// <summary>
    /// Objects switched off themselves or through an ancestor are skipped, with no option to
    /// include them as the type lookups have.
    /// </summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in objects) if (!o.destroyed && o.Tag == tag && o.ActiveInHierarchy) return o;
        return null;
    }

    public List<SceneObject> FindObjectsWithTag(string tag)
    {
        var l = new List<SceneObject>();
        foreach (var o in objects) if (!o.destroyed && o.Tag == tag && o.ActiveInHierarchy) l.Add(o);
        return l;
    }

    public SceneObject? FindObject(string name)
    {
        foreach (var o in objects) if (!o.destroyed && o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }
}
