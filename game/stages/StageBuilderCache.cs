using System.Numerics;
using System.Runtime.InteropServices;

namespace Rallyline.Game.Stages;

/// <summary>
/// What one stage build drapes and closes, kept for the next build of the same stage: a stretch of road whose quads,
/// texture coordinates and ground under it come out the same drapes the same, and a run whose draped mesh is the
/// same closes the same, so those are taken over instead of worked out again. An edited stage rebuilt after a marker
/// moved keeps everything before the move. One build at a time may use a cache.
/// </summary>
public sealed class StageBuildCache
{
    /// <summary>The ground stretches were draped on: heights as the tile holds them, and where the mesh lies.</summary>
    internal readonly record struct Ground(int Resolution, Vec3 Size, float[] Heights, Matrix4x4 Meshes);

    /// <summary>A stretch's base quads in world space and, once draped, the decal.</summary>
    internal sealed record Stretch(Vec3[] Vertices, int[] Triangles, Vec2[] UV)
    {
        public (List<Vec3> v, List<int> t, List<Vec2> uv)? Output { get; init; }
    }

    internal sealed record ClosedRun(Vec3[] Vertices, int[] Triangles, int[] Closed);

    // The drape reads the ground one cell around the quads; two more keep rounding at the edges out of it.
    private const int MarginCells = 3;

    private Ground ground;
    private Dictionary<(int, int, int), List<Stretch>> stretches = new();
    private Dictionary<(int, int), List<ClosedRun>> closed = new();
    private int stretchHits, closedHits;

    /// <summary>Stretches of the last build taken from the build before it, and how many it draped in all.</summary>
    public (int reused, int total) LastStretches { get; private set; }
    /// <summary>Runs of the last build whose closing was taken from the build before it, and how many it had.</summary>
    public (int reused, int total) LastRuns { get; private set; }

    private static (int, int, int) Key(Stretch s) =>
        (s.Vertices.Length, s.Vertices.Length > 0 ? BitConverter.SingleToInt32Bits(s.Vertices[0].X) : 0,
         s.Vertices.Length > 0 ? BitConverter.SingleToInt32Bits(s.Vertices[0].Z) : 0);

    private static bool Same<T>(T[] a, T[] b) where T : unmanaged =>
        MemoryMarshal.AsBytes(a.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(b.AsSpan()));

    internal Stretch? FindStretch(Stretch input, Ground now)
    {
        if (ground.Heights == null || now.Resolution != ground.Resolution || now.Size != ground.Size || now.Meshes != ground.Meshes) return null;
        if (!stretches.TryGetValue(Key(input), out var list)) return null;
        foreach (var old in list)
        {
            if (!Same(old.Vertices, input.Vertices) || !Same(old.Triangles, input.Triangles) || !Same(old.UV, input.UV)) continue;
            if (!SameGroundUnder(input.Vertices, now)) return null;
            Interlocked.Increment(ref stretchHits);
            return old;
        }
        return null;
    }

    /// <summary>Whether every height sample within the margin of the quads' box is bit for bit as it was.</summary>
    private bool SameGroundUnder(Vec3[] vertices, Ground now)
    {
        if (vertices.Length == 0) return true;
        float x0 = float.MaxValue, x1 = float.MinValue, z0 = float.MaxValue, z1 = float.MinValue;
        foreach (var v in vertices)
        {
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Z)) return false;
            x0 = MathF.Min(x0, v.X); x1 = MathF.Max(x1, v.X); z0 = MathF.Min(z0, v.Z); z1 = MathF.Max(z1, v.Z);
        }
        int res = now.Resolution;
        float sx = now.Size.X / (res - 1), sz = now.Size.Z / (res - 1);
        int i0 = System.Math.Clamp((int)MathF.Floor(x0 / sx) - MarginCells, 0, res - 1), i1 = System.Math.Clamp((int)MathF.Ceiling(x1 / sx) + MarginCells, 0, res - 1);
        int j0 = System.Math.Clamp((int)MathF.Floor(z0 / sz) - MarginCells, 0, res - 1), j1 = System.Math.Clamp((int)MathF.Ceiling(z1 / sz) + MarginCells, 0, res - 1);
        var a = MemoryMarshal.AsBytes(now.Heights.AsSpan());
        var b = MemoryMarshal.AsBytes(ground.Heights.AsSpan());
        for (int j = j0; j <= j1; j++)
        {
            int from = (j * res + i0) * sizeof(float), count = (i1 - i0 + 1) * sizeof(float);
            if (!a.Slice(from, count).SequenceEqual(b.Slice(from, count))) return false;
        }
        return true;
    }

    internal void KeepStretches(Stretch[] built, Ground now)
    {
        var next = new Dictionary<(int, int, int), List<Stretch>>();
        foreach (var s in built)
        {
            if (!next.TryGetValue(Key(s), out var list)) next[Key(s)] = list = new List<Stretch>(1);
            list.Add(s);
        }
        stretches = next;
        ground = now;
        LastStretches = (stretchHits, built.Length);
        stretchHits = 0;
    }

    internal int[]? FindClosed(Vec3[] vertices, int[] triangles)
    {
        if (!closed.TryGetValue((vertices.Length, triangles.Length), out var list)) return null;
        foreach (var old in list)
        {
            if (!Same(old.Vertices, vertices) || !Same(old.Triangles, triangles)) continue;
            Interlocked.Increment(ref closedHits);
            return old.Closed;
        }
        return null;
    }

    internal void KeepClosed(ClosedRun[] built)
    {
        var next = new Dictionary<(int, int), List<ClosedRun>>();
        foreach (var r in built)
        {
            var key = (r.Vertices.Length, r.Triangles.Length);
            if (!next.TryGetValue(key, out var list)) next[key] = list = new List<ClosedRun>(1);
            list.Add(r);
        }
        closed = next;
        LastRuns = (closedHits, built.Length);
        closedHits = 0;
    }
}
