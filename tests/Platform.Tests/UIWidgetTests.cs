/*
 * Exercises Slider, Dropdown and InputField through their properties and through input frames.
 * Property tests need only a node in a new World; pointer and key tests build a canvas and play
 * frames with the kit, where press and release fall in separate frames. Listeners collect events
 * into lists, so the tests can check how many notices came and in what order, besides the final
 * value.
 */
using Rallyline.Platform;
using Rallyline.Platform.UI;
using static Platform.Tests.UITestKit;

namespace Platform.Tests;

public class UIWidgetTests
{
    /// <summary>
    /// With whole numbers 4.6 rounds to 5, while 12 and -100 stop at the nearest limit. NaN
    /// compares false with both limits, so bare comparisons would let it through; the expected
    /// result is the minimum, 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 4.4f, 4.4f)]
    [InlineData(0f, 10f, true, 4.6f, 5f)]
    [InlineData(0f, 10f, false, 12f, 10f)]
    [InlineData(-80f, 0f, false, -100f, -80f)]
    [InlineData(0f, 1f, false, float.NaN, 0f)]
    public void Slider_clamps_and_rounds(float min, float max, bool whole, float set, float expected)
    {
        var s = new World().CreateNode("s").AddComponent<Slider>();
        s.MinValue = min; s.MaxValue = max; s.WholeNumbers = whole;
        s.Value = set;
        Assert.Equal(expected, s.Value, 4);
    }

    [Fact]
    public void Slider_raises_change_only_on_a_real_change()
    {
        var s = new World().CreateNode("s").AddComponent<Slider>();
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);
        s.Value = 0.5f;
        s.Value = 0.5f;
        s.SetValueWithoutNotify(0.7f);
        s.Value = 2f;
        // The repeated 0.5 and the silent 0.7 leave no entry, and 2 is reported as 1, the clamped
        // value.
        Assert.Equal(new[] { 0.5f, 1f }, seen);
    }

    [Fact]
    public void Slider_follows_pointer_press_and_drag_and_arrow_keys()
    {
        var (world, canvas) = NewCanvas();
        var s = Widget<Slider>(canvas.Node, "s", 100, 0, 200, 20);
        s.MinValue = 0; s.MaxValue = 100;
        // The slider spans x 100 to 300, so 150 is 50 / 200, or 25 percent, of the way along.
        Frame(world, i => { i.PointerPosition = new(150, 10); i.SetPointerButton(0, true); });
        Assert.Equal(25, s.Value, 3);
        // The button is still down, so the drag goes on past the right end and the value stops at
        // the maximum.
        Frame(world, i => i.PointerPosition = new(400, 10));
        Assert.Equal(100, s.Value, 3);
        Frame(world, i => i.SetPointerButton(0, false));
        Tap(world, Key.Left); // the slider uses left/right itself
        Assert.Equal(90, s.Value, 3);
        Assert.Same(s, EventSystem.For(world).Selected);
    }

    [Fact]
    public void Dropdown_opens_on_click_and_picks_the_clicked_option()
    {
        var (world, canvas) = NewCanvas();
        var below = Widget<Button>(canvas.Node, "below", 0, 40, 200, 200);
        int belowClicks = 0;
        below.OnClick.AddListener(() => belowClicks++);
        var dd = Widget<Dropdown>(canvas.Node, "dd", 0, 0, 200, 40);
        dd.AddOptions(new[] { "Low", "Medium", "High" });
        var seen = new List<int>();
        dd.OnValueChanged.AddListener(seen.Add);

        Click(world, new Vec2(10, 10));
        Assert.True(dd.IsExpanded);
        // Rows are 36 high and start at 40, under the box, so y = 117 falls in the third, 112 to
        // 148, and picks index 2.
        Click(world, new Vec2(10, 40 + 36 + 36 + 5)); // third row, over the button below
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, dd.Value);
        Assert.Equal("High", dd.CaptionText);
        Assert.Equal(new[] { 2 }, seen);
        Assert.Equal(0, belowClicks);
    }

    [Fact]
    public void Dropdown_closes_on_a_click_elsewhere_and_works_by_keys()
    {
        var (world, canvas) = NewCanvas();
        var dd = Widget<Dropdown>(canvas.Node, "dd", 0, 0, 200, 40);
        dd.AddOptions(new[] { "a", "b", "c" });
        Click(world, new Vec2(10, 10));
        Click(world, new Vec2(900, 600));
        Assert.False(dd.IsExpanded);
        Assert.Equal(0, dd.Value);

        EventSystem.For(world).Select(dd);
        Tap(world, Key.Enter);
        Assert.True(dd.IsExpanded);
        // Moving down stops at the last option: with wrapping, three steps from index 0 would end
        // at 0 again and not at 2.
        Tap(world, Key.Down);
        Tap(world, Key.Down);
        Tap(world, Key.Down);
        Tap(world, Key.Enter);
        Assert.Equal(2, dd.Value);
        Assert.False(dd.IsExpanded);
    }

    [Fact]
    public void Dropdown_value_is_clamped_to_its_options()
    {
        var dd = new World().CreateNode("d").AddComponent<Dropdown>();
        dd.AddOptions(new[] { "a", "b" });
        dd.Value = 7;
        Assert.Equal(1, dd.Value);
        dd.Value = -3;
        Assert.Equal(0, dd.Value);
    }

    [Fact]
    public void Input_field_takes_typing_at_the_caret_within_its_limit()
    {
        var (world, canvas) = NewCanvas();
        var f = Widget<InputField>(canvas.Node, "f", 0, 0, 300, 40);
        f.CharacterLimit = 6;
        var changes = new List<string>();
        f.OnValueChanged.AddListener(changes.Add);
        Click(world, new Vec2(10, 10));
        Assert.True(f.IsFocused);

        Frame(world, i => i.TypedText = "abd");
        Tap(world, Key.Left);
        // The caret stands at 2, before the d, and the control character after the c is dropped,
        // so the text grows by one.
        Frame(world, i => i.TypedText = "c\u0007");
        Assert.Equal("abcd", f.Text);
        Assert.Equal(3, f.CaretPosition);
        // Only 6 - 4 = 2 characters still fit, so e and f go in at caret 3 and the rest are
        // dropped.
        Frame(world, i => i.TypedText = "efghij");
        Assert.Equal("abcefd", f.Text);
        Tap(world, Key.Backspace);
        Assert.Equal("abced", f.Text);
        Tap(world, Key.Home);
        Tap(world, Key.Delete);
        Assert.Equal("bced", f.Text);
        // Left and Home move the caret without changing the text, so they add no entry.
        Assert.Equal(new[] { "abd", "abcd", "abcefd", "abced", "bced" }, changes);
    }

    [Fact]
    public void Input_field_ends_edit_on_enter_escape_and_click_elsewhere()
    {
        var (world, canvas) = NewCanvas();
        var f = Widget<InputField>(canvas.Node, "f", 0, 0, 300, 40);
        var ends = new List<string>();
        var submits = new List<string>();
        f.OnEndEdit.AddListener(ends.Add);
        f.OnSubmitText.AddListener(submits.Add);

        Click(world, new Vec2(10, 10));
        Frame(world, i => i.TypedText = "Rally");
        Tap(world, Key.Enter);
        Assert.False(f.IsFocused);
        Click(world, new Vec2(10, 10));
        Tap(world, Key.Escape);
        Click(world, new Vec2(10, 10));
        // This point lies outside the 300 by 40 field. Like Escape, the click ends the edit
        // without a submit, so only Enter adds to that list.
        Click(world, new Vec2(600, 600));
        Assert.False(f.IsFocused);
        Assert.Equal(new[] { "Rally", "Rally", "Rally" }, ends);
        Assert.Equal(new[] { "Rally" }, submits);
    }

    [Fact]
    public void Focused_input_field_keeps_tab_and_space_to_itself()
    {
        var (world, canvas) = NewCanvas();
        var f = Widget<InputField>(canvas.Node, "f", 0, 0, 300, 40);
        var b = Widget<Button>(canvas.Node, "b", 0, 100, 100, 40);
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        Click(world, new Vec2(10, 10));
        // The space comes as a key and as typed text in one frame; the field takes the text and
        // the button must not be clicked.
        Frame(world, i => { i.SetKey(Key.Space, true); i.TypedText = " "; });
        Frame(world, i => i.SetKey(Key.Space, false));
        // The button lies below the field, yet Down must leave the selection on the focused field.
        Tap(world, Key.Down);
        Assert.Same(f, EventSystem.For(world).Selected);
        Assert.Equal(" ", f.Text);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Text_set_beyond_the_limit_is_cut()
    {
        var f = new World().CreateNode("f").AddComponent<InputField>();
        // The limit is in place before the text is set, and the leading three characters are kept.
        f.CharacterLimit = 3;
        f.Text = "abcdef";
        Assert.Equal("abc", f.Text);
    }
}
