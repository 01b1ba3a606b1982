using System.Diagnostics;
using System.Security.Cryptography;
using Rallyline.Game.Stages;

namespace Rallyline.Editor;

/// <summary>
/// The stage's assets for what is being edited. The road package rebuilds the chain and midline beside a moved
/// marker on its own (<see cref="LiveRoad"/>). Behind a moved marker the road keeps its shape but every distance
/// along it shifts, and tiles, bumps, heights and texture run by distance, so the ground shaping, surface map and
/// plantings are made for the whole road again; what the road and ground before the move leave the same (the
/// drape of those stretches and their closing) is taken from the build before.
/// </summary>
public static class StageRebuild
{
    /// <summary>Builds the assets of <paramref name="data"/>; the build makes a world of its own.</summary>
    public static StageAssets Build(StageData data, StageBuildOptions? options = null) => StageBuilder.Build(data, options, _ => { });

    /// <summary>
    /// Builds the assets of <paramref name="data"/>, taking over from <paramref name="cache"/> whatever the build before
    /// made that this one would make the same; the assets equal a build without it.
    /// </summary>
    public static StageAssets Build(StageData data, StageBuildOptions? options, StageBuildCache? cache) => StageBuilder.Build(data, options, _ => { }, cache);

    /// <summary>Builds and says how long it took in milliseconds.</summary>
    public static (StageAssets assets, double ms) Timed(StageData data, StageBuildOptions? options = null, StageBuildCache? cache = null)
    {
        var clock = Stopwatch.StartNew();
        var assets = Build(data, options, cache);
        return (assets, clock.Elapsed.TotalMilliseconds);
    }

    /// <summary>A hash of everything built: ground, draped road, surface map and trees. Equal hashes, equal stages.</summary>
    public static string Hash(StageAssets a)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Floats(ReadOnlySpan<float> f) => h.AppendData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(f));
        h.AppendData(BitConverter.GetBytes(a.Resolution));
        Floats([a.TerrainSize.X, a.TerrainSize.Y, a.TerrainSize.Z]);
        Floats(a.Heights);
        foreach (var p in a.Road)
        {
            h.AppendData(BitConverter.GetBytes((int)p.Surface));
            foreach (var v in p.Vertices) Floats([v.X, v.Y, v.Z]);
            foreach (var v in p.UV) Floats([v.X, v.Y]);
            h.AppendData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(p.Triangles.AsSpan()));
        }
        h.AppendData(a.SurfaceMap);
        foreach (var t in a.Trees) Floats([t.Position.X, t.Position.Y, t.Position.Z, t.Heading, t.Scale]);
        return Convert.ToHexString(h.GetHashAndReset()).ToLowerInvariant();
    }
}
