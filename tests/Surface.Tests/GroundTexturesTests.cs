/*
 * Checks generated ground pictures for tiling, brightness and repeatability, and checks that the
 * textures named by the surface table can be generated.
 */
using Rallyline.Road;
using Rallyline.Surface;

namespace Surface.Tests;

public class GroundTexturesTests
{
    public static TheoryData<string> Kinds => new(GroundTextures.Names);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_tiles_is_mid_grey_on_average_and_is_seeded(string kind)
    {
        const int size = 64;
        var a = GroundTextures.Generate(kind, size, 1);
        Assert.Equal(a, GroundTextures.Generate(kind, size, 1));
        Assert.NotEqual(a, GroundTextures.Generate(kind, size, 2));
        // Averages the first three bytes of each four-byte pixel and leaves out the fourth. The
        // accepted band of 124 to 132 is centred on 128.
        double mean = 0; for (int i = 0; i < a.Length; i += 4) mean += (a[i] + a[i + 1] + a[i + 2]) / 3.0;
        Assert.InRange(mean / (size * size), 124, 132);
        // Wrapping: the step across the seam is no bigger than the steps inside the picture.
        double seam = 0, inside = 0;
        // Sums the second channel's step from the last column back to the first and, for
        // comparison, the step between columns 31 and 32.
        for (int y = 0; y < size; y++)
        {
            seam += System.Math.Abs(a[(y * size + size - 1) * 4 + 1] - a[(y * size) * 4 + 1]);
            inside += System.Math.Abs(a[(y * size + size / 2) * 4 + 1] - a[(y * size + size / 2 - 1) * 4 + 1]);
        }
        // Adding size allows one level per row, 64 in all, so a nearly flat picture does not fail.
        Assert.True(seam <= inside * 2.5 + size, $"{kind}: seam {seam}, inside {inside}");
    }

    [Theory]
    [InlineData(SurfaceType.TARMAC, "tarmac")]
    [InlineData(SurfaceType.RACETARMAC, "tarmac")]
    [InlineData(SurfaceType.GRAVEL, "gravel")]
    [InlineData(SurfaceType.CUSTOM01, null)]
    [InlineData(SurfaceType.CUSTOM02, null)]
    public void Surface_kinds_name_their_textures(SurfaceType kind, string? name) => Assert.Equal(name, GroundTextures.For(kind));

    [Fact]
    public void Every_texture_the_table_names_has_a_recipe()
    {
        foreach (var k in SurfaceKinds.Shipped.Kinds)
            if (k.Texture != null) Assert.True(GroundTextures.IsGround(k.Texture), $"{k.Name}: no picture \"{k.Texture}\"");
    }

    [Fact]
    public void Sizes_other_than_powers_of_two_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => GroundTextures.Generate("grass", 100));
        // Assert.Throws accepts only the exact type, so an unknown name must not raise the derived
        // ArgumentOutOfRangeException that a bad size does.
        Assert.Throws<ArgumentException>(() => GroundTextures.Generate("lava", 64));
    }
}
