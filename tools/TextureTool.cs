using Rallyline.Surface;

namespace Rallyline.Tools;

/// <summary>Writes the ground's surface textures as PNGs, so the game loads them instead of making them at its first start.</summary>
public static class TextureTool
{
    public static int WriteAll(string dir, int size, TextWriter stdout)
    {
        Directory.CreateDirectory(dir);
        foreach (var kind in GroundTextures.Names)
        {
            var rgba = GroundTextures.Generate(kind, size);
            var rgb = new byte[size * size * 3];
            for (int i = 0, j = 0; i < rgba.Length; i += 4, j += 3) { rgb[j] = rgba[i]; rgb[j + 1] = rgba[i + 1]; rgb[j + 2] = rgba[i + 2]; }
            var path = Path.Combine(dir, kind + ".png");
            var temp = path + ".tmp";
            File.WriteAllBytes(temp, Png.Encode(size, size, rgb));
            File.Move(temp, path, true);
            stdout.WriteLine($"{path}: {size}×{size}");
        }
        return 0;
    }
}
