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
        input.BeginFrame();
        input.PointerPosition = new Vec2(15, 30);
        Assert.Equal(new Vec2(5, 20), input.PointerDelta);
        input.BeginFrame();
        Assert.Equal(Vec2.Zero, input.PointerDelta);
    }

    public static TheoryData<Key[], float, float, float, float> KeyCases => new()
    {
        { new Key[0], 0f, 0f, 0f, 0f },
        { new[] { Key.Left }, -1f, 0f, 0f, 0f },
        { new[] { Key.D }, 1f, 0f, 0f, 0f },
        { new[] { Key.A, Key.D }, 0f, 0f, 0f, 0f },
        { new[] { Key.Up }, 0f, 1f, 1f, 0f },
        { new[] { Key.S }, 0f, -1f, 0f, 1f },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void Keys_drive_the_named_axes(Key[] keys, float horizontal, float vertical, float throttle, float brake)
    {
        var input = new InputState();
        input.BeginFrame();
        foreach (var k in keys) input.SetKey(k, true);
        input.ApplyBindings();
        Assert.Equal(horizontal, input.GetAxis("Horizontal"));
        Assert.Equal(vertical, input.GetAxis("Vertical"));
        Assert.Equal(throttle, input.GetAxis("Throttle"));
        Assert.Equal(brake, input.GetAxis("Brake"));
    }

    [Fact]
    public void Pad_stick_and_triggers_drive_the_axes_with_a_dead_zone()
    {
        var input = new InputState();
        input.BeginFrame();
        input.SetPadAxis(PadAxis.LeftX, 0.1f);
        input.SetPadAxis(PadAxis.LeftY, -0.8f); // stick pushed up
        input.SetPadAxis(PadAxis.RightTrigger, 0.6f);
        input.SetPadAxis(PadAxis.LeftTrigger, -5f); // triggers never go below 0
        input.ApplyBindings();
        Assert.Equal(0f, input.GetAxis("Horizontal"));
        Assert.Equal(0.8f, input.GetAxis("Vertical"), 4);
        Assert.Equal(0.6f, input.GetAxis("Throttle"), 4);
        Assert.Equal(0f, input.GetAxis("Brake"));
    }

    [Fact]
    public void Space_or_pad_buttons_press_jump_and_handbrake()
    {
        var input = new InputState();
        input.BeginFrame();
        input.SetPadButton(PadButton.A, true);
        input.ApplyBindings();
        Assert.True(input.GetButtonDown("Jump"));
        Assert.False(input.GetButton("Handbrake"));
        input.BeginFrame();
        input.SetPadButton(PadButton.A, false);
        input.SetKey(Key.Space, true);
        input.ApplyBindings();
        Assert.True(input.GetButton("Jump"));
        Assert.False(input.GetButtonDown("Jump"));
        Assert.True(input.GetButton("Handbrake"));
        input.BeginFrame();
        input.SetKey(Key.Space, false);
        input.ApplyBindings();
        Assert.True(input.GetButtonUp("Jump"));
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
        input.BeginFrame();
        input.ReleaseAll();
        Assert.False(input.GetKey(Key.W));
        Assert.True(input.GetKeyUp(Key.W));
        Assert.False(input.PointerHeld[0]);
        Assert.Equal(0f, input.GetAxis("Throttle"));
        Assert.Equal(0f, input.GetPadAxis(PadAxis.LeftX));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Non_finite_axis_values_read_as_zero(float v)
    {
        var input = new InputState();
        input.SetAxis("Horizontal", v);
        input.SetPadAxis(PadAxis.LeftX, v);
        Assert.Equal(0f, input.GetAxis("Horizontal"));
        Assert.Equal(0f, input.GetPadAxis(PadAxis.LeftX));
    }
}

public class InputBindingCaptureTests
{
    [Fact]
    public void Without_the_keyboard_only_the_pad_drives_the_bindings()
    {
        var input = new InputState();
        input.BeginFrame();
        input.SetKey(Key.W, true);
        input.SetKey(Key.Space, true);
        input.SetPadAxis(PadAxis.LeftX, 0.5f);
        input.ApplyBindings(useKeyboard: false);
        Assert.Equal(0f, input.GetAxis("Throttle"));
        Assert.False(input.GetButton("Jump"));
        Assert.Equal(0.5f, input.GetAxis("Horizontal"));
        Assert.True(input.GetKey(Key.W)); // the raw key is still there for the text field
    }
}
