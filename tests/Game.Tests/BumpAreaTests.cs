/*
 * Covers rough patches of road from the stage file to the built profile. The first half edits the
 * JSON of a shipped stage and checks the defaults and the message for each kind of bad field. The
 * second half builds that stage's road once, shares it between the tests, and compares profiles
 * made with and without an area, so that only the area's own effect remains. Squares laid around
 * the road's middle row serve as areas there, because depth inside a square is easy to work out.
 */
using System.Text.Json.Nodes;
using Rallyline.Game.Stages;
using Rallyline.Platform;

namespace Game.Tests;

public class BumpAreaTests
{
    private static JsonNode Meadows() => JsonNode.Parse(StageContent.Bytes(StageContent.Meadows))!;

    /// <summary>
    /// Starts from a triangle, the fewest corners the loader accepts, and adds or replaces the
    /// given fields. A test case thus holds nothing but the one thing it is about.
    /// </summary>
    private static JsonObject Area(params (string key, JsonNode? value)[] fields)
    {
        var o = new JsonObject { ["outline"] = new JsonArray(new JsonArray(100, 100), new JsonArray(200, 100), new JsonArray(150, 200)) };
        foreach (var (key, value) in fields) o[key] = value;
        return o;
    }

    [Fact]
    public void An_area_of_corners_alone_takes_the_defaults_and_a_file_without_areas_has_none()
    {
        var j = Meadows();
        Assert.Empty(StageDataLoader.Parse(j.ToJsonString()).BumpAreas);
        j["bumpAreas"] = new JsonArray(Area());
        var a = Assert.Single(StageDataLoader.Parse(j.ToJsonString()).BumpAreas);
        // Corners, transition, lowest and highest amplitude, and frequency: the values an area
        // gets when its fields are left out.
        Assert.Equal((3, 1f, 0f, 0.15f, 2f), (a.Outline.Count, a.Transition, a.AmplitudeMin, a.AmplitudeMax, a.Frequency));
    }

    /// <summary>
    /// Each row is a label, a faulty area and a piece of the expected message. The getter builds
    /// new nodes whenever it is read, which matters because a JsonNode can have only one parent and
    /// the test puts it into an array. The endless number is parsed from text, since JSON has no
    /// way to write an infinite value.
    /// </summary>
    public static TheoryData<string, JsonNode, string> Faults => new()
    {
        { "two corners", new JsonObject { ["outline"] = new JsonArray(new JsonArray(1, 1), new JsonArray(2, 2)) }, "bumpAreas[0].outline: has 2 entries; 3..256" },
        { "amplitudes crossed", Area(("amplitudeMin", 0.3), ("amplitudeMax", 0.1)), "bumpAreas[0].amplitudeMax: 0.1 is below amplitudeMin 0.3" },
        { "negative amplitude", Area(("amplitudeMin", -0.1)), "bumpAreas[0].amplitudeMin: -0.1 is outside 0..2" },
        { "negative transition", Area(("transition", -1)), "bumpAreas[0].transition: -1 is outside" },
        { "no bumps at all", Area(("frequency", 0)), "bumpAreas[0].frequency: must be above 0" },
        { "bumps finer than the road's rows", Area(("frequency", 6)), "bumpAreas[0].frequency: 6 is outside 0..5" },
        { "an endless number", Area(("amplitudeMax", JsonNode.Parse("1e999"))), "bumpAreas[0].amplitudeMax: must be a" },
        { "a text for a number", Area(("frequency", "often")), "bumpAreas[0].frequency: must be a number" },
        { "corner off the map", new JsonObject { ["outline"] = new JsonArray(new JsonArray(1, 1), new JsonArray(-5, 2), new JsonArray(3, 3)) }, "bumpAreas[0].outline[1]: (-5, 2) lies outside the terrain" },
        { "unknown field", Area(("height", 1)), "bumpAreas[0]: unknown field \"height\"" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_bad_area_is_refused_naming_its_field(string what, JsonNode area, string expected)
    {
        // The label only tells the cases apart in the test output.
        _ = what;
        var j = Meadows();
        j["bumpAreas"] = new JsonArray(area);
        var ex = Assert.Throws<StageDataException>(() => StageDataLoader.Parse(j.ToJsonString(), "themeadows.json"));
        Assert.Contains(expected, ex.Message);
    }

    // ---- the build ---------------------------------------------------------------

    private sealed record Road(StageData Data, Rallyline.Road.Tarvek Tarvek, RoadProfile Plain);

    /// <summary>
    /// Built on first use and then shared, as the terrain and road need making only once. The plain
    /// profile keeps the stage's ordinary bumps and lacks only the areas; it is the baseline of
    /// every comparison, so no test may change it.
    /// </summary>
    private static readonly Lazy<Road> Shared = new(() =>
    {
        var (data, _) = StageContent.Load(StageContent.Meadows);
        var world = new World();
        var t = data.Terrain;
        StageBuilder.AddTile(world, null, t.Size, t.Resolution, StageTerrain.Normalise(StageTerrain.NaturalHeights(t, t.Resolution), t.Size.Y));
        var road = StageBuilder.AddRoad(world, null, data.Road);
        return new Road(data, road, StageBuilder.Profile(road, data.Road.Width, data.Bumps));
    });

    /// <summary>A square of <paramref name="half"/> metres either side of the road's middle row, and that row's centre.</summary>
    private static (Vec2[] square, Vec2 middle) SquareOnTheRoad(RoadProfile p, float half)
    {
        var c = p.Centre[p.Count / 2];
        var m = new Vec2(c.X, c.Z);
        return ([m + new Vec2(-half, -half), m + new Vec2(half, -half), m + new Vec2(half, half), m + new Vec2(-half, half)], m);
    }

    /// <summary>
    /// Distance to the nearest side for a point inside the square, negative outside. With a half
    /// width of 60, an offset of (50, -10) gives 10 and one of (65, 0) gives -5.
    /// </summary>
    private static float Depth(Vec2 middle, float half, Vec3 c) =>
        MathF.Min(half - MathF.Abs(c.X - middle.X), half - MathF.Abs(c.Z - middle.Y));

    [Fact]
    public void Inside_the_area_the_road_is_roughened_and_outside_it_is_the_road_without()
    {
        var r = Shared.Value;
        var (square, middle) = SquareOnTheRoad(r.Plain, 60f);
        var bumped = StageBuilder.Profile(r.Tarvek, r.Data.Road.Width, r.Data.Bumps, [new BumpAreaData(square, Transition: 0f, AmplitudeMin: 0.05f, AmplitudeMax: 0.2f)]);
        var rises = new List<float>();
        for (int k = 0; k < r.Plain.Count; k++)
        {
            // Subtracting the plain profile cancels the lie of the land and the ordinary bumps,
            // leaving the area's rise alone.
            float left = bumped.LeftHeight[k] - r.Plain.LeftHeight[k], right = bumped.RightHeight[k] - r.Plain.RightHeight[k];
            // Outside the area the heights must be exactly equal; no tolerance is allowed.
            if (Depth(middle, 60f, r.Plain.Centre[k]) < 0f) { Assert.Equal(0f, left); Assert.Equal(0f, right); continue; }
            Assert.Equal(left, right, 1e-4f);
            Assert.InRange(left, 0f, 0.2f + 1e-4f);
            rises.Add(left);
        }
        Assert.True(rises.Count > 60, $"only {rises.Count} rows inside");
        // Two bumps every 10 m: highs and lows by turns, of more than one height.
        Assert.True(rises.Max() > 0.1f && rises.Min() < 0.01f, $"rises {rises.Min()}..{rises.Max()}");
        // A peak is higher than the row before and no lower than the row after, so a flat top of
        // two equal rows counts once; rises up to 3 cm are ignored. Two bumps per 10 m over a
        // straight 120 m crossing make 24, the middle of the allowed band.
        var peaks = rises.Where((h, i) => i > 0 && i < rises.Count - 1 && h > rises[i - 1] && h >= rises[i + 1] && h > 0.03f).ToList();
        Assert.InRange(peaks.Count, 16, 32);
        Assert.True(peaks.Max() - peaks.Min() > 0.02f, "every bump as high as the next");
    }

    [Fact]
    public void The_bumps_grow_over_the_transition_from_nothing_at_the_border()
    {
        var r = Shared.Value;
        var (square, middle) = SquareOnTheRoad(r.Plain, 60f);
        const float amplitude = 0.2f, transition = 20f;
        // Lowest and highest amplitude are the same, so the height of each bump is known and any
        // smaller rise comes from the transition or from a row missing the top.
        var bumped = StageBuilder.Profile(r.Tarvek, r.Data.Road.Width, r.Data.Bumps, [new BumpAreaData(square, transition, amplitude, amplitude, 4f)]);
        float nearBorder = 0f, deep = 0f;
        for (int k = 0; k < r.Plain.Count; k++)
        {
            float depth = Depth(middle, 60f, r.Plain.Centre[k]);
            if (depth < 0f) continue;
            float x = MathF.Min(1f, depth / transition);
            float rise = bumped.LeftHeight[k] - r.Plain.LeftHeight[k];
            // The ceiling follows the smooth curve x²(3 - 2x) of the depth. At 5 m of 20, x is
            // 0.25 and the curve 0.156, so a 0.2 m bump may rise 3.1 cm there. At 3 m it may reach
            // 1.2 cm, which is why 2 cm is a sound limit at the border.
            Assert.InRange(rise, 0f, amplitude * x * x * (3f - 2f * x) + 1e-3f);
            if (depth < 3f) nearBorder = MathF.Max(nearBorder, rise);
            if (depth > transition) deep = MathF.Max(deep, rise);
        }
        Assert.True(nearBorder < 0.02f, $"{nearBorder} m at the border");
        Assert.True(deep > 0.15f, $"only {deep} m well inside");
    }

    [Fact]
    public void A_build_with_an_area_differs_only_by_the_area_and_builds_the_same_twice()
    {
        var r = Shared.Value;
        var (square, _) = SquareOnTheRoad(r.Plain, 40f);
        BumpAreaData[] areas = [new BumpAreaData(square)];
        var a = StageBuilder.Profile(r.Tarvek, r.Data.Road.Width, r.Data.Bumps, areas);
        var b = StageBuilder.Profile(r.Tarvek, r.Data.Road.Width, r.Data.Bumps, areas);
        // Two builds from the same input must agree in every row, so any variation between bumps
        // has to follow from the input. The next check shows that the area did have an effect,
        // without which this one would pass for nothing.
        Assert.Equal(a.LeftHeight, b.LeftHeight);
        Assert.NotEqual(r.Plain.LeftHeight, a.LeftHeight);
    }
}
