/*
 * Drives InputState by hand, as a platform layer would: BeginFrame opens a frame, the setters
 * report keys, pointer and pad, and the tests then read raw state or named actions. Down and up
 * edges are relative to the last BeginFrame, so the order of calls matters in each test. The
 * second class covers bindings: capturing a new control, moving one between actions, and storing
 * them as text in the preferences.
 */
using Rallyline.Platform;

namespace Platform.Tests;

public class InputStateTests
{
    [Fact]
    public void Key_and_pointer_edges_last_one_frame()
    {
        var input = new InputState();
        input.BeginFrame();
        input.SetKey(Key.A, true);
        input.SetPointerButton(0, true);
        Assert.True(input.GetKeyDown(Key.A));
        Assert.True(input.PointerDown[0]);
        input.BeginFrame();
        // Reporting a key that is already down is not a new press, so only the held state remains.
        input.SetKey(Key.A, true);
        input.SetPointerButton(0, true);
        Assert.False(input.GetKeyDown(Key.A));
        Assert.True(input.GetKey(Key.A));
        Assert.False(input.PointerDown[0]);
        Assert.True(input.PointerHeld[0]);
        input.BeginFrame();
        input.SetKey(Key.A, false);
        input.SetPointerButton(0, false);
        Assert.True(input.GetKeyUp(Key.A));
        Assert.True(input.PointerUp[0]);
    }

    [Fact]
    public void Pointer_delta_counts_from_the_start_of_the_frame()
    {
        var input = new InputState();
        input.BeginFrame();
        input.PointerPosition = new Vec2(10, 10);
        // Fixes (10, 10) as the starting point, so the later move to (15, 30) reads as (5, 20).
        input.BeginFrame();
        input.PointerPosition = new Vec2(15, 30);
        Assert.Equal(new Vec2(5, 20), input.PointerDelta);
        input.BeginFrame();
        Assert.Equal(Vec2.Zero, input.PointerDelta);
    }

    /// <summary>
    /// Each row gives the keys, then the expected steer, throttle and brake. Opposite keys cancel,
    /// so A with D steers 0, and throttle and brake are separate values of 0 to 1, not one signed
    /// axis.
    /// </summary>
    public static TheoryData<Key[], float, float, float> KeyCases => new()
    {
        { new Key[0], 0f, 0f, 0f },
        { new[] { Key.Left }, -1f, 0f, 0f },
        { new[] { Key.D }, 1f, 0f, 0f },
        { new[] { Key.A, Key.D }, 0f, 0f, 0f },
        { new[] { Key.Up }, 0f, 1f, 0f },
        { new[] { Key.S }, 0f, 0f, 1f },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void Keys_drive_the_actions(Key[] keys, float steer, float throttle, float brake)
    {
        var input = new InputState();
        input.BeginFrame();
        foreach (var k in keys) input.SetKey(k, true);
        input.ApplyBindings();
        Assert.Equal((steer, throttle, brake),
            (input.ActionValue(GameAction.Steer), input.ActionValue(GameAction.Throttle), input.ActionValue(GameAction.Brake)));
    }

    [Fact]
    public void Pad_stick_and_triggers_drive_the_actions_with_a_dead_zone()
    {
        var input = new InputState();
        input.BeginFrame();
        // Inside the dead zone, so steer reads exactly 0 and not 0.1.
        input.SetPadAxis(PadAxis.LeftX, 0.1f);
        input.SetPadAxis(PadAxis.LeftY, -0.3f); // stick pushed a little up
        input.SetPadAxis(PadAxis.RightTrigger, 0.6f);
        input.SetPadAxis(PadAxis.LeftTrigger, -5f); // triggers never go below 0
        input.ApplyBindings();
        Assert.Equal(0f, input.ActionValue(GameAction.Steer));
        Assert.Equal(0.6f, input.ActionValue(GameAction.Throttle), 4);
        Assert.Equal(0f, input.ActionValue(GameAction.Brake));
        // An analogue trigger at 0.6 also counts as a press.
        Assert.True(input.ActionDown(GameAction.Throttle));
        Assert.True(input.ActionHeld(GameAction.Throttle));
    }

    [Fact]
    public void An_action_is_down_on_the_frame_it_is_pressed_held_after_and_up_once_let_go()
    {
        var input = new InputState();
        input.BeginFrame();
        input.SetPadButton(PadButton.X, true);
        Assert.True(input.ActionDown(GameAction.Handbrake));
        Assert.False(input.ActionDown(GameAction.Confirm));
        input.BeginFrame();
        input.SetPadButton(PadButton.X, false);
        // The pad button goes up and the key goes down in the same frame, so the action stays held
        // without a gap, carried by the other control.
        input.SetKey(Key.Space, true);
        Assert.True(input.ActionHeld(GameAction.Handbrake));
        Assert.True(input.ActionDown(GameAction.Handbrake)); // a second control pressed
        input.BeginFrame();
        Assert.True(input.ActionHeld(GameAction.Handbrake));
        Assert.False(input.ActionDown(GameAction.Handbrake));
        input.BeginFrame();
        input.SetKey(Key.Space, false);
        Assert.False(input.ActionHeld(GameAction.Handbrake));
    }

    [Fact]
    public void A_stick_pushed_past_the_press_point_presses_once()
    {
        var input = new InputState();
        input.BeginFrame();
        input.SetPadAxis(PadAxis.LeftX, -0.7f);
        Assert.True(input.ActionDown(GameAction.Steer));
        input.BeginFrame();
        // Further travel past the press point makes no second press, yet the value still follows
        // the stick.
        input.SetPadAxis(PadAxis.LeftX, -0.9f);
        Assert.False(input.ActionDown(GameAction.Steer));
        Assert.Equal(-0.9f, input.ActionValue(GameAction.Steer), 4);
    }

    [Fact]
    public void A_consumed_press_reaches_no_one_after()
    {
        var input = new InputState();
        input.BeginFrame();
        input.SetKey(Key.Enter, true);
        // Takes away only the down edge; the key is physically down, so the action stays held.
        input.Consume(GameAction.Confirm);
        Assert.False(input.ActionDown(GameAction.Confirm));
        Assert.True(input.ActionHeld(GameAction.Confirm));
        input.BeginFrame();
        input.SetKey(Key.Enter, false);
        // Let go and pressed again within one frame. That is a fresh press, and the earlier
        // Consume must not swallow it.
        input.SetKey(Key.Enter, true);
        Assert.True(input.ActionDown(GameAction.Confirm));
    }

    [Fact]
    public void Gameplay_actions_rest_while_the_time_scale_is_0()
    {
        var clock = new FrameClock();
        // Given the clock so that it can see the time scale.
        var input = new InputState(clock);
        input.BeginFrame();
        foreach (var k in new[] { Key.R, Key.C, Key.Space, Key.W, Key.Escape, Key.Enter }) input.SetKey(k, true);
        // Set after the keys went down; the scale is looked at when an action is read, not when a
        // key is reported.
        clock.TimeScale = 0f;
        foreach (var a in new[] { GameAction.Reset, GameAction.Camera, GameAction.Handbrake, GameAction.Throttle })
            Assert.False(input.ActionDown(a) || input.ActionHeld(a), a.ToString());
        // Pause and Confirm keep working at scale 0, otherwise a paused game could not be resumed
        // from its menu.
        Assert.True(input.ActionDown(GameAction.Pause));
        Assert.True(input.ActionDown(GameAction.Confirm));
        clock.TimeScale = 1f;
        // Still the same frame, so the edge was only masked and shows again once time runs.
        Assert.True(input.ActionDown(GameAction.Reset));
    }

    [Fact]
    public void Release_all_lets_go_of_everything()
    {
        var input = new InputState();
        input.BeginFrame();
        input.SetKey(Key.W, true);
        input.SetPointerButton(0, true);
        input.SetPadAxis(PadAxis.LeftX, 1);
        input.ApplyBindings();
        // Starts a new frame, so the releases below count as this frame's up edges.
        input.BeginFrame();
        input.ReleaseAll();
        Assert.False(input.GetKey(Key.W));
        Assert.True(input.GetKeyUp(Key.W));
        Assert.False(input.PointerHeld[0]);
        // Reads 0 without another ApplyBindings, although the last one ran with W held.
        Assert.Equal(0f, input.ActionValue(GameAction.Throttle));
        Assert.Equal(0f, input.GetPadAxis(PadAxis.LeftX));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Non_finite_axis_values_read_as_zero(float v)
    {
        var input = new InputState();
        input.SetPadAxis(PadAxis.LeftX, v);
        // Infinity also gives 0; it is not clamped to full deflection.
        Assert.Equal(0f, input.GetPadAxis(PadAxis.LeftX));
        Assert.Equal(0f, input.ActionValue(GameAction.Steer));
    }
}

public class InputBindingCaptureTests
{
    [Fact]
    public void Without_the_keyboard_only_the_pad_drives_the_actions()
    {
        var input = new InputState();
        input.BeginFrame();
        input.SetKey(Key.W, true);
        input.SetKey(Key.Space, true);
        input.SetPadAxis(PadAxis.LeftX, 0.5f);
        // Leaves keys out of the actions only; the stick still steers.
        input.ApplyBindings(useKeyboard: false);
        Assert.Equal(0f, input.ActionValue(GameAction.Throttle));
        Assert.False(input.ActionHeld(GameAction.Handbrake));
        Assert.Equal(0.5f, input.ActionValue(GameAction.Steer));
        Assert.True(input.GetKey(Key.W)); // the raw key is still there for the text field
    }

    [Fact]
    public void The_next_press_after_a_rebind_request_becomes_the_binding_and_acts_on_nothing_else()
    {
        var input = new InputState();
        InputBinding? got = null;
        input.BeginFrame();
        input.SetKey(Key.Enter, true); // the press that opened the rebind
        input.BeginRebind(new ActionControl(GameAction.Handbrake), b => got = b);
        input.ApplyBindings();
        // Enter was already down when the rebind began, so it is not captured and the request
        // keeps waiting.
        Assert.NotNull(input.Rebinding);
        input.BeginFrame();
        input.SetKey(Key.Enter, false);
        input.SetKey(Key.H, true);
        input.ApplyBindings();
        Assert.Equal(InputBinding.Of(Key.H), got);
        Assert.Null(input.Rebinding);
        // H is bound to Handbrake by now, but the press that made the binding must not also pull
        // the handbrake.
        Assert.False(input.ActionDown(GameAction.Handbrake)); // taken by the rebind
        // A key replaces the keyboard part of the row, and the pad button stays.
        Assert.Equal("H / Pad X", input.Bindings.Text(new ActionControl(GameAction.Handbrake)));
        input.BeginFrame();
        input.SetKey(Key.H, false);
        // Space was the default key before the rebind and no longer does anything for this action.
        input.SetKey(Key.Space, true);
        Assert.False(input.ActionHeld(GameAction.Handbrake));
    }

    [Fact]
    public void Escape_cancels_a_rebind_and_a_pad_push_binds_the_pad_side()
    {
        var input = new InputState();
        var bindings = input.Bindings;
        input.BeginRebind(ActionControl.SteerLeft);
        // Nothing is pressed yet, so the request stays open into the next frame.
        input.ApplyBindings();
        input.BeginFrame();
        // Escape ends the capture without becoming the binding itself, so the row keeps its
        // defaults.
        input.SetKey(Key.Escape, true);
        input.ApplyBindings();
        Assert.Null(input.Rebinding);
        Assert.Equal(InputBindings.DefaultsOf(ActionControl.SteerLeft), bindings.For(ActionControl.SteerLeft));

        input.BeginRebind(ActionControl.SteerLeft);
        input.ApplyBindings();
        input.BeginFrame();
        input.SetPadAxis(PadAxis.RightX, -0.8f);
        input.ApplyBindings();
        // Only the pad entry changes; both keys stay. The push of -0.8 is stored as direction -1,
        // so the amount is dropped and the sign kept.
        Assert.Equal(new[] { InputBinding.Of(Key.Left), InputBinding.Of(Key.A), InputBinding.Of(PadAxis.RightX, -1) }, bindings.For(ActionControl.SteerLeft));
    }

    [Fact]
    public void A_control_moved_to_another_row_leaves_its_old_row()
    {
        var b = new InputBindings();
        // A control serves one row at a time. Taking R for Camera removes it from Reset, and the
        // return value names the rows that lost something, so a caller can tell the player.
        var lost = b.Rebind(new ActionControl(GameAction.Camera), InputBinding.Of(Key.R));
        Assert.Equal(new[] { new ActionControl(GameAction.Reset) }, lost);
        Assert.Equal("Pad Y", b.Text(new ActionControl(GameAction.Reset)));
        Assert.Equal("R / Pad Back", b.Text(new ActionControl(GameAction.Camera)));
        b.ResetToDefaults();
        Assert.Equal("R / Pad Y", b.Text(new ActionControl(GameAction.Reset)));
    }

    [Fact]
    public void Bindings_survive_in_the_preferences_and_damaged_rows_fall_back_to_their_defaults()
    {
        var prefs = new PrefStore();
        var world = new World();
        InputPreferences.Attach(world, prefs);
        world.Input.Bindings.Rebind(ActionControl.SteerRight, InputBinding.Of(PadAxis.RightX, 1));
        // No save call is made here: once attached, a rebind writes its row to the store as
        // comma-separated text.
        Assert.Equal("Key:Right,Key:D,PadAxis:RightX+", prefs.GetString("Input.SteerRight"));

        // Two kinds of damage: a key name that does not exist, and a number where text is
        // expected.
        prefs.SetString("Input.Camera", "Key:Nonsense");
        prefs.SetInt("Input.Reset", 3);
        var again = new World();
        InputPreferences.Attach(again, prefs);
        // The intact row loads as saved, so one bad row costs only itself and not the whole set.
        Assert.Equal(new[] { InputBinding.Of(Key.Right), InputBinding.Of(Key.D), InputBinding.Of(PadAxis.RightX, 1) }, again.Input.Bindings.For(ActionControl.SteerRight));
        Assert.Equal(InputBindings.DefaultsOf(new ActionControl(GameAction.Camera)), again.Input.Bindings.For(new ActionControl(GameAction.Camera)));
        Assert.Equal(InputBindings.DefaultsOf(new ActionControl(GameAction.Reset)), again.Input.Bindings.For(new ActionControl(GameAction.Reset)));
    }

    /// <summary>
    /// The refused rows each break one rule: a number in place of a key name, the empty key None,
    /// an axis without its + or - direction, a mouse button out of range, and a name without its
    /// device prefix.
    /// </summary>
    [Theory]
    [InlineData("Key:Space", true)]
    [InlineData("PadAxis:LeftX-", true)]
    [InlineData("Mouse:1", true)]
    [InlineData("Key:7", false)]
    [InlineData("Key:None", false)]
    [InlineData("PadAxis:LeftX", false)]
    [InlineData("Mouse:9", false)]
    [InlineData("Space", false)]
    public void Stored_bindings_read_back_only_when_well_formed(string text, bool ok)
    {
        Assert.Equal(ok, InputBinding.TryParse(text, out var b));
        // Writing an accepted binding back gives the same text, so saving and loading again
        // changes nothing.
        if (ok) Assert.Equal(text, b.ToString());
    }
}
