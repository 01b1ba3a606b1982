/*
 * Feeds damaged or extreme saved data to the code that reads it: progress files, ghost files, coin
 * balances and stage JSON. Unreadable progress and ghost files must be moved to a ".corrupt-" name
 * with one error line, while readable but impossible values are brought into range. The progress
 * and ghost tests put the bad data in place before the manager or store touches it, since that
 * first use triggers the handling. Many tests count error lines in the static Log, so it has to be
 * empty before the step under test.
 */
using System.Text;
using System.Text.Json.Nodes;
using Rallyline.Game.Garage;
using Rallyline.Game.Levels;
using Rallyline.Game.Records;
using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Platform.UI;
using Rallyline.Vehicle;

namespace Game.Tests;

/// <summary>A damaged progress file is set aside once with one error line; what it holds is bounded to what a career can reach.</summary>
public class LevelsDamagedProgressTests : LevelsTestWorld
{
    /// <summary>
    /// Lists directories as well as files, because a folder found in the file's place is set aside
    /// under the same name pattern.
    /// </summary>
    private string[] SetAside() => Directory.GetFileSystemEntries(folder.FullName, "LevelData.json.corrupt-*");

    /// <summary>
    /// The flag says whether the first-start preference is set beforehand; damage must be noticed
    /// either way. In the third row the record is complete and only the byte 0xFF, which never
    /// occurs in UTF-8, spoils it, so a lenient decoder would let it through.
    /// </summary>
    public static TheoryData<string, byte[], bool> Damaged => new()
    {
        { "not JSON", Encoding.UTF8.GetBytes("{\"lastUnl"), true },
        { "no level array", Encoding.UTF8.GetBytes("{\"lastUnlockedLevel\":4}"), true },
        { "not UTF-8", [.. Encoding.UTF8.GetBytes("{\"lastUnlockedLevel\":0,\"levelItemArray\":[{\"unlocked\":true,\"starAchieved\":1}],\"x\":\""), 0xFF, .. Encoding.UTF8.GetBytes("\"}")], true },
        { "not JSON, first-start flag lost", Encoding.UTF8.GetBytes("]]"), false },
        { "not UTF-8, first-start flag lost", [0xC3, 0x28], false },
    };

    [Theory, MemberData(nameof(Damaged))]
    public void A_damaged_file_is_set_aside_once_with_one_error_line_and_the_career_starts_from_defaults(string what, byte[] content, bool flag)
    {
        // The label only tells the cases apart in the test results.
        _ = what;
        // File and flag must both be in place before NewManager, which does the loading.
        File.WriteAllBytes(ProgressFile, content);
        if (flag) prefs.SetInt(PlayerPrefsData.FirstStartKey, 1);
        var m = NewManager(3);

        var error = Assert.Single(Log.Texts(LogLevel.Error));
        Assert.StartsWith("Error Loading Data:", error);
        Assert.Contains("set aside", error);
        // The copy must keep the damaged bytes exactly, so that nothing of the player's file is
        // lost.
        Assert.Equal(content, File.ReadAllBytes(Assert.Single(SetAside())));
        // The default career for three levels has only the first one unlocked.
        Assert.Equal(new[] { true, false, false }, m.LevelData.levelItemArray.Select(i => i.unlocked));

        // The next save writes a fresh file and leaves the copy alone.
        PlayerPrefsData.Instance(world)!.SaveData();
        Assert.Contains("levelItemArray", File.ReadAllText(ProgressFile));
        Assert.Single(SetAside());
        // Holds for the rows that began without the flag too, so loading or saving has to set it
        // again.
        Assert.Equal(1, prefs.GetInt(PlayerPrefsData.FirstStartKey));
    }

    [Fact]
    public void A_folder_where_the_progress_file_goes_is_set_aside_and_the_file_written()
    {
        // A directory here blocks reading and writing alike until it is moved away.
        Directory.CreateDirectory(ProgressFile);
        // No save is requested: creating the manager must itself leave a progress file behind.
        NewManager(2);
        Assert.Single(SetAside());
        Assert.True(File.Exists(ProgressFile));
        Assert.Single(Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void Stars_are_bounded_to_what_a_level_holds_and_levels_to_the_catalogue()
    {
        // Far more levels than the catalogue has, with stars too high at even indices and negative
        // at odd ones. They must come back as 3 and 0.
        var items = Enumerable.Range(0, 100_000).Select(i => new LevelItem { unlocked = true, starAchieved = i % 2 == 0 ? int.MaxValue : -5 }).ToArray();
        File.WriteAllText(ProgressFile, Json(new LevelData { lastUnlockedLevel = 99_999, levelItemArray = items }));
        prefs.SetInt(PlayerPrefsData.FirstStartKey, 1);
        var m = NewManager(4);
        int levels = StageCatalogue.StageCount;
        Assert.Equal(Enumerable.Range(0, levels).Select(i => i % 2 == 0 ? 3 : 0), m.LevelData.levelItemArray.Select(i => i.starAchieved));
        Assert.Equal(levels - 1, m.LevelData.lastUnlockedLevel);
        // Only even indices hold stars, and there are (levels + 1) / 2 of them. With five levels
        // these are 0, 2 and 4, which makes 9 stars.
        Assert.Equal(3 * ((levels + 1) / 2), m.LevelData.TotalStars());
        // Values out of range are corrected silently; only a file that cannot be read counts as
        // damage.
        Assert.Empty(Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void The_career_screen_builds_over_a_record_of_huge_star_counts()
    {
        LevelScenes.Register(world.Scenes);
        int levels = System.Math.Max(1, StageList.Count);
        // Summed as they stand, two such counts would already overflow an int, so they must be
        // bounded before the total is taken.
        var items = Enumerable.Range(0, levels).Select(_ => new LevelItem { unlocked = true, starAchieved = int.MaxValue }).ToArray();
        File.WriteAllText(ProgressFile, Json(new LevelData { levelItemArray = items }));
        prefs.SetInt(PlayerPrefsData.FirstStartKey, 1);
        Assert.True(world.Scenes.LoadNow("LevelSelection"));
        Step();
        Assert.Empty(Log.Texts(LogLevel.Error));
        var summary = world.FindAll<Label>().Single(l => l.Node.Name == "Summary");
        // Three stars a level on both sides: four levels would read "12 of 12 ★".
        Assert.Contains($"{3 * levels} of {3 * levels} ★", summary.Text);
    }
}

/// <summary>A ghost file states every field it needs; anything else is set aside and the next best run writes a fresh one.</summary>
public class RecordsGhostFileTests : IDisposable
{
    private readonly DirectoryInfo data = Directory.CreateTempSubdirectory("ghost-files");
    private readonly World world = new();
    private const string Stage = "themeadows";
    /// <summary>
    /// Used both inside the saved run and to look it up, so the two always agree.
    /// </summary>
    private readonly string car = GhostIdentity.Car(new CarSettings());

    public RecordsGhostFileTests()
    {
        DataFolder.Override(data.FullName);
        Log.Clear();
    }

    public void Dispose()
    {
        DataFolder.Override(null);
        data.Delete(true);
    }

    /// <summary>
    /// A complete, valid run, made anew for each call. The loading test repeats its hash and step
    /// as literals, so change them together.
    /// </summary>
    private GhostRun Run() => new()
    {
        stage = Stage, stageHash = "0123456789abcdef", car = car, fixedStep = 0.004f, time = 61.5f,
        inputs = GhostRun.Pack([new CarInput(0.1f, 1f, 0f, false), new CarInput(0f, 1f, 0f, false)]),
    };

    /// <summary>
    /// Keep the underscore: a member named File would hide System.IO.File inside this class.
    /// </summary>
    private string File_ => GhostStore.PathFor(Stage, car);
    /// <summary>
    /// Covers files and directories, and throws if the ghost folder does not exist yet, so call it
    /// only once something has created that folder.
    /// </summary>
    private string[] SetAside() => Directory.GetFiles(Path.GetDirectoryName(File_)!, Path.GetFileName(File_) + ".corrupt-*")
        .Concat(Directory.GetDirectories(Path.GetDirectoryName(File_)!, Path.GetFileName(File_) + ".corrupt-*")).ToArray();

    /// <summary>
    /// Starts from a whole run and lets spoil change the JSON before it is written directly,
    /// bypassing the store.
    /// </summary>
    private void Write(Action<JsonObject> spoil)
    {
        var json = JsonNode.Parse(JsonRecords.ToJson(Run()))!.AsObject();
        spoil(json);
        Directory.CreateDirectory(Path.GetDirectoryName(File_)!);
        File.WriteAllText(File_, json.ToJsonString());
    }

    /// <summary>
    /// Each row breaks one thing in a valid file. The wrong format is computed from CurrentFormat,
    /// so it stays wrong when that number changes, and NaN is a string because JSON has no literal
    /// for it.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>> Spoiled => new()
    {
        { "no format", j => j.Remove("format") },
        { "another format", j => j["format"] = GhostRun.CurrentFormat + 1 },
        { "no inputs", j => j.Remove("inputs") },
        { "no stage hash", j => j.Remove("stageHash") },
        { "an empty stage hash", j => j["stageHash"] = "" },
        { "no car", j => j.Remove("car") },
        { "no time", j => j.Remove("time") },
        { "no step", j => j.Remove("fixedStep") },
        { "no splits", j => j.Remove("splits") },
        { "no put-backs", j => j.Remove("resets") },
        { "a put-back without its step", j => j["resets"] = new JsonArray(new JsonObject { ["x"] = 1, ["y"] = 2, ["z"] = 3, ["heading"] = 0, ["onGround"] = true }) },
        { "a NaN time", j => j["time"] = "NaN" },
    };

    [Theory, MemberData(nameof(Spoiled))]
    public void A_ghost_file_short_of_a_field_is_set_aside_once_with_one_error(string what, Action<JsonObject> spoil)
    {
        _ = what;
        Write(spoil);
        var store = GhostStore.For(world);
        Assert.Null(store.Load(Stage, car));
        Assert.Single(Log.Texts(LogLevel.Error));
        Assert.Single(SetAside());
        Assert.False(File.Exists(File_));
        // The file is gone by now, so the second load finds no ghost rather than a damaged one,
        // and the error count stays at one.
        Assert.Null(store.Load(Stage, car));
        Assert.Single(Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_whole_ghost_file_loads()
    {
        // Spoils nothing, which shows that the refusals above come from the changed field and not
        // from the way Write builds the file.
        Write(_ => { });
        var run = GhostStore.For(world).Load(Stage, car);
        Assert.NotNull(run);
        Assert.True(run!.Matches("0123456789abcdef", car, 0.004f));
        Assert.Empty(Log.Texts(LogLevel.Error));
    }

    /// <summary>
    /// Either Load or Save is the first to meet the folder. In both orders it is moved once,
    /// reported once, and the run is kept.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_folder_where_the_ghost_file_goes_is_set_aside_and_the_next_best_run_is_kept(bool loadFirst)
    {
        Directory.CreateDirectory(File_);
        var store = GhostStore.For(world);
        if (loadFirst) Assert.Null(store.Load(Stage, car));
        store.Save(Run());
        // Waits for the pending write, so the file can be looked for below.
        store.Flush();
        Assert.Single(SetAside());
        Assert.NotNull(store.Load(Stage, car));
        Assert.Single(Log.Texts(LogLevel.Error));
    }
}

/// <summary>The coin balance the store holds: never below zero, shown whole however large.</summary>
public class GarageCoinValuesTests
{
    /// <summary>
    /// Balances are floats. Near 999,999,940 neighbouring floats are 64 apart, and the nearest is
    /// 999,999,936, which is shown in full; from 1e9 the text switches to an exponent with up to
    /// four digits.
    /// </summary>
    [Theory]
    [InlineData(0f, "COINS 0")]
    [InlineData(1234f, "COINS 1234")]
    [InlineData(999_999_940f, "COINS 999999936")]
    [InlineData(1e9f, "COINS 1E+9")]
    [InlineData(1e27f, "COINS 1E+27")]
    [InlineData(3.4028235e38f, "COINS 3.403E+38")]
    public void The_coin_counter_shows_any_balance_the_store_can_hold(float balance, string shown)
    {
        var world = new World();
        var prefs = new PrefStore();
        world.Services.Set(prefs);
        prefs.SetFloat(GarageFleet.CoinsKey, balance);
        var label = Canvas.Create(world, "HUD").Node.AddComponent<Label>();
        world.CreateNode("Counter").AddComponent<CoinCounter>(c => c.label = label);
        world.Frame(1f / 60f);
        Assert.Equal(shown, label.Text);
    }

    [Fact]
    public void A_negative_balance_is_damage_and_reads_as_none()
    {
        Rallyline.Game.GameScenes.RegisterAll(new World().Scenes);
        var prefs = new PrefStore();
        // Cleared after registration, so that only errors from storing and reading the balance are
        // counted.
        Log.Clear();
        prefs.SetFloat(GarageFleet.CoinsKey, -1e9f);
        Assert.Equal(0f, prefs.GetFloat(GarageFleet.CoinsKey, 0f));
        Assert.Single(Log.Texts(LogLevel.Error));
    }
}

/// <summary>
/// Text from a stage file is escaped before it enters an error, so a message stays on one line and
/// control characters cannot change how it reads.
/// </summary>
public class StageDataEscapingTests
{
    /// <summary>
    /// Parsed again on each call, so one case's damage cannot reach the next.
    /// </summary>
    private static JsonNode Meadows() => JsonNode.Parse(StageContent.Bytes(StageContent.Meadows))!;

    /// <summary>
    /// In the first row the key holds a real backslash, which must appear doubled; that keeps it
    /// distinct from a newline, shown as a backslash and an n. For the object in place of a number,
    /// only its kind is reported, not its text.
    /// </summary>
    public static TheoryData<string, Action<JsonNode>, string> Faults => new()
    {
        { "unknown field with a backslash-n", j => j["\\name"] = 1, "(top level): unknown field \"\\\\name\"" },
        { "unknown field with a newline", j => j["road"]!["wid\nth"] = 1, "road: unknown field \"wid\\nth\"" },
        { "enum value with a newline", j => j["offRoad"] = "GR\nASS", "offRoad: \"GR\\nASS\" holds a line break" },
        { "colour with a direction override", j => j["theme"]!["sky"] = "#\u202e12345", "theme.sky: \"#\\u202e12345\" holds a line break or another control character" },
        { "name with a line break", j => j["name"] = "The\nMeadows", "name: \"The\\nMeadows\" holds a line break" },
        { "enum value with a backslash", j => j["offRoad"] = "GR\\ASS", "offRoad: \"GR\\\\ASS\" is not one of" },
        { "object for a whole number", j => j["number"] = JsonNode.Parse("{\n\"a\": 1\n}"), "number: must be a whole number (got object)" },
        { "board name with a newline", j => j["leaderboard"] = "the\nmeadows", "leaderboard: \"the\\nmeadows\" holds a line break" },
    };

    [Theory, MemberData(nameof(Faults))]
    public void Names_and_values_from_the_file_are_quoted_and_escaped(string what, Action<JsonNode> spoil, string expected)
    {
        var json = Meadows();
        spoil(json);
        var ex = Assert.Throws<StageDataException>(() => StageDataLoader.Parse(json.ToJsonString(), "mutant.json"));
        Assert.DoesNotContain('\n', ex.Message);
        Assert.DoesNotContain('\u202e', ex.Message);
        Assert.True(ex.Message.Contains(expected), $"{what}: \"{ex.Message}\" should contain \"{expected}\"");
    }

    [Fact]
    public void A_file_name_with_a_line_break_is_shown_escaped()
    {
        // An array is valid JSON but not a stage, so parsing fails and the message opens with the
        // file name.
        var ex = Assert.Throws<StageDataException>(() => StageDataLoader.Parse("[]", "odd\nname.json"));
        Assert.StartsWith("odd\\nname.json: ", ex.Message);
    }
}
