/*
 * Checks the label that names the surface under the player, first as plain text from TextOf and
 * then frame by frame in a small scene. xUnit makes a new instance for each test case, so the
 * constructor hands each one an empty World and a cleared Log. Stage fills that world with a
 * surface map, a label and a player; a test then moves the player, runs a frame and reads the
 * label. Clearing the log matters to the tests where nothing should happen, as they assert that it
 * holds no errors.
 */
using Rallyline.Platform;
using Rallyline.Platform.UI;
using Rallyline.Road;
using Rallyline.Surface;

namespace Surface.Tests;

public class IndicateGripfieldTests
{
    private readonly World world;

    public IndicateGripfieldTests()
    {
        world = new World();
        Log.Clear();
    }

    /// <summary>
    /// CUSTOM01 shows a label of its own and the other named kinds their enum name. Values without
    /// a name, even negative ones or ones above 255, come out as digits.
    /// </summary>
    [Theory]
    [InlineData(SurfaceType.CUSTOM01, "WATER")]
    [InlineData(SurfaceType.CUSTOM02, "CUSTOM02")]
    [InlineData(SurfaceType.GRAVEL, "GRAVEL")]
    [InlineData(SurfaceType.TARMAC, "TARMAC")]
    [InlineData((SurfaceType)200, "200")]
    [InlineData((SurfaceType)(-3), "-3")]
    [InlineData((SurfaceType)4000, "4000")]
    public void Texts_name_the_surface(SurfaceType type, string text) => Assert.Equal(text, IndicateGripfield.TextOf(type));

    /// <summary>
    /// The map holds two right triangles with a gap between them: CUSTOM01 from x = 0 to 10 and
    /// CUSTOM02 from x = 20 to 30. The label starts as "-", which tells an untouched label from a
    /// written one.
    /// </summary>
    private (IndicateGripfield indicator, Label label, SceneNode player) Stage(bool withLabel = true, bool withPlayer = true)
    {
        var bytes = GripfieldWriter.Build(
        [
            new GripfieldTriangle(new Vec3(0, 0, 0), new Vec3(10, 0, 0), new Vec3(0, 0, 10), SurfaceType.CUSTOM01),
            new GripfieldTriangle(new Vec3(20, 0, 0), new Vec3(30, 0, 0), new Vec3(20, 0, 10), SurfaceType.CUSTOM02),
        ]);
        world.CreateNode("Gripfield").AddComponent<Gripfield>(g => g.gripfield = new DataAsset("stage", bytes));
        var label = world.CreateNode("Surface label").AddComponent<Label>(l => l.Text = "-");
        var player = world.CreateNode("Player");
        var indicator = world.CreateNode("Indicator").AddComponent<IndicateGripfield>(i =>
        {
            if (withLabel) i.outText = label;
            if (withPlayer) i.player = player;
        });
        return (indicator, label, player);
    }

    [Fact]
    public void Every_frame_the_label_shows_the_surface_under_the_player()
    {
        var (_, label, player) = Stage();
        player.Position = new Vec3(2, 1.5f, 2);
        world.Frame(0.02f);
        Assert.Equal("WATER", label.Text);

        player.Position = new Vec3(22, 0, 2);
        world.Frame(0.02f);
        Assert.Equal("CUSTOM02", label.Text);

        // x = 15 lies in the gap between the triangles, where the label is expected to read DIRT.
        player.Position = new Vec3(15, 0, 5);
        world.Frame(0.02f);
        Assert.Equal("DIRT", label.Text);
    }

    [Fact]
    public void The_player_is_read_in_world_space()
    {
        var (_, label, player) = Stage();
        var parent = world.CreateNode("Car");
        parent.Position = new Vec3(20, 0, 0);
        player.SetParent(parent, false);
        // Parent and local position add up to (22, 0, 2), inside the CUSTOM02 triangle. The local
        // position alone would land in the first triangle and give WATER.
        player.LocalPosition = new Vec3(2, 0, 2);
        world.Frame(0.02f);
        Assert.Equal("CUSTOM02", label.Text);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Without_label_or_player_it_does_nothing(bool withLabel, bool withPlayer)
    {
        var (_, label, _) = Stage(withLabel, withPlayer);
        world.Frame(0.02f);
        Assert.Equal("-", label.Text);
        Assert.Empty(Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void Without_a_surface_map_in_the_scene_it_does_nothing()
    {
        var label = world.CreateNode("l").AddComponent<Label>(l => l.Text = "-");
        var player = world.CreateNode("p");
        world.CreateNode("i").AddComponent<IndicateGripfield>(i => { i.outText = label; i.player = player; });
        world.Frame(0.02f);
        Assert.Equal("-", label.Text);
        Assert.Empty(Log.Texts(LogLevel.Error));
    }
}
