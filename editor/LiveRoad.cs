using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Road;

namespace Rallyline.Editor;

/// <summary>
/// The road being edited, in a world of its own over the stage's natural ground: markers as nodes, the biarc chain
/// and a midline sampled per biarc, so a moved marker resamples only the two biarcs beside it.
/// </summary>
public sealed class LiveRoad
{
    /// <summary>Metres between midline samples of the editor guide.</summary>
    public const float MidlineStep = 2f;

    private readonly List<List<Vec3>> midline = new();
    private TerrainData terrain;

    public LiveRoad(TerrainData terrain, RoadData road)
    {
        this.terrain = terrain;
        World = new World();
        NaturalGround = StageTerrain.Normalise(StageTerrain.NaturalHeights(terrain, terrain.Resolution), terrain.Size.Y);
        Ground = StageBuilder.AddTile(World, null, terrain.Size, terrain.Resolution, NaturalGround);
        Road = Make(road);
    }

    public World World { get; }
    public TerrainTile Ground { get; private set; }
    /// <summary>The stage's ground before the road shapes it, normalised as the tile holds it.</summary>
    public float[] NaturalGround { get; private set; }
    public Tarvek Road { get; private set; }
    public int MarkerCount => Road.markers!.ChildCount;
    /// <summary>Ground points along each biarc, one list per biarc of the chain.</summary>
    public IReadOnlyList<IReadOnlyList<Vec3>> Midline => midline;
    /// <summary>Biarcs recomputed by the last marker update (all of them after a rebuild).</summary>
    public IReadOnlyList<int> LastChanged { get; private set; } = Array.Empty<int>();

    /// <summary>A point put on this road's own ground.</summary>
    public Vec3 OnGround(Vec3 p) => p with { Y = Ground.SampleHeight(p) };

    public Vec3 MarkerPosition(int i) => Road.markers!.GetChild(i).Position;

    private Tarvek Make(RoadData data)
    {
        var road = StageBuilder.AddRoad(World, null, data);
        road.UpdateBiarchChain();
        midline.Clear();
        for (int k = 0; k < road.biarcChain.Count; k++) midline.Add(Sample(road.biarcChain[k]));
        LastChanged = Enumerable.Range(0, road.biarcChain.Count).ToArray();
        return road;
    }

    private readonly List<Func<SceneNode, TarvekPlugin>> plugins = new();

    /// <summary>
    /// Adds a generation step of the author's own to the road: cleared and generated again each time the stage is
    /// built anew (<see cref="GeneratePlugins"/>), and carried over when the road is made again.
    /// </summary>
    public T AddPlugin<T>() where T : TarvekPlugin, new()
    {
        plugins.Add(node => node.AddComponent<T>());
        return Road.Node.AddComponent<T>();
    }

    public IEnumerable<TarvekPlugin> Plugins => Road.Node.GetComponents<TarvekPlugin>();

    /// <summary>The stage was built anew: every plug-in clears what it made for the road and makes it again.</summary>
    public void GeneratePlugins()
    {
        foreach (var p in Plugins.ToList())
            Guarded(p, () => { p.Clear(Road); p.Generate(Road); });
    }

    // An author's own step that fails costs its own part of the stage, never the editing.
    private static void Guarded(TarvekPlugin p, Action step)
    {
        try { step(); }
        catch (Exception ex) when (ex is not OutOfMemoryException) { Log.Error($"Stage editor: the plug-in {p.GetType().Name} failed: {ex.Message}"); }
    }

    /// <summary>Makes the road again from its data: markers added or removed, segments or settings changed.</summary>
    public void Rebuild(TerrainData terrain, RoadData road)
    {
        if (!SameGround(terrain))
        {
            this.terrain = terrain;
            Ground.Node.Destroy();
            NaturalGround = StageTerrain.Normalise(StageTerrain.NaturalHeights(terrain, terrain.Resolution), terrain.Size.Y);
            Ground = StageBuilder.AddTile(World, null, terrain.Size, terrain.Resolution, NaturalGround);
        }
        // What the plug-ins made belongs to the road that goes; the new road gets plug-ins of the same kinds.
        foreach (var p in Plugins.ToList()) Guarded(p, () => p.Clear(Road));
        Road.Node.Destroy();
        Road = Make(road);
        foreach (var add in plugins) add(Road.Node);
    }

    private bool SameGround(TerrainData t) =>
        t.Size == terrain.Size && t.Resolution == terrain.Resolution && t.BaseHeight == terrain.BaseHeight && t.Noise == terrain.Noise
        && t.Hills.SequenceEqual(terrain.Hills);

    /// <summary>
    /// Puts marker <paramref name="index"/> where its data says and recomputes only the biarcs that end at it;
    /// every other biarc stays the same object.
    /// </summary>
    public void UpdateMarker(int index, MarkerData m)
    {
        var node = Road.markers!.GetChild(index);
        node.Position = OnGround(new Vec3(m.X, 0, m.Z));
        node.Rotation = Angles.FromHeading(m.Heading);
        var k = node.GetComponent<Marker>()!;
        k.mode = m.Mode; k.heightOffset = m.HeightOffset; k.height = m.Height;
        k.leftTilt = m.LeftTilt; k.rightTilt = m.RightTilt; k.elevationResolution = m.ElevationResolution;
        Reshape(index);
    }

    /// <summary>A marker under the mouse: moved on the ground, its two biarcs and their midline following.</summary>
    public void Drag(int index, float x, float z)
    {
        var node = Road.markers!.GetChild(index);
        node.Position = OnGround(new Vec3(x, 0, z));
        Reshape(index);
    }

    /// <summary>The biarcs beside marker <paramref name="index"/>: the one that ends at it and the one that starts at it.</summary>
    public IReadOnlyList<int> BiarcsBeside(int index)
    {
        int n = MarkerCount, pairs = Road.biarcChain.Count;
        var list = new List<int>(2);
        int before = index > 0 ? index - 1 : Road.closed ? n - 1 : -1;
        if (before >= 0 && before < pairs) list.Add(before);
        if (index < pairs && index != before) list.Add(index);
        return list;
    }

    private void Reshape(int index)
    {
        var markers = Road.markers!;
        int n = markers.ChildCount;
        var changed = BiarcsBeside(index);
        foreach (int k in changed)
        {
            Road.biarcChain[k] = Tarvek.BuildBiarc(markers.GetChild(k), markers.GetChild(k + 1 == n ? 0 : k + 1));
            midline[k] = Sample(Road.biarcChain[k]);
        }
        double total = 0;
        foreach (var pair in Road.biarcChain) total += (double)pair[0].m_arcLen + pair[1].m_arcLen;
        Road.length = (float)total;
        // The chain is up to date: the road must not rebuild all of it on its next update.
        NodeTools.TakeMarkerChanges(markers);
        Road.Node.HasChanged = false;
        LastChanged = changed;
    }

    private List<Vec3> Sample(BiarcInterpolation.Arc[] biarc)
    {
        float len = biarc[0].m_arcLen + biarc[1].m_arcLen;
        int steps = System.Math.Max(1, (int)MathF.Ceiling(len / MidlineStep));
        var list = new List<Vec3>(steps + 1);
        for (int i = 0; i <= steps; i++)
            list.Add(OnGround(BiarcInterpolation.Interpolate(biarc[0], biarc[1], i / (float)steps)));
        return list;
    }

    /// <summary>The heading (degrees) whose direction of travel points from <paramref name="from"/> to <paramref name="to"/> on the ground.</summary>
    public static float HeadingTowards(Vec3 from, Vec3 to)
    {
        var d = to - from;
        return Angles.Wrap(MathF.Atan2(-d.Z, d.X) * Angles.Rad2Deg);
    }
}
