namespace Rallyline.Platform;

/// <summary>What the player can ask of the game; every control is read as one of these, never as a key.</summary>
public enum GameAction
{
    /// <summary>−1 (left) … 1 (right).</summary>
    Steer,
    /// <summary>0 … 1.</summary>
    Throttle,
    /// <summary>0 … 1.</summary>
    Brake,
    Handbrake,
    /// <summary>Puts the car back on the road.</summary>
    Reset,
    /// <summary>Swaps between the chase and the bonnet camera.</summary>
    Camera,
    /// <summary>Pause in a stage, back in a menu.</summary>
    Pause,
    /// <summary>Presses the selected widget.</summary>
    Confirm,
    /// <summary>Moves the selection to the next widget (with Shift on the keyboard: the previous one).</summary>
    Next,
    Previous,
    ShiftUp,
    ShiftDown,
    Screenshot,
    FullScreen,
}

/// <summary>Which actions drive the car and the stage: they do nothing while the game is paused.</summary>
public static class GameActions
{
    public static readonly GameAction[] All = Enum.GetValues<GameAction>();

    public static bool IsGameplay(GameAction a) => a is GameAction.Steer or GameAction.Throttle or GameAction.Brake
        or GameAction.Handbrake or GameAction.Reset or GameAction.Camera or GameAction.ShiftUp or GameAction.ShiftDown;
}
