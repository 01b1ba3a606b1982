namespace Rallyline.Platform.UI;

/// <summary>
/// Marks a panel as modal while it is active: pointer and keys reach only the widgets under it, nothing in the
/// game reads the input, and the pause/back action calls <see cref="OnBack"/>. The latest modal to open is on top.
/// </summary>
public sealed class Modal : Component
{
    public UIEvent OnBack { get; } = new();

    /// <summary>Selected when the panel opens; without it, its first widget keys can reach.</summary>
    public Selectable? FirstSelected { get; set; }

    /// <summary>Selected when the panel closes and the widget selected before it is gone (hidden, disabled).</summary>
    public Selectable? ReturnFallback { get; set; }

    public override void OnEnabled()
    {
        Stack(World).Add(this);
        EventSystem.For(World).ModalOpened(this);
    }

    public override void OnDisabled()
    {
        Stack(World).Remove(this);
        EventSystem.For(World).ModalClosed(this);
    }

    /// <summary>The modal on top, or null.</summary>
    public static Modal? Top(World world)
    {
        var list = world.Services.Get<ModalStack>()?.Open;
        if (list == null) return null;
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i].IsActiveAndEnabled) return list[i];
        return null;
    }

    private static List<Modal> Stack(World world) => (world.Services.Get<ModalStack>() ?? Add(world)).Open;

    private static ModalStack Add(World world)
    {
        var s = new ModalStack();
        world.Services.Set(s);
        return s;
    }

    private sealed class ModalStack { public readonly List<Modal> Open = new(); }
}
