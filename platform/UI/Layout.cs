namespace Rallyline.Platform.UI;

/// <summary>Places its active children in a grid of equal cells from the top-left corner, left to right then top to bottom.</summary>
public sealed class GridLayout : Component
{
    public Vec2 CellSize { get; set; } = new(100, 100);
    public Vec2 Spacing { get; set; }
    /// <summary>Cells per row; 0 fits as many as the rectangle's width allows.</summary>
    public int Columns { get; set; }
    /// <summary>Left and top padding.</summary>
    public Vec2 Padding { get; set; }
    /// <summary>Centre the block of cells horizontally in the rectangle.</summary>
    public bool CenterHorizontally { get; set; }

    private int ColumnsFor(float width, int count)
    {
        if (Columns > 0) return Columns;
        float usable = width - Padding.X * 2 + Spacing.X;
        int c = (int)MathF.Floor(usable / (CellSize.X + Spacing.X));
        return System.Math.Max(1, System.Math.Min(c, System.Math.Max(1, count)));
    }

    private readonly List<RectTransform> cells = new();

    private List<RectTransform> Cells()
    {
        cells.Clear();
        for (int i = 0; i < Node.ChildCount; i++)
        {
            var child = Node.GetChild(i);
            if (child.ActiveSelf && !child.IsDestroyed) cells.Add(child.GetOrAddComponent<RectTransform>());
        }
        return cells;
    }

    /// <summary>Width and height that hold every cell with padding.</summary>
    public Vec2 PreferredSize(float availableWidth)
    {
        int n = Cells().Count;
        int cols = ColumnsFor(availableWidth, n);
        int rows = n == 0 ? 0 : (n + cols - 1) / cols;
        int usedCols = System.Math.Min(cols, n);
        float w = Padding.X * 2 + usedCols * CellSize.X + System.Math.Max(0, usedCols - 1) * Spacing.X;
        float h = Padding.Y * 2 + rows * CellSize.Y + System.Math.Max(0, rows - 1) * Spacing.Y;
        return new Vec2(w, h);
    }

    /// <summary>Positions every active child; called by the layout pass.</summary>
    public void Arrange()
    {
        var own = Node.GetOrAddComponent<RectTransform>();
        var cells = Cells();
        float width = own.Size.X;
        int cols = ColumnsFor(width, cells.Count);
        float offsetX = Padding.X;
        if (CenterHorizontally)
        {
            int used = System.Math.Min(cols, cells.Count);
            float block = used * CellSize.X + System.Math.Max(0, used - 1) * Spacing.X;
            offsetX = (width - block) * 0.5f;
        }
        for (int i = 0; i < cells.Count; i++)
        {
            int col = i % cols, row = i / cols;
            var rt = cells[i];
            rt.AnchorMin = rt.AnchorMax = new Vec2(0, 1);
            rt.Pivot = new Vec2(0, 1);
            rt.SizeDelta = CellSize;
            rt.AnchoredPosition = new Vec2(offsetX + col * (CellSize.X + Spacing.X), -(Padding.Y + row * (CellSize.Y + Spacing.Y)));
        }
    }
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its rectangle to the preferred size of what it holds: a grid's cells, a label's text or the children's extent.</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    public Vec2 PreferredSize()
    {
        var rt = Node.GetOrAddComponent<RectTransform>();
        if (Node.GetComponent<GridLayout>() is { } grid) return grid.PreferredSize(rt.Size.X);
        if (Node.GetComponent<Label>() is { } label) return EstimatedTextMeasure.For(World).Measure(label.Text, label.FontSize);
        bool any = false;
        Rect bounds = default;
        for (int i = 0; i < Node.ChildCount; i++)
        {
            var child = Node.GetChild(i);
            if (!child.ActiveSelf || child.GetComponent<RectTransform>() is not { } c) continue;
            var r = c.LocalRect;
            bounds = any ? bounds.Union(r) : r;
            any = true;
        }
        return any ? bounds.Size : Vec2.Zero;
    }

    public void Fit()
    {
        if (HorizontalFit == FitMode.Unconstrained && VerticalFit == FitMode.Unconstrained) return;
        var rt = Node.GetOrAddComponent<RectTransform>();
        var size = PreferredSize();
        if (HorizontalFit == FitMode.PreferredSize) rt.SetSize(0, size.X);
        if (VerticalFit == FitMode.PreferredSize) rt.SetSize(1, size.Y);
    }
}

/// <summary>The layout pass: grids arrange their cells, then fitters size their rectangles, children before parents.</summary>
public static class UILayout
{
    public static void Apply(SceneNode root)
    {
        for (int i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (child.ActiveSelf) Apply(child);
        }
        if (root.GetComponent<GridLayout>() is { IsActiveAndEnabled: true } grid) grid.Arrange();
        if (root.GetComponent<ContentSizeFitter>() is { IsActiveAndEnabled: true } fitter) fitter.Fit();
        // A grid sized by its fitter arranges again for its final width.
        if (root.GetComponent<GridLayout>() is { IsActiveAndEnabled: true } g2 && root.GetComponent<ContentSizeFitter>() != null) g2.Arrange();
    }

    /// <summary>Every live root canvas of the world, lowest sort order first (drawing order).</summary>
    public static List<Canvas> Canvases(World world) => Canvases(world, new List<Canvas>());

    /// <summary>As <see cref="Canvases(World)"/>, into a list the caller keeps (no garbage per frame).</summary>
    public static List<Canvas> Canvases(World world, List<Canvas> into)
    {
        into.Clear();
        var all = world.AllComponents;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not Canvas c || !c.IsActiveAndEnabled) continue;
            if (c.Node.Parent?.GetComponent<RectTransform>() != null) continue; // nested: drawn with its parent
            // Insertion keeps creation order among equal sort orders.
            int at = into.Count;
            while (at > 0 && into[at - 1].SortOrder > c.SortOrder) at--;
            into.Insert(at, c);
        }
        return into;
    }

    /// <summary>The canvas's active rectangles in drawing order (parents before children, siblings in order).</summary>
    public static void DrawOrder(Canvas canvas, List<RectTransform> into)
    {
        Walk(canvas.Node, into);
    }

    private static void Walk(SceneNode n, List<RectTransform> into)
    {
        if (!n.ActiveInHierarchy) return;
        if (n.GetComponent<RectTransform>() is { } rt) into.Add(rt);
        for (int i = 0; i < n.ChildCount; i++) Walk(n.GetChild(i), into);
    }
}
