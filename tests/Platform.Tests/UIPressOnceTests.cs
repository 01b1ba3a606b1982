/*
 * Plays whole frames through the game loop to show that a press used by the UI goes no further.
 * How a button was reached matters: one selected by a click ignores the confirm keys, while one
 * reached by Tab takes them. Game actions are read straight after the frame that sends the key
 * down, before any release frame.
 */
using Rallyline.Platform;
using Rallyline.Platform.UI;
using static Platform.Tests.UITestKit;

namespace Platform.Tests;

/// <summary>One press, one consumer: the UI and the game never both act on the same press.</summary>
public class UIPressOnceTests
{
    [Theory]
    [InlineData("space")]
    [InlineData("enter")]
    [InlineData("pad A")]
    public void A_clicked_button_is_not_pressed_again_by_a_key_or_pad(string how)
    {
        var (world, canvas) = NewCanvas();
        var b = Widget<Button>(canvas.Node, "b", 100, 100, 200, 50);
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        Click(world, new Vec2(150, 120));
        Assert.Equal(1, clicks);
        // The button must still be selected, or the unchanged count would only show that the key
        // had no target.
        Assert.Same(b, EventSystem.For(world).Selected);
        if (how == "pad A") { Frame(world, i => i.SetPadButton(PadButton.A, true)); Frame(world, i => i.SetPadButton(PadButton.A, false)); }
        else Tap(world, how == "space" ? Key.Space : Key.Enter);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Confirm_presses_a_button_reached_by_keys_and_the_game_does_not_see_that_press()
    {
        var (world, canvas) = NewCanvas();
        var b = Widget<Button>(canvas.Node, "b", 100, 100, 200, 50);
        int clicks = 0;
        bool gameSaw = false;
        b.OnClick.AddListener(() => clicks++);
        Click(world, new Vec2(150, 120));
        // Tab makes this a selection by keys, so the Enter below brings the count from 1 to 2.
        Tap(world, Key.Tab);
        Frame(world, i => i.SetKey(Key.Enter, true));
        gameSaw = world.Input.ActionDown(GameAction.Confirm);
        Assert.Equal(2, clicks);
        Assert.False(gameSaw);
    }

    [Fact]
    public void Back_closes_an_open_list_and_is_not_also_a_pause()
    {
        var (world, canvas) = NewCanvas();
        var dd = Widget<Dropdown>(canvas.Node, "dd", 100, 100, 200, 40);
        dd.Options.AddRange(["one", "two"]);
        // Nothing is selected yet, so Tab reaches the dropdown and Enter opens it.
        Tap(world, Key.Tab);
        Tap(world, Key.Enter);
        Assert.True(dd.IsExpanded);
        Frame(world, i => i.SetKey(Key.Escape, true));
        Assert.False(dd.IsExpanded);
        Assert.False(world.Input.ActionDown(GameAction.Pause));
    }
}
