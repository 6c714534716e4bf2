using System.Numerics;

namespace Dashlings.Platform;

public enum ShapeKind { Box, Sphere, Capsule, Cylinder, Plane, Mesh, Cone }

/// <summary>
/// Draws a primitive shape (or a generated mesh) at its object's transform. The unit shapes:
/// box 1×1×1, sphere diameter 1, capsule and cylinder diameter 1 and height 2 along Y (capsule
/// like a pill), plane 1×1 on XZ facing up, cone diameter 1 height 1. The object's scale and
/// <see cref="Size"/> stretch them.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    public ShapeKind Shape = ShapeKind.Box;
    public Vector3 Size = Vector3.One;
    public Vector3 Offset;
    public MeshData? Mesh;
    public Material? Material;
    /// <summary>Which colour property of the material this part shows ("_Color" or "_ColorHigh").</summary>
    public string ColorProperty = "_Color";
    /// <summary>When set, the material comes from this skinned renderer (figures that change skin).</summary>
    public SkinnedMeshRenderer? Skin;
    public bool CastShadow;
    /// <summary>A moving hazard or prop that turns see-through while it stands between the camera and its <see cref="Camera.Subject"/>.</summary>
    public bool FadesInFront;
    /// <summary>With <see cref="FadesInFront"/>: also see-through while it looms large nearer than the subject (a hammer past the lens).</summary>
    public bool FadesWhenLarge;

    internal bool listed;

    public Material? EffectiveMaterial => Skin != null && Skin.Material != null ? Skin.Material : Material;

    public Color EffectiveColor
    {
        get
        {
            var m = EffectiveMaterial;
            if (m == null) return Color.White;
            return m.HasColor(ColorProperty) ? m.GetColor(ColorProperty) : m.Color;
        }
    }

    public Matrix4x4 WorldMatrix =>
        Matrix4x4.CreateScale(Size) * Matrix4x4.CreateTranslation(Offset) * Transform.LocalToWorld;

    internal override void Prepared() => World.GetSystem<RenderList>();
    protected internal override void Awake() => World.GetSystem<RenderList>().Add(this);
}

/// <summary>
/// The material holder of a jointed figure: every part that points at it draws with its material,
/// so changing <see cref="Material"/> re-dresses the whole figure.
/// </summary>
public sealed class SkinnedMeshRenderer : Behaviour
{
    public Material? Material;
}
