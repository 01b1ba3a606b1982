namespace Rallyline.Platform.UI;

public enum MoveDirection { Left, Right, Up, Down }

/// <summary>
/// A widget the player can point at, press and reach with keyboard or pad navigation.
/// The event system sets the hover, pressed and selected flags; the renderer reads them.
/// </summary>
public abstract class Selectable : Component
{
    private bool interactable = true;

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            if (!value) { IsPressed = false; IsHovered = false; }
        }
    }

    /// <summary>Reached by Tab and arrow navigation.</summary>
    public bool Navigable { get; set; } = true;

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }
    public bool IsSelected { get; internal set; }

    /// <summary>Active, enabled and interactable, also through every ancestor group.</summary>
    public bool IsInteractable => Interactable && IsActiveAndEnabled;

    public RectTransform Rect => Node.GetOrAddComponent<RectTransform>();

    public Color NormalColor { get; set; } = new(0.86f, 0.86f, 0.86f, 1);
    public Color HoverColor { get; set; } = new(1f, 1f, 1f, 1);
    public Color PressedColor { get; set; } = new(0.68f, 0.68f, 0.68f, 1);
    public Color DisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);

    /// <summary>
    /// The tint for the current state. Only the pointer's hover lightens a widget; the keyboard's selection is drawn
    /// as a ring around it, so the two never look alike.
    /// </summary>
    public Color StateColor =>
        !IsInteractable ? DisabledColor : IsPressed ? PressedColor : IsHovered ? HoverColor : NormalColor;

    // The event system calls these; widgets override what they need.
    public virtual void OnPointerDown(Vec2 canvasPoint) { }
    public virtual void OnPointerDrag(Vec2 canvasPoint) { }
    public virtual void OnPointerUp(Vec2 canvasPoint) { }
    public virtual void OnPointerClick() { }
    /// <summary>Enter, Space or pad A while selected.</summary>
    public virtual void OnSubmit() { }
    /// <summary>Returns true when the widget uses the move itself (a slider's left/right) instead of navigating away.</summary>
    public virtual bool OnMove(MoveDirection direction) => false;
    public virtual void OnDeselected() { }
}

/// <summary>A push button: pointer click, or Enter/Space/pad A while selected.</summary>
public sealed class Button : Selectable
{
    public UIEvent OnClick { get; private set; } = new();

    internal override void ResetAfterClone() => OnClick = OnClick.Copy();

    /// <summary>Clicks the button as the player would; does nothing when it is not interactable.</summary>
    public void Press()
    {
        if (!IsInteractable) return;
        OnClick.Invoke();
    }

    public override void OnPointerClick() => Press();
    public override void OnSubmit() => Press();
}
