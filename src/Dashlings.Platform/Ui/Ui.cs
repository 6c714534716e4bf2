using System.Numerics;

namespace Dashlings.Platform;

/// <summary>Shorthands for building screens in code.</summary>
public static class Ui
{
    /// <summary>A root object with a canvas.</summary>
    public static Canvas CreateCanvas(World world, string name, int sortOrder = 0)
    {
        var o = world.CreateObject(name);
        var c = o.AddBehaviour<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>A child object with an anchored rectangle, centred in its parent by default.</summary>
    public static AnchoredRect CreateRect(string name, Transform parent, Vector2? size = null)
    {
        var o = parent.SceneObject.World.CreateObject(name, parent);
        var r = o.AddBehaviour<AnchoredRect>();
        if (size.HasValue) r.SizeDelta = size.Value;
        return r;
    }

    /// <summary>A child object whose rectangle fills its parent, inset by the margins.</summary>
    public static AnchoredRect CreateStretched(string name, Transform parent, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var r = CreateRect(name, parent);
        r.Stretch(left, bottom, right, top);
        return r;
    }
}
