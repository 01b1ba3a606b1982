namespace Rallyline.Platform;

/// <summary>Keys the game reads; the backend maps real keys onto these.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Backspace, Tab, Delete,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Home, End,
}

/// <summary>Gamepad buttons the game reads (positions as on a common pad: A bottom, B right, X left, Y top).</summary>
public enum PadButton { A, B, X, Y, LeftBumper, RightBumper, Back, Start, DPadUp, DPadDown, DPadLeft, DPadRight, LeftStick, RightStick }

/// <summary>Gamepad axes: sticks in −1..1 (y down is positive as the pad reports it), triggers in 0..1.</summary>
public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>
/// This frame's input, written by the backend (or a test) before the frame and read by components as
/// <see cref="GameAction"/>s through the <see cref="Bindings"/>. The raw keys stay readable for text fields and
/// for capturing a new binding.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> down = new();
    private readonly HashSet<Key> up = new();
    private readonly bool[] padHeld = new bool[Enum.GetValues<PadButton>().Length];
    private readonly bool[] padDown = new bool[Enum.GetValues<PadButton>().Length];
    private readonly float[] padAxes = new float[Enum.GetValues<PadAxis>().Length];
    private readonly float[] padAxesBefore = new float[Enum.GetValues<PadAxis>().Length];
    private readonly bool[] padUp = new bool[Enum.GetValues<PadButton>().Length];
    private readonly bool[] consumed = new bool[GameActions.All.Length];
    private readonly FrameClock? clock;

    public InputState() { }

    /// <param name="clock">While its time scale is 0 the gameplay actions read as released.</param>
    public InputState(FrameClock clock) { this.clock = clock; }

    /// <summary>Which controls drive each action; the settings screen changes them.</summary>
    public InputBindings Bindings { get; } = new();

    /// <summary>Stick travel below which a pad axis reads as 0.</summary>
    public float StickDeadZone { get; set; } = 0.15f;

    /// <summary>How far an axis (or trigger) must go for its action to count as held.</summary>
    public const float PressPoint = 0.5f;

    /// <summary>False while a text field has the keys: they type, and no action reads them.</summary>
    public bool KeyboardToGame { get; set; } = true;

    public bool GetKey(Key k) => held.Contains(k);
    /// <summary>The key went down this frame, also when it was let go again before the frame ended.</summary>
    public bool GetKeyDown(Key k) => down.Contains(k);
    public bool GetKeyUp(Key k) => up.Contains(k);

    /// <summary>A gamepad is connected (the backend reports it).</summary>
    public bool PadConnected { get; set; }
    public bool GetPadButton(PadButton b) => padHeld[(int)b];
    public bool GetPadButtonDown(PadButton b) => padDown[(int)b];
    public bool GetPadButtonUp(PadButton b) => padUp[(int)b];
    public float GetPadAxis(PadAxis a) => padAxes[(int)a];

    // ---- actions ---------------------------------------------------------

    /// <summary>The action's value: steering −1 … 1, everything else 0 … 1 (a key or button reads 1).</summary>
    public float ActionValue(GameAction a)
    {
        if (Suspended(a)) return 0f;
        float v = Strongest(Bindings.Positive(a)) - Strongest(Bindings.Negative(a));
        return System.Math.Clamp(v, -1f, 1f);
    }

    /// <summary>The action is held (an axis past <see cref="PressPoint"/>).</summary>
    public bool ActionHeld(GameAction a) => MathF.Abs(ActionValue(a)) >= PressPoint;

    /// <summary>The action was pressed this frame and no one has taken the press yet.</summary>
    public bool ActionDown(GameAction a)
    {
        if (Suspended(a) || consumed[(int)a]) return false;
        return AnyPressed(Bindings.Positive(a)) || AnyPressed(Bindings.Negative(a));
    }

    /// <summary>Takes this frame's press of the action, so that nothing after reads it again (a button the UI pressed).</summary>
    public void Consume(GameAction a) => consumed[(int)a] = true;

    /// <summary>Takes this frame's presses of every action.</summary>
    public void ConsumeAll() => Array.Fill(consumed, true);

    /// <summary>Gameplay actions rest while the game is paused, so no reset, camera swap or handbrake happens under a pause panel.</summary>
    private bool Suspended(GameAction a) => blocked || clock is { TimeScale: 0f } && GameActions.IsGameplay(a);

    private bool blocked;

    /// <summary>No action reads anything for the rest of this frame (a modal panel is up and took the input).</summary>
    public void BlockActions() => blocked = true;

    private float Strongest(InputBinding[] bindings)
    {
        float best = 0f;
        for (int i = 0; i < bindings.Length; i++) best = MathF.Max(best, Strength(bindings[i]));
        return best;
    }

    private float Strength(InputBinding b) => b.Kind switch
    {
        BindingKind.Key => KeyboardToGame && held.Contains((Key)b.Code) ? 1f : 0f,
        BindingKind.PadButton => (uint)b.Code < (uint)padHeld.Length && padHeld[b.Code] ? 1f : 0f,
        BindingKind.PadAxis => AxisStrength(padAxes, b),
        BindingKind.Mouse => (uint)b.Code < (uint)PointerHeld.Length && PointerHeld[b.Code] ? 1f : 0f,
        _ => 0f,
    };

    private float AxisStrength(float[] axes, InputBinding b)
    {
        if ((uint)b.Code >= (uint)axes.Length) return 0f;
        float v = axes[b.Code] * b.Direction;
        return v < StickDeadZone ? 0f : v;
    }

    private bool AnyPressed(InputBinding[] bindings)
    {
        for (int i = 0; i < bindings.Length; i++)
        {
            var b = bindings[i];
            bool pressed = b.Kind switch
            {
                BindingKind.Key => KeyboardToGame && down.Contains((Key)b.Code),
                BindingKind.PadButton => (uint)b.Code < (uint)padDown.Length && padDown[b.Code],
                BindingKind.PadAxis => AxisStrength(padAxes, b) >= PressPoint && AxisStrength(padAxesBefore, b) < PressPoint,
                BindingKind.Mouse => (uint)b.Code < (uint)PointerDown.Length && PointerDown[b.Code],
                _ => false,
            };
            if (pressed) return true;
        }
        return false;
    }

    // ---- capturing a new binding -----------------------------------------

    private ActionControl? rebinding;
    private Action<InputBinding?>? rebound;

    /// <summary>A row waits for the next key or pad control pressed (see <see cref="BeginRebind"/>).</summary>
    public ActionControl? Rebinding => rebinding;

    /// <summary>
    /// The next key, pad button or stick/trigger push (from the next frame on) becomes the row's binding; Esc
    /// cancels. <paramref name="done"/> gets the new binding, or null when cancelled. That press acts on nothing else.
    /// </summary>
    public void BeginRebind(ActionControl control, Action<InputBinding?>? done = null)
    {
        CancelRebind();
        rebinding = control;
        rebound = done;
        rebindArmed = false;
    }

    public void CancelRebind()
    {
        if (rebinding == null) return;
        var cb = rebound;
        rebinding = null; rebound = null;
        cb?.Invoke(null);
    }

    private bool rebindArmed;

    private void CaptureRebind()
    {
        if (rebinding is not { } row) return;
        // The press that asked for the rebind is not the new binding.
        if (!rebindArmed) { rebindArmed = true; return; }
        InputBinding? got = null;
        bool cancel = false;
        foreach (var k in down)
        {
            if (k == Key.Escape) { cancel = true; break; }
            got = InputBinding.Of(k);
            break;
        }
        if (got == null && !cancel)
        {
            for (int i = 0; i < padDown.Length && got == null; i++)
                if (padDown[i]) got = InputBinding.Of((PadButton)i);
            for (int i = 0; i < padAxes.Length && got == null; i++)
            {
                int dir = padAxes[i] >= 0 ? 1 : -1;
                var b = InputBinding.Of((PadAxis)i, dir);
                if (AxisStrength(padAxes, b) >= PressPoint && AxisStrength(padAxesBefore, b) < PressPoint) got = b;
            }
        }
        if (!cancel && got == null) return;
        ConsumeAll();
        var cb = rebound;
        rebinding = null; rebound = null;
        if (got is { } binding) Bindings.Rebind(row, binding);
        cb?.Invoke(got);
    }

    // ---- pointer ---------------------------------------------------------

    /// <summary>Pointer position in window pixels, origin top-left.</summary>
    public Vec2 PointerPosition
    {
        get => pointer;
        set { pointer = value; PointerDelta = value - lastPointer; }
    }
    private Vec2 pointer, lastPointer;
    /// <summary>Pointer movement since the previous frame, in pixels.</summary>
    public Vec2 PointerDelta { get; private set; }
    /// <summary>Pointer buttons 0 (primary), 1 (secondary), 2 (middle).</summary>
    public bool[] PointerHeld { get; } = new bool[3];
    public bool[] PointerDown { get; } = new bool[3];
    public bool[] PointerUp { get; } = new bool[3];

    /// <summary>
    /// This frame's button presses and releases in the order they happened. A press and its release between two
    /// frames (a tap) are both here though the button reads as released at the frame.
    /// </summary>
    public IReadOnlyList<PointerEvent> PointerEvents => pointerEvents;
    private readonly List<PointerEvent> pointerEvents = new();
    public float ScrollDelta { get; set; }
    /// <summary>Characters typed this frame, for input fields.</summary>
    public string TypedText { get; set; } = "";

    // ---- written by the backend or a test ---------------------------------

    /// <summary>Clears the per-frame edges; call once before feeding a new frame.</summary>
    public void BeginFrame()
    {
        down.Clear(); up.Clear();
        Array.Clear(padDown);
        Array.Copy(padAxes, padAxesBefore, padAxes.Length);
        Array.Clear(consumed);
        blocked = false;
        lastPointer = pointer;
        PointerDelta = Vec2.Zero;
        Array.Clear(PointerDown); Array.Clear(PointerUp);
        pointerEvents.Clear();
        Array.Clear(padUp);
        ScrollDelta = 0; TypedText = "";
    }

    /// <summary>The key's level now; a change is an edge of this frame.</summary>
    public void SetKey(Key k, bool isHeld)
    {
        if (isHeld) { if (held.Add(k)) down.Add(k); }
        else if (held.Remove(k)) up.Add(k);
    }

    /// <summary>
    /// A press event from the backend's queue. A key already held was let go in between (both edges count), and
    /// a level fed after it (<see cref="SetKey"/> with false) lets it go again in the same frame: a tap.
    /// </summary>
    public void PressKey(Key k)
    {
        if (!held.Add(k)) up.Add(k);
        down.Add(k);
    }

    public void SetPadButton(PadButton b, bool isHeld)
    {
        if (isHeld && !padHeld[(int)b]) padDown[(int)b] = true;
        if (!isHeld && padHeld[(int)b]) padUp[(int)b] = true;
        padHeld[(int)b] = isHeld;
    }

    /// <summary>A pad button's press event; as with <see cref="PressKey"/> a release fed after it in the same frame makes a tap.</summary>
    public void PressPadButton(PadButton b)
    {
        if (padHeld[(int)b]) padUp[(int)b] = true;
        padDown[(int)b] = true;
        padHeld[(int)b] = true;
    }

    public void SetPadAxis(PadAxis a, float value)
    {
        float lo = a is PadAxis.LeftTrigger or PadAxis.RightTrigger ? 0f : -1f;
        padAxes[(int)a] = float.IsFinite(value) ? System.Math.Clamp(value, lo, 1f) : 0f;
    }

    /// <summary>Lets go of everything held (the window lost focus).</summary>
    public void ReleaseAll()
    {
        foreach (var k in held.ToArray()) SetKey(k, false);
        for (int i = 0; i < PointerHeld.Length; i++) SetPointerButton(i, false);
        Array.Clear(padHeld);
        Array.Clear(padAxes);
    }

    /// <summary>
    /// Ends the feeding of a frame: a row waiting for a new binding takes the press. Without
    /// <paramref name="useKeyboard"/> (a text field has the keys) no action reads the keyboard.
    /// </summary>
    public void ApplyBindings(bool useKeyboard = true)
    {
        KeyboardToGame = useKeyboard;
        CaptureRebind();
    }

    /// <summary>The button's level now, at the pointer's position; a change is queued as an event.</summary>
    public void SetPointerButton(int button, bool isHeld)
    {
        if ((uint)button >= (uint)PointerHeld.Length || PointerHeld[button] == isHeld) return;
        PointerButtonEvent(button, isHeld);
    }

    /// <summary>
    /// A press or release event at the pointer's position, in the order the backend saw it: a press and a release
    /// queued in one frame click, though the level at the frame is released. A press while held (its release was
    /// missed) queues the release first.
    /// </summary>
    public void PointerButtonEvent(int button, bool pressed)
    {
        if ((uint)button >= (uint)PointerHeld.Length) return;
        if (pressed)
        {
            if (PointerHeld[button]) PointerButtonEvent(button, false);
            PointerDown[button] = true;
        }
        else
        {
            if (!PointerHeld[button]) return;
            PointerUp[button] = true;
        }
        PointerHeld[button] = pressed;
        pointerEvents.Add(new PointerEvent(button, pressed, pointer));
    }
}

/// <summary>One press or release of a pointer button, where the pointer was.</summary>
public readonly record struct PointerEvent(int Button, bool Pressed, Vec2 Position);
