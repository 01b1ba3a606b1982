namespace Rallyline.Platform.UI;

public enum ScrollMovement { Unrestricted, Clamped }

/// <summary>
/// A dragged view over a content rectangle. Dragging (or the wheel) moves the content's anchored position
/// along the allowed axes; begin- and end-drag events let scene code react.
/// </summary>
public sealed class ScrollView : Component
{
    public RectTransform? Content { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovement MovementType { get; set; } = ScrollMovement.Clamped;
    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    public UIEvent<Vec2> OnBeginDrag { get; } = new();
    public UIEvent<Vec2> OnDrag { get; } = new();
    public UIEvent<Vec2> OnEndDrag { get; } = new();
    public UIEvent<Vec2> OnValueChanged { get; } = new();

    public bool IsDragging { get; private set; }

    public RectTransform Viewport => Node.GetOrAddComponent<RectTransform>();

    /// <summary>The content's anchored position.</summary>
    public Vec2 ContentOffset
    {
        get => Content?.AnchoredPosition ?? Vec2.Zero;
        set
        {
            if (Content == null) return;
            var v = Clamp(value);
            if (v == Content.AnchoredPosition) return;
            Content.AnchoredPosition = v;
            OnValueChanged.Invoke(v);
        }
    }

    private Vec2 Clamp(Vec2 offset)
    {
        if (MovementType != ScrollMovement.Clamped || Content == null) return offset;
        var view = Viewport.Size;
        var was = Content.AnchoredPosition;
        // Measure the content where it would be, then keep it covering the viewport.
        Content.AnchoredPosition = offset;
        var r = Content.LocalRect;
        Content.AnchoredPosition = was;
        float dx = 0, dy = 0;
        if (r.Width <= view.X) dx = -r.X; // smaller than the view: stick to the leading edge
        else if (r.X > 0) dx = -r.X;
        else if (r.XMax < view.X) dx = view.X - r.XMax;
        // y is up: content shorter than the view hangs from its top edge.
        if (r.Height <= view.Y) dy = view.Y - r.YMax;
        else if (r.YMax < view.Y) dy = view.Y - r.YMax;
        else if (r.Y > 0) dy = -r.Y;
        return offset + new Vec2(dx, dy);
    }

    private Vec2 Mask(Vec2 delta) => new(Horizontal ? delta.X : 0, Vertical ? delta.Y : 0);

    internal void BeginDrag(Vec2 point)
    {
        IsDragging = true;
        OnBeginDrag.Invoke(point);
    }

    /// <summary>Moves the content by a pointer delta in canvas units.</summary>
    internal void Drag(Vec2 point, Vec2 delta)
    {
        ContentOffset += Mask(delta);
        OnDrag.Invoke(point);
    }

    internal void EndDrag(Vec2 point)
    {
        if (!IsDragging) return;
        IsDragging = false;
        OnEndDrag.Invoke(point);
    }

    /// <summary>Wheel notches: positive (wheel up) shows more of what lies above, moving the content down.</summary>
    public void Scroll(float notches)
    {
        var d = new Vec2(0, -notches * ScrollSensitivity);
        if (!Vertical && Horizontal) d = new Vec2(notches * ScrollSensitivity, 0);
        ContentOffset += Mask(d);
    }

    public override void OnDisabled() { if (IsDragging) EndDrag(Vec2.Zero); }

    /// <summary>
    /// The part of the canvas a widget may show in: the overlap of the viewports of the scroll views it lies in.
    /// False when no scroll view holds it. What lies outside is neither drawn nor hit.
    /// </summary>
    public static bool ClipOf(RectTransform rt, out Rect clip)
    {
        clip = default;
        bool any = false;
        for (var n = rt.Node.Parent; n != null; n = n.Parent)
        {
            if (n.GetComponent<ScrollView>() is not { IsActiveAndEnabled: true } sv) continue;
            var view = sv.Viewport.CanvasRect;
            clip = any ? clip.Intersect(view) : view;
            any = true;
        }
        return any;
    }

    /// <summary>Moves the content the least that shows <paramref name="item"/> whole in the viewport (a widget reached by keys).</summary>
    public void ScrollIntoView(RectTransform item)
    {
        if (Content == null) return;
        var view = Viewport.CanvasRect;
        var r = item.CanvasRect;
        float dx = 0, dy = 0;
        if (r.X < view.X) dx = view.X - r.X;
        else if (r.XMax > view.XMax) dx = view.XMax - r.XMax;
        if (r.YMax > view.YMax) dy = view.YMax - r.YMax;
        else if (r.Y < view.Y) dy = view.Y - r.Y;
        if (dx != 0 || dy != 0) ContentOffset += Mask(new Vec2(dx, dy));
    }
}
