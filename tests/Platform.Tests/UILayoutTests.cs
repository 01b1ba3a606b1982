/*
 * Checks where the UI puts rectangles under anchors, canvas scaling, node scale, grids, content
 * fitters and dropdown lists. The tests build a small tree, set properties, then read CanvasRect,
 * where y goes up, or ScreenRect, where y goes down. Grid and fitter results are read only after
 * UILayout.Apply has run on the canvas node, while plain anchored rects are read without it. The
 * kit's default window of 1280 by 720 gives a scale of 1, so canvas and screen lengths are then
 * equal.
 */
using Rallyline.Platform.UI;
using static Platform.Tests.UITestKit;

namespace Platform.Tests;

public class UILayoutTests
{
    /// <summary>
    /// Size is the parent size times the anchor span, plus sizeDelta; the corner is the anchor
    /// point plus anchoredPos, less pivot times size. In the third case 400 - 10 - 50 = 340 and 200
    /// - 10 - 20 = 170. In the fourth the span is the whole parent, so the size is 380 by 180,
    /// centred with 10 left on each side.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPos, sizeDelta -> expected rect in a 400x200 parent (y up)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 150f, 75f, 100f, 50f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 30f, 40f, 10f, 20f, 30f, 40f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 50f, 20f, 340f, 170f, 50f, 20f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -20f, 10f, 10f, 380f, 180f)]
    [InlineData(0f, 0.5f, 1f, 0.5f, 0.5f, 0f, 0f, 5f, 0f, 30f, 0f, 105f, 400f, 30f)]
    public void Anchors_pivot_and_size_place_the_rect(
        float aminX, float aminY, float amaxX, float amaxY, float px, float py,
        float posX, float posY, float sdX, float sdY,
        float x, float y, float w, float h)
    {
        var (world, canvas) = NewCanvas(1280, 720);
        var parent = Widget<Image>(canvas.Node, "parent", 100, 100, 400, 200);
        var node = world.CreateNode("child", parent.Node);
        var rt = node.AddComponent<RectTransform>();
        rt.AnchorMin = new(aminX, aminY); rt.AnchorMax = new(amaxX, amaxY); rt.Pivot = new(px, py);
        rt.AnchoredPosition = new(posX, posY); rt.SizeDelta = new(sdX, sdY);

        var r = rt.CanvasRect;
        // The parent's bottom-left corner: 100 right, and 720 - 100 - 200 up.
        Assert.Equal(new Rect(100 + x, 420 + y, w, h), r);
    }

    /// <summary>
    /// Match 0 takes the width ratio and match 1 the height ratio against 1280x720. A 1920x720
    /// window therefore gives 1920 / 1280 = 1.5 or 720 / 720 = 1, and at 1.5 the canvas measures
    /// 1280x480.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(2560, 1440, 0.5f, 2f)]
    [InlineData(1920, 720, 0f, 1.5f)]
    [InlineData(1920, 720, 1f, 1f)]
    public void Canvas_scales_reference_resolution_to_the_window(float w, float h, float match, float scale)
    {
        var (_, canvas) = NewCanvas(w, h);
        canvas.MatchWidthOrHeight = match;
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.Equal(new Vec2(w, h) / scale, canvas.CanvasSize);
    }

    [Fact]
    public void Screen_rect_follows_the_canvas_scale()
    {
        var (_, canvas) = NewCanvas(2560, 1440);
        var b = Widget<Button>(canvas.Node, "b", 10, 20, 100, 40);
        Assert.Equal(new Rect(20, 40, 200, 80), b.Rect.ScreenRect);
    }

    [Fact]
    public void Local_scale_shrinks_the_rect_and_its_children_about_the_pivot()
    {
        var (world, canvas) = NewCanvas();
        var item = Widget<Image>(canvas.Node, "item", 0, 0, 100, 100);
        // Anchors and pivot move to the middle while the anchored position stays zero, so the
        // pivot lands on the canvas centre, (640, 360). Scaling 100 by 0.8 leaves 80, which is 40
        // on each side of it.
        item.Rect.AnchorMin = item.Rect.AnchorMax = item.Rect.Pivot = new(0.5f, 0.5f);
        item.Node.LocalScale = new Vec3(0.8f, 0.8f, 0);
        var child = world.CreateNode("c", item.Node).AddComponent<RectTransform>();
        child.StretchToParent();

        var expected = new Rect(640 - 40, 360 - 40, 80, 80);
        AssertRect(expected, item.Rect.CanvasRect);
        AssertRect(expected, child.CanvasRect);
        // Position is the pivot point, which scaling about the pivot leaves in place.
        Assert.Equal(new Vec2(640, 360), item.Rect.Position);
    }

    [Fact]
    public void Setting_position_moves_the_anchored_position_through_parent_scale()
    {
        var (world, canvas) = NewCanvas();
        var parent = Widget<Image>(canvas.Node, "p", 0, 0, 400, 400);
        parent.Node.LocalScale = new Vec3(2, 2, 1);
        var child = Widget<Image>(parent.Node, "c", 0, 0, 10, 10);
        var before = child.Rect.Position;
        // The parent is scaled by 2, so a step of 100 on the canvas is 100 / 2 = 50 in the units
        // of the anchored position.
        child.Rect.Position = before + new Vec2(100, 0);
        Assert.Equal(new Vec2(50, 0), child.Rect.AnchoredPosition);
        Assert.Equal(before + new Vec2(100, 0), child.Rect.Position);
        _ = world;
    }

    [Theory]
    [InlineData(0, 7, 4)] // flexible: (400 + 10) / (90 + 10) = 4 per row
    [InlineData(3, 7, 3)]
    [InlineData(0, 2, 2)]
    public void Grid_arranges_cells_in_rows(int columns, int count, int perRow)
    {
        var (_, canvas) = NewCanvas();
        var holder = Widget<Image>(canvas.Node, "grid", 0, 0, 400, 300);
        holder.Node.AddComponent<GridLayout>(g => { g.CellSize = new(90, 50); g.Spacing = new(10, 5); g.Columns = columns; });
        // Cells start as 1x1 at the corner, so the expected sizes and places can only come from
        // the grid. ToList creates the nodes now, before the layout runs.
        var cells = Enumerable.Range(0, count).Select(i => Widget<Image>(holder.Node, $"cell{i}", 0, 0, 1, 1)).ToList();
        UILayout.Apply(canvas.Node);

        // The pitch is cell plus spacing: 90 + 10 = 100 across and 50 + 5 = 55 down. With four per
        // row, cell 6 has column 6 % 4 = 2 and row 6 / 4 = 1, so it sits at (200, 55).
        for (int i = 0; i < count; i++)
            Assert.Equal(new Rect(i % perRow * 100, i / perRow * 55, 90, 50), cells[i].Rect.ScreenRect);
    }

    [Fact]
    public void Grid_skips_inactive_children()
    {
        var (_, canvas) = NewCanvas();
        var holder = Widget<Image>(canvas.Node, "grid", 0, 0, 400, 300);
        holder.Node.AddComponent<GridLayout>(g => { g.CellSize = new(50, 50); g.Columns = 2; });
        var a = Widget<Image>(holder.Node, "a", 0, 0, 1, 1);
        var hidden = Widget<Image>(holder.Node, "hidden", 0, 0, 1, 1);
        hidden.Node.SetActive(false);
        var b = Widget<Image>(holder.Node, "b", 0, 0, 1, 1);
        UILayout.Apply(canvas.Node);
        // If the hidden child held a cell, b would be third and start the second row at (0, 50).
        Assert.Equal(new Rect(50, 0, 50, 50), b.Rect.ScreenRect);
        _ = a;
    }

    [Fact]
    public void Fitter_sizes_a_grid_to_its_cells()
    {
        var (_, canvas) = NewCanvas();
        var holder = Widget<Image>(canvas.Node, "grid", 0, 0, 10, 10);
        holder.Node.AddComponent<GridLayout>(g => { g.CellSize = new(100, 40); g.Spacing = new(10, 10); g.Columns = 3; g.Padding = new(5, 5); });
        holder.Node.AddComponent<ContentSizeFitter>(f => { f.HorizontalFit = FitMode.PreferredSize; f.VerticalFit = FitMode.PreferredSize; });
        for (int i = 0; i < 5; i++) Widget<Image>(holder.Node, $"c{i}", 0, 0, 1, 1);
        UILayout.Apply(canvas.Node);
        // 3 columns: 5 + 300 + 20 + 5; 2 rows: 5 + 80 + 10 + 5
        Assert.Equal(new Vec2(330, 100), holder.Rect.Size);
    }

    [Fact]
    public void Fitter_on_stretched_rect_sets_size_not_size_delta()
    {
        var (world, canvas) = NewCanvas();
        var parent = Widget<Image>(canvas.Node, "p", 0, 0, 200, 200);
        var node = world.CreateNode("fit", parent.Node);
        var rt = node.AddComponent<RectTransform>();
        // Anchors from 0 to 1 make the width the parent's 200 plus sizeDelta, so a width of 500
        // needs a delta of 300. Writing 500 as the delta would give 700.
        rt.AnchorMin = new(0, 0); rt.AnchorMax = new(1, 0);
        Widget<Image>(node, "a", 0, 0, 500, 30);
        node.AddComponent<ContentSizeFitter>(f => f.HorizontalFit = FitMode.PreferredSize);
        UILayout.Apply(canvas.Node);
        Assert.Equal(500, rt.Size.X, 3);
    }

    [Fact]
    public void Fitter_follows_children_extent_and_label_text()
    {
        var (world, canvas) = NewCanvas();
        var box = Widget<Image>(canvas.Node, "box", 0, 0, 1, 1);
        box.Node.AddComponent<ContentSizeFitter>(f => f.HorizontalFit = FitMode.PreferredSize);
        Widget<Image>(box.Node, "a", 0, 0, 100, 10);
        // This child ends at 250 + 50 = 300, and the fitted width is that extent with the gap
        // included, not the sum of the widths, 150.
        Widget<Image>(box.Node, "b", 250, 0, 50, 10);
        var label = Widget<Label>(canvas.Node, "l", 0, 0, 1, 1);
        label.Text = "abcd"; label.FontSize = 20;
        label.Node.AddComponent<ContentSizeFitter>(f => { f.HorizontalFit = FitMode.PreferredSize; f.VerticalFit = FitMode.PreferredSize; });
        UILayout.Apply(canvas.Node);
        Assert.Equal(300, box.Rect.Size.X, 3);
        Assert.Equal(EstimatedTextMeasure.For(world).Measure("abcd", 20), label.Rect.Size);
    }

    /// <summary>
    /// Factors run from 0 at the left and top to 1 at the right and bottom, so y grows downward
    /// here, the reverse of anchors.
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.UpperLeft, 0f, 0f)]
    [InlineData(TextAlignment.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAlignment.LowerRight, 1f, 1f)]
    [InlineData(TextAlignment.UpperRight, 1f, 0f)]
    public void Alignment_factors(TextAlignment a, float x, float y) =>
        Assert.Equal(new Vec2(x, y), Label.AlignmentFactor(a));

    /// <summary>
    /// Compares to three decimals, because a scale such as 0.8f has no exact float value.
    /// </summary>
    private static void AssertRect(Rect e, Rect a)
    {
        Assert.Equal(e.X, a.X, 3); Assert.Equal(e.Y, a.Y, 3);
        Assert.Equal(e.Width, a.Width, 3); Assert.Equal(e.Height, a.Height, 3);
    }
}

public class UICoordinateTests
{
    [Fact]
    public void Canvas_y_is_up_and_screen_y_is_down()
    {
        var (world, canvas) = UITestKit.NewCanvas(1280, 720);
        var node = world.CreateNode("n", canvas.Node);
        var rt = node.AddComponent<RectTransform>();
        // The rect spans canvas y 20 to 70, and its screen y comes from the top edge, so it is 720
        // - 70 = 650.
        rt.Place(Vec2.Zero, new Vec2(10, 20), new Vec2(100, 50)); // bottom-left anchor, 20 up
        Assert.Equal(new Rect(10, 20, 100, 50), rt.CanvasRect);
        Assert.Equal(new Rect(10, 720 - 70, 100, 50), rt.ScreenRect);
        Assert.Equal(new Vec2(15, 715), canvas.ScreenToCanvas(new Vec2(15, 5)));
    }

    [Fact]
    public void A_positive_anchored_y_moves_up_on_screen()
    {
        var (world, canvas) = UITestKit.NewCanvas();
        var rt = world.CreateNode("n", canvas.Node).AddComponent<RectTransform>();
        rt.Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(10, 10));
        float before = rt.ScreenRect.Y;
        rt.AnchoredPosition = new Vec2(0, 100);
        Assert.Equal(before - 100, rt.ScreenRect.Y, 3);
    }

    [Fact]
    public void Dropdown_list_opens_below_the_box_on_screen()
    {
        var (world, canvas) = UITestKit.NewCanvas();
        var dd = UITestKit.Widget<Dropdown>(canvas.Node, "dd", 0, 100, 200, 40);
        dd.AddOptions(new[] { "a", "b" });
        dd.Show();
        var box = dd.Rect.ScreenRect;
        // OptionRect is in canvas coordinates, so it is converted before it is compared with the
        // screen rect of the box.
        var row0 = canvas.CanvasToScreen(dd.OptionRect(0));
        var row1 = canvas.CanvasToScreen(dd.OptionRect(1));
        Assert.Equal(box.YMax, row0.Y, 3);
        Assert.Equal(row0.YMax, row1.Y, 3);
        _ = world;
    }
}

public class UIDropdownPlacementTests
{
    [Fact]
    public void A_list_without_room_below_opens_above_the_box_in_reading_order()
    {
        var (world, canvas) = UITestKit.NewCanvas();
        var dd = UITestKit.Widget<Dropdown>(canvas.Node, "dd", 0, 680, 200, 40); // touches the bottom edge
        dd.AddOptions(new[] { "a", "b", "c" });
        dd.Show();
        var box = dd.Rect.ScreenRect;
        var rows = Enumerable.Range(0, 3).Select(i => canvas.CanvasToScreen(dd.OptionRect(i))).ToList();
        // On screen YMax is the lower edge, so the last option, not the first, must meet the top
        // of the box.
        Assert.Equal(box.Y, rows[2].YMax, 3);
        Assert.True(rows[0].Y < rows[1].Y && rows[1].Y < rows[2].Y);
        _ = world;
    }
}
