using System.Numerics;

namespace Dashlings.Platform;

/// <summary>
/// A rectangle: a sprite tinted by Color, or, without a sprite, a flat panel with rounded
/// corners. Optional soft drop shadow and outline. FillAmount shows only the left part (bars).
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;
    /// <summary>0..1, horizontal fill from the left.</summary>
    public float FillAmount = 1f;
    /// <summary>Corner radius in reference pixels of a panel without a sprite.</summary>
    public float CornerRadius;
    /// <summary>Keep the sprite's aspect ratio, centred in the rectangle.</summary>
    public bool PreserveAspect;

    public bool Shadow;
    public Color ShadowColor = new(0f, 0f, 0f, 0.3f);
    /// <summary>Shadow offset in canvas units (negative y falls below).</summary>
    public Vector2 ShadowOffset = new(0f, -10f);
    /// <summary>How far the shadow's soft edge spreads, reference pixels.</summary>
    public float ShadowSoftness = 14f;

    public Color OutlineColor = Color.Black;
    /// <summary>Outline thickness in reference pixels; 0 draws none.</summary>
    public float OutlineWidth;

    public float ClampedFill => float.IsFinite(FillAmount) ? Math.Clamp(FillAmount, 0f, 1f) : 0f;
}
