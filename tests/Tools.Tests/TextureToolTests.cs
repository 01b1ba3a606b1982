/*
 * Checks the ground textures in two places: as the textures command writes them to a fresh folder,
 * and as they are stored under content/textures. Both compare decoded pixels with
 * GroundTextures.Generate instead of comparing file bytes, so a change in compression alone does
 * not fail them.
 */
using Rallyline.Surface;
using Rallyline.Tools;

namespace Tools.Tests;

public class TextureToolTests
{
    /// <summary>
    /// Drops every fourth byte, the alpha, because the PNG files hold RGB only: 8 bytes for two
    /// pixels become 6.
    /// </summary>
    private static byte[] Rgb(byte[] rgba)
    {
        var rgb = new byte[rgba.Length / 4 * 3];
        for (int i = 0, j = 0; i < rgba.Length; i += 4, j += 3) { rgb[j] = rgba[i]; rgb[j + 1] = rgba[i + 1]; rgb[j + 2] = rgba[i + 2]; }
        return rgb;
    }

    [Fact]
    public void The_textures_command_writes_every_surface_kind_from_its_noise()
    {
        var dir = Directory.CreateTempSubdirectory("textures");
        try
        {
            Assert.Equal(0, Program.Run(new[] { "textures", "--out", dir.FullName }, TextWriter.Null, TextWriter.Null));
            var written = Directory.GetFiles(dir.FullName).Select(Path.GetFileName).Order().ToArray();
            // Both lists are sorted because GetFiles promises no order. Comparing them whole also
            // catches an extra file, not just a missing one.
            Assert.Equal(GroundTextures.Names.Select(k => k + ".png").Order().ToArray(), written);
            var (w, h, rgb) = PngRows.Decode(File.ReadAllBytes(Path.Combine(dir.FullName, "gravel.png")));
            Assert.Equal((GroundTextures.DefaultSize, GroundTextures.DefaultSize), (w, h));
            Assert.Equal(Rgb(GroundTextures.Generate("gravel")), rgb);
        }
        finally { dir.Delete(true); }
    }

    public static TheoryData<string> Kinds => new(GroundTextures.Names);

    /// <summary>The pictures the game carries are what the generator makes today: a changed generator needs them written again.</summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_carried_textures_are_the_generators(string kind)
    {
        var path = Path.Combine(Repo.Root, "content", "textures", kind + ".png");
        Assert.True(File.Exists(path), $"{path} is missing: run the tools' textures --out content/textures");
        var (w, h, rgb) = PngRows.Decode(File.ReadAllBytes(path));
        Assert.Equal((GroundTextures.DefaultSize, GroundTextures.DefaultSize), (w, h));
        // Compared as spans inside Assert.True so that a failure names the command to run instead
        // of printing bytes.
        Assert.True(Rgb(GroundTextures.Generate(kind)).AsSpan().SequenceEqual(rgb), $"{kind}.png differs from the generator: run the tools' textures --out content/textures");
    }
}
