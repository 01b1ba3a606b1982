namespace Rallyline.Platform;

/// <summary>What a graphics quality level buys: how far and how finely the world is drawn.</summary>
public sealed record RenderQuality
{
    /// <summary>Nothing farther is drawn (the fog's end cuts it shorter where it is nearer).</summary>
    public float DrawDistance { get; init; } = 800f;
    /// <summary>How many pixels the ground may lie off its full detail before a patch is drawn finer.</summary>
    public float TerrainPixelError { get; init; } = 1.5f;
    /// <summary>Beyond this, what has a cheaper stand-in is drawn with it.</summary>
    public float DetailDistance { get; init; } = 180f;
    /// <summary>The share of scattered objects (trees) drawn.</summary>
    public float TreeFraction { get; init; } = 1f;
    /// <summary>Objects smaller than this many pixels are skipped.</summary>
    public float MinPixels { get; init; } = 1.5f;
    /// <summary>Surfaces show their textures; without, their colours alone.</summary>
    public bool Textures { get; init; } = true;
    /// <summary>Textures blend between their two nearest mip levels (else they read the nearest one only).</summary>
    public bool TrilinearFiltering { get; init; }
    /// <summary>Samples per pixel; the window takes it when it opens.</summary>
    public int Antialiasing { get; init; } = 1;

    private static readonly RenderQuality[] levels =
    {
        new() { DrawDistance = 320f, DetailDistance = 100f, TerrainPixelError = 4f, TreeFraction = 0.35f, MinPixels = 3f, Textures = false },
        new() { DrawDistance = 420f, DetailDistance = 120f, TerrainPixelError = 3f, TreeFraction = 0.55f, MinPixels = 2.5f },
        new() { DrawDistance = 560f, DetailDistance = 150f, TerrainPixelError = 2f, TreeFraction = 0.75f, MinPixels = 2f },
        new() { DrawDistance = 800f, DetailDistance = 180f, TerrainPixelError = 1.5f, TreeFraction = 1f, MinPixels = 1.5f, TrilinearFiltering = true },
        new() { DrawDistance = 1200f, DetailDistance = 260f, TerrainPixelError = 1f, TreeFraction = 1f, MinPixels = 1f, TrilinearFiltering = true },
        new() { DrawDistance = 1600f, DetailDistance = 360f, TerrainPixelError = 0.75f, TreeFraction = 1f, MinPixels = 0.75f, TrilinearFiltering = true, Antialiasing = 4 },
    };

    public static int LevelCount => levels.Length;

    /// <summary>The settings of a level of <see cref="GraphicsSettings"/>, clamped to the known ones.</summary>
    public static RenderQuality ForLevel(int level) => levels[System.Math.Clamp(level, 0, levels.Length - 1)];

    public static RenderQuality Of(GraphicsSettings settings) => ForLevel(settings.QualityLevel);
}
