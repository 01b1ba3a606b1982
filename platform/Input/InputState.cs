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
/// This frame's input, written by the backend (or a test) before the frame and read by components.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> down = new();
    private readonly HashSet<Key> up = new();
    private readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);
    private readonly HashSet<string> buttonsHeld = new(StringComparer.Ordinal);
    private readonly HashSet<string> buttonsDown = new(StringComparer.Ordinal);
    private readonly HashSet<string> buttonsUp = new(StringComparer.Ordinal);
    private readonly bool[] padHeld = new bool[Enum.GetValues<PadButton>().Length];
    private readonly bool[] padDown = new bool[Enum.GetValues<PadButton>().Length];
    private readonly float[] padAxes = new float[Enum.GetValues<PadAxis>().Length];

    public bool GetKey(Key k) => held.Contains(k);
    public bool GetKeyDown(Key k) => down.Contains(k);
    public bool GetKeyUp(Key k) => up.Contains(k);

    /// <summary>Named axis: "Horizontal" and "Vertical" in −1..1, "Throttle" and "Brake" in 0..1.</summary>
    public float GetAxis(string name) => axes.TryGetValue(name, out var v) ? v : 0f;
    /// <summary>Named button: "Jump", "Handbrake", …</summary>
    public bool GetButton(string name) => buttonsHeld.Contains(name);
    public bool GetButtonDown(string name) => buttonsDown.Contains(name);
    public bool GetButtonUp(string name) => buttonsUp.Contains(name);

    /// <summary>A gamepad is connected (the backend reports it).</summary>
    public bool PadConnected { get; set; }
    public bool GetPadButton(PadButton b) => padHeld[(int)b];
    public bool GetPadButtonDown(PadButton b) => padDown[(int)b];
    public float GetPadAxis(PadAxis a) => padAxes[(int)a];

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
    public float ScrollDelta { get; set; }
    /// <summary>Characters typed this frame, for input fields.</summary>
    public string TypedText { get; set; } = "";

    // ---- written by the backend or a test ---------------------------------

    /// <summary>Clears the per-frame edges; call once before feeding a new frame.</summary>
    public void BeginFrame()
    {
        down.Clear(); up.Clear(); buttonsDown.Clear(); buttonsUp.Clear();
        Array.Clear(padDown);
        lastPointer = pointer;
        PointerDelta = Vec2.Zero;
        Array.Clear(PointerDown); Array.Clear(PointerUp);
        ScrollDelta = 0; TypedText = "";
    }

    public void SetKey(Key k, bool isHeld)
    {
        if (isHeld) { if (held.Add(k)) down.Add(k); }
        else if (held.Remove(k)) up.Add(k);
    }

    public void SetAxis(string name, float value) => axes[name] = float.IsFinite(value) ? System.Math.Clamp(value, -1f, 1f) : 0f;

    public void SetButton(string name, bool isHeld)
    {
        if (isHeld) { if (buttonsHeld.Add(name)) buttonsDown.Add(name); }
        else if (buttonsHeld.Remove(name)) buttonsUp.Add(name);
    }

    public void SetPadButton(PadButton b, bool isHeld)
    {
        if (isHeld && !padHeld[(int)b]) padDown[(int)b] = true;
        padHeld[(int)b] = isHeld;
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
        foreach (var b in buttonsHeld.ToArray()) SetButton(b, false);
        for (int i = 0; i < PointerHeld.Length; i++) SetPointerButton(i, false);
        Array.Clear(padHeld);
        Array.Clear(padAxes);
        axes.Clear();
    }

    /// <summary>
    /// Derives the game's named axes and buttons from the keys and the pad:
    /// arrows/WASD and the left stick steer ("Horizontal", "Vertical"); up/W or the right trigger is "Throttle",
    /// down/S or the left trigger "Brake"; Space or pad A is "Jump"; Space or pad X the "Handbrake".
    /// The stronger of keyboard and pad wins on each axis. Without <paramref name="useKeyboard"/> (a text field has
    /// the keys) only the pad counts.
    /// </summary>
    public void ApplyBindings(float stickDeadZone = 0.15f, bool useKeyboard = true)
    {
        bool K(Key k) => useKeyboard && GetKey(k);
        float DeadZone(float v) => MathF.Abs(v) < stickDeadZone ? 0f : v;
        float kx = (K(Key.Right) || K(Key.D) ? 1f : 0f) - (K(Key.Left) || K(Key.A) ? 1f : 0f);
        float ky = (K(Key.Up) || K(Key.W) ? 1f : 0f) - (K(Key.Down) || K(Key.S) ? 1f : 0f);
        float px = DeadZone(GetPadAxis(PadAxis.LeftX));
        float py = -DeadZone(GetPadAxis(PadAxis.LeftY));
        if (GetPadButton(PadButton.DPadRight)) px = 1f;
        if (GetPadButton(PadButton.DPadLeft)) px = -1f;
        if (GetPadButton(PadButton.DPadUp)) py = 1f;
        if (GetPadButton(PadButton.DPadDown)) py = -1f;
        SetAxis("Horizontal", MathF.Abs(px) > MathF.Abs(kx) ? px : kx);
        SetAxis("Vertical", MathF.Abs(py) > MathF.Abs(ky) ? py : ky);
        float throttle = System.Math.Max(ky > 0 ? 1f : 0f, GetPadAxis(PadAxis.RightTrigger));
        float brake = System.Math.Max(ky < 0 ? 1f : 0f, GetPadAxis(PadAxis.LeftTrigger));
        SetAxis("Throttle", throttle);
        SetAxis("Brake", brake);
        SetButton("Jump", K(Key.Space) || GetPadButton(PadButton.A));
        SetButton("Handbrake", K(Key.Space) || GetPadButton(PadButton.X));
        SetButton("Submit", K(Key.Enter) || GetPadButton(PadButton.A));
        SetButton("Cancel", K(Key.Escape) || GetPadButton(PadButton.B));
    }

    public void SetPointerButton(int button, bool isHeld)
    {
        if ((uint)button >= (uint)PointerHeld.Length) return;
        if (isHeld && !PointerHeld[button]) PointerDown[button] = true;
        if (!isHeld && PointerHeld[button]) PointerUp[button] = true;
        PointerHeld[button] = isHeld;
    }
}
