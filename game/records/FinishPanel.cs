using System.Globalization;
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
        long score = StageTimer<leaderboard1>.Score(run);
        // A tie keeps the earlier entry in front, as the board does.
        int index = 0;
        while (index < boardBefore.Count && boardBefore[index].Score <= score) index++;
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
            long rowScore = mine ? score : boardBefore[i < index ? i : i - 1].Score;
            rows[i].Text = $"{i + 1,2}.  {BoardTime(rowScore)}" + (mine ? "   this run" : "");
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
        return d < 0f ? $"New best!  {Difference(d)} on {RunTime(previousBest)}" : $"Best  {RunTime(previousBest)}   {Difference(d)}";
    }

    /// <summary>"1:05.234": minutes, then seconds to the thousandth.</summary>
    public static string RunTime(float seconds)
    {
        Span<char> b = stackalloc char[32];
        return TryFormatRunTime(seconds, b, out int n) ? new string(b[..n]) : "";
    }

    public static bool TryFormatRunTime(float seconds, Span<char> into, out int written)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) seconds = 0f;
        long ms = (long)System.Math.Round(seconds * 1000.0);
        var w = new SpanWriter(into);
        bool ok = w.Add(ms / 60000) && w.Add(":") && w.Add(ms / 1000 % 60, "00") && w.Add(".") && w.Add(ms % 1000, "000");
        written = ok ? w.Length : 0;
        return ok;
    }

    /// <summary>"+1.234 s" slower, "-1.234 s" faster.</summary>
    public static string Difference(float seconds)
    {
        Span<char> b = stackalloc char[32];
        return TryFormatDifference(seconds, b, out int n) ? new string(b[..n]) : "";
    }

    public static bool TryFormatDifference(float seconds, Span<char> into, out int written)
    {
        long ms = (long)System.Math.Round(System.Math.Abs(seconds) * 1000.0);
        var w = new SpanWriter(into);
        bool ok = w.Add(seconds < 0f && ms > 0 ? "-" : "+") && w.Add(ms / 1000) && w.Add(".") && w.Add(ms % 1000, "000") && w.Add(" s");
        written = ok ? w.Length : 0;
        return ok;
    }

    private static string BoardTime(long wholeSeconds) =>
        string.Create(CultureInfo.InvariantCulture, $"{wholeSeconds / 60}:{wholeSeconds % 60:00}");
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
