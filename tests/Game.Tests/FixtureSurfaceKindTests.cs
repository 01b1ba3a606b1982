using System.Text;
using System.Text.Json.Nodes;
using Rallyline.Game;
using Rallyline.Game.Records;
using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Platform.Services;
using Rallyline.Road;
using Rallyline.Surface;

namespace Game.Tests;

/// <summary>
/// A surface kind that is only a row: a fixture table adds ice, a custom stage is laid in it, and the stage is built,
/// driven by the autopilot, timed and kept on its own board, on the row's own grip.
/// </summary>
public class FixtureSurfaceKindTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("fixture-kind");
    private string Stages => Path.Combine(folder.FullName, StageFiles.CustomFolder);

    public FixtureSurfaceKindTests()
    {
        DataFolder.Override(folder.FullName);
        Directory.CreateDirectory(Stages);
    }

    public void Dispose()
    {
        DataFolder.Override(null);
        folder.Delete(true);
    }

    /// <summary>The shipped table with one more row: ice, stored in the map as the second free kind.</summary>
    private static SurfaceKinds WithIce()
    {
        using var stream = typeof(SurfaceKinds).Assembly.GetManifestResourceStream("Rallyline.surfaces.json")!;
        var table = JsonNode.Parse(stream)!.AsObject();
        table["surfaces"]!.AsArray().Insert(0, JsonNode.Parse("""
            { "name": "ICE", "kind": "CUSTOM02", "label": "ICE", "grip": 0.4, "rollingDrag": 0.012, "speedDrag": 0.0002, "roughness": 0.002,
              "slip": 1.4, "sliding": 0.85, "loose": false, "dust": "#e8f0f8", "sound": "squeal", "theme": "snow", "preview": "#d8ecff" }
            """));
        return SurfaceKinds.Parse(table.ToJsonString());
    }

    /// <summary>The Meadows as a custom stage with every segment of one surface kind, on a coarse ground so it builds quickly.</summary>
    private void Stage(string id, string kind)
    {
        var json = JsonNode.Parse(StageContent.Bytes(StageContent.Meadows))!.AsObject();
        json.Remove("number");
        json["name"] = id;
        json["leaderboard"] = id;
        json["scene"] = SceneNames.Custom(id);
        json["terrain"]!["resolution"] = 65;
        foreach (var seg in json["road"]!["segments"]!.AsArray())
        {
            seg!["surfaceTypeTop"] = kind;
            seg["surfaceTypeBottom"] = kind;
        }
        File.WriteAllBytes(Path.Combine(Stages, id + ".json"), Encoding.UTF8.GetBytes(json.ToJsonString()));
    }

    private static (float time, long? board, SurfaceType under) Drive(string id, SurfaceKinds? kinds)
    {
        var world = new World();
        world.Services.Set(new PrefStore());
        var boards = new LocalLeaderboards();
        world.Services.Set<ILeaderboards>(boards);
        world.Services.Set(new StageOptions { Autopilot = true });
        if (kinds != null) world.Services.Set(kinds);
        GameScenes.RegisterAll(world.Scenes);
        Assert.True(world.Scenes.LoadNow(SceneNames.Custom(id)));
        var run = world.FindFirst<StageRun>()!;
        SurfaceType under = default;
        for (int f = 0; f < 6 * 3600 && !run.Finished; f++)
        {
            world.Frame(1f / 60f);
            if (f == 600) under = run.Surface.GetSurfaceType(run.Car.Position);
        }
        Assert.True(run.Finished, $"{id}: no finish; the car was {run.Autopilot!.Progress} m along");
        for (int f = 0; f < 30; f++) world.Frame(1f / 60f);
        // The best run is written off the frame: it lands before the folder is taken away.
        GhostStore.For(world).Flush();
        return (run.Elapsed, boards.Best("custom-" + id), under);
    }

    [Fact]
    public void A_kind_added_as_a_row_is_built_into_the_map_and_driven_on_its_own_grip()
    {
        var kinds = WithIce();
        Assert.Equal("ICE", kinds.Label(SurfaceType.CUSTOM02));
        Stage("ice-loop", "CUSTOM02");
        Stage("tarmac-loop", "TARMAC");

        var ice = Drive("ice-loop", kinds);
        var tarmac = Drive("tarmac-loop", kinds);

        // The map holds the new kind where the road is, and the car drove it on the row's grip: slower than tarmac.
        Assert.Equal(SurfaceType.CUSTOM02, ice.under);
        Assert.Equal(SurfaceType.TARMAC, tarmac.under);
        Assert.True(ice.time > tarmac.time * 1.1f, $"ice {ice.time:F2} s against tarmac {tarmac.time:F2} s");
        Assert.Equal(StageTimer.Score(ice.time), ice.board);
        Assert.Equal(StageTimer.Score(tarmac.time), tarmac.board);
    }
}
