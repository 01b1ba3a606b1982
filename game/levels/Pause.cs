using Rallyline.Platform;

namespace Rallyline.Game.Levels;

/// <summary>Freezes game time behind the pause screen. The pause action (Esc, pad Start) toggles it.</summary>
public sealed class Pause : Component
{
    public SceneNode? PauseScreen;
    private bool GamePaused;

    /// <summary>The panel on the pause screen; opened and closed with the pause when set.</summary>
    public PopUp? panel;
    /// <summary>While it returns true (a finish panel is up, a text field has the keys) the pause key does nothing.</summary>
    public Func<bool>? blocked;

    public bool IsPaused => GamePaused;

    public override void OnFirstFrame() => GamePaused = false;

    public override void OnFrame()
    {
        var input = World.Input;
        if (input.ActionDown(GameAction.Pause))
        {
            input.Consume(GameAction.Pause);
            if (!(blocked?.Invoke() ?? false))
            {
                if (GamePaused) ResumeGame(); else PauseGame();
            }
        }
        World.Clock.TimeScale = GamePaused ? 0f : 1f;
    }

    public void PauseGame()
    {
        GamePaused = true;
        World.Clock.TimeScale = 0f;
        PauseScreen?.SetActive(true);
        panel?.Open();
    }

    public void ResumeGame()
    {
        GamePaused = false;
        World.Clock.TimeScale = 1f;
        panel?.Close();
        if (panel == null) PauseScreen?.SetActive(false);
    }
}
