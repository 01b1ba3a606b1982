using Rallyline.Platform;

namespace Rallyline.Game.Levels;

/// <summary>The pause action (Esc, pad Start) on a menu screen: closes the open panel on top, else goes back.</summary>
public sealed class MenuBack : Component
{
    public Action? back;
    /// <summary>Panels closed first, the last one opened first.</summary>
    public List<PopUp> panels = new();

    public override void OnFrame()
    {
        // The event system runs first: an Esc that ended a text edit, shut an open list or cancelled a rebind was
        // taken there and reads as no press here.
        if (!World.Input.ActionDown(GameAction.Pause)) return;
        World.Input.Consume(GameAction.Pause);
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

}
