namespace Dashlings.Platform;

/// <summary>A rendering camera. The first enabled camera tagged "MainCamera" is the main camera.</summary>
public sealed class Camera : Behaviour
{
    /// <summary>The tag that makes a camera the main one.</summary>
    public const string MainCameraTag = "MainCamera";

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
    /// <summary>What the view is about (a runner): parts marked <see cref="MeshRenderer.FadesInFront"/> turn see-through while they stand between it and the camera.</summary>
    public Transform? Subject;

    public static Camera? Main(World world) => world.GetSystem<RenderList>().MainCamera;

    protected internal override void Awake() => World.GetSystem<RenderList>().Add(this);
}

/// <summary>The sun: a directional light along the object's forward.</summary>
public sealed class DirectionalLight : Behaviour
{
    public Color Color = Color.White;
    public float Intensity = 1f;
    public Color Ambient = new(0.55f, 0.58f, 0.65f, 1f);
    /// <summary>A soft light from the camera itself, as a share of the sun's: faces turned away from the sun are not left in shade.</summary>
    public float CameraFill;

    protected internal override void Awake() => World.GetSystem<RenderList>().Add(this);
}
