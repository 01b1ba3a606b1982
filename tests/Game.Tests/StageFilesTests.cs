/*
 * Checks the way from a stage file's bytes to a playable scene. StageFiles.Read parses the bytes
 * and holds them against the catalogue, StageFiles.Register adds the resulting scenes to a world,
 * and loading one of those scenes builds the stage with its timer and board. The inputs are edited
 * copies of The Meadows, made by Variant. The data folder override and the log are static and
 * shared, so the constructor sets both up before a test body runs and Dispose lifts the override
 * afterwards.
 */
using System.Text;
using System.Text.Json.Nodes;
using Rallyline.Game.Records;
using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Platform.Services;

namespace Game.Tests;

/// <summary>Stage files register from data: a second file is a second stage, with its own timer and board.</summary>
public class StageFilesTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("stage-files");

    /// <summary>
    /// xUnit makes a new instance for each test case, so each starts with an empty data folder and
    /// an empty log; the checks for logged errors rely on that.
    /// </summary>
    public StageFilesTests()
    {
        DataFolder.Override(folder.FullName);
        Log.Clear();
    }

    public void Dispose()
    {
        // The override is lifted before the folder goes, so it never points at a deleted path.
        DataFolder.Override(null);
        folder.Delete(true);
    }

    /// <summary>The Meadows' layout changed by <paramref name="edit"/>, on a coarser ground so it builds quickly.</summary>
    private static byte[] Variant(Action<JsonObject> edit)
    {
        var json = JsonNode.Parse(StageContent.Bytes(StageContent.Meadows), documentOptions: new() { AllowTrailingCommas = true, CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        // Set before the edit runs, so an edit could still choose another resolution.
        json["terrain"]!["resolution"] = 65;
        edit(json);
        return Encoding.UTF8.GetBytes(json.ToJsonString());
    }

    /// <summary>
    /// Number, scene and board have to agree with the catalogue's row for stage 2, or
    /// StageFiles.Read throws, as the fault rows below show.
    /// </summary>
    private static byte[] Second() => Variant(j =>
    {
        j["name"] = "The Second";
        j["number"] = 2;
        j["scene"] = "Level2";
        j["leaderboard"] = "thesunrisecruise";
    });

    [Fact]
    public void The_carried_stages_register_under_every_variant_name()
    {
        Assert.Empty(StageFiles.CarriedErrors);
        var meadows = Assert.Single(StageFiles.Carried, f => f.Data.Number == 1);
        Assert.Equal("themeadows.json", meadows.Source);
        var world = new World();
        StageScene.Register(world.Scenes);
        foreach (var name in new[] { "Level1", "Stage1", "Lv1" }) Assert.True(world.Scenes.Contains(name), name);
    }

    [Fact]
    public void A_second_stage_file_builds_with_its_own_timer_submitter_and_board()
    {
        var world = new World();
        var boards = new LocalLeaderboards();
        world.Services.Set(new PrefStore());
        world.Services.Set<ILeaderboards>(boards);
        world.Services.Set(new StageOptions { Autopilot = true });
        StageFiles.Register(world.Scenes, [StageFiles.Read("second.json", Second())]);
        foreach (var name in new[] { "Level2", "Stage2", "Lv2" }) Assert.True(world.Scenes.Contains(name), name);
        Assert.False(world.Scenes.Contains("Level1"));

        // Loads by one of the alternative names, which must lead to the same stage as "Level2".
        Assert.True(world.Scenes.LoadNow("Stage2"));
        var run = world.FindFirst<StageRun>()!;
        Assert.Equal("The Second", run.Data.Name);
        Assert.IsType<Timer2>(run.Timer);
        Assert.NotNull(world.FindFirst<leaderboard2>());
        Assert.Null(world.FindFirst<leaderboard1>());
        Assert.DoesNotContain(Log.Lines, e => e.Level == LogLevel.Error);

        // A countdown, where the stage pieces bring one, holds the timer's start until GO.
        for (int f = 0; f < 600 && !run.Timer.Started; f++) world.Frame(1f / 60f);
        // Half a second of running time (30 frames at 60 a second), so that the timer is stopped
        // after a real stretch and not on its first frame.
        for (int f = 0; f < 30; f++) world.Frame(1f / 60f);
        run.Timer.Finish();
        Assert.NotNull(boards.Best("thesunrisecruise"));
        Assert.Null(boards.Best("themeadows"));
    }

    /// <summary>
    /// The first text holds the fields laid over The Meadows' own, the second a piece of the
    /// expected message. Each of the first four rows has one field that disagrees with the stage or
    /// challenge it claims: number 2 with "Level3", for example, must be told that "Level2" belongs
    /// there.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { """{"number": 2, "scene": "Level3", "leaderboard": "thesunrisecruise"}""", "scene must be \"Level2\"" },
        { """{"number": 2, "scene": "Level2", "leaderboard": "themeadows"}""", "leaderboard must be \"thesunrisecruise\"" },
        { """{"number": 0, "challenge": 3, "scene": "Challenge3", "leaderboard": "thesunrisecruise"}""", "leaderboard must be \"theweeklychallenge\"" },
        { """{"number": 0, "challenge": 3, "scene": "Level3", "leaderboard": "theweeklychallenge"}""", "scene must be \"Challenge3\"" },
        { """{"number": 0, "challenge": 8, "scene": "Challenge8", "leaderboard": "theweeklychallenge"}""", "challenge" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_file_that_disagrees_with_the_catalogue_names_the_file_and_field(string fields, string expected)
    {
        // DeepClone is needed because the value already has a parent in the parsed object, and a
        // JsonNode refuses a second one.
        var bytes = Variant(j => { foreach (var (k, v) in JsonNode.Parse(fields)!.AsObject()) j[k] = v?.DeepClone(); });
        var ex = Assert.Throws<StageDataException>(() => StageFiles.Read("odd.json", bytes));
        Assert.StartsWith("odd.json", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void A_challenge_file_registers_its_challenge_scene_with_the_challenge_row()
    {
        var file = StageFiles.Read("weekly.json", Variant(j => { j["number"] = 0; j["challenge"] = 3; j["scene"] = "Challenge3"; j["leaderboard"] = "theweeklychallenge"; }));
        Assert.Equal(StageCatalogue.Challenge, file.Row);
        Assert.Equal(typeof(Timerchallenge), file.Row.TimerType);
        var world = new World();
        StageFiles.Register(world.Scenes, [file]);
        // A challenge gets a single scene name, where a numbered stage gets three.
        Assert.Equal(new[] { "Challenge3" }, world.Scenes.Names);
    }

    /// <summary>
    /// The order of the list decides: a.json takes the scene, b.json is logged as an error and
    /// skipped without an exception. Three names remain, the three spellings of the one stage.
    /// </summary>
    [Fact]
    public void Two_files_claiming_one_stage_keep_the_first()
    {
        var world = new World();
        StageFiles.Register(world.Scenes, [StageFiles.Read("a.json", Second()), StageFiles.Read("b.json", Second())]);
        Assert.Contains(Log.Lines, e => e.Level == LogLevel.Error && e.Text.StartsWith("b.json: scene \"Level2\" is already the stage of a.json"));
        Assert.Equal(3, world.Scenes.Names.Count());
    }
}
