/*
 * Plays the game's registered scenes from end to end, with the autopilot driving the stages:
 * earning coins, buying a car, racing it, and walking from the service park into the garage. The
 * constructor points the data folder at the Meadows on disk, registers the services the scenes ask
 * for and adds a stage with coins; Load and Drive then take a stage to its finish. xUnit makes a
 * new instance for each test, so world and store start fresh there but last across the scenes
 * loaded within one test. Further tests inspect trees, road meshes, quality levels and stored
 * keys.
 */
using System.Text.Json.Nodes;
using Rallyline.Game;
using Rallyline.Game.Garage;
using Rallyline.Game.Scene;
using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Platform.Services;
using Rallyline.Platform.UI;

namespace Game.Tests;

/// <summary>The whole game's scenes over the real Meadows, with the garage's pieces in every stage.</summary>
public class GarageEndToEndTests : IClassFixture<MeadowsOnDisk>, IDisposable
{
    private const float Frame = 1f / 60f;
    private const string CoinStage = "CoinMeadows";
    private readonly World world;
    private readonly PrefStore prefs = new();

    public GarageEndToEndTests(MeadowsOnDisk disk)
    {
        // The override is global rather than tied to the world, so Dispose must take it back or
        // later tests would read from this folder.
        DataFolder.Override(disk.Folder.FullName);
        Log.Clear();
        world = new World();
        world.Services.Set(prefs);
        world.Services.Set<ILeaderboards>(new LocalLeaderboards());
        world.Services.Set(new StageOptions { Autopilot = true });
        world.Services.Set<IAdvertising>(new HouseAdvertising(world.Clock));
        GameScenes.RegisterAll(world.Scenes);
        // The Meadows with a coin every 40 m from the start line on, on the racing line.
        world.Scenes.Register(CoinStage, w =>
        {
            var (data, bytes) = StageContent.Load(StageContent.Meadows);
            var json = JsonNode.Parse(bytes)!.AsObject();
            var coins = new JsonArray();
            // Coins lie from 60 to 580 m along, 14 in all; the tests below count on that number.
            for (int i = 0; i < 14; i++) coins.Add(new JsonObject { ["at"] = 60 + i * 40, ["offset"] = 0 });
            json["coins"] = coins;
            var withCoins = StageDataLoader.Parse(json.ToJsonString(), "coins");
            var options = w.Services.Get<StageOptions>()!;
            // The build comes from the unaltered data and bytes, so the coins reach the scene only
            // through withCoins.
            StageScene.Build(w, withCoins, StageCache.GetOrBuild(data, bytes, options.Build), options, StageScene.Level1, StageVariant.Level);
        });
    }

    public void Dispose() => DataFolder.Override(null);

    /// <summary>
    /// Each load builds a new StageRun, so a caller must take the returned one and drop any from
    /// before.
    /// </summary>
    private StageRun Load(string scene)
    {
        Assert.True(world.Scenes.LoadNow(scene));
        return world.FindFirst<StageRun>()!;
    }

    /// <summary>
    /// Allows 5 minutes of game time, 18,000 frames, before giving up. The 30 frames after the
    /// finish let the bonus be worked out and paid before the caller reads it.
    /// </summary>
    private void Drive(StageRun run)
    {
        for (int f = 0; f < 5 * 3600 && !run.Finished; f++) world.Frame(Frame);
        Assert.True(run.Finished, $"no finish; the car was {run.Autopilot!.Progress} m along");
        for (int f = 0; f < 30; f++) world.Frame(Frame);
    }

    [Fact]
    public void A_star_pays_once_when_first_earned_and_a_replay_pays_only_its_pickups()
    {
        var run = Load(CoinStage);
        Drive(run);
        int stars = world.FindFirst<FinishBonus>()!.Stars;
        Assert.True(stars > 0, "the autopilot earned no star");
        float first = prefs.GetFloat(GarageFleet.CoinsKey);
        // One bonus for each star, since none was paid before; the paid key then holds the number
        // of stars paid for.
        Assert.Equal(14 * GarageFleet.CoinValue + stars * GarageFleet.StarBonus, first);
        Assert.Equal(stars, prefs.GetInt(FinishBonus.PaidKey(run.Data.Leaderboard)));

        // The same run again: the same stars, already paid for.
        run = Load(CoinStage);
        Drive(run);
        Assert.Equal(stars, world.FindFirst<FinishBonus>()!.Stars);
        Assert.Equal(0f, world.FindFirst<FinishBonus>()!.Paid);
        Assert.Equal(first + 14 * GarageFleet.CoinValue, prefs.GetFloat(GarageFleet.CoinsKey));

        // One star paid before (an earlier, slower run): only the new ones pay.
        if (stars > 1)
        {
            // With 3 stars earned and 1 marked as paid, 2 bonuses fall due. A run with a single
            // star has none left to pay, so the block is skipped.
            prefs.SetInt(FinishBonus.PaidKey(run.Data.Leaderboard), 1);
            float before = prefs.GetFloat(GarageFleet.CoinsKey);
            run = Load(CoinStage);
            Drive(run);
            Assert.Equal(before + 14 * GarageFleet.CoinValue + (stars - 1) * GarageFleet.StarBonus, prefs.GetFloat(GarageFleet.CoinsKey));
        }
    }

    [Fact]
    public void Coins_from_a_stage_buy_the_second_car_which_then_drives_stage_1_with_its_own_handling()
    {
        // A stage with coins, driven in the first car.
        var run = Load(CoinStage);
        world.Frame(Frame);
        var first = run.Car.Settings;
        Assert.Equal(0, world.FindFirst<LoadItem>()!.Spawned);
        Assert.Equal(GarageFleet.Cars[0].Settings().Mass, first.Mass);
        Assert.NotNull(run.Car.Node.Find("Pipit(Clone)"));
        // The stage's own body must be gone, or two bodies would be drawn on one car.
        Assert.Null(run.Car.Node.Find("Body"));
        Drive(run);
        // Worked out again from the elapsed time and the length of the course, as a check on what
        // the finish reported.
        int stars = StageStars.Stars(run.Elapsed, StageStars.Targets(run.Data, run.FinishLine - run.StartLine));
        Assert.Equal(stars, world.FindFirst<FinishBonus>()!.Stars);
        float coins = prefs.GetFloat(GarageFleet.CoinsKey);
        Assert.Equal(14 * GarageFleet.CoinValue + stars * GarageFleet.StarBonus, coins);
        // Picked-up coins leave the scene, so an empty parent means all 14 were collected.
        Assert.Empty(world.FindNode("Coins")!.Children);

        // The garage: browse to the second car and buy it.
        world.Scenes.LoadNow(GarageScene.Name);
        world.Frame(Frame);
        var garage = world.FindFirst<ItemManager>()!;
        var second = GarageFleet.Cars[1];
        // One run must pay for the second car: changing the coin value, star bonus or price can
        // break the rest of this test.
        Assert.True(coins >= second.Price);
        garage.right();
        Assert.Equal(1, garage.Selected);
        garage.play(); // not owned yet: the buy prompt
        Assert.Equal($"Are you sure you want to buy {second.Name} for {ItemManager.FormatPrice(second.Price)} Coins?",
            world.FindNode("Question")!.GetComponent<Label>()!.Text);
        garage.doBuy();
        Assert.Equal(1, prefs.GetInt(second.Name));
        Assert.Equal(coins - second.Price, prefs.GetFloat(GarageFleet.CoinsKey));
        world.Frame(Frame);

        // Stage 1 with it: the spawner puts the second car's handling and body on the stage's car.
        run = Load(StageScene.Level1);
        world.Frame(Frame);
        Assert.Equal(1, world.FindFirst<LoadItem>()!.Spawned);
        var s = run.Car.Settings;
        Assert.Equal(second.Settings().Mass, s.Mass);
        Assert.NotEqual(first.Mass, s.Mass);
        Assert.NotEqual(first.FrontDriveShare, s.FrontDriveShare);
        Assert.NotEqual(first.Torque.Peak, s.Torque.Peak);
        Assert.NotNull(run.Car.Node.Find(second.Name + "(Clone)"));
        Drive(run);
        Assert.InRange(run.Elapsed, 40f, 200f);
    }

    [Fact]
    public void Every_stage_carries_the_minimap_the_coin_counter_and_trees_that_fade_with_materials_of_their_own()
    {
        var run = Load(StageScene.Level1);
        world.Frame(Frame);
        var ad = (HouseAdvertising)world.Services.Get<IAdvertising>()!;
        // No car is stored as owned here, so the advertisement is for the second car, the cheapest
        // one with a price.
        Assert.Equal(GarageFleet.Cars[1].Name, ad.Headline);
        Assert.Contains(ItemManager.FormatPrice(GarageFleet.Cars[1].Price), ad.Text);
        var map = world.FindFirst<Minimap>()!;
        Assert.Same(run.Car.Node, map.player);
        Assert.Equal(MinimapImage.Size, map.GetComponent<Image>()!.Sprite!.Pixels!.Width);
        var fades = world.FindAll<FadeTrigger>().ToList();
        Assert.NotEmpty(fades);
        // Fading lowers the alpha of a material, so trees sharing one would fade together.
        var materials = fades.Select(f => f.treeObject!.GetComponent<MeshRenderer>()!.Material).ToList();
        Assert.Equal(materials.Count, materials.Distinct().Count());
        // Driving past them fades some.
        for (int f = 0; f < 40 * 60; f++) world.Frame(Frame);
        Assert.Contains(materials, m => m.Color.a < 1f);
        Assert.False(world.FindNode("Hints")?.ActiveSelf ?? false);
    }

    [Fact]
    public void Far_stand_ins_hold_the_same_trees_as_what_they_stand_in_for_and_every_road_piece_has_one()
    {
        Load(StageScene.Level1);
        world.Frame(Frame);
        var renderers = world.FindAll<MeshRenderer>().ToList();
        // Turns an index count into trees: three indices to a triangle, perTree triangles to a
        // tree. A remainder would mean a wrong perTree or a tree cut in two.
        int Trees(Mesh m, int perTree) { Assert.Equal(0, m.Triangles.Length / 3 % perTree); return m.Triangles.Length / 3 / perTree; }
        var crowns = renderers.Where(r => r.Material.Name == "Crowns").ToList();
        // The merged trunks have a far mesh; the single mesh of trunks for fading trees has none
        // and is counted apart below.
        var trunks = renderers.Where(r => r.Material.Name == "Trunks" && r.FarMesh != null).ToList();
        Assert.NotEmpty(crowns);
        // Near: an eight-sided cone with its base, a six-sided open trunk; far: six sides and four, both open.
        Assert.All(crowns, r => Assert.Equal(Trees(r.Mesh!, 16), Trees(r.FarMesh!, 6)));
        // A near trunk is 6 sides of 2 triangles, 12 in all, and a far one 4 × 2 = 8; a near crown
        // is 8 + 8 = 16 and a far one 6.
        Assert.All(trunks, r => Assert.Equal(Trees(r.Mesh!, 12), Trees(r.FarMesh!, 8)));
        // Cut into the ground's cells, each cell holds the same trees near and far, or a tree would vanish where
        // its cell changes over.
        void SameCells(MeshRenderer r, int near, int far)
        {
            var n = MeshChunks.Split(r.Mesh!).Chunks.ToDictionary(c => c.Cell!.Value, c => c.Mesh.Triangles.Length / 3 / near);
            var f = MeshChunks.Split(r.FarMesh!, MeshChunks.CellSize, spread: true).Chunks.ToDictionary(c => c.Cell!.Value, c => c.Mesh.Triangles.Length / 3 / far);
            // Sorted by cell because dictionaries promise no order; a cell found in only one of
            // the two fails as well as a differing count.
            Assert.Equal(n.OrderBy(kv => kv.Key), f.OrderBy(kv => kv.Key));
        }
        foreach (var r in crowns) SameCells(r, 16, 6);
        foreach (var r in trunks) SameCells(r, 12, 8);
        Assert.Equal(crowns.Sum(r => Trees(r.Mesh!, 16)), trunks.Sum(r => Trees(r.Mesh!, 12)));
        // The trees that fade left the merged meshes: each crown is drawn on its own and every trunk of theirs
        // in one mesh that is never thinned, so no quality level draws a crown without its trunk.
        int fading = world.FindAll<FadeTrigger>().Count();
        var nearTrunks = Assert.Single(renderers, r => r.Material.Name == "Trunks" && r.FarMesh == null);
        Assert.True(nearTrunks.Mesh!.AllDrawn);
        Assert.Equal(fading, Trees(nearTrunks.Mesh, 12));
        Assert.Equal(fading, renderers.Count(r => r.Material.Name == "Crown"));
        var road = renderers.Where(r => r.Material.Decal).ToList();
        Assert.NotEmpty(road);
        // Each far road piece has less than an eighth of the near one's triangles; a missing far
        // mesh fails here too.
        Assert.All(road, r => Assert.True(r.FarMesh!.Triangles.Length * 8 < r.Mesh!.Triangles.Length, r.Node.Name));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void At_every_quality_level_the_trees_drawn_near_the_road_have_their_trunks(int level)
    {
        world.Graphics.SetQualityLevel(level);
        {
            Load(StageScene.Level1);
            for (int f = 0; f < 5; f++) world.Frame(Frame);
            // The level thins trees in the renderer, by whole trees; no merged mesh is switched off.
            var merged = world.FindAll<MeshRenderer>(includeInactive: true).Where(r => r.Material.Name is "Trunks" or "Crowns").ToList();
            // The list includes inactive renderers, so a mesh that was switched off is found here
            // and fails.
            Assert.All(merged, r => Assert.True(r.IsActiveAndEnabled, r.Node.Name));
            var gather = new RenderGather { Quality = RenderQuality.ForLevel(level) };
            var view = RenderView.Of(RenderLists.For(world).ActiveCamera()!, 1280, 720);
            gather.Gather(world, view);
            var drawn = gather.Opaque.Select(d => d.Mesh.Name).ToList();
            Assert.Contains(drawn, n => n.StartsWith("Cone", StringComparison.Ordinal));
            Assert.Contains(drawn, n => n.StartsWith("Near trunks", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void No_car_is_named_like_another_key_the_game_writes()
    {
        // The garage is left out because its catalogue stores ownership under the cars' own names,
        // which would fail the check below.
        foreach (var name in world.Scenes.Names.Where(n => n != GarageScene.Name && n != ServiceParkScene.Name && n != CoinStage).ToList())
        {
            world.Scenes.LoadNow(name);
            for (int f = 0; f < 20; f++) world.Frame(Frame);
        }
        var run = Load(StageScene.Level1);
        for (int f = 0; f < 5 * 3600 && !run.Finished; f++) world.Frame(Frame);
        // Four more seconds after the finish, so keys written late are in the store too.
        for (int f = 0; f < 240; f++) world.Frame(Frame);
        var names = GarageFleet.Names.ToHashSet();
        var written = prefs.Keys.ToList();
        Assert.NotEmpty(written);
        Assert.DoesNotContain(written, k => names.Contains(k));
        // The garage's own keys other than the ownership flags.
        foreach (var k in new[] { GarageFleet.CoinsKey, GarageFleet.SelectionKey, GarageFleet.DrivenKey, GarageFleet.RandomUnlockCountKey, GarageFleet.RandomButtonOpeningsKey })
            Assert.DoesNotContain(k, names);
        // Whole families of keys are kept clear as well: a name may not begin with either prefix,
        // whatever follows it.
        Assert.All(names, n => Assert.False(n.StartsWith("selectedItem") || n.StartsWith("Input."), n));
    }

    [Fact]
    public void The_service_park_walks_through_the_garage_door_into_the_garage()
    {
        world.Scenes.LoadNow(ServiceParkScene.Name);
        world.Frame(Frame);
        var player = world.FindNode("Player")!;
        var door = world.FindNode("Garage door")!;
        // W walks towards greater Z, so the door has to lie ahead of the player for the walk to
        // reach it.
        Assert.True(player.Position.Z < door.Position.Z);
        world.Input.BeginFrame();
        world.Input.SetKey(Key.W, true);
        for (int f = 0; f < 20 * 60 && world.Scenes.ActiveScene == ServiceParkScene.Name; f++) world.Frame(Frame);
        Assert.Equal(GarageScene.Name, world.Scenes.ActiveScene);
    }
}
