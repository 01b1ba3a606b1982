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
}

/// <summary>Gamepad buttons the game reads (positions as on a common pad: A bottom, B right, X left, Y top).</summary>
public enum PadButton { A, B, X, Y, LeftBumper, RightBumper, Back, Start, DPadUp, DPadDown, DPadLeft, DPadRight, LeftStick, RightStick }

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

    public bool GetKey(Key k) => held.Contains(k);
    public bool GetKeyDown(Key k) => down.Contains(k);
    public bool GetKeyUp(Key k) => up.Contains(k);

    /// <summary>Named axis in −1..1: "Horizontal", "Vertical", and the pad's "Throttle", "Brake".</summary>
    public float GetAxis(string name) => axes.TryGetValue(name, out var v) ? v : 0f;
    /// <summary>Named button: "Jump", "Handbrake", …</summary>
    public bool GetButton(string name) => buttonsHeld.Contains(name);
    public bool GetButtonDown(string name) => buttonsDown.Contains(name);

    public Vec2 PointerPosition { get; set; }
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
        down.Clear(); up.Clear(); buttonsDown.Clear();
        Array.Clear(PointerDown); Array.Clear(PointerUp);
        ScrollDelta = 0; TypedText = "";
    }

    public void SetKey(Key k, bool isHeld)
    {
        if (isHeld) { if (held.Add(k)) down.Add(k); }
        else if (held.Remove(k)) up.Add(k);
    }

    public void SetAxis(string name, float value) => axes[name] = System.Math.Clamp(value, -1f, 1f);

    public void SetButton(string name, bool isHeld)
    {
        if (isHeld) { if (buttonsHeld.Add(name)) buttonsDown.Add(name); }
        else buttonsHeld.Remove(name);
    }

    public void SetPointerButton(int button, bool isHeld)
    {
        if (isHeld && !PointerHeld[button]) PointerDown[button] = true;
        if (!isHeld && PointerHeld[button]) PointerUp[button] = true;
        PointerHeld[button] = isHeld;
    }
}
