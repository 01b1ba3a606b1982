namespace Rallyline.Platform.UI;

/// <summary>A drop-down list. A click (or Submit) opens the list below it; picking an option sets <see cref="Value"/>.</summary>
public sealed class Dropdown : Selectable
{
    private int value;

    public List<string> Options { get; private set; } = new();
    public UIEvent<int> OnValueChanged { get; private set; } = new();

    internal override void ResetAfterClone()
    {
        OnValueChanged = OnValueChanged.Copy();
        Options = new List<string>(Options);
    }
    public bool IsExpanded { get; private set; }
    /// <summary>The option under the pointer or the keyboard while expanded.</summary>
    public int HighlightedOption { get; internal set; } = -1;
    /// <summary>Height of one option row in canvas units.</summary>
    public float ItemHeight { get; set; } = 36f;

    /// <summary>Setting it clamps to the options and raises <see cref="OnValueChanged"/> when it changes.</summary>
    public int Value { get => value; set => Set(value, true); }
    public void SetValueWithoutNotify(int v) => Set(v, false);

    public string CaptionText => value >= 0 && value < Options.Count ? Options[value] : "";

    private void Set(int v, bool notify)
    {
        v = Options.Count == 0 ? 0 : System.Math.Clamp(v, 0, Options.Count - 1);
        if (v == value) return;
        value = v;
        if (notify) OnValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> options) => Options.AddRange(options);
    public void ClearOptions() { Options.Clear(); value = 0; }

    public void Show()
    {
        if (!IsInteractable || Options.Count == 0) return;
        IsExpanded = true;
        HighlightedOption = value;
    }

    public void Hide() { IsExpanded = false; HighlightedOption = -1; }

    /// <summary>
    /// Row <paramref name="i"/> of the open list in canvas units. The list hangs under the box, row 0 first;
    /// when it would run off the bottom of the canvas it stands on top of the box instead, still top to bottom.
    /// </summary>
    public Rect OptionRect(int i)
    {
        var r = Rect.CanvasRect;
        float h = ItemHeight * (r.Height > 0 && Rect.Size.Y > 0 ? r.Height / Rect.Size.Y : 1f);
        int n = System.Math.Max(1, Options.Count);
        if (r.Y - n * h < 0 && Rect.Canvas is { } c && r.YMax + n * h <= c.CanvasSize.Y)
            return new Rect(r.X, r.YMax + (n - 1 - i) * h, r.Width, h);
        return new Rect(r.X, r.Y - (i + 1) * h, r.Width, h);
    }

    /// <summary>The whole open list, or an empty rectangle when closed.</summary>
    public Rect ListRect => IsExpanded && Options.Count > 0 ? OptionRect(0).Union(OptionRect(Options.Count - 1)) : default;

    /// <summary>The option row at a canvas point, or −1.</summary>
    public int OptionAt(Vec2 p)
    {
        if (!IsExpanded) return -1;
        for (int i = 0; i < Options.Count; i++) if (OptionRect(i).Contains(p)) return i;
        return -1;
    }

    public void Choose(int option)
    {
        Hide();
        Value = option;
    }

    public override void OnPointerClick() { if (IsExpanded) Hide(); else Show(); }

    public override void OnSubmit()
    {
        if (IsExpanded) Choose(HighlightedOption < 0 ? value : HighlightedOption);
        else Show();
    }

    public override bool OnMove(MoveDirection d)
    {
        if (!IsExpanded) return false;
        if (d == MoveDirection.Up) HighlightedOption = System.Math.Max(0, HighlightedOption - 1);
        else if (d == MoveDirection.Down) HighlightedOption = System.Math.Min(Options.Count - 1, HighlightedOption + 1);
        return true;
    }

    public override void OnDeselected() => Hide();
    public override void OnDisabled() => Hide();
}
