/*
 * Checks two pieces of scenery. The first test moves a camera around a tree crown and steps
 * frames, so that FadeTrigger, FadeTree and FadeRestore hand over to one another; the second
 * compares the stage board's text with the block letters that paint it.
 */
using Rallyline.Game.Scene;
using Rallyline.Platform;

namespace Game.Tests;

public class FadeRestoreTests
{
    [Fact]
    public void A_crown_is_see_through_only_while_the_camera_is_near_and_fades_again_next_time()
    {
        var world = new World();
        var camera = world.CreateNode("ChaseCamera");
        var crown = world.CreateNode("Crown");
        // The camera's z gives the distance to the crown: 92 is 8 away, 110 is 10, 95 is 5, all
        // within the trigger's 12; 300 is 200 away, well past the restore distance of 24.
        crown.Position = new Vec3(0, 0, 100);
        var look = Primitives.Attach(crown, Primitives.Cone(1.6f, 5.2f, 8), Color.White, "Crown");
        crown.AddComponent<FadeTree>(f => { f.Enabled = false; f.endAlpha = 0.25f; f.fadeDuration = 0.5f; });
        camera.AddComponent<FadeTrigger>(f => { f.treeObject = crown; f.fadeDistance = 12f; });
        crown.AddComponent<FadeRestore>(f => { f.camera = camera; f.distance = 24f; });
        void Run(float seconds) { for (int i = 0; i < seconds * 60; i++) world.Frame(1f / 60f); }

        Run(0.5f);
        Assert.Equal(1f, look.Material.Color.a);
        camera.Position = new Vec3(0, 0, 92);
        Run(1f);
        Assert.Equal(0.25f, look.Material.Color.a, 3);
        // Still near: it stays faded.
        camera.Position = new Vec3(0, 0, 110);
        Run(0.5f);
        Assert.Equal(0.25f, look.Material.Color.a, 3);
        // Left behind, and seen again from afar: solid.
        camera.Position = new Vec3(0, 0, 300);
        Run(0.2f);
        Assert.Equal(1f, look.Material.Color.a);
        // Fading a second time shows that restoring also made the trigger ready again.
        camera.Position = new Vec3(0, 0, 95);
        Run(1f);
        Assert.Equal(0.25f, look.Material.Color.a, 3);
    }
}

public class StageBoardTests
{
    [Fact]
    public void The_board_names_the_first_stages_and_every_character_it_paints_has_a_glyph()
    {
        var lines = Rallyline.Game.Garage.ServiceParkScene.BoardLines();
        Assert.Equal("STAGE BOARD", lines[0]);
        Assert.StartsWith("1 ", lines[1]);
        Assert.True(lines.Count > 3);
        // Glyphs are 3 cells wide and 5 high: k = 7 is column 1, row 2. One lit cell is enough.
        foreach (var line in lines)
            foreach (var ch in line.Where(c => c != ' '))
                Assert.True(Enumerable.Range(0, 15).Any(k => Rallyline.Game.Garage.BlockLetters.Lit(ch, k % 3, k / 3)), $"no glyph for '{ch}' in \"{line}\"");
    }
}
