namespace Rallyline.Platform.UI;

/// <summary>
/// A picture made by the game at run time (a minimap, a preview): RGBA bytes, row 0 at the top. The renderer uploads
/// it once and again whenever <see cref="Version"/> moves.
/// </summary>
public sealed class PixelImage
{
    public PixelImage(int width, int height)
    {
        if (width < 1 || height < 1 || width > 4096 || height > 4096) throw new ArgumentOutOfRangeException(nameof(width), $"{width}×{height} is not a picture size");
        Width = width; Height = height;
        Rgba = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
    public int Version { get; private set; }
    public void MarkChanged() => Version++;

    public void Set(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Rgba[i] = Byte(c.r); Rgba[i + 1] = Byte(c.g); Rgba[i + 2] = Byte(c.b); Rgba[i + 3] = Byte(c.a);
    }

    public Color Get(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return Color.Clear;
        int i = (y * Width + x) * 4;
        return new Color(Rgba[i] / 255f, Rgba[i + 1] / 255f, Rgba[i + 2] / 255f, Rgba[i + 3] / 255f);
    }

    public void Fill(Color c)
    {
        for (int y = 0; y < Height; y++) for (int x = 0; x < Width; x++) Set(x, y, c);
    }

    private static byte Byte(float v) => (byte)System.Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
