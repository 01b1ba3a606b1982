namespace Rallyline.Platform.UI;

/// <summary>
/// A one-line text entry. A click or Submit focuses it; typed characters go in at the caret.
/// Enter submits and ends the edit; Escape or a click elsewhere ends the edit.
/// </summary>
public sealed class InputField : Selectable
{
    private string text = "";
    private int caret;

    public UIEvent<string> OnValueChanged { get; private set; } = new();
    /// <summary>Raised whenever editing stops (Enter, Escape, focus lost).</summary>
    public UIEvent<string> OnEndEdit { get; private set; } = new();
    /// <summary>Raised on Enter only.</summary>
    public UIEvent<string> OnSubmitText { get; private set; } = new();

    internal override void ResetAfterClone()
    {
        OnValueChanged = OnValueChanged.Copy();
        OnEndEdit = OnEndEdit.Copy();
        OnSubmitText = OnSubmitText.Copy();
    }

    /// <summary>Maximum number of characters; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public string Placeholder { get; set; } = "";
    public float FontSize { get; set; } = 24f;
    public Color TextColor { get; set; } = new(0.1f, 0.1f, 0.12f, 1);
    public bool IsFocused { get; private set; }

    /// <summary>Reached by keys or chosen by code, it starts editing at once (the one text entry of a panel).</summary>
    public bool FocusOnSelect { get; set; }

    public string Text
    {
        get => text;
        set
        {
            var v = Limit(value ?? "");
            caret = System.Math.Min(caret, v.Length);
            if (v == text) return;
            text = v;
            OnValueChanged.Invoke(v);
        }
    }

    public void SetTextWithoutNotify(string v) { text = Limit(v ?? ""); caret = System.Math.Min(caret, text.Length); }

    public int CaretPosition
    {
        get => caret;
        set => caret = System.Math.Clamp(value, 0, text.Length);
    }

    private string Limit(string v) => CharacterLimit > 0 && v.Length > CharacterLimit ? v[..CharacterLimit] : v;

    public void Focus()
    {
        if (!IsInteractable || IsFocused) return;
        IsFocused = true;
        caret = text.Length;
    }

    public void EndEdit()
    {
        if (!IsFocused) return;
        IsFocused = false;
        OnEndEdit.Invoke(text);
    }

    /// <summary>Inserts typed characters at the caret; control characters are dropped and the limit holds.</summary>
    public void Type(string typed)
    {
        if (!IsFocused || string.IsNullOrEmpty(typed)) return;
        var sb = new System.Text.StringBuilder(typed.Length);
        foreach (var ch in typed) if (!char.IsControl(ch)) sb.Append(ch);
        if (sb.Length == 0) return;
        var insert = sb.ToString();
        if (CharacterLimit > 0)
        {
            int room = CharacterLimit - text.Length;
            if (room <= 0) return;
            if (insert.Length > room) insert = insert[..room];
        }
        var next = text.Insert(caret, insert);
        caret += insert.Length;
        text = next;
        OnValueChanged.Invoke(text);
    }

    public void Backspace()
    {
        if (!IsFocused || caret == 0) return;
        text = text.Remove(caret - 1, 1);
        caret--;
        OnValueChanged.Invoke(text);
    }

    public void DeleteForward()
    {
        if (!IsFocused || caret >= text.Length) return;
        text = text.Remove(caret, 1);
        OnValueChanged.Invoke(text);
    }

    /// <summary>Enter: ends the edit and submits, so a handler that refuses the text can focus the field again.</summary>
    public void SubmitText()
    {
        if (!IsFocused) return;
        EndEdit();
        OnSubmitText.Invoke(text);
    }

    public override void OnPointerClick() => Focus();
    public override void OnSubmit() { if (IsFocused) SubmitText(); else Focus(); }
    public override void OnDeselected() => EndEdit();
    public override void OnDisabled() { IsFocused = false; }
}
