using Rallyline.Game.Stages;

namespace Rallyline.Editor;

/// <summary>
/// The built stage (shaped ground, draped road, surface map, trees) of what is being edited, kept up to date after
/// every edit on a background task so editing never waits for it. Each build takes over from the one before what
/// the edit left the same. Views draw <see cref="Current"/> and redraw when <see cref="Version"/> moves on;
/// <see cref="LastChange"/> says which parts of it differ from the assets before, so a view can upload only those.
/// </summary>
public sealed class LiveAssets : IDisposable
{
    private readonly EditorDocument doc;
    private readonly StageBuildCache cache = new();
    private Task<(StageAssets assets, int revision, double ms, AssetChange change)>? building;
    private bool again;
    private long changedAt = System.Diagnostics.Stopwatch.GetTimestamp(), startedFrom;

    public LiveAssets(EditorDocument doc)
    {
        this.doc = doc;
        doc.Changed += OnChanged;
        Start();
    }

    /// <summary>The latest stage built; null until the first build is done, or while the file cannot be built.</summary>
    public StageAssets? Current { get; private set; }
    /// <summary>Moves on each time <see cref="Current"/> is replaced.</summary>
    public int Version { get; private set; }
    /// <summary>The document revision <see cref="Current"/> was built from.</summary>
    public int BuiltRevision { get; private set; } = -1;
    public bool Building => building != null;
    /// <summary>Why the last build failed, or null.</summary>
    public string? Error { get; private set; }
    /// <summary>How long the last build took, in milliseconds.</summary>
    public double LastBuildMs { get; private set; }
    /// <summary>What <see cref="Current"/> changed from the assets before it (all of it after the first build).</summary>
    public AssetChange LastChange { get; private set; } = AssetChange.All;
    /// <summary>When (a <see cref="System.Diagnostics.Stopwatch"/> timestamp) the last edit that <see cref="Current"/> holds was made.</summary>
    public long EditedAt { get; private set; }

    private void OnChanged(EditCommand _)
    {
        changedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        if (building != null) again = true;
        else Start();
    }

    private void Start()
    {
        again = false;
        var data = doc.Data;
        if (data == null) { Error = doc.DataError; return; }
        int revision = doc.Revision;
        startedFrom = changedAt;
        var before = Current;
        building = Task.Run(() =>
        {
            var (assets, ms) = StageRebuild.Timed(data, null, cache);
            return (assets, revision, ms, AssetChange.Between(before, assets));
        });
    }

    /// <summary>Takes a finished build, once a frame; gives whether <see cref="Current"/> changed.</summary>
    public bool Poll()
    {
        if (building is not { IsCompleted: true } done) return false;
        building = null;
        bool changed = false;
        if (done.IsFaulted) Error = done.Exception?.InnerException?.Message;
        else
        {
            (Current, BuiltRevision, LastBuildMs, LastChange) = done.Result;
            EditedAt = startedFrom;
            Error = null;
            Version++;
            changed = true;
        }
        if (again) Start();
        return changed;
    }

    /// <summary>Waits for the build under way (tests and harnesses).</summary>
    public void Wait()
    {
        while (building is { } b)
        {
            try { b.Wait(); } catch (AggregateException) { }
            Poll();
        }
    }

    public void Dispose() => doc.Changed -= OnChanged;
}

/// <summary>
/// Which parts of a stage's assets differ from the assets before: road pieces by index (a piece of the same index
/// that is not listed is bit for bit the one before; pieces past the new count are gone), the range of heightmap
/// rows that changed, the surface map and the trees.
/// </summary>
public sealed record AssetChange(IReadOnlyList<int> RoadPieces, int FirstRow, int LastRow, bool SurfaceMap, bool Trees)
{
    /// <summary>Everything new: there was nothing before, or its shape differs.</summary>
    public static AssetChange All { get; } = new(Array.Empty<int>(), 0, int.MaxValue, true, true) { Everything = true };

    /// <summary>Whether everything is to be taken as new; then <see cref="RoadPieces"/> is empty and means all.</summary>
    public bool Everything { get; init; }

    /// <summary>Whether any heightmap row changed.</summary>
    public bool Ground => FirstRow <= LastRow;

    public static AssetChange Between(StageAssets? before, StageAssets now)
    {
        if (before == null || before.Resolution != now.Resolution || before.TerrainSize != now.TerrainSize || before.Heights.Length != now.Heights.Length)
            return All;
        int res = now.Resolution, first = int.MaxValue, last = -1;
        for (int z = 0; z < res; z++)
        {
            if (Same(before.Heights.AsSpan(z * res, res), now.Heights.AsSpan(z * res, res))) continue;
            first = System.Math.Min(first, z);
            last = z;
        }
        var pieces = new List<int>();
        for (int i = 0; i < now.Road.Count; i++)
            if (i >= before.Road.Count || !SamePiece(before.Road[i], now.Road[i])) pieces.Add(i);
        bool map = !before.SurfaceMap.AsSpan().SequenceEqual(now.SurfaceMap);
        bool trees = before.Trees.Count != now.Trees.Count
            || (before.Trees is List<TreePlacement> bt && now.Trees is List<TreePlacement> nt
                ? !Same<TreePlacement>(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(bt), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(nt))
                : !before.Trees.SequenceEqual(now.Trees));
        return new AssetChange(pieces, first == int.MaxValue ? 0 : first, last, map, trees);
    }

    // Bit for bit: a piece the build took over shares its arrays, and anything else is compared as bytes.
    private static bool SamePiece(RoadPiece a, RoadPiece b) =>
        a.Surface == b.Surface && Same<Vec3>(a.Vertices, b.Vertices) && Same<Vec2>(a.UV, b.UV) && Same<int>(a.Triangles, b.Triangles);

    private static bool Same<T>(ReadOnlySpan<T> a, ReadOnlySpan<T> b) where T : unmanaged =>
        a == b || System.Runtime.InteropServices.MemoryMarshal.AsBytes(a).SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.AsBytes(b));
}
