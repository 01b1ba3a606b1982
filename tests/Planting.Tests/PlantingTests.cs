/*
 * Covers what the planting components set up for themselves, how a line keeps its curve in step
 * with its markers, the guide drawn along it, and the merging of meshes. Adding a component to a
 * node of a fresh world is enough to give it markers, an objects node and a layer. The curve tests
 * then edit the markers and call CreateBiarchChain before reading the chain and its length, while
 * the guide tests go through DrawGuides.
 */
using Rallyline.Planting;
using Rallyline.Platform;

namespace Planting.Tests;

public class SeedwellLineTests
{
    private static SeedwellLine NewLine(Vec3 at)
    {
        Log.Clear();
        var world = new World();
        var node = world.CreateNode("Line");
        // The node is placed before the component is added, because the component makes its
        // markers at once, 10 m to either side along x: a node at 100 gets them at 90 and 110.
        node.Position = at;
        return node.AddComponent<SeedwellLine>();
    }

    [Fact]
    public void New_line_gets_two_markers_objects_and_a_default_layer_once()
    {
        var line = NewLine(new Vec3(100, 0, 100));
        var markers = line.markers!;
        Assert.Equal(2, markers.ChildCount);
        Assert.All(markers.Children, m => Assert.Equal("Marker", m.Name));
        Assert.Equal(new Vec3(90, 0, 100), markers.GetChild(0).Position);
        Assert.Equal(new Vec3(110, 0, 100), markers.GetChild(1).Position);
        Assert.Empty(markers.GetChild(0).Components);
        Assert.Same(line.Node.Find("Objects"), line.objects);
        var layer = Assert.Single(line.layers);
        // With a spacing of 0 the default layer plants nothing until a spacing is set.
        Assert.Equal(0.0, layer.cloningDistance);
        Assert.Equal(Vec3.One, layer.scale);
        Assert.True(layer.scaleLock);
        Assert.Equal(("", 5, true, false), (line.pattern, line.count, line.align, line.combineMeshes));

        // A second OnCreated must find what the first one made and add nothing: the node keeps two
        // children, markers and objects.
        line.OnCreated();
        Assert.Equal(2, markers.ChildCount);
        Assert.Equal(2, line.Node.ChildCount);
        Assert.Single(line.layers);
    }

    [Fact]
    public void Chain_follows_marker_changes()
    {
        var line = NewLine(Vec3.Zero);
        line.CreateBiarchChain();
        Assert.Single(line.biarcChain);
        Assert.Equal(20.0, line.length, 4);
        // With no marker changed, the next call has to keep the section it has; getting the same
        // object back shows that nothing was rebuilt.
        var first = line.biarcChain[0];
        line.CreateBiarchChain();
        Assert.Same(first, line.biarcChain[0]);
        // The line now spans −10 to 30, which is 40 m, in a newly built section.
        line.markers!.GetChild(1).Position = new Vec3(30, 0, 0);
        line.CreateBiarchChain();
        Assert.NotSame(first, line.biarcChain[0]);
        Assert.Equal(40.0, line.length, 4);
        // On an open line each marker after the first adds a section, so three give two. Adding or
        // destroying a marker must be noticed just as a move is.
        var third = line.World.CreateNode("Marker", line.markers);
        third.LocalPosition = new Vec3(50, 0, 0);
        line.CreateBiarchChain();
        Assert.Equal(2, line.biarcChain.Count);
        third.Destroy();
        line.CreateBiarchChain();
        Assert.Single(line.biarcChain);
    }

    [Fact]
    public void Closed_line_of_two_markers_runs_back_to_the_first()
    {
        var line = NewLine(Vec3.Zero);
        line.CreateBiarchChain();
        // Assigning a new value marks the node as changed, so that the next call builds the chain
        // again with its closing section.
        line.closed = true;
        Assert.True(line.Node.HasChanged);
        line.CreateBiarchChain();
        Assert.Equal(2, line.biarcChain.Count);
        // The second section runs from x = 10 back to −10, its two entries evaluated together from
        // 0 to 1. Out and back make 20 + 20 = 40 m.
        var back = line.biarcChain[1];
        Assert.Equal(new Vec3(10, 0, 0), Rallyline.Road.BiarcInterpolation.Interpolate(back[0], back[1], 0f));
        Assert.Equal(new Vec3(-10, 0, 0), Rallyline.Road.BiarcInterpolation.Interpolate(back[0], back[1], 1f));
        Assert.Equal(40.0, line.length, 3);
        // The flag is cleared by hand, so the next lines can show that assigning the same value
        // leaves it alone.
        line.Node.HasChanged = false;
        line.closed = true;
        Assert.False(line.Node.HasChanged);
    }

    /// <summary>
    /// A 1000 m line is cut into 300 steps of about 3.33 m. For 20 m that would be 0.067 m, so the
    /// step stays at 0.1 m.
    /// </summary>
    [Theory]
    [InlineData(1000f, 1000f / 300f)]
    [InlineData(20f, 0.1f)]
    public void Guide_samples_the_curve_by_its_length(float length, float step)
    {
        var line = NewLine(Vec3.Zero);
        line.markers!.GetChild(0).LocalPosition = new Vec3(-length / 2, 0, 0);
        line.markers.GetChild(1).LocalPosition = new Vec3(length / 2, 0, 0);
        line.World.DrawGuides();
        var lines = line.World.Guides.Lines;
        Assert.Equal(step, Vec3.Distance(lines[0].From, lines[0].To), 2);
        Assert.Equal(0.2f, lines[0].From.Y, 4);
        // The count may fall short of length / step by up to two: 298 to 300 lines for the long
        // line, 198 to 200 for the short one.
        Assert.InRange(lines.Count, length / step - 2, length / step);
        Assert.All(lines, l => Assert.Equal(new Color(0, 0, 1, 1), l.Color));
    }

    [Fact]
    public void Guide_goes_on_past_a_zero_length_section()
    {
        var line = NewLine(Vec3.Zero);
        // This marker lands on the second one at x = 10, so the middle section has no length. The
        // last section runs from 10 to 30, and only it can give a guide line that starts beyond x
        // = 20.
        var extra = line.World.CreateNode("Marker", line.markers);
        extra.LocalPosition = new Vec3(10, 0, 0);
        var last = line.World.CreateNode("Marker", line.markers);
        last.LocalPosition = new Vec3(30, 0, 0);
        line.World.DrawGuides();
        Assert.Contains(line.World.Guides.Lines, l => l.From.X > 20f);
    }
}

public class SeedwellAreaTests
{
    [Fact]
    public void New_area_gets_an_outline_objects_and_an_empty_layer_once()
    {
        Log.Clear();
        var world = new World();
        var node = world.CreateNode("Area");
        var area = node.AddComponent<SeedwellArea>();
        Assert.Equal(3, area.markers!.ChildCount);
        Assert.All(area.markers.Children, c => Assert.Equal(10f, c.LocalPosition.Length(), 4));
        Assert.Same(node.Find("Objects"), area.objects);
        // The layer in the list starts at density 0, while area.layer is a separate one that
        // starts at 10.
        Assert.Equal(0, Assert.Single(area.layers).density);
        Assert.Equal(10, area.layer.density);
        Assert.Equal("1.2.174", SeedwellArea.version);

        area.OnCreated();
        Assert.Equal(3, area.markers.ChildCount);
        Assert.Equal(2, node.ChildCount);
        Assert.Single(area.layers);
    }

    [Fact]
    public void Tag_hides_itself_when_enabled()
    {
        Log.Clear();
        var world = new World();
        var tag = world.CreateNode("Tree").AddComponent<FlaggedBySeedwell>();
        Assert.Equal(2, tag.EditorFlags);
    }
}

public class CombinedMeshesTests
{
    /// <summary>
    /// Two closed trunks merge into a mesh that is still closed. Both parts come out as one mesh,
    /// so a plane, which is open, makes the whole count as open.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Merged_trunks_keep_their_back_faces_skipped_unless_an_open_mesh_joins_them(bool onlyTrunks, bool closed)
    {
        var c = new CombinedMeshes("Merged");
        c.Add(Primitives.Trunk(1, 2), System.Numerics.Matrix4x4.Identity, Color.White);
        c.Add(onlyTrunks ? Primitives.Trunk(1, 2) : Primitives.Plane(2, 2), System.Numerics.Matrix4x4.CreateTranslation(5, 0, 0), Color.White);
        var merged = c.Meshes().Single();
        Assert.Equal(closed, MeshChunks.Split(merged).Chunks.Single().Closed);
    }
}
