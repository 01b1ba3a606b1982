using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Rallyline.Game.Levels;

/// <summary>Esc or pad B on a menu screen: closes the open panel on top, else goes back.</summary>
public sealed class MenuBack : Component
{
    public Action? back;
    /// <summary>Panels closed first, the last one opened first.</summary>
    public List<PopUp> panels = new();

    private bool uiHadEscape;

    public override void OnFrame()
    {
        var input = World.Input;
        // The event system runs before the frame: an Escape that ended a text edit or shut an open list was theirs.
        bool uiHad = uiHadEscape;
        uiHadEscape = UiOwnsEscape(World);
        if (!(input.GetKeyDown(Key.Escape) || input.GetPadButtonDown(PadButton.B)) || uiHad || uiHadEscape) return;
        for (int i = panels.Count - 1; i >= 0; i--)
        {
            if (panels[i] is { CurrentlyOpen: true, IsDestroyed: false } p && p.closable)
            {
                p.Close();
                return;
            }
        }
        back?.Invoke();
    }

    public static bool UiOwnsEscape(World world) =>
        EventSystem.For(world).Selected is InputField { IsFocused: true } or Dropdown { IsExpanded: true };
}
