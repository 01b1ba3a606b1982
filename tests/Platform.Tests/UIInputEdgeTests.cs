/*
 * Covers input that changes more than once between two frames, the way a Modal takes and returns
 * the selection, and how TextWrap breaks lines. PointerButtonEvent and PressKey record each change
 * in turn, so a press and its release both count even when the frame ends with the button or key
 * up. TwoButtons and Dialog build the scenes and run one frame before a test starts. In the modal
 * tests the selection changes directly inside SetActive, so the result can be read without another
 * frame.
 */
using Rallyline.Platform;
using Rallyline.Platform.UI;
using static Platform.Tests.UITestKit;

namespace Platform.Tests;

/// <summary>Presses and releases that fall between two frames, and the focus around modal panels.</summary>
public class UIInputEdgeTests
{
    private static (World world, Button a, Button b) TwoButtons()
    {
        var (world, canvas) = NewCanvas();
        var a = Widget<Button>(canvas.Node, "A", 100, 100, 200, 60);
        var b = Widget<Button>(canvas.Node, "B", 100, 200, 200, 60);
        Frame(world);
        return (world, a, b);
    }

    [Theory]
    // A tap: press and release in one frame.
    [InlineData(new[] { true, false }, 1)]
    // Two taps in one frame are two clicks.
    [InlineData(new[] { true, false, true, false }, 2)]
    // A press alone waits for its release.
    [InlineData(new[] { true }, 0)]
    public void Queued_pointer_events_click_in_their_order(bool[] events, int clicks)
    {
        var (world, a, _) = TwoButtons();
        int n = 0;
        a.OnClick.AddListener(() => n++);
        Frame(world, i =>
        {
            i.PointerPosition = a.Rect.ScreenRect.Center;
            foreach (var e in events) i.PointerButtonEvent(0, e);
        });
        Assert.Equal(clicks, n);
        // After the frame, the held state equals the last event in the queue, whatever came before
        // it.
        Assert.Equal(events[^1], world.Input.PointerHeld[0]);
    }

    [Fact]
    public void A_release_and_a_new_press_in_one_frame_do_not_click_the_second_press()
    {
        var (world, a, _) = TwoButtons();
        int n = 0;
        a.OnClick.AddListener(() => n++);
        var at = a.Rect.ScreenRect.Center;
        Frame(world, i => { i.PointerPosition = at; i.PointerButtonEvent(0, true); });
        // The release completes the press of the previous frame and gives the first click. The
        // press after it stays open, so the button is pressed again and clicks a second time only
        // on the release in the next frame.
        Frame(world, i => { i.PointerButtonEvent(0, false); i.PointerButtonEvent(0, true); });
        Assert.Equal(1, n);
        Assert.True(a.IsPressed);
        Frame(world, i => i.PointerButtonEvent(0, false));
        Assert.Equal(2, n);
    }

    [Fact]
    public void A_key_tapped_between_frames_is_a_press_of_its_action()
    {
        var (world, a, _) = TwoButtons();
        int n = 0;
        a.OnClick.AddListener(() => n++);
        EventSystem.For(world).Select(a);
        // The key is already up when the frame runs. The press still clicks the selected button,
        // while the input reports the key as released and not as held.
        Frame(world, i => { i.PressKey(Key.Enter); i.SetKey(Key.Enter, false); });
        Assert.Equal(1, n);
        Assert.False(world.Input.GetKey(Key.Enter));
        Assert.True(world.Input.GetKeyUp(Key.Enter));
    }

    [Fact]
    public void A_press_of_a_key_still_held_counts_its_missed_release()
    {
        var input = new InputState();
        input.SetKey(Key.Space, true);
        // Starts a new frame, so the first press no longer counts as new although the key stays
        // held. The flags read below therefore come from PressKey alone.
        input.BeginFrame();
        input.PressKey(Key.Space);
        Assert.True(input.GetKeyDown(Key.Space) && input.GetKeyUp(Key.Space) && input.GetKey(Key.Space));
    }

    private static (World world, Button outside, SceneNode dialog, Button yes, Button no, Modal modal) Dialog()
    {
        var (world, canvas) = NewCanvas();
        var outside = Widget<Button>(canvas.Node, "Outside", 100, 100, 200, 60);
        var dialog = world.CreateNode("Dialog", canvas.Node);
        dialog.AddComponent<RectTransform>().StretchToParent();
        dialog.AddComponent<Image>();
        var yes = Widget<Button>(dialog, "Yes", 400, 300, 150, 50);
        var no = Widget<Button>(dialog, "No", 600, 300, 150, 50);
        // The dialog is switched off before it gets its Modal, so nothing opens during the setup,
        // and the outside button can be selected as the widget that had the focus before the
        // dialog.
        dialog.SetActive(false);
        var modal = dialog.AddComponent<Modal>();
        Frame(world);
        EventSystem.For(world).Select(outside);
        return (world, outside, dialog, yes, no, modal);
    }

    [Fact]
    public void A_modal_takes_the_focus_on_open_and_gives_it_back_on_close()
    {
        var (world, outside, dialog, yes, no, modal) = Dialog();
        var events = EventSystem.For(world);
        int outsideClicks = 0, noClicks = 0;
        outside.OnClick.AddListener(() => outsideClicks++);
        no.OnClick.AddListener(() => { noClicks++; dialog.SetActive(false); });
        // Overrides the default choice; without it the modal selects Yes, its first button, as the
        // next test shows.
        modal.FirstSelected = no;

        dialog.SetActive(true);
        Assert.Same(no, events.Selected);
        // Enter answers the dialog, never the button behind it.
        Tap(world, Key.Enter);
        // The handler closes the dialog in the middle of the click, and that returns the focus to
        // the outside button at once. The same Enter must not go on to press it, hence the 0.
        Assert.Equal((0, 1), (outsideClicks, noClicks));
        Assert.Same(outside, events.Selected);
        // Back with the keys: Enter now presses the button that had the focus.
        Tap(world, Key.Enter);
        Assert.Equal(1, outsideClicks);
        _ = yes;
    }

    [Fact]
    public void A_widget_chosen_under_an_open_modal_gets_the_focus_once_the_modal_closes()
    {
        var (world, outside, dialog, yes, _, _) = Dialog();
        var events = EventSystem.For(world);
        // Clears the selection, so the modal has nothing of its own to give back. The button that
        // gets the focus on closing can only be the one asked for while the modal was open.
        events.Select(null);
        dialog.SetActive(true);
        Assert.Same(yes, events.Selected);
        // A panel behind the advertisement picks its first button while the advertisement is up.
        events.Select(outside);
        Assert.Same(yes, events.Selected);
        dialog.SetActive(false);
        Assert.Same(outside, events.Selected);
    }

    [Fact]
    public void A_modal_whose_opener_is_gone_gives_the_focus_to_its_fallback()
    {
        var (world, outside, dialog, _, _, modal) = Dialog();
        // Dialog does not return the canvas, so its node is found as the parent of the outside
        // button.
        var (_, canvas) = (world, world.FindNode("Outside")!.Parent!);
        var fallback = Widget<Button>(canvas, "Fallback", 100, 400, 200, 60);
        modal.ReturnFallback = fallback;
        dialog.SetActive(true);
        // The button that had the focus goes inactive while the modal is open, so it cannot take
        // it back on closing, and ReturnFallback is used.
        outside.Node.SetActive(false);
        dialog.SetActive(false);
        Assert.Same(fallback, EventSystem.For(world).Selected);
    }

    [Fact]
    public void A_text_field_that_focuses_on_selection_takes_typing_at_once()
    {
        var (world, canvas) = NewCanvas();
        var field = Widget<InputField>(canvas.Node, "Field", 100, 100, 300, 50);
        var after = Widget<Button>(canvas.Node, "After", 100, 200, 200, 50);
        field.FocusOnSelect = true;
        Frame(world);
        EventSystem.For(world).Select(field);
        Frame(world, i => i.TypedText = "abc");
        Assert.Equal("abc", field.Text);
        // Esc ends the edit; then Tab moves on as from any widget.
        Tap(world, Key.Escape);
        Assert.False(field.IsFocused);
        // Had Escape cleared the selection as well, Tab would start again at the field, the first
        // widget. Reaching the second one shows that the field was still selected.
        Tap(world, Key.Tab);
        Assert.Same(after, EventSystem.For(world).Selected);
    }

    [Fact]
    public void The_pointer_hover_and_the_keyboard_selection_look_different()
    {
        var (world, a, b) = TwoButtons();
        EventSystem.For(world).Select(a);
        // Hover and selection are put on different buttons in the same frame, so each look can be
        // checked without the other.
        Frame(world, i => i.PointerPosition = b.Rect.ScreenRect.Center);
        // Hover tints; the selection is drawn as a ring, not as a second hovered look.
        Assert.True(b.IsHovered && !b.IsSelected);
        Assert.True(a.IsSelected && !a.IsHovered);
        Assert.Equal(b.HoverColor, b.StateColor);
        Assert.Equal(a.NormalColor, a.StateColor);
    }
}

public class TextWrapTests
{
    /// <summary>
    /// With a limit of 4, "a  b" is exactly four characters and fits, and the two spaces at the
    /// break disappear. A newline in the text stays and starts a fresh count. A word longer than
    /// the limit is not split but stands on a line of its own.
    /// </summary>
    [Theory]
    [InlineData("one two three", 8, "one two\nthree")]
    [InlineData("a  b  c", 4, "a  b\nc")]
    [InlineData("first\nsecond line", 7, "first\nsecond\nline")]
    [InlineData("unbreakableword x", 5, "unbreakableword\nx")]
    public void Wrap_breaks_at_spaces_to_fit_and_keeps_the_spacing_inside_a_line(string text, int chars, string expected)
    {
        // One unit a character: the width is the number of characters a line may hold.
        Assert.Equal(expected, TextWrap.Wrap(text, chars, 1f, new PerChar()));
    }

    /// <summary>
    /// Makes the width equal to the number of characters and ignores the font size, so the limits
    /// in the cases are exact and need no real font.
    /// </summary>
    private sealed class PerChar : ITextMeasure
    {
        public Vec2 Measure(string text, float fontSize) => new(text.Length, 1);
    }
}
