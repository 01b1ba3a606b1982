using Rallyline.Platform;
using Rallyline.Platform.Services;
using Rallyline.Platform.UI;

namespace Rallyline.Game.Records;

/// <summary>
/// The finish panel's contents: the stage, the run's time, the best time before it and the difference, and the run's
/// place among the stage's local top ten. It fills itself when <see cref="ShowUI"/> switches it on.
/// </summary>
public sealed class FinishPanel : Component
{
    public const int ListLength = 10;

    public string stageName = "";
    public string board = "";
    /// <summary>The best time when the scene was built; <see cref="StageTimer{T}.NoBestTime"/> when there was none.</summary>
    public float previousBest = float.MaxValue;
    /// <summary>The board as it stood before the run, best first.</summary>
    public IReadOnlyList<LeaderboardEntry> boardBefore = [];
    public Func<float>? runTime;

    public Label? title, time, best, place;
    public Label[] rows = [];
    public Button[] buttons = [];
    public Button? next;
    /// <summary>Whether the next stage may be entered; asked each time the panel shows.</summary>
    public Func<bool>? nextOpen;

    private int selectIn = -1;

    /// <summary>The run's place (1 = best) and the number of runs on the board with it.</summary>
    public int Place { get; private set; }
    public int Count { get; private set; }
    public bool Shown { get; private set; }

    public override void OnEnabled()
    {
        float run = runTime?.Invoke() ?? 0f;
        long ms = RunTimeText.Millis(run);
        // A tie keeps the earlier entry in front, as the board does.
        int index = 0;
        while (index < boardBefore.Count && boardBefore[index].TimeMillis <= ms) index++;
        Place = index + 1;
        Count = boardBefore.Count + 1;
        Shown = true;

        if (title != null) title.Text = stageName.ToUpperInvariant();
        if (time != null) time.Text = "Time  " + RunTime(run);
        if (best != null) best.Text = BestText(run, previousBest);
        if (place != null) place.Text = Place <= ListLength ? $"Place {Place} of {Count} on the local board" : $"Place {Place} of {Count}: outside the local top {ListLength}";
        for (int i = 0; i < rows.Length; i++)
        {
            if (i >= Count) { rows[i].Text = ""; continue; }
            bool mine = i == index;
            long rowMillis = mine ? ms : boardBefore[i < index ? i : i - 1].TimeMillis;
            rows[i].Text = $"{i + 1,2}.  {RunTimeText.FormatMillis(rowMillis)}" + (mine ? "   this run" : "");
            rows[i].Color = mine ? new Color(1f, 0.8f, 0.25f, 1f) : Color.White;
        }
        if (next != null && nextOpen != null) next.Interactable = nextOpen();
        Log.Info($"Finish panel \"{Node.Name}\" shown: {stageName} in {RunTime(run)}, place {Place} of {Count} on the local board \"{board}\"");
        // The every-second-time buttons decide on their first frame, which comes next frame.
        selectIn = 2;
    }

    public override void OnFrame()
    {
        if (selectIn < 0 || --selectIn > 0) return;
        selectIn = -1;
        foreach (var b in buttons)
            if (b.IsInteractable) { EventSystem.For(World).Select(b); return; }
    }

    public static string BestText(float run, float previousBest)
    {
        if (!(previousBest < StageTimer<leaderboard1>.NoBestTime)) return "First time on this stage: a new best";
        float d = run - previousBest;
        return d < 0f ? $"New best!  {RunTimeText.Difference(d)} on {RunTime(previousBest)}" : $"Best  {RunTime(previousBest)}   {RunTimeText.Difference(d)}";
    }

    /// <summary>"1:05.234".</summary>
    public static string RunTime(float seconds) => RunTimeText.Format(seconds);
}

/// <summary>
/// The finish panel's layer. A panel in front of it (the stage's result) holds it back; what <see cref="ShowUI"/>
/// switched on meanwhile appears when the hold is let go.
/// </summary>
public sealed class FinishPanelHold : Component
{
    public bool Held => !Node.ActiveSelf;

    public void Hold() => Node.SetActive(false);

    public void Release() => Node.SetActive(true);

    /// <summary>The stage's finish layer, held or not; null in a scene without a finish panel.</summary>
    public static FinishPanelHold? In(World world) => world.FindAll<FinishPanelHold>(includeInactive: true).FirstOrDefault();
}
