namespace Rallyline.Platform.UI;

/// <summary>The window the UI is shown in, in pixels. The backend keeps it up to date.</summary>
public sealed class UIScreen
{
    public float Width { get; set; } = 1280;
    public float Height { get; set; } = 720;
    public Vec2 Size => new(Width, Height);

    public static UIScreen For(World world) => world.Services.GetOrAdd(() => new UIScreen());
}

/// <summary>
/// The root of a UI tree. It is designed at a reference resolution and scaled to the window,
/// matching width, height or a blend of both (0 = width, 1 = height).
/// </summary>
public sealed class Canvas : Component
{
    public Vec2 ReferenceResolution { get; set; } = new(1280, 720);
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>Higher canvases draw over and take pointer hits before lower ones.</summary>
    public int SortOrder { get; set; }

    public override void OnCreated()
    {
        var rt = Node.GetOrAddComponent<RectTransform>();
        rt.StretchToParent();
        RenderLists.For(World).Add(this);
    }

    public override void OnDestroyed() => RenderLists.For(World).Remove(this);

    public Vec2 ScreenSize => UIScreen.For(World).Size;

    /// <summary>Pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var screen = ScreenSize;
            if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
            float lw = MathF.Log2(screen.X / ReferenceResolution.X);
            float lh = MathF.Log2(screen.Y / ReferenceResolution.Y);
            float m = System.Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            return MathF.Pow(2f, lw + (lh - lw) * m);
        }
    }

    /// <summary>The canvas's extent in canvas units.</summary>
    public Vec2 CanvasSize => ScreenSize / ScaleFactor;

    /// <summary>Window pixels (origin top-left, y down) to canvas units (origin bottom-left, y up).</summary>
    public Vec2 ScreenToCanvas(Vec2 screen)
    {
        float s = ScaleFactor;
        return new Vec2(screen.X / s, CanvasSize.Y - screen.Y / s);
    }

    /// <summary>A canvas rectangle in window pixels.</summary>
    public Rect CanvasToScreen(Rect r)
    {
        float s = ScaleFactor;
        return new Rect(r.X * s, (CanvasSize.Y - r.YMax) * s, r.Width * s, r.Height * s);
    }

    /// <summary>Makes a canvas node with its rectangle.</summary>
    public static Canvas Create(World world, string name = "Canvas", int sortOrder = 0)
    {
        var node = world.CreateNode(name);
        node.AddComponent<RectTransform>();
        return node.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
    }
}
