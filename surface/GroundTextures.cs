using Rallyline.Road;
using static Rallyline.Platform.TextureNoise;

namespace Rallyline.Surface;

/// <summary>
/// The ground's textures, one per picture the surface table names, made from seeded noise that wraps at the
/// edges. They are detail textures: mid-grey on average, so a surface keeps its own colour and gains grain,
/// stones or blades. The renderer doubles them when it multiplies.
/// </summary>
public static class GroundTextures
{
    public const int DefaultSize = 256;

    /// <summary>The pictures there is a recipe for.</summary>
    public static IReadOnlyList<string> Names { get; } = new[] { "grass", "gravel", "tarmac", "dirt", "mud", "snow", "sand" };

    public static bool IsGround(string name) => Names.Contains(name, StringComparer.Ordinal);

    /// <summary>The picture a surface kind is textured with, from the surface table; null for none.</summary>
    public static string? For(SurfaceType kind) => SurfaceKinds.Shipped.Of(kind)?.Texture is { } t && IsGround(t) ? t : null;

    /// <summary>RGBA pixels, row by row, <paramref name="size"/> a side (a power of two, so it mips evenly).</summary>
    public static byte[] Generate(string kind, int size = DefaultSize, int seed = 1)
    {
        if (size < 8 || (size & (size - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(size), "a power of two of at least 8");
        if (!IsGround(kind)) throw new ArgumentException($"unknown ground texture \"{kind}\"", nameof(kind));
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

}
