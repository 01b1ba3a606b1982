/*
 * Drives buttons, text fields and scroll views through simulated frames and checks what the event
 * system makes of the input. A test builds a canvas with widgets at fixed places, feeds the
 * pointer, keys or pad through the Frame, Click and Tap helpers, and then reads click counts, the
 * selection or a scroll offset. Places are given as x, y, width and height in canvas units, with y
 * growing downwards. Presses, hover, selection and drags carry over from one frame to the next, so
 * the order of the Frame calls is part of each test. EventSystem.For(world) gives access to the
 * selection that belongs to that world.
 */
using Rallyline.Platform;
using Rallyline.Platform.UI;
using static Platform.Tests.UITestKit;

namespace Platform.Tests;

public class UIEventSystemTests
{
    [Fact]
    public void Click_inside_a_button_fires_once_and_outside_not_at_all()
    {
        var (world, canvas) = NewCanvas();
        // Covers x from 100 to 300 and y from 100 to 150, so (150, 120) lies inside and (50, 50)
        // outside.
        var b = Widget<Button>(canvas.Node, "b", 100, 100, 200, 50);
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);

        Click(world, new Vec2(150, 120));
        Click(world, new Vec2(50, 50));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Pointer_coordinates_are_scaled_into_canvas_units()
    {
        // The screen is twice as large as the canvas in both directions, so a pointer position is
        // halved before it is compared with a widget.
        var (world, canvas) = NewCanvas(2560, 1440);
        var b = Widget<Button>(canvas.Node, "b", 100, 100, 50, 50);
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        Click(world, new Vec2(120, 120)); // canvas (60, 60): outside
        Click(world, new Vec2(260, 260)); // canvas (130, 130): inside
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Release_outside_the_pressed_button_is_no_click()
    {
        var (world, canvas) = NewCanvas();
        var b = Widget<Button>(canvas.Node, "b", 0, 0, 100, 100);
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        // Press, move and release take a frame each, so the button is really held before the
        // pointer leaves it. The release far away must also clear the pressed state, not just
        // withhold the click.
        Frame(world, i => { i.PointerPosition = new(50, 50); i.SetPointerButton(0, true); });
        Assert.True(b.IsPressed);
        Frame(world, i => i.PointerPosition = new(500, 500));
        Frame(world, i => i.SetPointerButton(0, false));
        Assert.Equal(0, clicks);
        Assert.False(b.IsPressed);
    }

    /// <summary>
    /// These names select the branch in the test's switch. The last one is handled by the default
    /// branch, so a new name without its own case would test Interactable again.
    /// </summary>
    public static TheoryData<string> Blockers => new() { "inactive", "disabled", "not interactable" };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void Only_active_interactable_buttons_take_clicks(string how)
    {
        var (world, canvas) = NewCanvas();
        var b = Widget<Button>(canvas.Node, "b", 0, 0, 100, 100);
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        switch (how)
        {
            case "inactive": b.Node.SetActive(false); break;
            case "disabled": b.Enabled = false; break;
            default: b.Interactable = false; break;
        }
        Click(world, new Vec2(50, 50));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Topmost_widget_takes_the_hit_and_blocks_the_one_below()
    {
        var (world, canvas) = NewCanvas();
        // Both buttons share a canvas and a sort order, so the one created later lies on top. It
        // covers 50 to 150, which makes (100, 100) a contest between the two, while (10, 10)
        // belongs to the lower one alone.
        var below = Widget<Button>(canvas.Node, "below", 0, 0, 200, 200);
        var above = Widget<Button>(canvas.Node, "above", 50, 50, 100, 100);
        var log = new List<string>();
        below.OnClick.AddListener(() => log.Add("below"));
        above.OnClick.AddListener(() => log.Add("above"));

        Click(world, new Vec2(100, 100));
        Click(world, new Vec2(10, 10));
        Assert.Equal(new[] { "above", "below" }, log);

        // A panel image on top blocks, even though it is no button.
        Widget<Image>(canvas.Node, "panel", 0, 0, 300, 300);
        Click(world, new Vec2(100, 100));
        // Still the two entries from before: the image took the hit at (100, 100), and neither
        // button heard of it.
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void A_higher_sort_order_canvas_is_on_top()
    {
        var (world, low) = NewCanvas();
        var high = Canvas.Create(world, "High", sortOrder: 5);
        var log = new List<string>();
        Widget<Button>(high.Node, "h", 0, 0, 100, 100).OnClick.AddListener(() => log.Add("high"));
        // The button on the low canvas is created last and covers the same area, so the order of
        // creation would favour it. Only the sort order of the canvas can make the other one win.
        Widget<Button>(low.Node, "l", 0, 0, 100, 100).OnClick.AddListener(() => log.Add("low"));
        Click(world, new Vec2(10, 10));
        Assert.Equal(new[] { "high" }, log);
    }

    [Fact]
    public void A_label_on_a_button_passes_the_hit_to_the_button()
    {
        var (world, canvas) = NewCanvas();
        var b = Widget<Button>(canvas.Node, "b", 0, 0, 100, 100);
        var label = world.CreateNode("text", b.Node).AddComponent<Label>();
        label.Node.AddComponent<RectTransform>().StretchToParent();
        // Turned on explicitly so the label itself can be hit. The click then has to find its way
        // from the label up to the button that is its parent.
        label.RaycastTarget = true;
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        Click(world, new Vec2(50, 50));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Hover_follows_the_pointer()
    {
        var (world, canvas) = NewCanvas();
        var b = Widget<Button>(canvas.Node, "b", 0, 0, 100, 100);
        // Moving the pointer is enough; hover is worked out in each frame without any button
        // press.
        Frame(world, i => i.PointerPosition = new(50, 50));
        Assert.True(b.IsHovered);
        Assert.Equal(b.HoverColor, b.StateColor);
        Frame(world, i => i.PointerPosition = new(150, 50));
        Assert.False(b.IsHovered);
    }

    [Fact]
    public void A_throwing_click_handler_is_logged_and_later_handlers_run()
    {
        // Log is shared between tests, so an earlier message with the same text could otherwise
        // satisfy the check at the end.
        Log.Clear();
        var (world, canvas) = NewCanvas();
        var b = Widget<Button>(canvas.Node, "b", 0, 0, 100, 100);
        bool second = false;
        // The throwing handler is added first on purpose: the second can run only if the exception
        // is caught around the single handler and not around the whole list.
        b.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.OnClick.AddListener(() => second = true);
        Click(world, new Vec2(50, 50));
        Assert.True(second);
        Assert.True(Log.Contains(LogLevel.Error, "boom"));
    }

    [Fact]
    public void Tab_cycles_through_widgets_and_enter_presses()
    {
        var (world, canvas) = NewCanvas();
        var a = Widget<Button>(canvas.Node, "a", 0, 0, 100, 40);
        // Placed between the two usable buttons, so a Tab that failed to skip it would stop here
        // instead of on c.
        var off = Widget<Button>(canvas.Node, "off", 0, 50, 100, 40);
        off.Interactable = false;
        var c = Widget<Button>(canvas.Node, "c", 0, 100, 100, 40);
        var log = new List<string>();
        a.OnClick.AddListener(() => log.Add("a"));
        c.OnClick.AddListener(() => log.Add("c"));
        var es = EventSystem.For(world);

        Tap(world, Key.Tab);
        Assert.Same(a, es.Selected);
        Tap(world, Key.Tab);
        Assert.Same(c, es.Selected);
        Tap(world, Key.Enter);
        Tap(world, Key.Tab); // wraps
        Assert.Same(a, es.Selected);
        // Shift and Tab go down in the same frame because the direction depends on Shift being
        // held when Tab is pressed. Going back from the first widget wraps to the last.
        Frame(world, i => { i.SetKey(Key.LeftShift, true); i.SetKey(Key.Tab, true); });
        Assert.Same(c, es.Selected);
        // Enter pressed c once; moving the selection clicked nothing.
        Assert.Equal(new[] { "c" }, log);
    }

    [Fact]
    public void Arrows_and_pad_move_to_the_nearest_widget_in_that_direction()
    {
        var (world, canvas) = NewCanvas();
        var topLeft = Widget<Button>(canvas.Node, "tl", 0, 0, 100, 40);
        var topRight = Widget<Button>(canvas.Node, "tr", 200, 0, 100, 40);
        var bottomLeft = Widget<Button>(canvas.Node, "bl", 0, 100, 100, 40);
        // Sits 10 units lower than the top row but still counts as being to the right. From the
        // top left, the button at x = 200 is nearer and is chosen before this one at x = 600.
        var farRight = Widget<Button>(canvas.Node, "fr", 600, 10, 100, 40);
        var es = EventSystem.For(world);
        es.Select(topLeft);

        Tap(world, Key.Right);
        Assert.Same(topRight, es.Selected);
        Tap(world, Key.Right);
        Assert.Same(farRight, es.Selected);
        // Two steps back, from the far right over the top right to the top left, so that the move
        // down starts above the bottom left button.
        Tap(world, Key.Left);
        Tap(world, Key.Left);
        Frame(world, i => i.SetPadButton(PadButton.DPadDown, true));
        Assert.Same(bottomLeft, es.Selected);
        // Lets go of the pad first, so the Down key is the one direction given in the next step.
        Frame(world, i => i.SetPadButton(PadButton.DPadDown, false));
        Tap(world, Key.Down); // nothing below: stays
        Assert.Same(bottomLeft, es.Selected);

        int clicks = 0;
        bottomLeft.OnClick.AddListener(() => clicks++);
        Frame(world, i => i.SetPadButton(PadButton.A, true));
        // A pad press clicks the selected widget in the frame it goes down, while a pointer click
        // waits for the release.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Holding_the_stick_moves_once_until_it_returns()
    {
        var (world, canvas) = NewCanvas();
        var a = Widget<Button>(canvas.Node, "a", 0, 0, 100, 40);
        var b = Widget<Button>(canvas.Node, "b", 0, 100, 100, 40);
        var c = Widget<Button>(canvas.Node, "c", 0, 200, 100, 40);
        var es = EventSystem.For(world);
        es.Select(a);
        // Five frames at full deflection move the selection one step, from a to b. The stick has
        // to come back to zero before another push counts, and a positive LeftY means down.
        for (int f = 0; f < 5; f++) Frame(world, i => i.SetPadAxis(PadAxis.LeftY, 1f));
        Assert.Same(b, es.Selected);
        Frame(world, i => i.SetPadAxis(PadAxis.LeftY, 0f));
        Frame(world, i => i.SetPadAxis(PadAxis.LeftY, 1f));
        Assert.Same(c, es.Selected);
    }

    [Fact]
    public void Drag_in_a_scroll_view_moves_content_raises_begin_and_end_and_cancels_the_click()
    {
        var (world, canvas) = NewCanvas();
        var view = Widget<ScrollView>(canvas.Node, "view", 0, 0, 400, 100);
        // Without clamping, the offsets checked below are simply the distance the pointer has
        // travelled along x.
        view.MovementType = ScrollMovement.Unrestricted;
        view.Vertical = false;
        var content = world.CreateNode("content", view.Node).AddComponent<RectTransform>();
        content.Place(Vec2.Zero, Vec2.Zero, new Vec2(1000, 100));
        view.Content = content;
        var item = Widget<Button>(content.Node, "item", 0, 0, 100, 100);
        var log = new List<string>();
        view.OnBeginDrag.AddListener(_ => log.Add("begin"));
        view.OnEndDrag.AddListener(_ => log.Add("end"));
        item.OnClick.AddListener(() => log.Add("click"));

        Frame(world, i => { i.PointerPosition = new(50, 50); i.SetPointerButton(0, true); });
        Frame(world, i => i.PointerPosition = new(52, 55)); // below the threshold: no drag yet
        Assert.Empty(log);
        // The offset is measured from the press at x = 50 and not from the last position before
        // the drag began: 20 - 50 = -30, where starting from 52 would give -32.
        Frame(world, i => i.PointerPosition = new(20, 90));
        Assert.Equal(new[] { "begin" }, log);
        Assert.Equal(new Vec2(-30, 0), view.ContentOffset); // vertical movement masked off
        Frame(world, i => i.PointerPosition = new(10, 90));
        // At an offset of -40 the item covers x from -40 to 60, so this release at (10, 90) is
        // still over the button that was pressed. The click is missing because of the drag, not
        // because the pointer left.
        Frame(world, i => i.SetPointerButton(0, false));
        Assert.Equal(new[] { "begin", "end" }, log);
        Assert.Equal(new Vec2(-40, 0), view.ContentOffset);
        Assert.False(view.IsDragging);
    }

    [Fact]
    public void Clamped_scroll_keeps_content_covering_the_view()
    {
        var (world, canvas) = NewCanvas();
        var view = Widget<ScrollView>(canvas.Node, "view", 0, 0, 400, 100);
        view.Horizontal = false;
        var content = world.CreateNode("content", view.Node).AddComponent<RectTransform>();
        // Content 300 high in a view of 100 leaves 200 to scroll, so y may run from -200 to 0.
        // Setting 50 is pulled back to 0, and -500 to -200.
        content.Place(Vec2.Zero, Vec2.Zero, new Vec2(400, 300));
        view.Content = content;
        view.ContentOffset = new Vec2(0, 50);
        Assert.Equal(Vec2.Zero, view.ContentOffset);
        view.ContentOffset = new Vec2(0, -500);
        Assert.Equal(new Vec2(0, -200), view.ContentOffset);

        // Showing the top already: the wheel up does nothing, the wheel down moves the content up.
        Frame(world, i => { i.PointerPosition = new(50, 50); i.ScrollDelta = 1; });
        // The offset already stands at its lower limit, so a delta of 1 cannot take it further.
        // The delta of -1 that follows adds 40, from -200 to -160.
        Assert.Equal(new Vec2(0, -200), view.ContentOffset);
        Frame(world, i => { i.PointerPosition = new(50, 50); i.ScrollDelta = -1; });
        Assert.Equal(new Vec2(0, -160), view.ContentOffset);
    }
}

public class UIEventSystemSceneChangeTests
{
    [Fact]
    public void A_selected_field_destroyed_with_its_scene_is_dropped_quietly()
    {
        var (world, canvas) = UITestKit.NewCanvas();
        var f = UITestKit.Widget<InputField>(canvas.Node, "f", 0, 0, 300, 40);
        int ends = 0;
        f.OnEndEdit.AddListener(_ => ends++);
        UITestKit.Click(world, new Vec2(10, 10));
        Assert.True(f.IsFocused);
        // Destroys the field while it still has the focus. The frame and the Tab that follow must
        // cope with a selected widget that no longer exists, without raising OnEndEdit for an edit
        // nobody finished.
        canvas.Node.Destroy();
        UITestKit.Frame(world);
        UITestKit.Tap(world, Key.Tab);
        Assert.Null(EventSystem.For(world).Selected);
        Assert.Equal(0, ends);
    }
}

public class UINavigationStartTests
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void An_arrow_with_nothing_selected_selects_the_first_widget_only_when_allowed(bool allowed, bool selects)
    {
        var (world, canvas) = UITestKit.NewCanvas();
        var b = UITestKit.Widget<Button>(canvas.Node, "b", 0, 0, 100, 40);
        var es = EventSystem.For(world);
        // Governs the arrows alone: the Tab at the end selects the button in both cases. Where the
        // arrow has already selected it, Tab wraps around to the same single widget.
        es.MoveSelectsFirst = allowed;
        UITestKit.Tap(world, Key.Down);
        Assert.Equal(selects, es.Selected == b);
        UITestKit.Tap(world, Key.Tab);
        Assert.Same(b, es.Selected);
    }
}
