namespace Rallyline.Platform;

/// <summary>
/// One row of the controls a settings screen lists: an action, or one side of it (steering has a left and a right).
/// <see cref="Side"/> is −1 for the left side of steering, else 1.
/// </summary>
public readonly record struct ActionControl(GameAction Action, int Side = 1)
{
    public static readonly ActionControl SteerLeft = new(GameAction.Steer, -1);
    public static readonly ActionControl SteerRight = new(GameAction.Steer, 1);

    /// <summary>The name it is stored under, e.g. "SteerLeft", "Handbrake".</summary>
    public string Name => Action == GameAction.Steer ? (Side < 0 ? "SteerLeft" : "SteerRight") : Action.ToString();

    /// <summary>The label a settings screen shows.</summary>
    public string Label => Action switch
    {
        GameAction.Steer => Side < 0 ? "Steer left" : "Steer right",
        GameAction.Reset => "Back on the road",
        GameAction.Pause => "Pause / back",
        GameAction.Next => "Next button",
        GameAction.Previous => "Previous button",
        GameAction.ShiftUp => "Shift up",
        GameAction.ShiftDown => "Shift down",
        GameAction.FullScreen => "Full screen",
        _ => Action.ToString(),
    };
}

/// <summary>
/// Which keys, buttons and axes drive each action. The defaults are here and nowhere else; the player's changes
/// are kept in the preferences under "Input." + the control's name.
/// </summary>
public sealed class InputBindings
{
    public const string PrefPrefix = "Input.";

    /// <summary>Every row, in the order a settings screen lists them.</summary>
    public static IReadOnlyList<ActionControl> Controls { get; } = BuildControls();

    private static ActionControl[] BuildControls()
    {
        var list = new List<ActionControl> { ActionControl.SteerLeft, ActionControl.SteerRight };
        foreach (var a in GameActions.All) if (a != GameAction.Steer) list.Add(new ActionControl(a));
        return list.ToArray();
    }

    /// <summary>The default bindings of a row.</summary>
    public static IReadOnlyList<InputBinding> DefaultsOf(ActionControl c) => c.Action switch
    {
        GameAction.Steer when c.Side < 0 => [InputBinding.Of(Key.Left), InputBinding.Of(Key.A), InputBinding.Of(PadAxis.LeftX, -1), InputBinding.Of(PadButton.DPadLeft)],
        GameAction.Steer => [InputBinding.Of(Key.Right), InputBinding.Of(Key.D), InputBinding.Of(PadAxis.LeftX, 1), InputBinding.Of(PadButton.DPadRight)],
        GameAction.Throttle => [InputBinding.Of(Key.Up), InputBinding.Of(Key.W), InputBinding.Of(PadAxis.RightTrigger, 1), InputBinding.Of(PadAxis.LeftY, -1)],
        GameAction.Brake => [InputBinding.Of(Key.Down), InputBinding.Of(Key.S), InputBinding.Of(PadAxis.LeftTrigger, 1), InputBinding.Of(PadAxis.LeftY, 1)],
        GameAction.Handbrake => [InputBinding.Of(Key.Space), InputBinding.Of(PadButton.X)],
        GameAction.Reset => [InputBinding.Of(Key.R), InputBinding.Of(PadButton.Y)],
        GameAction.Camera => [InputBinding.Of(Key.C), InputBinding.Of(PadButton.Back)],
        GameAction.Pause => [InputBinding.Of(Key.Escape), InputBinding.Of(PadButton.Start)],
        GameAction.Confirm => [InputBinding.Of(Key.Enter), InputBinding.Of(PadButton.A)],
        GameAction.Next => [InputBinding.Of(Key.Tab)],
        GameAction.Previous => [],
        GameAction.ShiftUp => [InputBinding.Of(Key.E), InputBinding.Of(PadButton.RightBumper)],
        GameAction.ShiftDown => [InputBinding.Of(Key.Q), InputBinding.Of(PadButton.LeftBumper)],
        GameAction.Screenshot => [InputBinding.Of(Key.F12)],
        GameAction.FullScreen => [InputBinding.Of(Key.F11)],
        _ => [],
    };

    private static int Index(ActionControl c) => c.Action == GameAction.Steer ? (c.Side < 0 ? 0 : 1) : (int)c.Action + 1;

    private readonly InputBinding[][] rows = new InputBinding[Controls.Count][];

    public InputBindings() => ResetToDefaults(quiet: true);

    /// <summary>Raised after any change (a rebind, a reset, a load).</summary>
    public event Action? Changed;

    /// <summary>The bindings of a row.</summary>
    public IReadOnlyList<InputBinding> For(ActionControl c) => rows[Index(c)];

    /// <summary>The row's bindings as one text, e.g. "Space / Pad X"; "—" when nothing is bound.</summary>
    public string Text(ActionControl c)
    {
        var row = rows[Index(c)];
        // With nothing of its own, "previous" is Shift with the next button's keys.
        if (row.Length == 0 && c.Action == GameAction.Previous && rows[Index(new ActionControl(GameAction.Next))].FirstOrDefault(b => b.Kind == BindingKind.Key) is { Kind: BindingKind.Key, Code: > 0 } next)
            return "Shift + " + next.DisplayText;
        return row.Length == 0 ? "—" : string.Join(" / ", row.Select(b => b.DisplayText));
    }

    /// <summary>The first keyboard or mouse control of a row, for on-screen hints (e.g. "R"); "—" when none.</summary>
    public string KeyText(ActionControl c)
    {
        foreach (var b in rows[Index(c)]) if (!b.IsPad) return b.DisplayText;
        return "—";
    }

    /// <summary>Bindings pushing the action up (for steering: right) and down (left).</summary>
    internal InputBinding[] Positive(GameAction a) => rows[a == GameAction.Steer ? 1 : (int)a + 1];
    internal InputBinding[] Negative(GameAction a) => a == GameAction.Steer ? rows[0] : Array.Empty<InputBinding>();

    /// <summary>
    /// Binds <paramref name="binding"/> to the row in place of the row's bindings of the same device (keyboard and
    /// mouse, or pad). A control drives one row only: rows that had it lose it, and are returned.
    /// </summary>
    public IReadOnlyList<ActionControl> Rebind(ActionControl c, InputBinding binding)
    {
        var lost = new List<ActionControl>();
        foreach (var other in Controls)
        {
            if (other == c) continue;
            var row = rows[Index(other)];
            if (Array.IndexOf(row, binding) < 0) continue;
            rows[Index(other)] = row.Where(b => b != binding).ToArray();
            lost.Add(other);
        }
        var kept = rows[Index(c)].Where(b => b.IsPad != binding.IsPad);
        rows[Index(c)] = binding.IsPad ? kept.Append(binding).ToArray() : kept.Prepend(binding).ToArray();
        Changed?.Invoke();
        return lost;
    }

    /// <summary>Every row back to its defaults.</summary>
    public void ResetToDefaults() => ResetToDefaults(quiet: false);

    private void ResetToDefaults(bool quiet)
    {
        foreach (var c in Controls) rows[Index(c)] = DefaultsOf(c).ToArray();
        if (!quiet) Changed?.Invoke();
    }

    /// <summary>Writes every row, e.g. "Input.Handbrake" = "Key:Space,PadButton:X".</summary>
    public void Save(PrefStore prefs)
    {
        foreach (var c in Controls) prefs.SetString(PrefPrefix + c.Name, string.Join(",", rows[Index(c)]));
    }

    /// <summary>Reads the rows stored in the preferences; a missing row keeps its default, a damaged one is reported and keeps its default.</summary>
    public void Load(PrefStore prefs)
    {
        foreach (var c in Controls)
        {
            var key = PrefPrefix + c.Name;
            if (!prefs.HasKey(key)) { rows[Index(c)] = DefaultsOf(c).ToArray(); continue; }
            var text = prefs.GetString(key, "\u0000");
            var parsed = new List<InputBinding>();
            bool ok = text != "\u0000";
            if (ok && text.Length > 0)
                foreach (var part in text.Split(','))
                {
                    if (parsed.Count >= 8 || !InputBinding.TryParse(part, out var b)) { ok = false; break; }
                    if (!parsed.Contains(b)) parsed.Add(b);
                }
            if (!ok)
            {
                Log.Warning($"The stored controls of \"{c.Label}\" are unreadable; the defaults are used");
                rows[Index(c)] = DefaultsOf(c).ToArray();
            }
            else rows[Index(c)] = parsed.ToArray();
        }
        Changed?.Invoke();
    }
}
