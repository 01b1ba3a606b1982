using System.Globalization;
using Rallyline.Platform;
using Rallyline.Platform.Services;
using Rallyline.Platform.UI;

namespace Rallyline.Game.Records;

/// <summary>
/// Times one run of a stage: counts from its first active frame, shows the running time, and at the finish trigger
/// stores a faster run as the stage's best time and hands it in whole seconds to the stage's submitter.
/// Each stage has its own class of the family (<see cref="StageTimer{TSubmitter}"/>); a run holds it as this base.
/// </summary>
public abstract class StageTimer : Component
{
    /// <summary>What a missing record reads as, so that any run beats it.</summary>
    public const float NoBestTime = float.MaxValue;

    public Label? timerText;
    public float startTime;
    public bool finished;
    /// <summary>Off for a drive that is no record (a test drive of a stage being made): the finish stores and submits nothing.</summary>
    public bool keepRecord = true;

    private bool reportedMissingLabel;

    protected StageTimer(StageRow row) { Row = row; }

    /// <summary>A timer that takes its row when it is added (<see cref="StageRow.AddTimer"/>): a custom stage's.</summary>
    protected StageTimer() { }

    public StageRow Row { get; internal set; } = null!;

    /// <summary>The exact clock reading at the start; the run's time is a difference of exact readings.</summary>
    public double startTimeExact;

    /// <summary>The submitter class this timer hands its new best times to.</summary>
    public abstract Type SubmitterType { get; }

    /// <summary>The live instance of <see cref="SubmitterType"/> in this world, or null.</summary>
    protected abstract LeaderboardSubmitter? LiveSubmitter();

    /// <summary>True from the timer's first frame, the run's start, on.</summary>
    public bool Started { get; private set; }

    /// <summary>The run's time so far; 0 before the start.</summary>
    public float Elapsed => Started ? (float)(World.Clock.TimeExact - startTimeExact) : 0f;

    public override void OnFirstFrame()
    {
        startTime = World.Clock.Time;
        startTimeExact = World.Clock.TimeExact;
        Started = true;
    }

    public override void OnFrame()
    {
        if (finished) return;
        if (timerText == null)
        {
            // Once is enough: the reference cannot appear by itself later.
            if (!reportedMissingLabel) Log.Error($"{GetType().Name} on \"{Name}\": timerText is not set");
            reportedMissingLabel = true;
            return;
        }
        Show(Elapsed);
    }

    private void Show(float elapsed)
    {
        if (timerText == null) return;
        Span<char> buffer = stackalloc char[RunningTextCapacity];
        if (TryFormatRunning(elapsed, buffer, out int written)) timerText.SetText(buffer[..written]);
        else timerText.Text = FormatRunning(elapsed);
    }

    private const int RunningTextCapacity = 96;

    /// <summary>Freezes the label; nothing is stored or submitted. Later finish-trigger entries still run the finish step.</summary>
    public void StopTimer() => finished = true;

    public override void OnTriggerEntered(Collider other) => Finish();

    /// <summary>The finish step: any body entering the finish trigger ends the run.</summary>
    public void Finish()
    {
        bool running = !finished;
        finished = true;
        // A timer that never started has no run to keep; a time of 0 would stand as the record for good.
        if (!Started) return;
        float elapsed = Elapsed;
        // The finish comes in the physics step, after the label's last frame: its last text is the run's time.
        if (running) Show(elapsed);
        if (!keepRecord) return;
        var prefs = StandardServices.Prefs(World);
        float best = prefs.GetFloat(Row.BestTimeKey, NoBestTime);
        if (!(elapsed < best)) return;

        prefs.SetFloat(Row.BestTimeKey, elapsed);
        int score = Score(elapsed);
        var submitter = LiveSubmitter();
        if (submitter == null)
        {
            Log.Error($"{GetType().Name}: no live {SubmitterType.Name}, so the new best time {elapsed.ToString(CultureInfo.InvariantCulture)} s was stored but not submitted");
            return;
        }
        submitter.SubmitScoreToLeaderboard(score, elapsed);
    }

    /// <summary>Minutes, seconds to the hundredth and total milliseconds, e.g. "1:5.23:65234", in the current culture.</summary>
    public static string FormatRunning(float elapsed)
    {
        int minutes = (int)elapsed / 60;
        string seconds = (elapsed % 60f).ToString("f2", CultureInfo.CurrentCulture);
        string millis = (elapsed * 1000f).ToString("f0", CultureInfo.CurrentCulture);
        return minutes.ToString(CultureInfo.CurrentCulture) + ":" + seconds + ":" + millis;
    }

    /// <summary>The text of <see cref="FormatRunning"/> written into <paramref name="destination"/>, without allocating; false when it does not fit.</summary>
    public static bool TryFormatRunning(float elapsed, Span<char> destination, out int written)
    {
        // Each part by itself: a float in an interpolated span allocates.
        written = 0;
        var culture = CultureInfo.CurrentCulture;
        if (!((int)elapsed / 60).TryFormat(destination, out int at, default, culture)) return false;
        if (!Colon(destination, ref at)) return false;
        if (!(elapsed % 60f).TryFormat(destination[at..], out int n, "f2", culture)) return false;
        at += n;
        if (!Colon(destination, ref at)) return false;
        if (!(elapsed * 1000f).TryFormat(destination[at..], out n, "f0", culture)) return false;
        written = at + n;
        return true;
    }

    private static bool Colon(Span<char> destination, ref int at)
    {
        if (at >= destination.Length) return false;
        destination[at++] = ':';
        return true;
    }

    /// <summary>The run in whole seconds; the fraction is dropped.</summary>
    public static int Score(float elapsed) => 60 * (int)(elapsed / 60f) + (int)(elapsed % 60f);
}

/// <summary>The timer of one stage, bound to that stage's submitter class.</summary>
public abstract class StageTimer<TSubmitter> : StageTimer where TSubmitter : LeaderboardSubmitter<TSubmitter>
{
    protected StageTimer(StageRow row) : base(row) { }

    public override Type SubmitterType => typeof(TSubmitter);

    protected override LeaderboardSubmitter? LiveSubmitter() => LeaderboardSubmitter<TSubmitter>.LiveInstance(World);
}

/// <summary>The timer of a custom stage: its row, given when it is added, names its key and its submitter.</summary>
public sealed class CustomTimer : StageTimer
{
    public override Type SubmitterType => typeof(CustomLeaderboard);
    protected override LeaderboardSubmitter? LiveSubmitter() => CustomLeaderboard.LiveInstance(World, Row.Id);
}

public sealed class Timer : StageTimer<leaderboard1> { public Timer() : base(StageCatalogue.Stage(1)) { } }
public sealed class Timer2 : StageTimer<leaderboard2> { public Timer2() : base(StageCatalogue.Stage(2)) { } }
public sealed class Timer3 : StageTimer<leaderboard3> { public Timer3() : base(StageCatalogue.Stage(3)) { } }
public sealed class Timer4 : StageTimer<leaderboard4> { public Timer4() : base(StageCatalogue.Stage(4)) { } }
public sealed class Timer5 : StageTimer<leaderboard5> { public Timer5() : base(StageCatalogue.Stage(5)) { } }
public sealed class Timer6 : StageTimer<leaderboard6> { public Timer6() : base(StageCatalogue.Stage(6)) { } }
public sealed class Timer7 : StageTimer<leaderboard7> { public Timer7() : base(StageCatalogue.Stage(7)) { } }
public sealed class Timer8 : StageTimer<leaderboard8> { public Timer8() : base(StageCatalogue.Stage(8)) { } }
public sealed class Timer9 : StageTimer<leaderboard9> { public Timer9() : base(StageCatalogue.Stage(9)) { } }
public sealed class Timer10 : StageTimer<leaderboard10> { public Timer10() : base(StageCatalogue.Stage(10)) { } }
public sealed class Timer11 : StageTimer<leaderboard11> { public Timer11() : base(StageCatalogue.Stage(11)) { } }
public sealed class Timer12 : StageTimer<leaderboard12> { public Timer12() : base(StageCatalogue.Stage(12)) { } }
public sealed class Timer13 : StageTimer<leaderboard13> { public Timer13() : base(StageCatalogue.Stage(13)) { } }
public sealed class Timer14 : StageTimer<leaderboard14> { public Timer14() : base(StageCatalogue.Stage(14)) { } }
public sealed class Timer15 : StageTimer<leaderboard15> { public Timer15() : base(StageCatalogue.Stage(15)) { } }
public sealed class Timer16 : StageTimer<leaderboard16> { public Timer16() : base(StageCatalogue.Stage(16)) { } }
public sealed class Timer17 : StageTimer<leaderboard17> { public Timer17() : base(StageCatalogue.Stage(17)) { } }
public sealed class Timer18 : StageTimer<leaderboard18> { public Timer18() : base(StageCatalogue.Stage(18)) { } }
public sealed class Timer19 : StageTimer<leaderboard19> { public Timer19() : base(StageCatalogue.Stage(19)) { } }
public sealed class Timer20 : StageTimer<leaderboard20> { public Timer20() : base(StageCatalogue.Stage(20)) { } }
public sealed class Timer21 : StageTimer<leaderboard21> { public Timer21() : base(StageCatalogue.Stage(21)) { } }
public sealed class Timer22 : StageTimer<leaderboard22> { public Timer22() : base(StageCatalogue.Stage(22)) { } }
public sealed class Timer23 : StageTimer<leaderboard23> { public Timer23() : base(StageCatalogue.Stage(23)) { } }
public sealed class Timer24 : StageTimer<leaderboard24> { public Timer24() : base(StageCatalogue.Stage(24)) { } }
public sealed class Timer25 : StageTimer<leaderboard25> { public Timer25() : base(StageCatalogue.Stage(25)) { } }
public sealed class Timer26 : StageTimer<leaderboard26> { public Timer26() : base(StageCatalogue.Stage(26)) { } }
public sealed class Timer27 : StageTimer<leaderboard27> { public Timer27() : base(StageCatalogue.Stage(27)) { } }
public sealed class Timer28 : StageTimer<leaderboard28> { public Timer28() : base(StageCatalogue.Stage(28)) { } }
public sealed class Timer29 : StageTimer<leaderboard29> { public Timer29() : base(StageCatalogue.Stage(29)) { } }
public sealed class Timerchallenge : StageTimer<leaderboardchallenge> { public Timerchallenge() : base(StageCatalogue.Challenge) { } }
