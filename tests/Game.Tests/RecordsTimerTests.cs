/*
 * Checks the stage timers from the start trigger to the stored record. A timer starts on its first
 * active frame, shows the running time on a label, and on Finish compares the elapsed time with
 * the stored best; a new record goes to PrefStore and, through the live submitter, to the
 * leaderboard. Most cases use the nested Stage, which wires up one timer and advances the clock in
 * quarter seconds. Crossings are made by calling the trigger handlers or Finish directly, so no
 * car has to be driven.
 */
using System.Globalization;
using Rallyline.Game.Records;
using Rallyline.Platform;
using Rallyline.Platform.Services;
using Rallyline.Platform.UI;
using StageOneTimer = Rallyline.Game.Records.Timer;

namespace Game.Tests;

public class RecordsTimerTests
{
    // Quarter seconds are exact in binary, so the clock adds up without rounding.
    private const float Dt = 0.25f;

    /// <summary>
    /// A one-timer world that has already started its clock when the constructor returns. Its
    /// fields are public so that a test can seed a best time before running and read the outcome
    /// afterwards.
    /// </summary>
    private sealed class Stage
    {
        public readonly World World = new();
        public readonly PrefStore Prefs = new();
        public readonly LocalLeaderboards Boards = new();
        public readonly Label Label;
        public readonly StageOneTimer Timer;
        public readonly Collider Car;

        /// <summary>
        /// The log is shared by the whole process, so it is emptied before a test counts errors in
        /// it. Services are registered before the components that use them. With withLabel false
        /// the label still exists, but the timer is not given it.
        /// </summary>
        public Stage(bool withSubmitter = true, bool withLabel = true)
        {
            Log.Clear();
            World.Services.Set(Prefs);
            World.Services.Set<ILeaderboards>(Boards);
            if (withSubmitter) World.CreateNode("Leaderboard").AddComponent<leaderboard1>();
            Label = World.CreateNode("TimerText").AddComponent<Label>();
            Timer = World.CreateNode("Finish").AddComponent<StageOneTimer>(t => t.timerText = withLabel ? Label : null);
            Car = World.CreateNode("Car").AddComponent<BoxCollider>();
            World.Frame(Dt); // the timer's first frame: it starts here
        }

        /// <summary>
        /// Time passes in whole frames: 65.25 s is 261 frames of 0.25 s. A length that is not a
        /// multiple of Dt is rounded to the nearest frame.
        /// </summary>
        public void Run(float seconds)
        {
            for (int i = 0, n = (int)MathF.Round(seconds / Dt); i < n; i++) World.Frame(Dt);
        }

        public void CrossFinish() => Timer.OnTriggerEntered(Car);
    }

    /// <summary>
    /// The third part is the whole run in milliseconds, not the remainder: 65.234 s gives 1 minute,
    /// 5.23 s and 65234. Seconds are not padded to two digits.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "0:0.50:500")]
    [InlineData(5.234f, "0:5.23:5234")]
    [InlineData(65.234f, "1:5.23:65234")]
    [InlineData(600f, "10:0.00:600000")]
    public void The_running_label_shows_minutes_seconds_and_total_milliseconds(float elapsed, string expected)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Assert.Equal(expected, StageTimer<leaderboard1>.FormatRunning(elapsed));
            // The decimal separator follows the current culture, so German text has a comma where
            // the invariant text has a point.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal(expected.Replace('.', ','), StageTimer<leaderboard1>.FormatRunning(elapsed));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    /// <summary>
    /// The fraction is cut off, not rounded: 119.99 scores 119, and a run under one second scores
    /// 0. Minutes are folded in, so 3725.5 gives 3725.
    /// </summary>
    [Theory]
    [InlineData(65.234f, 65)]
    [InlineData(119.99f, 119)]
    [InlineData(0.9f, 0)]
    [InlineData(60f, 60)]
    [InlineData(3725.5f, 3725)]
    public void The_score_is_the_run_in_whole_seconds(float elapsed, int score) =>
        Assert.Equal(score, StageTimer<leaderboard1>.Score(elapsed));

    /// <summary>
    /// With no stored best, a run of over an hour must still count, so there is no built-in upper
    /// limit at that length. The default of -1 tells a missing record from a stored one.
    /// </summary>
    [Fact]
    public void The_first_finish_sets_a_record_however_long_and_submits_it()
    {
        var s = new Stage();
        s.Run(3600.75f);
        s.CrossFinish();
        Assert.Equal(3600.75f, s.Prefs.GetFloat("FastestTime", -1f));
        Assert.Equal(3600, s.Boards.Best("themeadows"));
    }

    /// <summary>
    /// The comparison is strict: an equal time of 65.25 is no record, so nothing is written or
    /// submitted. The timer is marked finished in each case, record or not.
    /// </summary>
    [Theory]
    [InlineData(70f, 65.25f, true)]
    [InlineData(65.25f, 65.25f, false)]
    [InlineData(60f, 65.25f, false)]
    public void Only_a_faster_run_is_stored_and_submitted(float best, float run, bool isRecord)
    {
        var s = new Stage();
        s.Prefs.SetFloat("FastestTime", best);
        s.Run(run);
        s.CrossFinish();

        Assert.True(s.Timer.finished);
        Assert.Equal(isRecord ? run : best, s.Prefs.GetFloat("FastestTime"));
        Assert.Equal(isRecord ? new long[] { 65 } : [], s.Boards.Scores("themeadows").Select(e => e.Score));
    }

    /// <summary>Crosses the finish in a physics step, as the car's body does: after the clock moved, before the label's frame.</summary>
    private sealed class FinishInPhysics : Component
    {
        public StageTimer? timer;
        public bool armed;
        /// <summary>
        /// The flag is cleared before the call, so Finish runs once even if the frame holds several
        /// fixed steps.
        /// </summary>
        public override void OnFixedStep(float dt) { if (armed) { armed = false; timer!.Finish(); } }
    }

    [Fact]
    public void The_label_ends_on_the_run_s_own_time_not_the_frame_before()
    {
        var s = new Stage();
        var trip = s.World.CreateNode("Car body").AddComponent<FinishInPhysics>(t => t.timer = s.Timer);
        s.Run(10f);
        // The next frame moves the clock from 10 to 10.25 s and finishes within its physics step.
        // The label last showed 10 s at that point, so it has to be written again to agree with
        // the stored 10.25.
        trip.armed = true;
        s.World.Frame(Dt);
        float best = s.Prefs.GetFloat("FastestTime");
        Assert.Equal(10.25f, best);
        Assert.Equal(StageTimer<leaderboard1>.FormatRunning(best), s.Label.Text);
        // Four more frames must not move the text, which shows that the finish also stopped the
        // label.
        s.Run(1f);
        Assert.Equal(StageTimer<leaderboard1>.FormatRunning(best), s.Label.Text);
        Assert.Equal(62_029L, RunTimeText.Millis(62.029f));
        // A board entry carries the time in milliseconds beside its whole-second score: 10.25 s
        // becomes 10250.
        Assert.Equal([10_250L], s.Boards.Scores("themeadows").Select(e => e.TimeMillis));
    }

    /// <summary>
    /// The node is inactive, so the frame does not start the timer and Elapsed stays 0. Storing
    /// that 0 would leave a best that no real run could beat, so Finish marks the timer finished
    /// and writes no key.
    /// </summary>
    [Fact]
    public void A_finish_before_the_timer_started_keeps_no_time()
    {
        var world = new World();
        var prefs = new PrefStore();
        world.Services.Set(prefs);
        world.CreateNode("Leaderboard").AddComponent<leaderboard1>();
        var node = world.CreateNode("Finish");
        node.SetActive(false);
        var timer = node.AddComponent<StageOneTimer>();
        world.Frame(Dt);
        Assert.False(timer.Started);
        Assert.Equal(0f, timer.Elapsed);
        timer.Finish();
        Assert.True(timer.finished);
        Assert.False(prefs.HasKey("FastestTime"));
    }

    /// <summary>
    /// The second crossing comes two frames later, at 10.5 s. The stored 10 s and the single board
    /// entry must stay as the first crossing left them.
    /// </summary>
    [Fact]
    public void A_second_body_at_the_finish_changes_nothing()
    {
        var s = new Stage();
        s.Run(10f);
        s.CrossFinish();
        s.Run(0.5f);
        s.CrossFinish();
        Assert.Equal(10f, s.Prefs.GetFloat("FastestTime"));
        Assert.Single(s.Boards.Scores("themeadows"));
    }

    /// <summary>
    /// Thirty seconds of frames pass at time scale 0, yet the clock stands still. The run is
    /// therefore 2 s before the pause plus 1 s after it, which is 3 s.
    /// </summary>
    [Fact]
    public void Paused_time_is_neither_shown_nor_counted()
    {
        var s = new Stage();
        s.Run(2f);
        var shown = s.Label.Text;
        s.World.Clock.TimeScale = 0f;
        s.Run(30f);
        Assert.Equal(shown, s.Label.Text);
        s.World.Clock.TimeScale = 1f;
        s.Run(1f);
        s.CrossFinish();
        Assert.Equal(3f, s.Prefs.GetFloat("FastestTime"));
    }

    /// <summary>
    /// StopTimer affects the display alone. The label stays frozen while the clock runs on, and the
    /// crossing four seconds after the start stores 4, not the 1 s at which the label was stopped.
    /// </summary>
    [Fact]
    public void StopTimer_freezes_the_label_and_the_finish_still_counts()
    {
        var s = new Stage();
        s.Run(1f);
        s.Timer.StopTimer();
        s.Run(1f);
        var frozen = s.Label.Text;
        // Confirms that at least two seconds have passed since the start, so the frozen text is
        // not due to a stopped clock.
        Assert.False(s.World.Clock.Time - s.Timer.startTime < 2f);
        Assert.Equal(frozen, s.Label.Text);
        Assert.False(s.Prefs.HasKey("FastestTime"));

        s.Run(2f);
        Assert.Equal(frozen, s.Label.Text);
        s.CrossFinish();
        Assert.Equal(4f, s.Prefs.GetFloat("FastestTime"));
    }

    /// <summary>
    /// The record is saved although there is nothing to submit through. The board stays untouched,
    /// and the error names the submitter type that was looked for.
    /// </summary>
    [Fact]
    public void Without_a_live_submitter_the_record_is_kept_and_the_gap_logged()
    {
        var s = new Stage(withSubmitter: false);
        s.Run(5f);
        s.CrossFinish();
        Assert.Equal(5f, s.Prefs.GetFloat("FastestTime"));
        Assert.Empty(s.Boards.Boards);
        Assert.True(Log.Contains(LogLevel.Error, "no live leaderboard1"));
    }

    /// <summary>
    /// Eight frames and a finish run without a label. The error must appear once, not per frame,
    /// and the missing label must not keep the record from being stored.
    /// </summary>
    [Fact]
    public void An_unset_label_is_reported_once_and_the_run_still_finishes()
    {
        var s = new Stage(withLabel: false);
        s.Run(2f);
        s.CrossFinish();
        Assert.Single(Log.Texts(LogLevel.Error), t => t.Contains("timerText"));
        Assert.Equal(2f, s.Prefs.GetFloat("FastestTime"));
    }

    [Fact]
    public void A_timer_on_an_inactive_node_starts_when_the_start_trigger_switches_it_on()
    {
        var world = new World();
        Log.Clear();
        var prefs = world.Services.GetOrAdd(() => new PrefStore());
        var timerNode = world.CreateNode("Timer");
        var label = timerNode.AddComponent<Label>();
        var timer = timerNode.AddComponent<StageOneTimer>(t => t.timerText = label);
        var other = world.CreateNode("Other");
        // Switched off before a frame has run, so the timer has been added but has not started.
        timerNode.SetActive(false);
        other.SetActive(false);
        var start = world.CreateNode("Start").AddComponent<StartTimer>(t => { t.fast = timerNode; t.slow = other; });
        var stop = world.CreateNode("Stop").AddComponent<StopTimer>(t => t.Stop = other);
        var car = world.CreateNode("Car").AddComponent<BoxCollider>();
        // Two seconds go by first. A timer that counted from the creation of the world would then
        // show a different time from one that counts from its own start.
        for (int i = 0; i < 8; i++) world.Frame(Dt);

        start.OnTriggerEntered(car);
        Assert.True(timerNode.ActiveSelf && other.ActiveSelf);
        world.Frame(Dt);
        // The start time is the clock reading of the first frame after switching on, so the
        // waiting time is not part of the run.
        Assert.Equal(world.Clock.Time, timer.startTime);
        for (int i = 0; i < 4; i++) world.Frame(Dt);
        // Four frames of 0.25 s make one second. The comma is replaced so that the check does not
        // depend on the machine's culture.
        Assert.Equal("0:1.00:1000", label.Text.Replace(',', '.'));

        // The stop trigger switches off the node it was given, here the other one. The timer's
        // node stays on, and its own finish stores 1 s.
        stop.OnTriggerEntered(car);
        Assert.False(other.ActiveSelf);
        timer.OnTriggerEntered(car);
        Assert.Equal(1f, prefs.GetFloat("FastestTime"));
    }

    /// <summary>
    /// Each missing reference is logged and skipped, not thrown, so an unset slow node does not
    /// stop the fast one from being switched on.
    /// </summary>
    [Fact]
    public void Start_trigger_with_slow_unset_still_switches_on_fast()
    {
        var world = new World();
        Log.Clear();
        var fast = world.CreateNode("Fast");
        fast.SetActive(false);
        var start = world.CreateNode("Start").AddComponent<StartTimer>(t => t.fast = fast);
        var stop = world.CreateNode("Stop").AddComponent<StopTimer>();
        var car = world.CreateNode("Car").AddComponent<BoxCollider>();
        start.OnTriggerEntered(car);
        stop.OnTriggerEntered(car);
        Assert.True(fast.ActiveSelf);
        Assert.True(Log.Contains(LogLevel.Error, "slow is not set"));
        Assert.True(Log.Contains(LogLevel.Error, "Stop is not set"));
    }

    [Fact]
    public void The_challenge_timer_uses_its_own_key_and_board()
    {
        var world = new World();
        var prefs = world.Services.GetOrAdd(() => new PrefStore());
        // No leaderboard service was registered, so this call has to supply one, and the cast
        // requires it to be the local kind.
        var boards = (LocalLeaderboards)StandardServices.Leaderboards(world);
        world.CreateNode("Lb").AddComponent<leaderboardchallenge>();
        world.CreateNode("Lb8").AddComponent<leaderboard8>();
        var challenge = world.CreateNode("T").AddComponent<Timerchallenge>();
        var eight = world.CreateNode("T8").AddComponent<Timer8>();
        var car = world.CreateNode("Car").AddComponent<BoxCollider>();
        world.Frame(Dt);
        // The frame before the loop starts both timers. The loop then adds 4 * 65 + 1 = 261
        // quarter seconds, or 65.25 s.
        for (int i = 0; i < 4 * 65 + 1; i++) world.Frame(Dt);
        challenge.OnTriggerEntered(car);
        eight.OnTriggerEntered(car);

        Assert.Equal(65.25f, prefs.GetFloat("challenge1"));
        Assert.Equal(65.25f, prefs.GetFloat("FastestTime8"));
        // The challenge finishes first, yet its board is expected second, so the list is not in
        // order of submission.
        Assert.Equal(new[] { "Thetherockys", "theweeklychallenge" }, boards.Boards);
        Assert.Equal(65, boards.Best("Thetherockys"));
    }
}
