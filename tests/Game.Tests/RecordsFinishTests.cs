/*
 * Follows a run from the finish line to its place on the board. A body entering the ShowUI trigger
 * starts a two-second wait, after which the panel opens, the finish count under "ads" goes up, and
 * the third finish brings an advertisement. The Finish helper builds that scene and steps it in
 * fixed frames, with trigger calls made by hand instead of through physics. The remaining tests
 * give FinishPanel its times directly and check the comparison with the best, the ranking and the
 * time format.
 */
using Rallyline.Game.Records;
using Rallyline.Platform;
using Rallyline.Platform.Services;

namespace Game.Tests;

public class RecordsFinishTests
{
    /// <summary>
    /// A quarter second is exact in binary, so the summed frames meet the two-second limit without
    /// rounding error.
    /// </summary>
    private const float Dt = 0.25f;

    private sealed class Finish
    {
        public readonly World World = new();
        public readonly PrefStore Prefs = new();
        public readonly HouseAdvertising Ads;
        public readonly SceneNode Panel;
        public readonly ShowUI Show;

        /// <summary>
        /// The argument is the number of finishes already stored. It is written before ShowUI is
        /// added, because the component loads it into its counter when it starts.
        /// </summary>
        public Finish(int ads = 0)
        {
            Log.Clear();
            World.Services.Set(Prefs);
            Ads = new HouseAdvertising(World.Clock);
            World.Services.Set<IAdvertising>(Ads);
            Prefs.SetInt("ads", ads);
            Panel = World.CreateNode("Panel");
            // Hidden from the outset, so that an active panel proves ShowUI opened it.
            Panel.SetActive(false);
            Show = World.CreateNode("Finish").AddComponent<ShowUI>(s => s.uiObject = Panel);
            // Lets ShowUI start before a test sends it the first body.
            World.Frame(Dt);
        }

        public Collider Body(string name) => World.CreateNode(name).AddComponent<BoxCollider>();

        /// <summary>
        /// Runs whole frames only, rounding down: 1.75 seconds is seven frames, while 1.1 would be
        /// four. Pass multiples of Dt.
        /// </summary>
        public void Run(float seconds) { for (int i = 0; i < (int)(seconds / Dt); i++) World.Frame(Dt); }
    }

    [Fact]
    public void The_panel_comes_two_seconds_after_the_finish_and_the_third_brings_an_advertisement()
    {
        int[] shown = new int[3];
        for (int visit = 0; visit < 3; visit++)
        {
            // Each visit gets a new world seeded with the count the previous one left, so the
            // stored number alone carries the sequence 0, 1, 2 forward.
            var f = new Finish(visit);
            Assert.True(f.Ads.IsInitialized);
            f.Show.OnTriggerEntered(f.Body("Car"));
            f.Run(1.75f);
            // Seven frames have passed and the panel is still closed; the eighth completes the two
            // seconds.
            Assert.False(f.Panel.ActiveSelf);
            f.Run(0.25f);
            Assert.True(f.Panel.ActiveSelf);
            Assert.Equal(visit + 1, f.Prefs.GetInt("ads"));
            shown[visit] = f.Ads.ShownCount;
        }
        Assert.Equal([0, 0, 1], shown);
    }

    /// <summary>
    /// Reports itself as not initialised and throws from both calls, so starting up and showing can
    /// each fail.
    /// </summary>
    private sealed class FailingAds : IAdvertising
    {
        public bool IsInitialized => false;
        public void Initialize() => throw new InvalidOperationException("no network");
        public void ShowInterstitial(Action? closed = null) => throw new InvalidOperationException("no fill");
    }

    [Fact]
    public void An_advertising_service_that_throws_holds_up_neither_the_panel_nor_the_count()
    {
        var f = new Finish(ads: 2);
        // The service is swapped after the helper has started its own ShowUI, so a second one is
        // created to start against the failing service. It shares the panel and the stored count.
        f.World.Services.Set<IAdvertising>(new FailingAds());
        var show = f.World.CreateNode("Finish2").AddComponent<ShowUI>(s => s.uiObject = f.Panel);
        f.World.Frame(Dt);
        // The count was loaded although the service cannot initialise.
        Assert.Equal(2, show.counter);
        show.OnTriggerEntered(f.Body("Car"));
        f.Run(2f);
        Assert.True(f.Panel.ActiveSelf);
        // The stored 2 becomes 3, the finish that calls for an advertisement, so the throwing call
        // is really reached.
        Assert.Equal(3, f.Prefs.GetInt("ads"));
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("could not show an advertisement") && l.Text.Contains("no fill"));
    }

    [Fact]
    public void A_pause_during_the_wait_holds_the_panel()
    {
        var f = new Finish();
        f.Show.OnTriggerEntered(f.Body("Car"));
        f.Run(0.5f);
        f.World.Clock.TimeScale = 0f;
        // Forty frames pass with no scaled time. The wait then resumes where it stood: 0.5 + 1.25
        // leaves it a quarter second short.
        f.Run(10f);
        Assert.False(f.Panel.ActiveSelf);
        f.World.Clock.TimeScale = 1f;
        f.Run(1.25f);
        Assert.False(f.Panel.ActiveSelf);
        f.Run(0.25f);
        Assert.True(f.Panel.ActiveSelf);
    }

    [Fact]
    public void Two_bodies_count_two_but_the_same_body_again_counts_once()
    {
        var f = new Finish(ads: 2);
        var car = f.Body("Car");
        f.Show.OnTriggerEntered(car);
        f.Show.OnTriggerEntered(f.Body("Trailer"));
        f.Run(1f);
        // The car put back before the line crosses it again.
        f.Show.OnTriggerEntered(car);
        f.Run(3f);
        // Starting from 2, the car makes 3 and the trailer 4; counting the second crossing of the
        // car would give 5.
        Assert.Equal(4, f.Prefs.GetInt("ads"));
        // The single advertisement belongs to the count of 3; reaching 4 brings none.
        Assert.Equal(1, f.Ads.ShownCount);
    }

    [Fact]
    public void Leaving_the_scene_during_the_wait_drops_the_finish()
    {
        var f = new Finish();
        f.World.Scenes.Register("Elsewhere", _ => { });
        f.Show.OnTriggerEntered(f.Body("Car"));
        f.Run(1f);
        f.World.Scenes.Load("Elsewhere");
        f.Run(3f);
        // The count is written when the wait ends, not when the line is crossed, so a load one
        // second in leaves it at 0.
        Assert.Equal(0, f.Prefs.GetInt("ads"));
    }

    /// <summary>
    /// A best of float.MaxValue means no time is stored yet. Otherwise the difference is run minus
    /// best: 70 - 71.5 gives -1.500, and 75.25 - 71.5 gives +3.750.
    /// </summary>
    [Theory]
    [InlineData(71.484f, float.MaxValue, "First time on this stage: a new best")]
    [InlineData(70f, 71.5f, "New best!  -1.500 s on 1:11.500")]
    [InlineData(75.25f, 71.5f, "Best  1:11.500   +3.750 s")]
    public void The_panel_says_how_the_run_stands_against_the_best(float run, float best, string expected) =>
        Assert.Equal(expected, FinishPanel.BestText(run, best));

    [Fact]
    public void The_run_takes_its_place_among_the_boards_times()
    {
        var world = new World();
        var panelNode = world.CreateNode("FinishPanel");
        // The node stays inactive while the component gets its fields, and activating it fills the
        // rows. Added to an active node, the panel could start before its data is complete.
        panelNode.SetActive(false);
        var rows = Enumerable.Range(0, 10).Select(i => world.CreateNode("Row" + i).AddComponent<Rallyline.Platform.UI.Label>()).ToArray();
        var before = new[] { 60L, 65, 71, 80 }.Select(s => new LeaderboardEntry(s, DateTime.UnixEpoch)).ToArray();
        var panel = panelNode.AddComponent<FinishPanel>(p => { p.boardBefore = before; p.runTime = () => 71.9f; p.rows = rows; p.stageName = "Test"; });
        panelNode.SetActive(true);
        // The run of 71.9 is ranked with its fraction: it falls after 71 and before 80, so it is
        // fourth of five.
        Assert.Equal(4, panel.Place);
        Assert.Equal(5, panel.Count);
        // Splitting at the dot and two spaces drops the place number and keeps the time with its
        // mark.
        Assert.Equal(["1:00.000", "1:05.000", "1:11.000", "1:11.900   this run", "1:20.000"], rows.Take(5).Select(r => r.Text.Split(".  ")[1]));
        Assert.All(rows.Skip(5), r => Assert.Equal("", r.Text));
        Assert.Contains(Log.Lines, l => l.Text.Contains("Finish panel \"FinishPanel\"") && l.Text.Contains("place 4 of 5"));
    }

    [Fact]
    public void Runs_within_the_same_second_keep_their_milliseconds_and_their_order_on_the_board()
    {
        var world = new World();
        var boards = new LocalLeaderboards();
        world.Services.Set<ILeaderboards>(boards);
        // The board service must be registered before this component submits, and the frame below
        // starts it before LiveInstance is asked for it.
        world.CreateNode("Leaderboard").AddComponent<leaderboard1>();
        world.Frame(Dt);
        // The slower run first, then a faster one in the same whole second.
        leaderboard1.LiveInstance(world)!.SubmitScoreToLeaderboard(62, 62.078f);
        // The first argument is the whole second, equal for both runs; the second carries the
        // fraction that decides the order.
        leaderboard1.LiveInstance(world)!.SubmitScoreToLeaderboard(62, 62.029f);
        var before = boards.Scores("themeadows");
        // Kept in milliseconds and sorted fastest first, although the slower run was submitted
        // first.
        Assert.Equal([62029L, 62078L], before.Select(e => e.TimeMillis));

        var panelNode = world.CreateNode("FinishPanel");
        panelNode.SetActive(false);
        var rows = Enumerable.Range(0, 10).Select(i => world.CreateNode("Row" + i).AddComponent<Rallyline.Platform.UI.Label>()).ToArray();
        var panel = panelNode.AddComponent<FinishPanel>(p => { p.boardBefore = before; p.runTime = () => 62.05f; p.rows = rows; });
        panelNode.SetActive(true);
        // 62.050 falls between 62.029 and 62.078. With whole seconds all three would tie.
        Assert.Equal(2, panel.Place);
        Assert.Equal([" 1.  1:02.029", " 2.  1:02.050   this run", " 3.  1:02.078"], rows.Take(3).Select(r => r.Text));
    }

    /// <summary>
    /// Rounding comes before the split into minutes, so 59.9996 carries over to 1:00.000 and does
    /// not read 0:60.000. Minutes run past 59 without an hours part, and NaN or a negative time
    /// reads as zero.
    /// </summary>
    [Theory]
    [InlineData(62.029f, "1:02.029")]
    [InlineData(0.0004f, "0:00.000")]
    [InlineData(59.9996f, "1:00.000")]
    [InlineData(3600.5f, "60:00.500")]
    [InlineData(float.NaN, "0:00.000")]
    [InlineData(-3f, "0:00.000")]
    public void A_run_time_reads_minutes_and_seconds_to_the_thousandth_in_every_panel(float seconds, string expected)
    {
        // The three entry points must agree, or the same run would read differently from one panel
        // to another.
        Assert.Equal(expected, RunTimeText.Format(seconds));
        Assert.Equal(expected, FinishPanel.RunTime(seconds));
        Assert.Equal(expected, Rallyline.Game.Levels.StageResults.FormatTime(seconds));
    }
}
