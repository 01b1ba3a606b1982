using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Rallyline.Game.Levels;

/// <summary>
/// A panel that opens and closes through the animation controller on its own node ("Open" and "Close" triggers,
/// a "Closed" bool). While open it keeps the keyboard and pad inside itself: the first widget is selected and the
/// widgets behind it drop out of navigation until it closes.
/// </summary>
public class PopUp : Component
{
    public bool CurrentlyOpen;
    protected Animator? _animator;

    /// <summary>Selected when the panel opens, so keyboard and pad start inside it.</summary>
    public Selectable? firstSelected;
    /// <summary>Widgets behind the panel leave navigation while it is open.</summary>
    public bool modal = true;
    /// <summary>Back (Esc, pad B) may close it; a panel that must be answered clears this.</summary>
    public bool closable = true;

    private List<Selectable>? muted;
    private Selectable? selectedBefore;

    public override void OnFirstFrame() => Initialization();

    public virtual void Initialization() => _animator = GetComponent<Animator>();

    public override void OnFrame()
    {
        _animator?.SetBool("Closed", !CurrentlyOpen);
    }

    public virtual void Open()
    {
        if (CurrentlyOpen) return;
        _animator = GetComponent<Animator>();
        if (_animator == null)
        {
            Log.Error($"PopUp on \"{Node.Name}\" has no animation controller to open it");
            return;
        }
        _animator.SetTrigger("Open");
        CurrentlyOpen = true;
        // Shown at once, so the first widget can take the selection this frame; the animation brings it in.
        for (int i = 0; i < Node.ChildCount; i++) Node.GetChild(i).SetActive(true);
        TakeFocus();
    }

    public virtual void Close()
    {
        if (!CurrentlyOpen) return;
        if (_animator == null)
        {
            Log.Error($"PopUp on \"{Node.Name}\" has no animation controller to close it");
            return;
        }
        _animator.SetTrigger("Close");
        CurrentlyOpen = false;
        GiveFocusBack();
    }

    private void TakeFocus()
    {
        var events = EventSystem.For(World);
        selectedBefore = events.Selected;
        if (modal)
        {
            muted = new List<Selectable>();
            foreach (var s in World.FindAll<Selectable>())
                if (s.Navigable && !s.Node.IsChildOf(Node)) { s.Navigable = false; muted.Add(s); }
        }
        if (firstSelected != null) events.Select(firstSelected);
        else if (selectedBefore != null && !selectedBefore.Node.IsChildOf(Node)) events.Select(null);
    }

    private void GiveFocusBack()
    {
        if (muted != null)
        {
            foreach (var s in muted) if (!s.IsDestroyed) s.Navigable = true;
            muted = null;
        }
        var events = EventSystem.For(World);
        if (events.Selected != null && events.Selected.Node.IsChildOf(Node))
            events.Select(selectedBefore is { IsDestroyed: false } b ? b : null);
    }

    public override void OnDestroyed()
    {
        if (muted != null) foreach (var s in muted) if (!s.IsDestroyed) s.Navigable = true;
    }
}
