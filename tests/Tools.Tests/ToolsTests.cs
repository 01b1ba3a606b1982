/*
 * Tests the command-line tools against the repository's own content: the stage files, the readme
 * table, an OpenStreetMap extract, exit codes, the PNG encoder and the road grades. Repo finds the
 * content folders by searching upwards from the test binaries, so the tests need the source tree
 * around them. StageTools.Read loads most of the stages used here, while Program.Run drives whole
 * commands with their output captured or discarded. Adding a stage or a challenge means updating
 * the counts in StageFolderTests and the readme table with it.
 */
using Rallyline.Game.Records;
using Rallyline.Game.Stages;
using Rallyline.Tools;

namespace Tools.Tests;

internal static class Repo
{
    public static string Root
    {
        get
        {
            // Climbs from the test's output folder until a folder holds Rallyline.slnx. Renaming
            // the solution file breaks each test that uses Repo.
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Rallyline.slnx"))) return d.FullName;
            throw new DirectoryNotFoundException("the repository root");
        }
    }

    public static string Stages => Path.Combine(Root, "content", "stages");
    public static string Extract => Path.Combine(Root, "content", "osm", "west-oakland.osm");
}

public class StageFolderTests
{
    /// <summary>
    /// One test case per file, named by the bare file name so that a failure shows which stage is
    /// at fault.
    /// </summary>
    public static TheoryData<string> Files => new(Directory.GetFiles(Repo.Stages, "*.json").Select(Path.GetFileName).Order()!);

    [Theory]
    [MemberData(nameof(Files))]
    public void Every_stage_file_validates_and_is_complete(string file)
    {
        var f = StageTools.Read(Path.Combine(Repo.Stages, file));
        var d = f.Data;
        Assert.Equal(2, d.Hints.Count);
        Assert.Equal(3, d.StarTimes.Count);
        Assert.NotEmpty(d.Coins);
        float length = StageTools.RoadLength(d);
        Assert.InRange(length, 1500f, 6100f);
        // The driven stage may be up to 100 m shorter than its road, but not longer.
        Assert.InRange(StageTools.StageLength(d), length - 100f, length);
        // A length in a hint is the built road's, filled in by the game: never a figure of its own.
        foreach (var hint in d.Hints) Assert.DoesNotMatch(@"\d\s*(km|m)\b", hint);
        // A numbered stage's file must bear its leaderboard's name. Challenges are left out, as
        // the lookup goes by stage number.
        if (!d.IsChallenge) Assert.Equal(StageCatalogue.Stage(d.Number).Leaderboard + ".json", file);
    }

    [Fact]
    public void The_readme_stage_table_is_the_one_list_markdown_writes()
    {
        var table = new StringWriter();
        Assert.Equal(0, Program.Run(new[] { "list", "--markdown", Repo.Stages }, table, TextWriter.Null));
        // Line endings are made alike on both sides, since a checkout or the platform's
        // StringWriter may use CRLF.
        var readme = File.ReadAllText(Path.Combine(Repo.Root, "README.md")).ReplaceLineEndings("\n");
        Assert.Contains(table.ToString().ReplaceLineEndings("\n"), readme);
    }

    [Fact]
    public void The_folder_holds_every_stage_and_challenge_with_every_surface_and_theme()
    {
        var all = Directory.GetFiles(Repo.Stages, "*.json").Select(StageTools.Read).ToList();
        // Comparing the sorted numbers with the full range rules out gaps and duplicates as well
        // as a wrong count: 1, 2, 2, 4 would fail at the third place.
        Assert.Equal(Enumerable.Range(1, 29), all.Where(f => !f.Data.IsChallenge).Select(f => f.Data.Number).Order());
        Assert.Equal(Enumerable.Range(1, 7), all.Where(f => f.Data.IsChallenge).Select(f => f.Data.Challenge).Order());
        var surfaces = all.SelectMany(f => StageTools.Surfaces(f.Data)).ToHashSet();
        foreach (var kind in new[] { "TARMAC", "RACETARMAC", "GRAVEL", "DIRT", "MUD", "SNOW", "SAND", "GRASS", "CUSTOM01" })
            Assert.Contains(Enum.Parse<Rallyline.Road.SurfaceType>(kind), surfaces);
        // Works both ways: a theme that no stage uses fails, and so does a stage with a theme
        // missing from ThemeSpec.All.
        Assert.Equal(ThemeSpec.All.Keys.Order(), all.Select(f => f.Data.Theme.Name).Distinct().Order());
        // No two stages share a layout.
        Assert.Equal(all.Count, all.Select(f => string.Join(";", f.Data.Road.Markers.Take(4).Select(m => $"{m.X:F0},{m.Z:F0}"))).Distinct().Count());
    }
}

public class OsmImportTests
{
    private static OsmImportResult WoodStreet(string text) => OsmImport.Import(text, "west-oakland.osm", new OsmImportOptions
    {
        Names = new[] { "Campbell Street", "7th Street", "Wood Street" }, Challenge = 4, Title = "Wood Street Sprint", Theme = "dusk",
    });

    [Fact]
    public void A_real_extract_gives_a_stage_that_validates_builds_and_is_driven_to_its_finish()
    {
        var result = WoodStreet(File.ReadAllText(Repo.Extract));
        Assert.Empty(result.Warnings);
        Assert.InRange(result.Length, 1500f, 6000f);
        // The stage goes through its JSON text and the reader, so what gets driven is what a saved
        // file would give.
        var file = StageFiles.Read("wood.json", System.Text.Encoding.UTF8.GetBytes(result.Stage.ToJsonText()));
        var par = StageTools.Drive(file, 8f);
        Assert.True(par.Finished, par.Problem);
        Assert.InRange(par.Time, 30f, 400f);
    }

    [Fact]
    public void Ways_past_the_extracts_edge_are_cut_there_with_a_warning()
    {
        // As a bounding-box export gives it: the ways still name the nodes beyond the box, which are left out.
        var doc = System.Xml.Linq.XDocument.Parse(File.ReadAllText(Repo.Extract));
        var bounds = doc.Root!.Element("bounds")!;
        double maxLon = double.Parse(bounds.Attribute("maxlon")!.Value, System.Globalization.CultureInfo.InvariantCulture);
        // ToList finishes the query before the first removal, because removing elements while
        // walking them would upset the enumeration. The invariant culture keeps the decimal point
        // readable on any machine.
        foreach (var n in doc.Root.Elements("node").Where(n => double.Parse(n.Attribute("lon")!.Value, System.Globalization.CultureInfo.InvariantCulture) > maxLon).ToList())
            n.Remove();
        var result = WoodStreet(doc.ToString());
        Assert.NotEmpty(result.Warnings);
        Assert.Contains(result.Warnings, w => w.Contains("runs past the extract's edge"));
        // No assertion is needed: a cut stage that the reader refuses throws and fails the test.
        StageFiles.Read("cut.json", System.Text.Encoding.UTF8.GetBytes(result.Stage.ToJsonText()));
    }

    [Fact]
    public void Thinning_keeps_corners_and_drops_points_on_a_straight()
    {
        // 101 points along x from 0 to 200, then 100 more along the other axis up to 200. Of these
        // 201 points only the two ends and the corner at (200, 0) may remain.
        var pts = Enumerable.Range(0, 101).Select(i => new Vec2(i * 2f, 0f)).Concat(Enumerable.Range(1, 100).Select(i => new Vec2(200f, i * 2f))).ToList();
        var thin = OsmImport.Thin(pts, 1f, 10f);
        Assert.Equal(new[] { new Vec2(0, 0), new Vec2(200, 0), new Vec2(200, 200) }, thin);
    }
}

public class CommandLineTests
{
    /// <summary>
    /// Usage covers a command line that is wrong in itself: an unknown command, a missing output
    /// option or zero jobs. BadInput covers a well-formed one whose stage file cannot be read.
    /// </summary>
    [Theory]
    [InlineData(new[] { "frobnicate" }, Program.Usage)]
    [InlineData(new[] { "build", "x.json" }, Program.Usage)]          // neither --out nor --cache
    [InlineData(new[] { "par", "--jobs", "0", "a.json" }, Program.Usage)]
    [InlineData(new[] { "validate", "no-such-stage.json" }, Program.BadInput)]
    public void Exit_codes_tell_usage_from_bad_input(string[] args, int code)
    {
        Assert.Equal(code, Program.Run(args, TextWriter.Null, TextWriter.Null));
    }

    [Fact]
    public void A_broken_stage_is_reported_with_its_file_and_field()
    {
        var path = Path.Combine(Path.GetTempPath(), $"broken-{Guid.NewGuid():N}.json");
        // The replacement needs this exact text in themeadows.json. If the width or its spacing
        // changes there, the copy stays valid and the test fails at the exit code.
        var text = File.ReadAllText(Path.Combine(Repo.Stages, "themeadows.json")).Replace("\"width\": 8", "\"width\": -3");
        File.WriteAllText(path, text);
        try
        {
            var err = new StringWriter();
            Assert.Equal(Program.BadInput, Program.Run(new[] { "validate", path }, TextWriter.Null, err));
            Assert.Contains(Path.GetFileName(path), err.ToString());
            Assert.Contains("road.width", err.ToString());
        }
        finally { File.Delete(path); }
    }

    [Theory]
    [InlineData(4, 2, 0)]
    [InlineData(37, 23, 1)]
    [InlineData(64, 40, 2)]
    public void Png_encoder_writes_a_picture_that_a_decoder_unfilters_to_its_rows(int w, int h, int pattern)
    {
        // Steps, gradients and noise, so rows go through different filters.
        var rng = new Random(pattern);
        var rgb = new byte[3 * w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                for (int c = 0; c < 3; c++)
                    rgb[(y * w + x) * 3 + c] = pattern switch
                    {
                        0 => (byte)(((y * w + x) * 3 + c) * 10),
                        1 => (byte)(x * 7 + y * 3 + c * 50),
                        _ => y % 3 == 0 ? (byte)rng.Next(256) : (byte)(x * y + c),
                    };
        var (dw, dh, decoded) = PngRows.Decode(Png.Encode(w, h, rgb));
        Assert.Equal((w, h), (dw, dh));
        Assert.Equal(rgb, decoded);
    }

    private static int IndexOf(byte[] data, byte[] what)
    {
        for (int i = 0; i + what.Length <= data.Length; i++)
            if (data.AsSpan(i, what.Length).SequenceEqual(what)) return i;
        return -1;
    }
}

public class StageGradeTests
{
    [Theory]
    [InlineData(0.09f)]
    [InlineData(0.15f)]
    public void Road_heights_over_steep_ground_keep_to_the_grade_and_stay_on_level_ground(float maxGrade)
    {
        // Level, a 60 % wall up 30 m, level, a dip: ground no car climbs.
        var distance = Enumerable.Range(0, 200).Select(i => i * 10f).ToArray();
        // Ground by distance: 10 m high up to 500 m, then 50 m at 0.6 up to 40 m, level until 1400
        // m, a half-sine dip down to 15 m at 1500 m, and 40 m again from 1600 m.
        var ground = distance.Select(s => s < 500 ? 10f : s < 550 ? 10f + (s - 500) * 0.6f : s < 1400 ? 40f : 40f - 25f * MathF.Sin(MathF.PI * (s - 1400) / 200f) * (s < 1600 ? 1 : 0)).ToArray();
        var road = StageGenerator.RoadHeights(ground, distance, maxGrade);
        // Points lie 10 m apart, so a grade of 0.09 allows 0.9 m between neighbours; the extra
        // millimetre absorbs float rounding.
        for (int i = 1; i < road.Length; i++)
            Assert.True(MathF.Abs(road[i] - road[i - 1]) <= maxGrade * 10f + 1e-3f, $"{(road[i] - road[i - 1]) / 10f:P1} at {distance[i]} m");
        // Far from the wall the road lies on the ground.
        Assert.Equal(10f, road[10], 2);
        // Index 110 is at 1100 m, 550 m past the top of the wall. Climbing 30 m at 9 % takes about
        // 333 m, which leaves room for the road to be level again.
        Assert.Equal(40f, road[110], 2);
    }

    public static TheoryData<int> Plans => new(Enumerable.Range(0, StageGenerator.Plans.Count));

    /// <summary>A stage whose climbs are steeper than its surface gives grip for strands the car (and the autopilot) below them.</summary>
    [Theory]
    [MemberData(nameof(Plans))]
    public void Every_generated_stage_climbs_no_steeper_than_its_surface_allows(int plan)
    {
        var p = StageGenerator.Plans[plan];
        var data = StageTools.Read(Path.Combine(Repo.Stages, StageGenerator.FileName(p))).Data;
        // Over 100 m a jump's ramp evens out and a crest adds at most a third; the road's own climb does not even out.
        var grades = StageTools.Grades(data, 100f);
        // The absolute value makes steep descents count as much as climbs.
        float steepest = grades.Max(g => MathF.Abs(g.grade));
        // The factor 1.4 leaves room for the third a crest may add, plus a small margin.
        Assert.True(steepest <= StageGenerator.MaxGrade(p) * 1.4f, $"{p.Name}: {steepest:P1} over 100 m, more than {StageGenerator.MaxGrade(p):P0}");
    }
}
