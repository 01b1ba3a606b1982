/*
 * Checks the table that gives each surface kind its name, label and physics, both as shipped and
 * as parsed from JSON written in the tests. The shipped table is held to relations between its
 * rows, not to exact figures, so it can be tuned as long as water stays the heaviest going. The
 * parsing tests cover rows that must be refused and the ways a row is tied to a kind.
 */
using Rallyline.Road;
using Rallyline.Surface;

namespace Surface.Tests;

public class SurfaceKindsTests
{
    [Fact]
    public void Every_named_kind_and_water_have_a_row_of_their_own()
    {
        var table = SurfaceKinds.Shipped;
        foreach (var kind in new[] { SurfaceType.TARMAC, SurfaceType.RACETARMAC, SurfaceType.GRAVEL, SurfaceType.DIRT,
                     SurfaceType.MUD, SurfaceType.SNOW, SurfaceType.SAND, SurfaceType.GRASS })
            Assert.Equal(kind.ToString(), table.Of(kind)?.Name);
        var water = table.Of(table.Water)!;
        Assert.Equal(SurfaceType.CUSTOM01, water.Type);
        Assert.Equal("WATER", water.Label);
        // Water drives on its own row, no longer on the one for kinds without a row.
        Assert.NotEqual(table.Default, water.Physics);
        Assert.Equal(table.Default, table.PhysicsOf(SurfaceType.CUSTOM02));
        // A ford ploughs: more drag with speed than any other ground, and less grip than gravel.
        Assert.All(table.Kinds.Where(k => k != water), k => Assert.True(water.Physics.DragAt(15f) > k.Physics.DragAt(15f), k.Name));
        Assert.True(water.Physics.Grip < table.PhysicsOf(SurfaceType.GRAVEL).Grip);
    }

    /// <summary>
    /// In order: a row without a name, a kind of 300, an unknown kind name, one kind given twice
    /// (CUSTOM03 is 102), a bad preview colour, an unknown sound and an empty table. ThrowsAny
    /// accepts whichever exception type Parse raises.
    /// </summary>
    [Theory]
    [InlineData("""{ "surfaces": [ { "grip": 1 } ] }""")]
    [InlineData("""{ "surfaces": [ { "name": "A", "kind": 300 } ] }""")]
    [InlineData("""{ "surfaces": [ { "name": "A", "kind": "LAVA" } ] }""")]
    [InlineData("""{ "surfaces": [ { "name": "A", "kind": "CUSTOM03" }, { "name": "B", "kind": 102 } ] }""")]
    [InlineData("""{ "surfaces": [ { "name": "A", "kind": 101, "preview": "red" } ] }""")]
    [InlineData("""{ "surfaces": [ { "name": "A", "kind": 101, "sound": "honk" } ] }""")]
    [InlineData("""{ "surfaces": [] }""")]
    public void Faulty_tables_are_refused(string json) =>
        Assert.ThrowsAny<Exception>(() => SurfaceKinds.Parse(json));

    [Fact]
    public void Rows_by_name_by_value_and_physics_only_rows_are_told_apart()
    {
        // GRAVEL finds its kind by name and OIL by value, 104 being CUSTOM05. ICE matches no kind,
        // so it is listed in Physics only and Named returns null for it. TARMAC has no row here
        // and takes its grip of 0.5 from DEFAULT.
        var table = SurfaceKinds.Parse("""
            { "surfaces": [
              { "name": "GRAVEL", "grip": 0.7, "sound": "crunch" },
              { "name": "OIL", "kind": 104, "grip": 0.2, "words": "spilt oil" },
              { "name": "ICE", "grip": 0.1 },
              { "name": "DEFAULT", "grip": 0.5 }
            ] }
            """);
        Assert.Equal(SurfaceType.GRAVEL, table.Named("gravel")?.Type);
        Assert.Equal(TyreSound.Crunch, table.PhysicsOf(SurfaceType.GRAVEL).Sound);
        Assert.Equal("OIL", table.Label(SurfaceType.CUSTOM05));
        Assert.Equal("spilt oil", table.Words(SurfaceType.CUSTOM05));
        Assert.Null(table.Named("ICE"));
        Assert.Contains(table.Physics, p => p.Name == "ICE");
        Assert.Equal(0.5f, table.PhysicsOf(SurfaceType.TARMAC).Grip);
        Assert.Equal("TARMAC", table.Label(SurfaceType.TARMAC));
        // With neither a row nor an enum name, the label falls back to the number.
        Assert.Equal("250", table.Label((SurfaceType)250));
    }
}
