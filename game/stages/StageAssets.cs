using Rallyline.Road;

namespace Rallyline.Game.Stages;

/// <summary>One draped piece of road: the terrain cells under one run of equal segments, with its surface.</summary>
public sealed record RoadPiece(SurfaceType Surface, Vec3[] Vertices, Vec2[] UV, int[] Triangles);

/// <summary>One planted tree: its foot on the ground, yaw in degrees and uniform scale.</summary>
public readonly record struct TreePlacement(Vec3 Position, float Heading, float Scale);

/// <summary>Everything a stage scene loads that is built from its data: ground, draped road, surface map and trees.</summary>
public sealed class StageAssets
{
    /// <summary>Raised whenever what the builder writes changes, so old caches are rebuilt.</summary>
    public const int FormatVersion = 4;

    public required int Resolution { get; init; }
    public required Vec3 TerrainSize { get; init; }
    /// <summary>Normalised heights (0..1 of <see cref="TerrainSize"/>.Y), row-major z · resolution + x.</summary>
    public required float[] Heights { get; init; }
    public required IReadOnlyList<RoadPiece> Road { get; init; }
    /// <summary>The binary surface map.</summary>
    public required byte[] SurfaceMap { get; init; }
    public required IReadOnlyList<TreePlacement> Trees { get; init; }
}
