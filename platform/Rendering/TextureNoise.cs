namespace Rallyline.Platform;

/// <summary>
/// Seeded noise that wraps at the edges, for textures that tile, and the mip chain of a square picture. The
/// pictures themselves (which noise makes which ground) belong to whoever draws them.
/// </summary>
public static class TextureNoise
{
    /// <summary>
    /// The mip levels of a square RGBA picture <paramref name="size"/> a side (a power of two), largest first, one
    /// after another down to 1×1: each pixel the mean of a 2×2 block of the level above, so every level tiles as
    /// the picture does (a filter reaching over the edge would need to wrap).
    /// </summary>
    public static byte[] MipChain(byte[] rgba, int size, out int levels)
    {
        if (size < 1 || (size & (size - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(size), "a power of two");
        if (rgba.Length != size * size * 4) throw new ArgumentException("the pixels do not match the size", nameof(rgba));
        levels = 1;
        int total = 0;
        for (int s = size; ; s >>= 1) { total += s * s * 4; if (s == 1) break; levels++; }
        var chain = new byte[total];
        rgba.CopyTo(chain, 0);
        int from = 0;
        for (int s = size; s > 1; s >>= 1)
        {
            int to = from + s * s * 4, half = s >> 1;
            for (int y = 0; y < half; y++)
                for (int x = 0; x < half; x++)
                {
                    int a = from + ((2 * y) * s + 2 * x) * 4, b = a + 4, c = a + s * 4, d = c + 4;
                    int o = to + (y * half + x) * 4;
                    for (int k = 0; k < 4; k++) chain[o + k] = (byte)((chain[a + k] + chain[b + k] + chain[c + k] + chain[d + k] + 2) >> 2);
                }
            from = to;
        }
        return chain;
    }

    /// <summary>Shifts the picture so its mean is mid-grey: a surface's colour comes through unchanged on average.</summary>
    public static void Normalise(byte[] px)
    {
        double sum = 0;
        for (int i = 0; i < px.Length; i += 4) sum += (px[i] + px[i + 1] + px[i + 2]) / 3.0;
        double mean = sum / (px.Length / 4);
        int shift = (int)System.Math.Round(128 - mean);
        for (int i = 0; i < px.Length; i += 4)
            for (int k = 0; k < 3; k++) px[i + k] = (byte)System.Math.Clamp(px[i + k] + shift, 0, 255);
    }

    public static byte Byte(float f) => (byte)System.Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    public static float Smooth(float e0, float e1, float x)
    {
        float t = System.Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    public static float Hash(int x, int y, int s)
    {
        uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)s * 2246822519u;
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xffffff) / 16777216f;
    }

    /// <summary>Value noise on a lattice of px × py cells that wraps, so the texture tiles.</summary>
    public static float Noise(float u, float v, int px, int py, int s)
    {
        float x = u * px, y = v * py;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        int X0 = Mod(x0, px), X1 = Mod(x0 + 1, px), Y0 = Mod(y0, py), Y1 = Mod(y0 + 1, py);
        float a = Hash(X0, Y0, s), b = Hash(X1, Y0, s), c = Hash(X0, Y1, s), d = Hash(X1, Y1, s);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Octaves of wrapping noise, each twice as fine, halving in weight; 0..1.</summary>
    public static float Fbm(float u, float v, int px, int py, int octaves, int s)
    {
        float sum = 0, weight = 0.5f, total = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += weight * Noise(u, v, px << o, py << o, s + o * 101);
            total += weight;
            weight *= 0.5f;
        }
        return sum / total;
    }

    /// <summary>Cellular noise on a wrapping grid: nearest and second distances (in cells) and the nearest cell's value.</summary>
    public static (float, float, float) Worley(float u, float v, int cells, int s)
    {
        float x = u * cells, y = v * cells;
        int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y);
        float f1 = 9, f2 = 9, value = 0;
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int gx = cx + dx, gy = cy + dy;
                int wx = Mod(gx, cells), wy = Mod(gy, cells);
                float fx = gx + Hash(wx, wy, s), fy = gy + Hash(wx, wy, s + 17);
                float d = MathF.Sqrt((fx - x) * (fx - x) + (fy - y) * (fy - y));
                if (d < f1) { f2 = f1; f1 = d; value = Hash(wx, wy, s + 29); }
                else if (d < f2) f2 = d;
            }
        return (f1, f2, value);
    }

    public static int Mod(int a, int m) => ((a % m) + m) % m;
}
