namespace Rallyline.Platform.UI;

/// <summary>Places its active children in a grid of equal cells, left to right then top to bottom.</summary>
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

    private List<RectTransform> Cells()
    {
        var list = new List<RectTransform>();
        foreach (var child in Node.Children)
            if (child.ActiveSelf && !child.IsDestroyed) list.Add(child.GetOrAddComponent<RectTransform>());
        return list;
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
            rt.AnchorMin = rt.AnchorMax = Vec2.Zero;
            rt.Pivot = Vec2.Zero;
            rt.SizeDelta = CellSize;
            rt.AnchoredPosition = new Vec2(offsetX + col * (CellSize.X + Spacing.X), Padding.Y + row * (CellSize.Y + Spacing.Y));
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
        foreach (var child in Node.Children)
        {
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
        foreach (var child in root.Children)
            if (child.ActiveSelf) Apply(child);
        if (root.GetComponent<GridLayout>() is { IsActiveAndEnabled: true } grid) grid.Arrange();
        if (root.GetComponent<ContentSizeFitter>() is { IsActiveAndEnabled: true } fitter) fitter.Fit();
        // A grid sized by its fitter arranges again for its final width.
        if (root.GetComponent<GridLayout>() is { IsActiveAndEnabled: true } g2 && root.GetComponent<ContentSizeFitter>() != null) g2.Arrange();
    }

    /// <summary>Every live canvas of the world, lowest sort order first (drawing order).</summary>
    public static List<Canvas> Canvases(World world)
    {
        var list = world.FindAll<Canvas>().Where(c => c.IsActiveAndEnabled && c.Node.Parent?.GetComponent<RectTransform>() == null).ToList();
        // Stable sort keeps creation order among equal sort orders.
        return list.Select((c, i) => (c, i)).OrderBy(t => t.c.SortOrder).ThenBy(t => t.i).Select(t => t.c).ToList();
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
        foreach (var c in n.Children) Walk(c, into);
    }
}
