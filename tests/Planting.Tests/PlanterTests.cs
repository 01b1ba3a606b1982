/*
 * Checks where the line and area planters put copies, how many they give, and that the same seed
 * gives the same copies. Each test builds a fresh world through a small factory, Line or Area,
 * which clears the log, sets the markers and replaces the default layers. The planter then returns
 * a list of copies to assert on, and comparing two such lists covers order as well as values. Only
 * the last area test goes on to turn its copies into nodes.
 */
using Rallyline.Planting;
using Rallyline.Platform;

namespace Planting.Tests;

public class LinePlanterTests
{
    /// <summary>A straight line 100 m along +x at z = 50 on flat ground (no tile: the ground is at 0).</summary>
    private static SeedwellLine Line(Action<SeedwellLine> setup)
    {
        Log.Clear();
        var world = new World();
        var node = world.CreateNode("Line");
        var line = node.AddComponent<SeedwellLine>();
        line.markers!.GetChild(0).Position = new Vec3(0, 0, 50);
        line.markers.GetChild(1).Position = new Vec3(100, 0, 50);
        // A new line comes with a default layer; it is removed so that setup alone decides what is
        // planted. setup runs last, so it can still move the markers placed above.
        line.layers.Clear();
        setup(line);
        return line;
    }

    /// <summary>
    /// Only X is spread, the distance across the line. Equal bounds pin that distance to one value.
    /// </summary>
    private static LineLayer Layer(double spacing, float minX, float maxX) => new()
    {
        cloningDistance = spacing, offsetMin = new Vec3(minX, 0, 0), offsetMax = new Vec3(maxX, 0, 0),
    };

    /// <summary>
    /// Stations stand at both ends as well as between: 100 / 10 + 1 = 11, times 2 sides is 22, and
    /// a count of 2 doubles that. At 25 m there are 100 / 25 + 1 = 5, and a range that spans 0 is
    /// not mirrored, so 5 copies remain.
    /// </summary>
    [Theory]
    [InlineData(10.0, 1, 3f, 5f, 22)]   // 11 stations, one copy on each side
    [InlineData(10.0, 2, 3f, 5f, 44)]
    [InlineData(25.0, 1, -4f, 4f, 5)]   // a range across the line is planted once, as it stands
    [InlineData(0.0, 3, 3f, 5f, 0)]     // no spacing, no copies
    public void Spacing_count_and_sides_give_the_copies(double spacing, int count, float minX, float maxX, int expected)
    {
        var line = Line(l => { l.count = count; l.layers.Add(Layer(spacing, minX, maxX)); });
        var copies = LinePlanter.Plant(line);
        Assert.Equal(expected, copies.Count);
        Assert.All(copies, c =>
        {
            // A range on one side is mirrored, so only the distance from the line is checked. A
            // range across the line is checked with its sign, the bounds negated and swapped; −4
            // to 4 gives −4 to 4 again.
            float across = MathF.Abs(c.Position.Z - 50f);
            if (minX >= 0) Assert.InRange(across, minX - 1e-3f, maxX + 1e-3f);
            else Assert.InRange(c.Position.Z - 50f, -maxX - 1e-3f, -minX + 1e-3f);
        });
    }

    [Fact]
    public void The_seed_decides_and_ranges_bound_every_copy()
    {
        void Setup(SeedwellLine l, int seed)
        {
            // With align off, the heading comes from the layer's rotation range alone.
            l.randomSeed = seed; l.count = 2; l.align = false;
            var layer = Layer(5, 2, 8);
            layer.offsetMin = new Vec3(2, 0.5f, -1); layer.offsetMax = new Vec3(8, 1.5f, 1);
            layer.rotationMin = new Vec3(0, 10, 0); layer.rotationMax = new Vec3(0, 80, 0);
            // Without the scale lock each axis keeps to its own range: Y between 2 and 3 while X
            // stays between 1 and 1.5.
            layer.scaleLock = false; layer.scaleMin = new Vec3(1, 2, 1); layer.scaleMax = new Vec3(1.5f, 3, 1.5f);
            l.layers.Add(layer);
        }
        var a = LinePlanter.Plant(Line(l => Setup(l, 4)));
        var b = LinePlanter.Plant(Line(l => Setup(l, 4)));
        var c = LinePlanter.Plant(Line(l => Setup(l, 5)));
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        Assert.All(a, p =>
        {
            Assert.InRange(p.Position.Y, 0.5f, 1.5f);
            Assert.InRange(p.Heading, 10f, 80f);
            Assert.InRange(p.Scale.Y, 2f, 3f);
            Assert.InRange(p.Scale.X, 1f, 1.5f);
        });
    }

    [Fact]
    public void Align_turns_copies_with_the_line_and_pattern_takes_turns()
    {
        // The line runs along −z: heading 90 (+x turned towards −z).
        var aligned = Line(l =>
        {
            // The line stays 100 m long, so a spacing of 10 still gives 11 stations. The markers
            // are turned as well, to face along the new line.
            l.markers!.GetChild(0).Position = new Vec3(50, 0, 100);
            l.markers.GetChild(0).Rotation = Angles.FromHeading(90);
            l.markers.GetChild(1).Position = new Vec3(50, 0, 0);
            l.markers.GetChild(1).Rotation = Angles.FromHeading(90);
            l.count = 1; l.align = true; l.pattern = "AB-";
            l.layers.Add(Layer(10, 3, 3));
            l.layers.Add(Layer(10, 6, 6));
        });
        var copies = LinePlanter.Plant(aligned);
        Assert.All(copies, c => Assert.Equal(90f, Angles.Wrap(c.Heading), 1));
        // 11 stations in turns A, B, gap: A at 0, 3, 6, 9 and B at 1, 4, 7, 10, two sides each.
        Assert.Equal(8, copies.Count(c => c.Layer == 0));
        Assert.Equal(8, copies.Count(c => c.Layer == 1));
        // Equal minimum and maximum offsets make the distance tell the layers apart: 3 m for A, 6
        // m for B. The line runs along z here, so it is measured in X.
        Assert.All(copies, c => Assert.Equal(c.Layer == 0 ? 3f : 6f, MathF.Abs(c.Position.X - 50f), 2));
    }

    [Fact]
    public void Clearance_keeps_copies_off_the_road_without_moving_the_rest()
    {
        var open = LinePlanter.Plant(Line(l => { l.count = 3; l.layers.Add(Layer(4, 1, 12)); }));
        // The road lies on the line itself. Offsets of 1 to 12 m fall on both sides of its 6 m
        // limit.
        var road = new List<Vec3> { new(0, 0, 50), new(100, 0, 50) };
        var kept = LinePlanter.Plant(Line(l => { l.count = 3; l.layers.Add(Layer(4, 1, 12)); }), new PlantingClearance().AddLine(road, 6f));
        Assert.All(kept, c => Assert.True(MathF.Abs(c.Position.Z - 50f) >= 6f));
        // What is kept must equal the open run with the near copies filtered out, values and order
        // alike. A refused copy therefore still has to use up its random draws; skipping them
        // would shift the copies after it.
        Assert.Equal(open.Where(c => MathF.Abs(c.Position.Z - 50f) >= 6f), kept);
    }
}

public class AreaPlanterTests
{
    /// <summary>An L-shaped area (a concave outline) of 7500 m².</summary>
    private static readonly Vec3[] LShape =
    {
        new(0, 0, 0), new(100, 0, 0), new(100, 0, 50), new(50, 0, 50), new(50, 0, 100), new(0, 0, 100),
    };

    private static SeedwellArea Area(Vec3[] outline, int seed, params AreaLayer[] layers)
    {
        Log.Clear();
        var world = new World();
        var area = world.CreateNode("Area").AddComponent<SeedwellArea>();
        var markers = area.markers!;
        // A new area already has three markers, so the first three corners reuse them and the rest
        // get new nodes. An outline of fewer than three corners would leave old markers in the
        // shape.
        for (int i = 0; i < outline.Length; i++)
        {
            var m = i < markers.ChildCount ? markers.GetChild(i) : world.CreateNode("", markers);
            m.Position = outline[i];
        }
        area.randomSeed = seed;
        area.layers.Clear();
        area.layers.AddRange(layers);
        return area;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Ear_clipping_covers_a_concave_outline_in_either_winding(bool reversed)
    {
        var outline = LShape.Select(p => new Vec2(p.X, p.Z)).ToList();
        if (reversed) outline.Reverse();
        var tris = AreaPlanter.Triangulate(outline);
        // A simple outline of n corners is cut into n − 2 triangles, so 6 corners give 4.
        Assert.Equal(4, tris.Count);
        // Half the absolute cross product is a triangle's area whichever way round it runs, so
        // both windings must come to 100 × 50 + 50 × 50 = 7500.
        float area = tris.Sum(t => MathF.Abs((t.b.X - t.a.X) * (t.c.Y - t.a.Y) - (t.b.Y - t.a.Y) * (t.c.X - t.a.X)) * 0.5f);
        Assert.Equal(7500f, area, 1);
    }

    [Fact]
    public void Density_scatters_inside_the_outline_within_the_ranges_and_by_the_seed()
    {
        var layer = new AreaLayer { density = 40, minScale = 0.8f, maxScale = 1.4f, offsetYmin = -0.2f, offsetYmax = 0.1f };
        var copies = AreaPlanter.Plant(Area(LShape, 3, layer));
        // Density counts copies per 1000 m².
        Assert.Equal(300, copies.Count); // 7.5 × 40
        var outline = LShape.Select(p => new Vec2(p.X, p.Z)).ToList();
        Assert.All(copies, c =>
        {
            Assert.True(PlantingClearance.Inside(outline, new Vec2(c.Position.X, c.Position.Z)), $"{c.Position} lies outside");
            Assert.InRange(c.Scale.X, 0.8f, 1.4f);
            Assert.InRange(c.Position.Y, -0.2f, 0.1f);
        });
        // None in the cut-away corner, and a fair share in each arm.
        Assert.DoesNotContain(copies, c => c.Position.X > 50 && c.Position.Z > 50);
        // The upper arm is 50 × 50 = 2500 m², a third of the area, so about 100 of the 300 copies
        // belong there; 70 to 130 leaves room for chance.
        Assert.InRange(copies.Count(c => c.Position.Z > 50), 70, 130);
        Assert.Equal(copies, AreaPlanter.Plant(Area(LShape, 3, layer)));
        Assert.NotEqual(copies, AreaPlanter.Plant(Area(LShape, 4, layer)));
    }

    [Fact]
    public void Copies_keep_clear_of_road_and_water_and_carry_the_tag()
    {
        // The road bars z from 17 to 33. The water, 30 m square with 2 m around it, bars x from 8
        // to 42 and z from 58 to 92.
        var clearance = new PlantingClearance()
            .AddLine(new List<Vec3> { new(0, 0, 25), new(100, 0, 25) }, 8f)
            .AddWater(new List<Vec3> { new(10, 0, 60), new(40, 0, 60), new(40, 0, 90), new(10, 0, 90) }, 2f);
        var area = Area(LShape, 9, new AreaLayer { density = 60 });
        var copies = AreaPlanter.Plant(area, clearance);
        // Assert.All passes on an empty list, so this keeps the checks below from passing with
        // nothing planted.
        Assert.NotEmpty(copies);
        Assert.All(copies, c =>
        {
            Assert.True(MathF.Abs(c.Position.Z - 25f) >= 8f, $"{c.Position} on the road");
            Assert.False(c.Position.X is > 8 and < 42 && c.Position.Z is > 58 and < 92, $"{c.Position} in the water");
        });
        var nodes = AreaPlanter.Instantiate(area.objects!, copies, "Tree");
        Assert.Equal(copies.Count, area.objects!.ChildCount);
        Assert.All(nodes, n => Assert.NotNull(n.GetComponent<FlaggedBySeedwell>()));
    }
}
