using Raylib_cs;
using Rallyline.Platform;

namespace Rallyline.Desktop;

/// <summary>Feeds the window's keyboard, mouse and first gamepad into the frame's input state.</summary>
internal sealed class RaylibInput : IInputSource, IDisposable
{
    private static readonly (Key key, KeyboardKey rl)[] Keys = BuildKeys();
    private static readonly Key[] Repeating = { Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Up, Key.Down };
    private static readonly (PadButton b, GamepadButton rl)[] Pad =
    {
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.LeftBumper, GamepadButton.LeftTrigger1), (PadButton.RightBumper, GamepadButton.RightTrigger1),
        (PadButton.Back, GamepadButton.MiddleLeft), (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.DPadUp, GamepadButton.LeftFaceUp), (PadButton.DPadDown, GamepadButton.LeftFaceDown),
        (PadButton.DPadLeft, GamepadButton.LeftFaceLeft), (PadButton.DPadRight, GamepadButton.LeftFaceRight),
        (PadButton.LeftStick, GamepadButton.LeftThumb), (PadButton.RightStick, GamepadButton.RightThumb),
    };

    private bool wasFocused = true;
    private readonly System.Text.StringBuilder typed = new();
    private static readonly Dictionary<KeyboardKey, Key> ByRaylibKey = Keys.ToDictionary(k => k.rl, k => k.key);
    private static readonly MouseButton[] Buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };
    private readonly X11RawButtons? raw = X11RawButtons.Open();
    private readonly List<bool>[] rawEvents = { new(), new(), new() };
    private readonly int[] rawAge = new int[3];

    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange(new (Key, KeyboardKey)[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
        });
        return list.ToArray();
    }

    /// <summary>Writes the window's input of this frame; the game loop has begun the frame and applies the bindings after.</summary>
    public void Feed(InputState input, bool keyboardToUI)
    {
        bool focused = Raylib.IsWindowFocused();
        if (wasFocused && !focused) input.ReleaseAll();
        wasFocused = focused;

        // Presses come from the window's queue, so a key pressed and let go between two frames still counts;
        // the levels after them give the releases.
        for (int rl = Raylib.GetKeyPressed(); rl != 0; rl = Raylib.GetKeyPressed())
            if (ByRaylibKey.TryGetValue((KeyboardKey)rl, out var pressedKey)) input.PressKey(pressedKey);
        foreach (var (key, rl) in Keys) input.SetKey(key, Raylib.IsKeyDown(rl));
        // Held editing keys repeat: report a fresh press on each repeat.
        foreach (var key in Repeating)
        {
            var rl = Array.Find(Keys, k => k.key == key).rl;
            if (Raylib.IsKeyPressedRepeat(rl)) { input.SetKey(key, false); input.SetKey(key, true); }
        }

        typed.Clear();
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            if (cp is > 0 and <= 0x10FFFF && cp is < 0xD800 or > 0xDFFF) typed.Append(char.ConvertFromUtf32(cp));
        // Ctrl+V pastes as if typed; the field drops line breaks and keeps its limit.
        if ((Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)) && Raylib.IsKeyPressed(KeyboardKey.V))
        {
            var clip = Raylib.GetClipboardText_();
            if (!string.IsNullOrEmpty(clip)) typed.Append(clip.Length > 1024 ? clip[..1024] : clip);
        }
        input.TypedText = typed.ToString();

        input.PointerPosition = Raylib.GetMousePosition();
        FeedButtons(input, focused);
        input.ScrollDelta = Raylib.GetMouseWheelMove();

        bool pad = Raylib.IsGamepadAvailable(0);
        input.PadConnected = pad;
        foreach (var (b, rl) in Pad) input.SetPadButton(b, pad && Raylib.IsGamepadButtonDown(0, rl));
        input.SetPadAxis(PadAxis.LeftX, pad ? Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX) : 0);
        input.SetPadAxis(PadAxis.LeftY, pad ? Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY) : 0);
        input.SetPadAxis(PadAxis.RightX, pad ? Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX) : 0);
        input.SetPadAxis(PadAxis.RightY, pad ? Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY) : 0);
        // Triggers report −1 released to 1 pressed.
        input.SetPadAxis(PadAxis.LeftTrigger, pad ? (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) / 2f : 0);
        input.SetPadAxis(PadAxis.RightTrigger, pad ? (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) / 2f : 0);
    }

    /// <summary>
    /// The buttons' levels, with the taps the levels hide: of the server's raw presses and releases, each change of
    /// level takes the first of its kind, and what is left in order (a press then its release, or while held a
    /// release then a press) is a tap. Either side may reach us a frame before the other, so what is left waits a
    /// few frames.
    /// </summary>
    private void FeedButtons(InputState input, bool focused)
    {
        raw?.Drain(focused && Raylib.IsCursorOnScreen(), rawEvents);
        for (int b = 0; b < Buttons.Length; b++)
        {
            var pending = rawEvents[b];
            RawButtonMerge.Apply(input, b, Raylib.IsMouseButtonDown(Buttons[b]), pending);
            if (pending.Count == 0) rawAge[b] = 0;
            else if (++rawAge[b] > 5) { pending.Clear(); rawAge[b] = 0; }
        }
    }

    public void Dispose() => raw?.Dispose();
}

/// <summary>One button's level at the frame merged with the raw presses (true) and releases (false) seen since.</summary>
public static class RawButtonMerge
{
    /// <summary>
    /// Feeds the level's change, which takes the first raw event of its kind, then every tap left in order; what
    /// matches nothing stays in <paramref name="pending"/> for a later frame.
    /// </summary>
    public static void Apply(InputState input, int button, bool level, List<bool> pending)
    {
        if (level != input.PointerHeld[button])
        {
            input.SetPointerButton(button, level);
            int seen = pending.IndexOf(level);
            if (seen >= 0) pending.RemoveAt(seen);
        }
        // A tap starts with the edge away from the level it ends on.
        for (int first = pending.IndexOf(!level); first >= 0; first = pending.IndexOf(!level))
        {
            int second = pending.IndexOf(level, first + 1);
            if (second < 0) break;
            input.PointerButtonEvent(button, !level);
            input.PointerButtonEvent(button, level);
            pending.RemoveAt(second);
            pending.RemoveAt(first);
        }
    }
}
