// Coordinate conventions of the UI.
//
// Canvas space: reference units (the 1080×1920 reference scaled to the window's shape by UiScale;
// headless exactly 1080×1920), origin at the BOTTOM-LEFT, y grows UPWARD. Anchors, pivots,
// anchored positions and every UiRect are in this space: anchor (0,0) is a parent's bottom-left
// corner, (1,1) its top-right; a positive AnchoredPosition.Y moves up.
//
// Pointer space: what InputState.PointerPosition reports (and the --input script uses): the same
// reference units with the origin at the TOP-LEFT and y growing DOWNWARD. UiSystem converts the
// pointer with UiSystem's PointerToCanvas; AnchoredRect.ContainsPointer takes pointer coordinates,
// Contains takes canvas coordinates.
//
// The painter converts canvas space to window pixels: x·f, (canvasHeight − y)·f with
// f = UiScale.Factor(width, height).
//
// Layout follows anchors only: the Transform's position and rotation are ignored; LocalScale X/Y
// scales the drawn and hit-tested rectangle (and everything below it) about the pivot, without
// changing the layout of the children.

using System.Numerics;

namespace Dashlings.Platform;

/// <summary>An axis-aligned rectangle in canvas space (bottom-left origin, y up).</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>A scale and offset per axis: the mapping from a subtree's layout space to the canvas.</summary>
internal readonly struct UiMap
{
    public readonly Vector2 Scale;
    public readonly Vector2 Offset;
    public static readonly UiMap Identity = new(Vector2.One, Vector2.Zero);

    public UiMap(Vector2 scale, Vector2 offset) { Scale = scale; Offset = offset; }

    public Vector2 Apply(Vector2 p) => p * Scale + Offset;

    public UiRect Apply(UiRect r)
    {
        var a = Apply(r.Min);
        var b = Apply(r.Max);
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        return new UiRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>This mapping after a scale about <paramref name="pivot"/> (in layout space).</summary>
    public UiMap ThenInner(Vector2 scale, Vector2 pivot) =>
        new(Scale * scale, Scale * (pivot * (Vector2.One - scale)) + Offset);
}

/// <summary>
/// The anchored rectangle of a UI object, laid out inside its parent's rectangle (the nearest
/// ancestor with an AnchoredRect or a Canvas; the whole canvas otherwise). Stretch along an axis
/// by giving AnchorMin and AnchorMax different values there; SizeDelta is then added to the
/// stretched size (negative values inset).
/// </summary>
public sealed class AnchoredRect : Behaviour
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    /// <summary>Position of the pivot relative to the anchor point (the anchors' box lerped by the pivot).</summary>
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100f, 100f);
    /// <summary>Point of the rectangle (fractions, (0,0) bottom-left) that sits at the anchored position; scaling is about it.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>The laid-out rectangle in canvas units, scales ignored.</summary>
    public UiRect Rect { get { Resolve(out var layout, out _); return layout; } }

    /// <summary>The rectangle as drawn and hit-tested: own and ancestors' scales applied (no press offset).</summary>
    public UiRect ScaledRect { get { Resolve(out var layout, out var map); return map.Apply(layout); } }

    /// <summary>The rectangle the painter draws: <see cref="ScaledRect"/> moved by pressed buttons on this object or above it.</summary>
    public UiRect DrawnRect
    {
        get
        {
            var r = ScaledRect;
            float dy = UiSystem.PressOffsetAbove(SceneObject);
            return new UiRect(r.X, r.Y - dy, r.Width, r.Height);
        }
    }

    /// <summary>Whether a canvas-space point (y up) is inside <see cref="ScaledRect"/>.</summary>
    public bool Contains(Vector2 canvasPoint) => ScaledRect.Contains(canvasPoint);

    /// <summary>Whether a pointer-space point (y down, as InputState reports) is inside <see cref="ScaledRect"/>.</summary>
    public bool ContainsPointer(Vector2 pointerPosition) => ScaledRect.Contains(World.GetSystem<UiSystem>().PointerToCanvas(pointerPosition));

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public AnchoredRect Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>A fixed-size rectangle anchored at one point of the parent, with the pivot at the same fraction.</summary>
    public AnchoredRect Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Layout inside a parent rectangle (both in the same unscaled layout space).</summary>
    internal UiRect LayoutIn(UiRect parent)
    {
        var pmin = parent.Min;
        var psize = parent.Size;
        var aMin = pmin + AnchorMin * psize;
        var aMax = pmin + AnchorMax * psize;
        var size = aMax - aMin + SizeDelta;
        var pivotPos = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
        var min = pivotPos - size * Pivot;
        return new UiRect(min.X, min.Y, size.X, size.Y);
    }

    internal Vector2 ScaleXY
    {
        get
        {
            var s = Transform.LocalScale;
            return new Vector2(float.IsFinite(s.X) ? s.X : 1f, float.IsFinite(s.Y) ? s.Y : 1f);
        }
    }

    /// <summary>Own layout rectangle and the mapping of this subtree's layout space to the canvas.</summary>
    internal void Resolve(out UiRect layout, out UiMap map)
    {
        if (SceneObject.GetBehaviour<Canvas>() != null)
        {
            layout = UiSystem.CanvasRectOf(World);
            map = UiMap.Identity;
            return;
        }
        UiSystem.ParentSpace(SceneObject, out var parentLayout, out var parentMap);
        layout = LayoutIn(parentLayout);
        map = parentMap.ThenInner(ScaleXY, layout.Min + layout.Size * Pivot);
    }
}
