/*
 * Covers the road component itself: what it creates on its node, how its markers are found, added
 * and turned, and how its closed and width setters pass changes on to the segments and markers.
 * Each test makes a fresh world, and most use Scenes.Road, which places the marker nodes before
 * the component is added, so that the road adopts them instead of making its own. Where a test
 * needs a state that the property setters would alter, it writes the m_ fields directly.
 */
using Rallyline.Platform;
using Rallyline.Road;

namespace Road.Tests;

public class TarvekTests
{
    private static void Near(Vec3 expected, Vec3 actual, float tol = 1e-4f) =>
        Assert.True(Vec3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative describe the same rotation, so W may be close to 1 or to -1.
    /// </summary>
    private static bool IsIdentity(Quat q) => MathF.Abs(MathF.Abs(q.W) - 1f) < 1e-5f;

    [Fact]
    public void Road_properties_can_be_set_in_the_init_of_AddComponent()
    {
        var world = Scenes.Fresh();
        // The setter must carry the flag on to the segments as well; Scenes.Road writes m_closed
        // and therefore sets both by hand.
        var road = world.CreateNode("Road").AddComponent<Tarvek>(r => { r.closed = true; r.shoulder = 2.5f; });
        Assert.True(road.closed);
        Assert.True(road.segments.closed);
        Assert.Equal(2.5f, road.shoulder);
    }

    [Fact]
    public void New_road_gets_markers_meshes_and_a_default_segment_and_housekeeping_is_idempotent()
    {
        var world = Scenes.Fresh();
        var node = world.CreateNode("Road");
        node.Position = new Vec3(100, 5, 50);
        var road = node.AddComponent<Tarvek>();

        var markers = node.Find("Markers")!;
        Assert.Same(markers, road.markers);
        Assert.Same(node.Find("Meshes"), road.meshes);
        Assert.Equal(0, road.meshes!.ChildCount);
        Assert.Equal(2, markers.ChildCount);
        // The default markers lie 20 apart along x, the second one on the road's own node.
        Near(new Vec3(80, 5, 50), markers.GetChild(0).Position);
        Near(new Vec3(100, 5, 50), markers.GetChild(1).Position);
        // Marker 0 turns towards marker 1 along +x, which is the identity; the last copies it on an open road.
        Assert.True(IsIdentity(markers.GetChild(0).Rotation));
        Assert.True(IsIdentity(markers.GetChild(1).Rotation));
        Assert.All(markers.Children, m => Assert.NotNull(m.GetComponent<Marker>()));
        Assert.Single(road.segments.segments);
        Assert.Equal("1.2.174", Tarvek.version);

        // A second run must find the existing children and segment and add nothing; the two
        // children are Markers and Meshes.
        road.OnCreated();
        Assert.Equal(2, markers.ChildCount);
        Assert.Equal(2, node.ChildCount);
        Assert.Single(road.segments.segments);
    }

    [Fact]
    public void Existing_markers_are_kept_and_only_get_missing_components()
    {
        var world = Scenes.Fresh();
        var node = world.CreateNode("Road");
        var markers = world.CreateNode("Markers", node);
        var nodes = Enumerable.Range(0, 3).Select(i => world.CreateNode("M" + i, markers)).ToArray();
        // Only the middle node has a Marker beforehand. It must keep that same instance, while the
        // other two nodes receive one.
        var existing = nodes[1].AddComponent<Marker>(m => m.height = 7);
        var road = node.AddComponent<Tarvek>();
        Assert.Equal(3, markers.ChildCount);
        Assert.Equal(nodes, markers.Children);
        Assert.Same(existing, road.GetMarker(1));
        Assert.All(nodes, n => Assert.Single(n.GetComponents<Marker>()));
    }

    [Theory]
    [InlineData(false, 2, -1)]
    [InlineData(true, 2, 0)]
    [InlineData(false, 0, 1)]
    public void Next_marker_wraps_only_on_a_closed_road(bool closed, int index, int expected)
    {
        var world = Scenes.Fresh();
        var road = Scenes.Road(world, Vec3.Zero, closed, (new Vec3(0, 0, 0), 0), (new Vec3(10, 0, 0), 0), (new Vec3(20, 0, 0), 0));
        var next = road.GetNextMarker(index);
        // Here -1 in the test data stands for no marker; it must not be passed to GetMarker, where
        // -1 means the selected one.
        if (expected < 0) Assert.Null(next); else Assert.Same(road.GetMarker(expected), next);
    }

    [Theory]
    [InlineData(false, 0, -1)]
    [InlineData(true, 0, 2)]
    [InlineData(false, 2, 1)]
    public void Prev_marker_wraps_only_on_a_closed_road(bool closed, int index, int expected)
    {
        // Marker 0 has no predecessor on an open road; on a closed one it wraps to marker 2.
        var world = Scenes.Fresh();
        var road = Scenes.Road(world, Vec3.Zero, closed, (new Vec3(0, 0, 0), 0), (new Vec3(10, 0, 0), 0), (new Vec3(20, 0, 0), 0));
        var prev = road.GetPrevMarker(index);
        if (expected < 0) Assert.Null(prev); else Assert.Same(road.GetMarker(expected), prev);
    }

    [Fact]
    public void Selected_index_without_selection_finds_nothing()
    {
        var world = Scenes.Fresh();
        var road = Scenes.Road(world, Vec3.Zero, true, (new Vec3(0, 0, 0), 0), (new Vec3(10, 0, 0), 0));
        Assert.Null(road.GetMarker(-1));
        // The road is closed, so wrapping could turn an unresolved -1 into a real marker; a
        // missing selection has to be caught first.
        Assert.Null(road.GetNextMarker(-1));
        Assert.Null(road.GetPrevMarker(-1));
        Assert.Null(road.GetMarker(2));
        Assert.Null(road.GetMarker(-2));
        road.selectedMarker = 1;
        Assert.Same(road.GetMarker(1), road.GetMarker(-1));
        // Marker 1 is the last of two, so its successor wraps to marker 0.
        Assert.Same(road.GetMarker(0), road.GetNextMarker(-1));
    }

    [Fact]
    public void AddMarker_turns_towards_the_next_or_copies_the_previous()
    {
        var world = Scenes.Fresh();
        var road = Scenes.Road(world, Vec3.Zero, false, (new Vec3(0, 0, 0), 30), (new Vec3(0, 0, 20), 30));
        // Selects a marker so that the reset to -1 can be seen; inserting shifts indices, and an
        // old selection could then point at another marker.
        road.selectedMarker = 0;

        road.AddMarker(new Vec3(-10, 0, 10), 1);
        var mid = road.markers!.GetChild(1);
        Assert.Equal(-1, road.selectedMarker);
        // Its local x axis now points horizontally at the marker after it.
        Near(Vec3.Normalize(new Vec3(10, 0, 10)), mid.Right);
        // The former marker 1 has moved up to index 2, which shows that the new one was inserted
        // and nothing was replaced.
        Assert.Equal(new Vec3(0, 0, 20), road.markers.GetChild(2).Position);

        // Index 3 equals the marker count, so this appends. An open road has no marker after it to
        // face, and the rotation is copied from marker 2.
        road.AddMarker(new Vec3(0, 0, 40), 3);
        var last = road.markers.GetChild(3);
        Assert.Equal(road.markers.GetChild(2).Rotation, last.Rotation);
    }

    [Fact]
    public void First_marker_of_an_empty_open_road_keeps_the_identity()
    {
        var world = Scenes.Fresh();
        var road = world.CreateNode("Road").AddComponent<Tarvek>();
        // The new road starts with two markers of its own. ToArray takes a snapshot, so destroying
        // children does not disturb the loop.
        foreach (var c in road.markers!.Children.ToArray()) c.Destroy();
        // There is neither a next marker to face nor a previous one to copy.
        road.AddMarker(new Vec3(5, 0, 5), 0);
        Assert.True(IsIdentity(road.markers.GetChild(0).Rotation));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Toggling_closed_drops_the_straight_section_across_the_joint(bool closeIt)
    {
        var world = Scenes.Fresh();
        // Starts in the opposite state, because setting closed to its current value has no effect.
        var road = Scenes.Road(world, Vec3.Zero, !closeIt, (new Vec3(0, 0, 0), 0), (new Vec3(10, 0, 0), 0), (new Vec3(20, 0, 0), 0));
        road.M(2).start = true;
        // Written through the fields, since the start and end setters clear each other and could
        // not leave both set.
        road.M(0).m_end = true;
        road.M(0).m_start = true;
        // Cleared here so that the assertion below sees only the change made by the toggle.
        road.Node.HasChanged = false;
        road.closed = closeIt;
        Assert.Equal(closeIt, road.segments.closed);
        Assert.False(road.M(2).straight);
        Assert.False(road.M(0).straight);
        Assert.True(road.Node.HasChanged);
    }

    [Fact]
    public void Setting_closed_to_its_value_does_nothing()
    {
        var world = Scenes.Fresh();
        var road = Scenes.Road(world, Vec3.Zero, false, (new Vec3(0, 0, 0), 0), (new Vec3(10, 0, 0), 0));
        // The last marker's flag is one that a real toggle would clear, so its survival shows that
        // the setter returned early.
        road.M(1).start = true;
        road.Node.HasChanged = false;
        road.closed = false;
        Assert.True(road.M(1).start);
        Assert.False(road.Node.HasChanged);
    }

    [Fact]
    public void Straight_flags_exclude_each_other()
    {
        var world = Scenes.Fresh();
        var m = world.CreateNode("M").AddComponent<Marker>();
        m.start = true;
        Assert.True(m.straight);
        m.end = true;
        Assert.False(m.start);
        Assert.True(m.end);
        // The straight state ends even though end, not start, was the flag in force.
        m.start = false;
        Assert.False(m.straight);
    }

    [Fact]
    public void Width_equal_to_the_segments_does_not_run_the_control_update()
    {
        var world = Scenes.Fresh();
        var road = Scenes.Road(world, Vec3.Zero, false, (new Vec3(0, 0, 0), 0), (new Vec3(100, 0, 0), 0));
        // Set through the fields so that no update runs yet. With 8 tiles, 0.3 is 2.4 tiles and
        // would snap to 0.25, so an unchanged 0.3 shows that the equal width was skipped.
        road.segments.m_length = 100;
        road.segments.m_width = 12;
        road.segments.controls.Add(new SegmentControl(0.3f, 0));
        road.width = 12;
        Assert.Equal(0.3f, road.segments.controls[0].position);
        road.width = 10;
        Assert.Equal(0.3f, road.segments.controls[0].position); // 3 of 10 tiles
        Assert.Equal(10, road.segments.tileCount);
        road.width = 12.5f;
        Assert.Equal(0.25f, road.segments.controls[0].position); // 2.4 of 8 tiles snaps to 2
    }

    [Fact]
    public void UpdateMarkers_drops_every_marker_on_the_ground()
    {
        var world = Scenes.Fresh();
        Scenes.Tile(world, Vec3.Zero, new Vec3(100, 50, 100), 11, (x, z) => 0.1f * x);
        // One marker starts above the slope and one below it; the ground is 0.1 * x, so they end
        // at 1 and 5.
        var road = Scenes.Road(world, Vec3.Zero, false, (new Vec3(10, 30, 10), 0), (new Vec3(50, -3, 10), 0));
        road.UpdateMarkers();
        Assert.Equal(1f, road.markers!.GetChild(0).Position.Y, 3);
        Assert.Equal(5f, road.markers.GetChild(1).Position.Y, 3);
    }

    [Fact]
    public void CanConvertToStraight_needs_a_next_marker_that_is_not_straight()
    {
        var world = Scenes.Fresh();
        var road = Scenes.Road(world, Vec3.Zero, false, (new Vec3(0, 0, 0), 0), (new Vec3(10, 0, 0), 0));
        // Nothing is selected yet, so there is no marker to convert from.
        Assert.False(road.CanConvertToStraight());
        road.selectedMarker = 0;
        Assert.True(road.CanConvertToStraight());
        road.M(1).end = true;
        Assert.False(road.CanConvertToStraight());
        // Marker 1 is the last on an open road and has no next marker.
        road.selectedMarker = 1;
        Assert.False(road.CanConvertToStraight());
    }

    [Fact]
    public void SetBaseMaterial_sets_the_first_segment()
    {
        var world = Scenes.Fresh();
        var road = world.CreateNode("Road").AddComponent<Tarvek>();
        // A second segment shows that the material goes to the first one and does not spread.
        road.segments.AddSegment();
        var mat = new Material("Asphalt");
        road.SetBaseMaterial(mat);
        Assert.Same(mat, road.segments.segments[0].material);
        Assert.Null(road.segments.segments[1].material);
    }
}
