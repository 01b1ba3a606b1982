using Rallyline.Game.Records;
using Rallyline.Platform;
using Rallyline.Platform.Services;

namespace Game.Tests;

public class RecordsFinishTests
{
    private const float Dt = 0.25f;

    private sealed class Finish
    {
        public readonly World World = new();
        public readonly PrefStore Prefs = new();
        public readonly HouseAdvertising Ads;
        public readonly SceneNode Panel;
        public readonly ShowUI Show;

        public Finish(int ads = 0)
        {
            Log.Clear();
            World.Services.Set(Prefs);
            Ads = new HouseAdvertising(World.Clock);
            World.Services.Set<IAdvertising>(Ads);
            Prefs.SetInt("ads", ads);
            Panel = World.CreateNode("Panel");
            Panel.SetActive(false);
            Show = World.CreateNode("Finish").AddComponent<ShowUI>(s => s.uiObject = Panel);
            World.Frame(Dt);
        }

        public Collider Body(string name) => World.CreateNode(name).AddComponent<BoxCollider>();

        public void Run(float seconds) { for (int i = 0; i < (int)(seconds / Dt); i++) World.Frame(Dt); }
    }

    [Fact]
    public void The_panel_comes_two_seconds_after_the_finish_and_the_third_brings_an_advertisement()
    {
        int[] shown = new int[3];
        for (int visit = 0; visit < 3; visit++)
        {
            var f = new Finish(visit);
            Assert.True(f.Ads.IsInitialized);
            f.Show.OnTriggerEntered(f.Body("Car"));
            f.Run(1.75f);
            Assert.False(f.Panel.ActiveSelf);
            f.Run(0.25f);
            Assert.True(f.Panel.ActiveSelf);
            Assert.Equal(visit + 1, f.Prefs.GetInt("ads"));
            shown[visit] = f.Ads.ShownCount;
        }
        Assert.Equal([0, 0, 1], shown);
    }

    [Fact]
    public void A_pause_during_the_wait_holds_the_panel()
    {
        var f = new Finish();
        f.Show.OnTriggerEntered(f.Body("Car"));
        f.Run(0.5f);
        f.World.Clock.TimeScale = 0f;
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
        Assert.Equal(4, f.Prefs.GetInt("ads"));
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
        Assert.Equal(0, f.Prefs.GetInt("ads"));
    }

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
        panelNode.SetActive(false);
        var rows = Enumerable.Range(0, 10).Select(i => world.CreateNode("Row" + i).AddComponent<Rallyline.Platform.UI.Label>()).ToArray();
        var before = new[] { 60L, 65, 71, 80 }.Select(s => new LeaderboardEntry(s, DateTime.UnixEpoch)).ToArray();
        var panel = panelNode.AddComponent<FinishPanel>(p => { p.boardBefore = before; p.runTime = () => 71.9f; p.rows = rows; p.stageName = "Test"; });
        panelNode.SetActive(true);
        Assert.Equal(4, panel.Place);
        Assert.Equal(5, panel.Count);
        Assert.Equal(["1:00", "1:05", "1:11", "1:11   this run", "1:20"], rows.Take(5).Select(r => r.Text.Split(".  ")[1]));
        Assert.All(rows.Skip(5), r => Assert.Equal("", r.Text));
        Assert.Contains(Log.Lines, l => l.Text.Contains("Finish panel \"FinishPanel\"") && l.Text.Contains("place 4 of 5"));
    }
}
