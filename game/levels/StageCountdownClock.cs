using Rallyline.Game.Records;
using Rallyline.Platform;

namespace Rallyline.Game.Levels;

/// <summary>
/// Runs a career stage's countdown on the run's own clock: it stands at the target until the timer starts (the
/// countdown's GO), then reads the target less the run's time, so it reaches 00:00 as the star is lost.
/// </summary>
public sealed class StageCountdownClock : Component
{
    public GameUI? countdown;
    public StageTimer? timer;
    public float target;

    private bool running;

    public override void OnFirstFrame()
    {
        if (countdown == null) return;
        countdown.timerIsRunning = false;
        countdown.timeRemaining = target;
        // The display runs a second ahead, a ceiling: just under the target it reads the target itself.
        if (countdown.TimeText != null) countdown.TimeText.Text = GameUI.FormatCountdown(MathF.BitDecrement(target));
    }

    // After the countdown's own frame: it takes off the next frame's time from the run's time of this one.
    public override void OnLateFrame()
    {
        if (countdown == null || timer == null || !timer.Started || timer.finished) return;
        if (!running)
        {
            running = true;
            countdown.timerIsRunning = true;
        }
        if (countdown.timerIsRunning) countdown.timeRemaining = target - timer.Elapsed;
    }
}
