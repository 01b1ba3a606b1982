/*
 * Checks the score submitters, which outlive scene loads and hand scores to a stage's leaderboard.
 * One submitter per type stays live in a World: a later copy of the same type destroys its own
 * node, while other types and other worlds are unaffected. Scene loads, bare nodes and a
 * LocalLeaderboards service are used to reach these cases.
 */
using Rallyline.Game.Records;
using Rallyline.Platform;
using Rallyline.Platform.Services;
using Rallyline.Platform.UI;

namespace Game.Tests;

public class RecordsSubmitterTests
{
    private static void BuildStage(World w)
    {
        // Built switched off so that both components exist before either wakes, as in an authored scene.
        var node = w.CreateNode("Leaderboard");
        node.SetActive(false);
        node.AddComponent<leaderboard1>();
        node.AddComponent<Label>();
        node.SetActive(true);
        w.CreateNode("Scenery");
    }

    [Fact]
    public void Loading_a_stage_twice_keeps_the_first_submitter_alone()
    {
        var world = new World();
        world.Scenes.Register("Lv1", BuildStage);
        world.Scenes.LoadNow("Lv1");
        var first = leaderboard1.LiveInstance(world);
        Assert.NotNull(first);

        // Load takes effect over the following frames, unlike LoadNow above, so two frames run
        // before the outcome is checked.
        world.Scenes.Load("Lv1");
        world.Frame(0.02f);
        world.Frame(0.02f);

        Assert.Same(first, leaderboard1.LiveInstance(world));
        var live = world.FindAll<leaderboard1>().ToList();
        Assert.Same(first, Assert.Single(live));
        // The later copy took its node's other components with it.
        Assert.Single(world.FindAll<Label>());
        // One Scenery node means the second load really happened: the old one left with its scene
        // and a new one was built. The submitter's survival is therefore not just a load that did
        // nothing.
        Assert.Single(world.Roots, r => r.Name == "Scenery");
    }

    [Fact]
    public void Submitters_of_different_stages_do_not_compete()
    {
        var world = new World();
        world.CreateNode("a").AddComponent<leaderboard1>();
        world.CreateNode("b").AddComponent<leaderboard2>();
        world.CreateNode("c").AddComponent<leaderboardchallenge>();
        Assert.NotNull(leaderboard1.LiveInstance(world));
        Assert.NotNull(leaderboard2.LiveInstance(world));
        Assert.NotNull(leaderboardchallenge.LiveInstance(world));
        Assert.Equal(3, world.Roots.Count(r => r.SurvivesSceneLoads));
    }

    /// <summary>
    /// The old world is still referenced and holds a live submitter. The new world must neither see
    /// it nor treat its own first submitter as a duplicate.
    /// </summary>
    [Fact]
    public void A_fresh_world_starts_without_a_submitter()
    {
        var old = new World();
        old.CreateNode("a").AddComponent<leaderboard1>();
        var world = new World();
        Assert.Null(leaderboard1.LiveInstance(world));
        var node = world.CreateNode("a");
        var fresh = node.AddComponent<leaderboard1>();
        Assert.False(node.IsDestroyed);
        Assert.Same(fresh, leaderboard1.LiveInstance(world));
    }

    /// <summary>
    /// int.MaxValue must arrive unchanged, and -1 must be kept as a score, not dropped. The
    /// expected order of the first board is both the order of submission and ascending.
    /// </summary>
    [Fact]
    public void A_score_goes_to_the_stage_board_as_a_64_bit_value()
    {
        var world = new World();
        var boards = new LocalLeaderboards();
        world.Services.Set<ILeaderboards>(boards);
        var lb = world.CreateNode("a").AddComponent<leaderboard1>();
        lb.SubmitScoreToLeaderboard(65);
        lb.SubmitScoreToLeaderboard(int.MaxValue);
        world.CreateNode("b").AddComponent<leaderboard9>().SubmitScoreToLeaderboard(-1);
        Assert.Equal(new long[] { 65, int.MaxValue }, boards.Scores("themeadows").Select(e => e.Score));
        Assert.Equal(-1L, boards.Best("Thethunderroad"));
    }
}
