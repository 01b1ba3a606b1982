namespace Rallyline.Platform;

/// <summary>
/// The ground's textures, made from seeded noise that wraps at the edges, one per surface kind. They are detail
/// textures: mid-grey on average, so a surface keeps its own colour and gains grain, stones or blades. The renderer
/// doubles them when it multiplies.
/// </summary>
public static class SurfaceTextures
{
    public const int DefaultSize = 256;

    public static IReadOnlyList<string> Kinds { get; } = new[] { "grass", "gravel", "tarmac", "dirt", "mud", "snow", "sand" };

    public static bool IsSurface(string name) => Kinds.Contains(name, StringComparer.Ordinal);

    /// <summary>The texture's name for a surface kind's name (either case); racing tarmac shares tarmac's.</summary>
    public static string? NameFor(string surfaceKind)
    {
        var n = surfaceKind.ToLowerInvariant();
        if (n == "racetarmac") return "tarmac";
        return IsSurface(n) ? n : null;
    }

    /// <summary>RGBA pixels, row by row, <paramref name="size"/> a side (a power of two, so it mips evenly).</summary>
    public static byte[] Generate(string kind, int size = DefaultSize, int seed = 1)
    {
        if (size < 8 || (size & (size - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(size), "a power of two of at least 8");
        if (!IsSurface(kind)) throw new ArgumentException($"unknown surface texture \"{kind}\"", nameof(kind));
        int s = seed * 7919 + kind.Length * 131 + kind[0];
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size, v = y / (float)size;
                var (r, g, b) = Pixel(kind, u, v, s);
                int i = (y * size + x) * 4;
                px[i] = Byte(r); px[i + 1] = Byte(g); px[i + 2] = Byte(b); px[i + 3] = 255;
            }
        Normalise(px);
        return px;
    }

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

    private static (float, float, float) Pixel(string kind, float u, float v, int s)
    {
        switch (kind)
        {
            case "grass":
                {
                    // Blades: fine noise stretched one way, patches of lighter and darker turf under it.
                    float blades = Fbm(u, v, 64, 32, 3, s);
                    float patch = Fbm(u, v, 4, 4, 3, s + 1);
                    float l = 0.5f + 0.28f * (blades - 0.5f) + 0.3f * (patch - 0.5f);
                    float dry = Fbm(u, v, 8, 8, 2, s + 2);
                    return (l * (0.95f + 0.15f * dry), l, l * (0.9f - 0.1f * dry));
                }
            case "gravel":
                {
                    var (f1, f2, cell) = Worley(u, v, 24, s);
                    float stone = Smooth(0.02f, 0.09f, f2 - f1);
                    float shade = 0.35f + 0.45f * cell;
                    float l = 0.5f + (shade - 0.5f) * stone - 0.18f * (1 - stone) + 0.12f * (Fbm(u, v, 64, 64, 2, s + 3) - 0.5f);
                    return (l * 1.02f, l, l * 0.97f);
                }
            case "tarmac":
                {
                    float grain = Fbm(u, v, 128, 128, 2, s);
                    float blotch = Fbm(u, v, 4, 4, 3, s + 1);
                    var (f1, _, cell) = Worley(u, v, 48, s + 2);
                    float chip = cell > 0.82f && f1 < 0.18f ? 0.12f : 0f;
                    float l = 0.5f + 0.22f * (grain - 0.5f) + 0.14f * (blotch - 0.5f) + chip;
                    return (l, l, l * 1.01f);
                }
            case "dirt":
                {
                    float n = Fbm(u, v, 8, 8, 4, s);
                    var (f1, f2, cell) = Worley(u, v, 16, s + 1);
                    float pebble = cell > 0.7f ? Smooth(0.1f, 0.03f, f1) * 0.2f : 0f;
                    float l = 0.5f + 0.4f * (n - 0.5f) + pebble - 0.05f * Smooth(0.05f, 0f, f2 - f1);
                    return (l * 1.04f, l, l * 0.94f);
                }
            case "mud":
                {
                    float n = Fbm(u, v, 4, 4, 4, s);
                    float wet = Smooth(0.5f, 0.62f, Fbm(u, v, 6, 6, 3, s + 1));
                    float l = 0.52f + 0.3f * (n - 0.5f) - 0.16f * wet;
                    return (l * 1.03f, l, l * 0.95f + 0.02f * wet);
                }
            case "snow":
                {
                    float n = Fbm(u, v, 8, 8, 4, s);
                    float sparkle = Fbm(u, v, 128, 128, 1, s + 1) > 0.9f ? 0.05f : 0f;
                    float l = 0.5f + 0.14f * (n - 0.5f) + sparkle;
                    return (l * 0.98f, l, l * 1.03f);
                }
            default: // sand
                {
                    float ripple = MathF.Sin((v * 12 + 0.08f * Fbm(u, v, 4, 4, 2, s)) * MathF.Tau);
                    float grain = Fbm(u, v, 128, 128, 2, s + 1);
                    float l = 0.5f + 0.1f * ripple + 0.2f * (grain - 0.5f);
                    return (l * 1.02f, l, l * 0.96f);
                }
        }
    }

    /// <summary>Shifts the picture so its mean is mid-grey: a surface's colour comes through unchanged on average.</summary>
    private static void Normalise(byte[] px)
    {
        double sum = 0;
        for (int i = 0; i < px.Length; i += 4) sum += (px[i] + px[i + 1] + px[i + 2]) / 3.0;
        double mean = sum / (px.Length / 4);
        int shift = (int)System.Math.Round(128 - mean);
        for (int i = 0; i < px.Length; i += 4)
            for (int k = 0; k < 3; k++) px[i + k] = (byte)System.Math.Clamp(px[i + k] + shift, 0, 255);
    }

    private static byte Byte(float f) => (byte)System.Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    private static float Smooth(float e0, float e1, float x)
    {
        float t = System.Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    private static float Hash(int x, int y, int s)
    {
        uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)s * 2246822519u;
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xffffff) / 16777216f;
    }

    /// <summary>Value noise on a lattice of px × py cells that wraps, so the texture tiles.</summary>
    private static float Noise(float u, float v, int px, int py, int s)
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
    private static float Fbm(float u, float v, int px, int py, int octaves, int s)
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
    private static (float, float, float) Worley(float u, float v, int cells, int s)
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

    private static int Mod(int a, int m) => ((a % m) + m) % m;
}
