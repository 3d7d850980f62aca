using System.Numerics;

namespace OrbitWard.Engine;

/// <summary>Anchor presets for <see cref="LayoutRect.Place"/>: a point of the parent the rectangle hangs from.</summary>
public enum Anchor { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>
/// Where a UI object sits inside its parent, in canvas reference units (y up). Anchors are fractions of the parent,
/// (0, 0) its bottom-left and (1, 1) its top-right; the offsets move the rectangle's corners away from the anchors.
/// <see cref="AnchoredPosition"/> is the pivot's distance from the anchors' reference point and
/// <see cref="SizeDelta"/> how much larger the rectangle is than the anchors' span.
/// </summary>
public sealed class LayoutRect : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100f, 100f);

    public Vector2 AnchorMin { get => anchorMin; set => anchorMin = Finite(value, anchorMin); }
    public Vector2 AnchorMax { get => anchorMax; set => anchorMax = Finite(value, anchorMax); }
    public Vector2 Pivot { get => pivot; set => pivot = Finite(value, pivot); }
    public Vector2 AnchoredPosition { get => anchoredPosition; set => anchoredPosition = Finite(value, anchoredPosition); }
    public Vector2 SizeDelta { get => sizeDelta; set => sizeDelta = Finite(value, sizeDelta); }

    /// <summary>The anchored position with a depth, for code written against 3D anchored positions; depth is ignored.</summary>
    public Vector3 AnchoredPosition3D
    {
        get => new(anchoredPosition, 0f);
        set => AnchoredPosition = new Vector2(value.X, value.Y);
    }

    /// <summary>Bottom-left corner's distance from the anchor-min point.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var v = Finite(value, OffsetMin);
            var change = v - OffsetMin;
            sizeDelta -= change;
            anchoredPosition += change * (Vector2.One - pivot);
        }
    }

    /// <summary>Top-right corner's distance from the anchor-max point.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var v = Finite(value, OffsetMax);
            var change = v - OffsetMax;
            sizeDelta += change;
            anchoredPosition += change * pivot;
        }
    }

    /// <summary>Size in reference units, as laid out in the parent now.</summary>
    public Vector2 Size
    {
        get
        {
            UiLayout.Resolve(this, out var min, out var max, out _);
            return max - min;
        }
    }

    /// <summary>The rectangle in window pixels, (X, Y) its top-left corner; scales of the parents included.</summary>
    public PixelRect WindowRect
    {
        get
        {
            UiLayout.Resolve(this, out var min, out var max, out var map);
            return map.ToWindow(min, max);
        }
    }

    public bool Contains(Vector2 windowPoint) => WindowRect.Contains(windowPoint);

    /// <summary>Hangs the rectangle from one point of the parent (the pivot goes there too) with a size and an offset.</summary>
    public LayoutRect Place(Anchor anchor, Vector2 position, Vector2 size)
    {
        var a = AnchorPoint(anchor);
        anchorMin = anchorMax = pivot = a;
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    /// <summary>Covers the parent, inset by margins (left, bottom, right, top).</summary>
    public LayoutRect Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
        return this;
    }

    /// <summary>Spans the parent's width (inset by margins) at a fixed height, hung from its top, middle or bottom.</summary>
    public LayoutRect StretchWidth(float verticalAnchor, float y, float height, float leftMargin = 0, float rightMargin = 0)
    {
        anchorMin = new Vector2(0, verticalAnchor);
        anchorMax = new Vector2(1, verticalAnchor);
        pivot = new Vector2(0.5f, verticalAnchor);
        sizeDelta = new Vector2(-(leftMargin + rightMargin), height);
        anchoredPosition = new Vector2((leftMargin - rightMargin) / 2f, y);
        return this;
    }

    /// <summary>Spans the parent's height (inset by margins) at a fixed width, hung from its left, middle or right.</summary>
    public LayoutRect StretchHeight(float horizontalAnchor, float x, float width, float bottomMargin = 0, float topMargin = 0)
    {
        anchorMin = new Vector2(horizontalAnchor, 0);
        anchorMax = new Vector2(horizontalAnchor, 1);
        pivot = new Vector2(horizontalAnchor, 0.5f);
        sizeDelta = new Vector2(width, -(bottomMargin + topMargin));
        anchoredPosition = new Vector2(x, (bottomMargin - topMargin) / 2f);
        return this;
    }

    public static Vector2 AnchorPoint(Anchor anchor) => anchor switch
    {
        Anchor.TopLeft => new(0, 1),
        Anchor.Top => new(0.5f, 1),
        Anchor.TopRight => new(1, 1),
        Anchor.Left => new(0, 0.5f),
        Anchor.Right => new(1, 0.5f),
        Anchor.BottomLeft => new(0, 0),
        Anchor.Bottom => new(0.5f, 0),
        Anchor.BottomRight => new(1, 0),
        _ => new(0.5f, 0.5f),
    };

    private Vector2 Finite(Vector2 v, Vector2 fallback)
    {
        if (float.IsFinite(v.X) && float.IsFinite(v.Y)) return v;
        SceneObject.Engine.Logger.Warning($"A layout value must be a finite number; {v} was ignored.");
        return fallback;
    }
}

/// <summary>Maps canvas reference units (y up) to window pixels (y down): window = origin + scale × point, y flipped.</summary>
internal readonly record struct UiMap(float OriginX, float OriginY, float ScaleX, float ScaleY)
{
    public PixelRect ToWindow(Vector2 min, Vector2 max)
    {
        float x0 = OriginX + ScaleX * min.X, x1 = OriginX + ScaleX * max.X;
        float y0 = OriginY - ScaleY * max.Y, y1 = OriginY - ScaleY * min.Y;
        return new PixelRect(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
    }

    /// <summary>The map of a child scaled by s about a point of this frame.</summary>
    public UiMap ScaledAbout(Vector2 point, Vector2 s) =>
        new(OriginX + ScaleX * point.X * (1 - s.X), OriginY - ScaleY * point.Y * (1 - s.Y), ScaleX * s.X, ScaleY * s.Y);

    /// <summary>Reference units of a canvas laid over the letterboxed picture.</summary>
    public static UiMap ForPicture(PixelRect picture) =>
        new(picture.X, picture.Y + picture.Height, picture.Width / Canvas.ReferenceWidth, picture.Height / Canvas.ReferenceHeight);
}

internal static class UiLayout
{
    /// <summary>Rectangle of a child inside its parent's rectangle, both in the same reference frame.</summary>
    public static void ChildRect(LayoutRect r, Vector2 parentMin, Vector2 parentMax, out Vector2 min, out Vector2 max)
    {
        var span = parentMax - parentMin;
        min = parentMin + r.AnchorMin * span + r.OffsetMin;
        max = parentMin + r.AnchorMax * span + r.OffsetMax;
    }

    /// <summary>Works a rectangle out from the root canvas down (the root is the letterboxed picture).</summary>
    public static void Resolve(LayoutRect r, out Vector2 min, out Vector2 max, out UiMap map)
    {
        ResolveObject(r.SceneObject, out min, out max, out map);
    }

    private static void ResolveObject(SceneObject obj, out Vector2 min, out Vector2 max, out UiMap map)
    {
        var parent = obj.Transform.Parent;
        var isRoot = parent is null || obj.GetComponent<Canvas>() is { } c && c.IsRootCanvas;
        if (isRoot)
        {
            min = Vector2.Zero;
            max = new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight);
            map = UiMap.ForPicture(obj.Engine.Screen.Picture);
            return;
        }
        ResolveObject(parent!.SceneObject, out var pmin, out var pmax, out var pmap);
        var rect = obj.GetComponent<LayoutRect>();
        if (rect is null)
        {
            min = pmin; max = pmax; map = pmap;
            return;
        }
        ChildRect(rect, pmin, pmax, out min, out max);
        var scale = obj.Transform.LocalScale;
        var pivotPoint = min + rect.Pivot * (max - min);
        map = scale.X == 1f && scale.Y == 1f ? pmap : pmap.ScaledAbout(pivotPoint, new Vector2(scale.X, scale.Y));
    }
}
