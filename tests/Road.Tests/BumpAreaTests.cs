/*
 * Checks the bump area component and the plugin base class. Adding the component to a node
 * supplies an outline of corner markers if there is none, and keeps one that already exists. A
 * small counting plugin shows that calls made through the base type reach the derived class.
 */
using Rallyline.Road;

namespace Road.Tests;

public class BumpAreaTests
{
    [Fact]
    public void New_area_gets_three_corners_on_a_10_m_circle_and_its_defaults()
    {
        var world = Scenes.Fresh();
        var node = world.CreateNode("Bumps");
        node.Position = new Vec3(50, 2, 50);
        var area = node.AddComponent<TarvekBumpArea>();
        var corners = area.markers!.Children.Select(c => c.LocalPosition).ToArray();
        // The corners sit at 180, 300 and 60 degrees on the circle, so z is 10 * sin 60 = 5√3,
        // about 8.66, and the distance is √(25 + 75) = 10.
        var s = 5f * MathF.Sqrt(3f);
        var expected = new[] { new Vec3(-10, 0, 0), new Vec3(5, 0, -s), new Vec3(5, 0, s) };
        for (int i = 0; i < 3; i++) Assert.True(Vec3.Distance(expected[i], corners[i]) < 1e-4f, $"{corners[i]}");
        Assert.Equal((1f, 0f, 0.15f, 2f), (area.transition, area.amplitudeMin, area.amplitudeMax, area.frequency));
        Assert.Equal("1.2.174", TarvekBumpArea.version);
    }

    [Fact]
    public void Existing_outline_of_four_corners_is_kept()
    {
        var world = Scenes.Fresh();
        var node = world.CreateNode("Bumps");
        // The outline must stand under the node before the component is added, because adding it
        // is what would otherwise create the default corners.
        var markers = world.CreateNode("Markers", node);
        for (int i = 0; i < 4; i++) world.CreateNode("C" + i, markers);
        var area = node.AddComponent<TarvekBumpArea>();
        Assert.Same(markers, area.markers);
        Assert.Equal(4, markers.ChildCount);
        // A repeated OnCreated must not add corners to an outline that has them.
        area.OnCreated();
        Assert.Equal(4, markers.ChildCount);
    }

    [Fact]
    public void Icon_is_drawn_at_the_area()
    {
        var world = Scenes.Fresh();
        var node = world.CreateNode("Bumps");
        node.Position = new Vec3(1, 2, 3);
        node.AddComponent<TarvekBumpArea>();
        world.DrawGuides();
        Assert.Equal(new Vec3(1, 2, 3), Assert.Single(world.Guides.Icons).Position);
    }

    private sealed class CountingPlugin : TarvekPlugin
    {
        public int generated, cleared;
        public override void Generate(Tarvek road) => generated++;
        public override void Clear(Tarvek road) => cleared++;
    }

    [Fact]
    public void Plugins_are_called_through_the_base()
    {
        var world = Scenes.Fresh();
        var node = world.CreateNode("Road");
        var road = node.AddComponent<Tarvek>();
        node.AddComponent<CountingPlugin>();
        // The lookup by base type finds the derived plugin; its counters then record two Generate
        // calls and one Clear.
        foreach (var p in node.GetComponents<TarvekPlugin>()) { p.Generate(road); p.Generate(road); p.Clear(road); }
        var plugin = node.GetComponent<CountingPlugin>()!;
        Assert.Equal((2, 1), (plugin.generated, plugin.cleared));
    }
}
