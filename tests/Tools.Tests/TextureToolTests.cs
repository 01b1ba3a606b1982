using System.Buffers.Binary;
using System.IO.Compression;
using Rallyline.Platform;
using Rallyline.Tools;

namespace Tools.Tests;

public class TextureToolTests
{
    /// <summary>The RGB rows of a PNG written by the tools' writer (8-bit RGB, no filtering).</summary>
    private static (int Width, int Height, byte[] Rgb) ReadUnfiltered(byte[] png)
    {
        int at = 8, width = 0, height = 0;
        using var idat = new MemoryStream();
        while (at < png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            var data = png.AsSpan(at + 8, len);
            if (type == "IHDR") { width = BinaryPrimitives.ReadInt32BigEndian(data); height = BinaryPrimitives.ReadInt32BigEndian(data[4..]); Assert.Equal(2, data[9]); }
            if (type == "IDAT") idat.Write(data);
            at += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        var rgb = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
        {
            Assert.Equal(0, rows[y * (width * 3 + 1)]);
            Array.Copy(rows, y * (width * 3 + 1) + 1, rgb, y * width * 3, width * 3);
        }
        return (width, height, rgb);
    }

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
            Assert.Equal(SurfaceTextures.Kinds.Select(k => k + ".png").Order().ToArray(), written);
            var (w, h, rgb) = ReadUnfiltered(File.ReadAllBytes(Path.Combine(dir.FullName, "gravel.png")));
            Assert.Equal((SurfaceTextures.DefaultSize, SurfaceTextures.DefaultSize), (w, h));
            Assert.Equal(Rgb(SurfaceTextures.Generate("gravel")), rgb);
        }
        finally { dir.Delete(true); }
    }

    public static TheoryData<string> Kinds => new(SurfaceTextures.Kinds);

    /// <summary>The pictures the game carries are what the generator makes today: a changed generator needs them written again.</summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_carried_textures_are_the_generators(string kind)
    {
        var path = Path.Combine(Repo.Root, "content", "textures", kind + ".png");
        Assert.True(File.Exists(path), $"{path} is missing: run the tools' textures --out content/textures");
        var (w, h, rgb) = ReadUnfiltered(File.ReadAllBytes(path));
        Assert.Equal((SurfaceTextures.DefaultSize, SurfaceTextures.DefaultSize), (w, h));
        Assert.True(Rgb(SurfaceTextures.Generate(kind)).AsSpan().SequenceEqual(rgb), $"{kind}.png differs from the generator: run the tools' textures --out content/textures");
    }
}
