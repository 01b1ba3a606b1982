namespace Rallyline.Platform.UI;

/// <summary>
/// The layout rectangle of a UI node, placed inside its parent's rectangle by anchors, pivot,
/// anchored position and size delta. Canvas units, y upward: anchor (0, 0) is the parent's bottom-left
/// corner, (1, 1) its top-right; a positive anchored y moves the rectangle up.
/// The node's local scale (x, y) scales the rectangle and everything below it about the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vec2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vec2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vec2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchor reference point.</summary>
    public Vec2 AnchoredPosition { get; set; }
    /// <summary>Size beyond the anchors' span (equals the size when both anchors coincide).</summary>
    public Vec2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Stretches over the whole parent.</summary>
    public void StretchToParent()
    {
        AnchorMin = Vec2.Zero; AnchorMax = Vec2.One; SizeDelta = Vec2.Zero; AnchoredPosition = Vec2.Zero;
    }

    /// <summary>Fixed size at an anchor point of the parent, pivot at the same point.</summary>
    public void Place(Vec2 anchor, Vec2 position, Vec2 size)
    {
        AnchorMin = AnchorMax = anchor; Pivot = anchor; AnchoredPosition = position; SizeDelta = size;
    }

    /// <summary>The parent rectangle: the nearest ancestor with a rectangle.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            for (var p = Node.Parent; p != null; p = p.Parent)
                if (p.GetComponent<RectTransform>() is { } r) return r;
            return null;
        }
    }

    /// <summary>The canvas this rectangle is laid out in, or null.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var n = Node; n != null; n = n.Parent)
                if (n.GetComponent<Canvas>() is { } c) return c;
            return null;
        }
    }

    /// <summary>Size of the rectangle before scaling.</summary>
    public Vec2 Size => LocalRect.Size;

    /// <summary>The rectangle in its parent's unscaled space.</summary>
    public Rect LocalRect
    {
        get
        {
            if (Node.GetComponent<Canvas>() is { } canvas) return new Rect(0, 0, canvas.CanvasSize.X, canvas.CanvasSize.Y);
            var parent = ParentRect?.LocalRect ?? default;
            return Compute(parent.Size);
        }
    }

    private Rect Compute(Vec2 parentSize)
    {
        // Children are laid out in the parent's own frame (its min corner at the origin).
        var aMin = parentSize * AnchorMin;
        var aMax = parentSize * AnchorMax;
        var size = aMax - aMin + SizeDelta;
        var reference = Vec2.Lerp(aMin, aMax, Pivot);
        var pivotPoint = reference + AnchoredPosition;
        var min = pivotPoint - size * Pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>Where the pivot sits in the parent's frame.</summary>
    private Vec2 LocalPivotPoint
    {
        get
        {
            var r = LocalRect;
            return r.Min + r.Size * Pivot;
        }
    }

    /// <summary>Maps a point of this rectangle's own frame (its unscaled min corner at the origin) to canvas units.</summary>
    public Vec2 ToCanvas(Vec2 local)
    {
        if (Node.GetComponent<Canvas>() != null) return local;
        var r = LocalRect;
        var s = new Vec2(Node.LocalScale.X, Node.LocalScale.Y);
        var pivot = r.Size * Pivot;
        var inParent = r.Min + pivot + (local - pivot) * s;
        var parent = ParentRect;
        return parent == null ? inParent : parent.ToCanvas(inParent);
    }

    /// <summary>The laid-out rectangle in canvas units, after every ancestor's scale.</summary>
    public Rect CanvasRect
    {
        get
        {
            var size = Size;
            var a = ToCanvas(Vec2.Zero);
            var b = ToCanvas(size);
            return Rect.FromMinMax(Vec2.Min(a, b), Vec2.Max(a, b));
        }
    }

    /// <summary>The rectangle in screen pixels (y downward).</summary>
    public Rect ScreenRect => Canvas is { } c ? c.CanvasToScreen(CanvasRect) : CanvasRect;

    /// <summary>The pivot in canvas units (y upward). Setting it moves the anchored position.</summary>
    public Vec2 Position
    {
        get
        {
            var parent = ParentRect;
            if (parent == null || Node.GetComponent<Canvas>() != null) return LocalPivotPoint;
            return parent.ToCanvas(LocalPivotPoint);
        }
        set
        {
            var delta = value - Position;
            var scale = AccumulatedParentScale();
            AnchoredPosition += new Vec2(scale.X == 0 ? 0 : delta.X / scale.X, scale.Y == 0 ? 0 : delta.Y / scale.Y);
        }
    }

    private Vec2 AccumulatedParentScale()
    {
        var s = Vec2.One;
        for (var p = ParentRect; p != null && p.Node.GetComponent<Canvas>() == null; p = p.ParentRect)
            s *= new Vec2(p.Node.LocalScale.X, p.Node.LocalScale.Y);
        return s;
    }

    /// <summary>Sets the size (not the size delta) along one axis, whatever the anchors are.</summary>
    public void SetSize(int axis, float size)
    {
        var parentSize = ParentRect?.LocalRect.Size ?? Vec2.Zero;
        var span = (AnchorMax - AnchorMin) * parentSize;
        var d = SizeDelta;
        if (axis == 0) d.X = size - span.X; else d.Y = size - span.Y;
        SizeDelta = d;
    }
}
