using Rallyline.Game;
using Rallyline.Game.Garage;
using Rallyline.Game.Scene;
using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Platform.Services;

namespace Game.Tests;

/// <summary>Stage scenes are made of declared pieces in a declared order, over typed handles, each world its own.</summary>
public class StageCompositionTests
{
    private static StageComposition Of(params (string name, string[]? after, string[]? before)[] pieces)
    {
        var c = new StageComposition();
        foreach (var (name, after, before) in pieces) c.Add(name, _ => { }, after, before);
        return c;
    }

    public static TheoryData<(string, string[]?, string[]?)[], string> Orders => new()
    {
        // As added, where nothing says otherwise.
        { [("a", null, null), ("b", null, null), ("c", null, null)], "a b c" },
        // A piece that must go before another goes just before it, not first of all.
        { [("a", null, null), ("b", null, null), ("c", null, null), ("x", null, ["c"])], "a b x c" },
        // A piece after another waits for it; what it waits on is pulled forward, nothing else.
        { [("a", ["c"], null), ("b", null, null), ("c", null, null)], "c a b" },
        // A constraint on a piece the composition does not hold is none.
        { [("a", ["missing"], ["gone"]), ("b", null, null)], "a b" },
        { [("a", null, null), ("b", ["d"], null), ("c", null, ["b"]), ("d", null, null)], "a c d b" },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Pieces_go_in_their_declared_order((string, string[]?, string[]?)[] pieces, string expected) =>
        Assert.Equal(expected, string.Join(" ", Of(pieces).Names));

    [Fact]
    public void Pieces_that_wait_on_each_other_are_named_and_a_name_is_used_once()
    {
        var loop = Of(("a", ["c"], null), ("b", ["a"], null), ("c", ["b"], null));
        var ex = Assert.Throws<InvalidOperationException>(() => loop.Ordered());
        foreach (var name in new[] { "\"a\"", "\"b\"", "\"c\"" }) Assert.Contains(name, ex.Message);
        Assert.Throws<ArgumentException>(() => Of(("a", null, null)).Add("a", _ => { }));
    }

    [Fact]
    public void The_game_s_pieces_put_the_choices_before_what_they_choose_for_and_each_world_has_its_own()
    {
        var names = GameScenes.StagePieces().Names.ToList();
        Assert.True(names.IndexOf(GarageStage.ChosenCar) < names.IndexOf(StageScene.CarPiece));
        Assert.True(names.IndexOf(TreeFades.Choose) < names.IndexOf(StageScene.TreesPiece));
        Assert.True(names.IndexOf(TreeFades.Fade) > names.IndexOf(StageScene.CamerasPiece));
        Assert.True(names.IndexOf("hint hiding") > names.IndexOf("records"));

        var mine = GameScenes.StagePieces();
        mine.Add("mine", _ => { });
        Assert.DoesNotContain("mine", GameScenes.StagePieces().Names);
    }

    [Fact]
    public void A_handle_read_before_its_piece_ran_says_what_is_missing()
    {
        var world = new World();
        var (data, _) = StageContent.Load(StageContent.Meadows);
        var ctx = new StageSceneContext
        {
            World = world, Data = data, Assets = null!, Options = new StageOptions(), SceneName = "Level1", Variant = StageVariant.Level,
            Row = StageRows.Of(data), Run = world.CreateNode("Stage").AddComponent<StageRun>(),
        };
        Assert.Contains("no car yet", Assert.Throws<InvalidOperationException>(() => ctx.Car).Message);
        Assert.Contains("no HUD yet", Assert.Throws<InvalidOperationException>(() => ctx.Hud).Message);
    }
}

/// <summary>The whole game's pieces over the real Meadows: what is chosen up front is built once, as chosen.</summary>
public class StageChosenUpFrontTests : IClassFixture<MeadowsOnDisk>, IDisposable
{
    private readonly World world;
    private readonly PrefStore prefs = new();

    public StageChosenUpFrontTests(MeadowsOnDisk disk)
    {
        DataFolder.Override(disk.Folder.FullName);
        Log.Clear();
        world = new World();
        world.Services.Set(prefs);
        world.Services.Set<ILeaderboards>(new LocalLeaderboards());
        world.Services.Set(new StageOptions { Autopilot = true });
        GameScenes.RegisterAll(world.Scenes);
    }

    public void Dispose() => DataFolder.Override(null);

    private StageRun Load()
    {
        Assert.True(world.Scenes.LoadNow(StageScene.Level1));
        return world.FindFirst<StageRun>()!;
    }

    /// <summary>
    /// The car is made as the chosen one: its gearbox, brakes and body box are the chosen car's from the start, not
    /// those of a stand-in that was given the chosen handling afterwards.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_chosen_car_is_made_with_its_own_gearbox_brakes_and_body(int index)
    {
        var chosen = GarageFleet.Cars[index];
        prefs.SetInt(chosen.Name, 1);
        prefs.SetInt(GarageFleet.SelectionKey, index);
        var run = Load();
        var s = chosen.Settings();
        Assert.Equal((s.Gearbox, s.AntiLock, s.Mass), (run.Car.Gearbox, run.Car.AntiLock, run.Car.Settings.Mass));
        Assert.Equal(s.BodySize, run.Car.Node.GetComponent<BoxCollider>()!.Size);
        Assert.Null(run.Car.Node.Find("Body"));
        Assert.NotNull(run.Car.Node.Find(chosen.Name + "(Clone)"));
        Assert.Equal(1, run.Car.ResetCount);
    }

    [Fact]
    public void The_trees_that_fade_are_left_out_of_the_merged_crowns_and_each_has_its_own()
    {
        var run = Load();
        var trees = world.FindAll<BoxCollider>().Select(b => b.Node).Where(n => n.Name == "Tree").ToList();
        var fading = trees.Where(t => t.Find("Crown") is { } c && c.GetComponent<FadeTree>() != null).ToList();
        Assert.NotEmpty(fading);
        Assert.True(fading.Count < trees.Count);
        int crownTriangles = TreeRecipe.Crown().Triangles.Length;
        int merged = world.FindAll<MeshRenderer>().Where(r => r.Node.Name.StartsWith("Crowns", StringComparison.Ordinal)).Sum(r => r.Mesh!.Triangles.Length);
        Assert.Equal((trees.Count - fading.Count) * crownTriangles, merged);
        Assert.Equal(fading.Count, world.FindNode("ChaseCamera")!.Components.OfType<FadeTrigger>().Count());
    }
}
