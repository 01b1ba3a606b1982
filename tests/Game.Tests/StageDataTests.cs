/*
 * Checks how stage JSON becomes stage data and how bad input is refused. The Meadows serves as the
 * good case; the fault tests parse its bytes into a JSON tree, spoil one part, turn the tree back
 * into text and hand that to StageDataLoader.Parse. A refusal must be a StageDataException whose
 * message opens with the file name and goes on to the field, as in "themeadows.json: road.width:
 * must be a number". Raw bytes, plain text and files on disk are tried through the loader's other
 * entry points.
 */
using System.Text.Json.Nodes;
using Rallyline.Game.Stages;
using Rallyline.Road;

namespace Game.Tests;

public class StageDataTests
{
    /// <summary>
    /// Parses the bytes again on each call, so a test may spoil the tree it gets without touching
    /// another row's input.
    /// </summary>
    private static JsonNode Meadows() => JsonNode.Parse(StageContent.Bytes(StageContent.Meadows))!;

    [Fact]
    public void The_meadows_loads_with_two_surfaces_and_a_road_of_several_bends()
    {
        var (d, _) = StageContent.Load(StageContent.Meadows);
        Assert.Equal("The Meadows", d.Name);
        Assert.Equal(1, d.Number);
        Assert.Equal("themeadows", d.Leaderboard);
        Assert.Equal("Level1", d.Scene);
        Assert.True(d.Road.Markers.Count >= 10);
        Assert.Contains(d.Road.Segments, s => s.SurfaceTypeTop == SurfaceType.TARMAC);
        Assert.Contains(d.Road.Segments, s => s.SurfaceTypeTop == SurfaceType.GRAVEL);
        Assert.Equal(Marker.Mode.Relative, d.Road.Markers[0].Mode);
    }

    /// <summary>
    /// Each row holds a label, an edit that spoils a fresh tree and a piece of the message it must
    /// bring. Assigning null counts as a missing field, and a surface given as the text "2" is
    /// refused like an unknown name. The row with two markers on one spot copies x and z through
    /// GetValue because a JsonNode can't hang under two parents. The last two rows work as a pair:
    /// 1001 markers break the limit on the count, while 1000 pass it and so reach the check on the
    /// road's length.
    /// </summary>
    public static TheoryData<string, Action<JsonNode>, string> Faults => new()
    {
        { "missing field", j => j["road"]!["markers"]![3]!.AsObject().Remove("heading"), "road.markers[3].heading: is missing" },
        { "text for a number", j => j["road"]!["width"] = "wide", "road.width: must be a number" },
        { "number out of range", j => j["road"]!["width"] = -1, "road.width: -1 is outside" },
        { "stage number", j => j["number"] = 30, "number: 30 is outside 1..29" },
        { "fraction for a whole number", j => j["road"]!["markers"]![0]!["elevationResolution"] = 1.5, "road.markers[0].elevationResolution: must be a whole number" },
        { "unknown height mode", j => j["road"]!["markers"]![1]!["mode"] = "Sideways", "road.markers[1].mode: \"Sideways\" is not one of Relative, Absolute" },
        { "unknown surface", j => j["road"]!["segments"]![1]!["surfaceTypeTop"] = "LAVA", "road.segments[1].surfaceTypeTop: \"LAVA\" is not one of" },
        { "surface given by number", j => j["road"]!["segments"]![1]!["surfaceTypeTop"] = "2", "road.segments[1].surfaceTypeTop: \"2\" is not one of" },
        { "control of no segment", j => j["road"]!["controls"]![2]!["type"] = 5, "road.controls[2].type: 5 names no segment" },
        { "segment out of order", j => j["road"]!["segments"]![1]!["type"] = 0, "road.segments[1].type: must be 1" },
        { "next of no segment", j => j["road"]!["segments"]![0]!["next"] = 7, "road.segments[0].next: 7 names no segment" },
        { "marker off the terrain", j => j["road"]!["markers"]![2]!["x"] = 5000, "road.markers[2]: (5000, " },
        { "markers on one spot", j => { j["road"]!["markers"]![1]!["x"] = j["road"]!["markers"]![0]!["x"]!.GetValue<double>(); j["road"]!["markers"]![1]!["z"] = j["road"]!["markers"]![0]!["z"]!.GetValue<double>(); }, "road.markers[1]: stands on road.markers[0]" },
        { "one marker", j => { var m = j["road"]!["markers"]!.AsArray(); while (m.Count > 1) m.RemoveAt(1); }, "road.markers: has 1 entries" },
        { "size of two", j => j["terrain"]!["size"] = new JsonArray(1024, 60), "terrain.size: has 2 entries" },
        { "colour", j => j["theme"]!["sky"] = "blue", "theme.sky: \"blue\" is not a colour of the form #rrggbb" },
        { "typo in a field name", j => j["road"]!["widht"] = 8, "road: unknown field \"widht\"" },
        { "offsets crossed", j => j["trees"]!["maxOffset"] = 1, "trees.maxOffset: 1 is below trees.minOffset" },
        { "fog backwards", j => j["theme"]!["fogEnd"] = 10, "theme.fogEnd: 10 must lie beyond theme.fogStart" },
        { "object expected", j => j["terrain"] = 7, "terrain: must be an object" },
        { "list expected", j => j["road"]!["markers"] = "many", "road.markers: must be a list" },
        { "null field", j => j["name"] = null, "name: is missing" },
        { "board name that leaves the data folder", j => j["leaderboard"] = "../../../escaped", "leaderboard: \"../../../escaped\" must be" },
        { "board name with a folder", j => j["leaderboard"] = "stages/one", "leaderboard: \"stages/one\" must be" },
        { "board name with a capital", j => j["leaderboard"] = "TheMeadows", "leaderboard: \"TheMeadows\" must be" },
        { "board name of 65 characters", j => j["leaderboard"] = new string('a', 65), "leaderboard: " },
        { "terrain too fine to build", j => j["terrain"]!["resolution"] = 2049, "terrain.resolution: 2049 is outside 2..1025" },
        { "more markers than a stage has", j => ZigZag(j, StageDataLoader.MaxMarkers + 1), "road.markers: has 1001 entries; 2..1000 are allowed" },
        { "a road of thousands of kilometres", j => ZigZag(j, StageDataLoader.MaxMarkers), "road.markers: make a road of" },
    };

    /// <summary>Markers across the whole terrain and back, all facing one way, so the arcs between them loop.</summary>
    private static void ZigZag(JsonNode j, int count)
    {
        // The ground is widened so that the markers below stay on it: the last of 1001 has z = 100
        // + 16 * 1000 = 16100, still under 16384.
        j["terrain"]!["size"] = new JsonArray(16384, 60, 16384);
        var markers = j["road"]!["markers"]!.AsArray();
        // Kept as text because the list is cleared next, and because parsing it anew gives each
        // marker a node of its own with the same heading.
        var template = markers[0]!.ToJsonString();
        markers.Clear();
        for (int i = 0; i < count; i++)
        {
            var m = JsonNode.Parse(template)!;
            // Neighbours stand 15900 m apart in x, so 1000 markers make 999 legs and a road of at
            // least 999 * 15900 = 15,884,100 m.
            m["x"] = i % 2 == 0 ? 100 : 16000;
            m["z"] = 100 + 16 * i;
            markers.Add(m);
        }
        j["road"]!["controls"] = new JsonArray();
    }

    /// <summary>
    /// The range leaves 45 m below the built length and 15 m above it, so a measure that cuts the
    /// bends shorter than that fails.
    /// </summary>
    [Fact]
    public void The_road_length_bound_measures_the_arcs_the_road_is_built_from()
    {
        var (d, _) = StageContent.Load(StageContent.Meadows);
        // The built road of The Meadows is 1945 m long.
        Assert.InRange(StageDataLoader.RoadLength(d.Road), 1900f, 1960f);
        Assert.True(StageDataLoader.IsPlainName(d.Leaderboard));
    }

    /// <summary>
    /// The expected positions count lines from 1 but bytes from 0, over the whole input. In the
    /// first row 0xC3 opens a two-byte UTF-8 sequence that the quote after it can't complete, so
    /// the fault lies at byte 2. In the second row é takes two bytes and both line breaks count,
    /// which puts 0xFF at byte 23. The third row is sound UTF-8 but gives one field twice.
    /// </summary>
    public static TheoryData<byte[], string> Bytes => new()
    {
        { [(byte)'{', (byte)'"', 0xC3, (byte)'"', (byte)':', (byte)'1', (byte)'}'], "broken.json: line 1, byte 2: not UTF-8 text" },
        { "{\n\"name\": \"A\u00e9\",\n\"x\": \""u8.ToArray().Concat(new byte[] { 0xFF, (byte)'"', (byte)'}' }).ToArray(), "broken.json: line 3, byte 23: not UTF-8 text" },
        { "{\"name\": \"a\", \"name\": \"b\"}"u8.ToArray(), "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Bytes))]
    public void Bytes_that_are_no_stage_text_are_refused_with_the_loaders_error(byte[] bytes, string expected)
    {
        var ex = Assert.Throws<StageDataException>(() => StageDataLoader.Parse(bytes, "broken.json"));
        Assert.Contains(expected, ex.Message);
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_is_reported_with_the_file_and_the_field(string what, Action<JsonNode> spoil, string expected)
    {
        var json = Meadows();
        spoil(json);
        var ex = Assert.Throws<StageDataException>(() => StageDataLoader.Parse(json.ToJsonString(), "themeadows.json"));
        Assert.StartsWith("themeadows.json: ", ex.Message);
        // Assert.True is used with a message of its own so that a failure prints the row's label
        // beside both texts.
        Assert.True(ex.Message.Contains(expected), $"{what}: \"{ex.Message}\" should contain \"{expected}\"");
    }

    /// <summary>
    /// The array is valid JSON of the wrong kind, so its error has "(top level)" where a field path
    /// would stand; the cut-off and the empty text already fail as JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"name\": ", "not valid JSON")]
    [InlineData("[1, 2]", "(top level): must be an object")]
    [InlineData("", "not valid JSON")]
    public void Text_that_is_no_stage_is_refused(string text, string expected)
    {
        var ex = Assert.Throws<StageDataException>(() => StageDataLoader.Parse(text, "broken.json"));
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void Files_are_read_whole_and_a_missing_one_is_named()
    {
        var dir = Directory.CreateTempSubdirectory("stage-data");
        try
        {
            var path = Path.Combine(dir.FullName, "themeadows.json");
            File.WriteAllBytes(path, StageContent.Bytes(StageContent.Meadows));
            Assert.Equal("The Meadows", StageDataLoader.Load(path).Name);
            var ex = Assert.Throws<StageDataException>(() => StageDataLoader.Load(Path.Combine(dir.FullName, "nowhere.json")));
            // Exact equality shows that the message carries the bare file name and not the
            // temporary folder's path.
            Assert.Equal("nowhere.json: file not found", ex.Message);
        }
        finally { dir.Delete(true); }
    }
}
