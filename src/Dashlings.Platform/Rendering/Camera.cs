namespace Dashlings.Platform;

/// <summary>A rendering camera. The first enabled camera tagged "MainCamera" is the main camera.</summary>
public sealed class Camera : Behaviour
{
    public float FieldOfView = 50f;
    public Color BackgroundColor = Color.Hex("#5EC8FF");
    /// <summary>Horizon colour of the sky gradient; fog blends into it.</summary>
    public Color HorizonColor = Color.Hex("#CDEFFF");
    /// <summary>Draw the gradient sky (otherwise the flat background colour).</summary>
    public bool Sky = true;
    public float NearClip = 0.1f;
    public float FarClip = 400f;
    public float FogStart = 60f;
    public float FogEnd = 220f;

    public static Camera? Main(World world)
    {
        var list = world.AllBehaviours;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Camera c && c.IsActiveAndEnabled && c.Tag == "MainCamera") return c;
        return null;
    }
}

/// <summary>The sun: a directional light along the object's forward.</summary>
public sealed class DirectionalLight : Behaviour
{
    public Color Color = Color.White;
    public float Intensity = 1f;
    public Color Ambient = new(0.55f, 0.58f, 0.65f, 1f);
}
