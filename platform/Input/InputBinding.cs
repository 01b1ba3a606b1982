using System.Globalization;

namespace Rallyline.Platform;

/// <summary>The kind of control a binding reads.</summary>
public enum BindingKind { Key, PadButton, PadAxis, Mouse }

/// <summary>
/// One physical control behind an action: a key, a pad button, one direction of a pad axis, or a mouse button.
/// Written to the preferences as text such as "Key:Space", "PadButton:A", "PadAxis:LeftX-" or "Mouse:0".
/// </summary>
public readonly record struct InputBinding(BindingKind Kind, int Code, int Direction = 1)
{
    public static InputBinding Of(Key key) => new(BindingKind.Key, (int)key);
    public static InputBinding Of(PadButton button) => new(BindingKind.PadButton, (int)button);
    public static InputBinding Of(PadAxis axis, int direction) => new(BindingKind.PadAxis, (int)axis, direction < 0 ? -1 : 1);
    public static InputBinding Mouse(int button) => new(BindingKind.Mouse, button);

    /// <summary>True for pad buttons and axes; the keyboard and the mouse are the other device.</summary>
    public bool IsPad => Kind is BindingKind.PadButton or BindingKind.PadAxis;

    /// <summary>The text a settings screen shows, e.g. "Space", "Pad A", "Left stick left", "Left mouse button".</summary>
    public string DisplayText => Kind switch
    {
        BindingKind.Key => KeyText((Key)Code),
        BindingKind.PadButton => "Pad " + PadButtonText((PadButton)Code),
        BindingKind.PadAxis => AxisText((PadAxis)Code, Direction),
        _ => Code switch { 0 => "Left mouse button", 1 => "Right mouse button", 2 => "Middle mouse button", _ => "Mouse button " + Code.ToString(CultureInfo.InvariantCulture) },
    };

    /// <summary>The stored form.</summary>
    public override string ToString() => Kind switch
    {
        BindingKind.Key => "Key:" + (Key)Code,
        BindingKind.PadButton => "PadButton:" + (PadButton)Code,
        BindingKind.PadAxis => "PadAxis:" + (PadAxis)Code + (Direction < 0 ? "-" : "+"),
        _ => "Mouse:" + Code.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>Reads the stored form; anything else (unknown names, numbers out of range) is refused.</summary>
    public static bool TryParse(string? text, out InputBinding binding)
    {
        binding = default;
        if (string.IsNullOrEmpty(text)) return false;
        int colon = text.IndexOf(':');
        if (colon <= 0) return false;
        var kind = text[..colon];
        var value = text[(colon + 1)..].Trim();
        switch (kind)
        {
            case "Key" when Named<Key>(value, out var k) && k != Key.None: binding = Of(k); return true;
            case "PadButton" when Named<PadButton>(value, out var b): binding = Of(b); return true;
            case "PadAxis" when value.Length > 1 && (value[^1] is '+' or '-') && Named<PadAxis>(value[..^1], out var a):
                binding = Of(a, value[^1] == '-' ? -1 : 1); return true;
            case "Mouse" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int m) && m is >= 0 and <= 2:
                binding = Mouse(m); return true;
            default: return false;
        }
    }

    private static bool Named<T>(string s, out T value) where T : struct, Enum =>
        // Names only: a number would parse as any value, defined or not.
        Enum.TryParse(s, ignoreCase: false, out value) && Enum.IsDefined(value) && !char.IsAsciiDigit(s[0]) && s[0] != '-';

    private static string KeyText(Key k) => k switch
    {
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(k - Key.Alpha0)).ToString(CultureInfo.InvariantCulture),
        Key.Escape => "Esc",
        Key.Left => "Left arrow", Key.Right => "Right arrow", Key.Up => "Up arrow", Key.Down => "Down arrow",
        Key.LeftShift => "Left Shift", Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl", Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt", Key.RightAlt => "Right Alt",
        _ => k.ToString(),
    };

    private static string PadButtonText(PadButton b) => b switch
    {
        PadButton.LeftBumper => "left bumper", PadButton.RightBumper => "right bumper",
        PadButton.DPadUp => "d-pad up", PadButton.DPadDown => "d-pad down", PadButton.DPadLeft => "d-pad left", PadButton.DPadRight => "d-pad right",
        PadButton.LeftStick => "left stick press", PadButton.RightStick => "right stick press",
        _ => b.ToString(),
    };

    private static string AxisText(PadAxis a, int direction) => a switch
    {
        PadAxis.LeftX => direction < 0 ? "Left stick left" : "Left stick right",
        PadAxis.LeftY => direction < 0 ? "Left stick up" : "Left stick down",
        PadAxis.RightX => direction < 0 ? "Right stick left" : "Right stick right",
        PadAxis.RightY => direction < 0 ? "Right stick up" : "Right stick down",
        PadAxis.LeftTrigger => "Pad left trigger",
        _ => "Pad right trigger",
    };
}
