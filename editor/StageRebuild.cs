using System.Diagnostics;
using System.Security.Cryptography;
using Rallyline.Game.Stages;

namespace Rallyline.Editor;

/// <summary>
/// The stage's assets for what is being edited. The road package rebuilds the chain and midline beside a moved
/// marker on its own (<see cref="LiveRoad"/>); the ground shaping, drape, surface map and plantings it makes for a
/// whole road only, so a released marker rebuilds the whole stage.
/// </summary>
public static class StageRebuild
{
    /// <summary>Builds the assets of <paramref name="data"/>; the build makes a world of its own.</summary>
    public static StageAssets Build(StageData data, StageBuildOptions? options = null) => StageBuilder.Build(data, options, _ => { });

    /// <summary>Builds and says how long it took in milliseconds.</summary>
    public static (StageAssets assets, double ms) Timed(StageData data, StageBuildOptions? options = null)
    {
        var clock = Stopwatch.StartNew();
        var assets = Build(data, options);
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
