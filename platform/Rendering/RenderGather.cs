using System.Numerics;

namespace Rallyline.Platform;

/// <summary>When a draw item is drawn.</summary>
public enum DrawPass : byte
{
    /// <summary>Solid, nearest first so hidden pixels are rejected early.</summary>
    Opaque,
    /// <summary>Lies on the ground (the road), after the solid things, its edges blended into what is under it.</summary>
    Decal,
    /// <summary>Blended, farthest first, after everything else.</summary>
    Transparent,
}

/// <summary>One mesh to draw this frame, with where and how.</summary>
public struct DrawItem
{
    public Mesh Mesh;
    public Matrix4x4 World;
    public Material Material;
    /// <summary>Triangles to draw from the start of the mesh (fewer thin out a scatter of objects).</summary>
    public int Triangles;
    public float Distance;
    public DrawPass Pass;
    /// <summary>Only the faces turned to the camera need drawing.</summary>
    public bool CullBack;
}

/// <summary>
/// Each frame, what the camera sees: meshes and terrain cut into chunks (once per mesh version), culled against the
/// view and the draw distance, the ground at a detail falling with distance, and the rest sorted into passes.
/// Headless and allocation-free in steady state; the window only issues the draw calls.
/// </summary>
public sealed class RenderGather
{
    private readonly Dictionary<Mesh, ChunkedMesh> chunked = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<TerrainTile, (TerrainPatches Patches, Material Material)> terrains = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> stale = new();
    private readonly List<TerrainTile> staleTiles = new();
    private readonly Dictionary<Mesh, (int Version, Task<ChunkedMesh> Cut, long Frame)> cutting = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<TerrainTile, (int Version, Task<TerrainPatches> Cut, long Frame)> patching = new(ReferenceEqualityComparer.Instance);
    // Height rows changed since the patches drawn of a tile, while their rebuild is under way.
    private readonly Dictionary<TerrainTile, (int First, int Last)> dirtyRows = new(ReferenceEqualityComparer.Instance);
    private long frame;

    public List<DrawItem> Opaque { get; } = new();
    public List<DrawItem> Decals { get; } = new();
    public List<DrawItem> Transparent { get; } = new();

    public RenderQuality Quality { get; set; } = new();

    /// <summary>Chunks looked at and drawn in the last frame, and the triangles they hold.</summary>
    public int Considered { get; private set; }
    public int Drawn => Opaque.Count + Decals.Count + Transparent.Count;
    public int TrianglesDrawn { get; private set; }

    public void Gather(World world, in RenderView view)
    {
        frame++;
        Opaque.Clear(); Decals.Clear(); Transparent.Clear();
        Considered = 0; TrianglesDrawn = 0;
        var frustum = new Frustum(view);
        var settings = RenderSettings.For(world);
        float reach = System.Math.Min(Quality.DrawDistance, view.Far);
        // Past the fog's end everything is the fog's colour, as is the sky behind it.
        if (settings.FogEnabled && settings.FogEnd > settings.FogStart) reach = System.Math.Min(reach, settings.FogEnd * 1.02f);
        float ppr = view.PixelsPerRadian;

        var tiles = world.Terrain.ActiveTiles;
        for (int i = 0; i < tiles.Count; i++)
        {
            var tile = tiles[i];
            if (!tile.IsActiveAndEnabled) continue;
            var (patches, material) = Terrain(tile, settings);
            var m = Matrix4x4.CreateTranslation(tile.Node.Position);
            for (int p = 0; p < patches.Patches.Length; p++)
            {
                var patch = patches.Patches[p];
                Considered++;
                var box = Frustum.Transform(patch.Bounds, m);
                float d = Frustum.Distance(box, view.Position);
                if (d > reach || !frustum.Intersects(box)) continue;
                var mesh = patch.Levels[patch.LevelFor(d, ppr, Quality.TerrainPixelError)];
                Add(Opaque, mesh, m, material, mesh.Triangles.Length / 3, Vec3.Distance(box.center, view.Position), DrawPass.Opaque, true);
            }
        }

        var renderers = RenderLists.For(world).Meshes;
        PrepareChanged(world);
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh == null || !r.Visible || !r.IsActiveAndEnabled) continue;
            var cm = Chunks(r.Mesh, false);
            var far = r.FarMesh is { Triangles.Length: > 0 } fm ? Chunks(fm, true) : null;
            var m = r.Node.WorldMatrix;
            var material = r.Material;
            var pass = material.IsTransparent ? DrawPass.Transparent : material.Decal ? DrawPass.Decal : DrawPass.Opaque;
            if (far == null)
            {
                for (int c = 0; c < cm.Chunks.Length; c++) Consider(cm.Chunks[c], m, material, pass, view, frustum, reach, ppr);
                continue;
            }
            // Cell by cell where both are cut into cells, else the whole of it one way or the other.
            bool byCell = IsCut(cm) && IsCut(far);
            bool allFar = !byCell && NearestOf(cm, m, view.Position) > Quality.DetailDistance;
            for (int c = 0; c < cm.Chunks.Length; c++)
                if (byCell ? !CellIsFar(cm.Chunks[c].Cell!.Value, m, view.Position) : !allFar)
                    Consider(cm.Chunks[c], m, material, pass, view, frustum, reach, ppr);
            for (int c = 0; c < far.Chunks.Length; c++)
                if (byCell ? CellIsFar(far.Chunks[c].Cell!.Value, m, view.Position) : allFar)
                    Consider(far.Chunks[c], m, material, pass, view, frustum, reach, ppr);
        }
        Opaque.Sort(nearFirst);
        Transparent.Sort(farFirst);
        if (frame % 60 == 0) Sweep();
    }

    private void Consider(MeshChunk chunk, in Matrix4x4 m, Material material, DrawPass pass, in RenderView view, in Frustum frustum, float reach, float ppr)
    {
        Considered++;
        var box = Frustum.Transform(chunk.Bounds, m);
        float d = Frustum.Distance(box, view.Position);
        if (d > reach) return;
        // Too small to cover a pixel or two: a distant post, a far bolt.
        float size = box.extents.Length() * 2f;
        if (d > 0 && size * ppr / d < Quality.MinPixels) return;
        if (!frustum.Intersects(box)) return;
        int tris = chunk.TrianglesFor(Quality.TreeFraction);
        if (tris == 0) return;
        Add(pass == DrawPass.Transparent ? Transparent : pass == DrawPass.Decal ? Decals : Opaque,
            chunk.Mesh, m, material, tris, Vec3.Distance(box.center, view.Position), pass,
            chunk.Closed || pass == DrawPass.Decal);
    }

    private static bool IsCut(ChunkedMesh cm)
    {
        for (int i = 0; i < cm.Chunks.Length; i++) if (cm.Chunks[i].Cell == null) return false;
        return true;
    }

    private static float NearestOf(ChunkedMesh cm, in Matrix4x4 m, Vec3 eye)
    {
        float best = float.MaxValue;
        for (int i = 0; i < cm.Chunks.Length; i++) best = System.Math.Min(best, Frustum.Distance(Frustum.Transform(cm.Chunks[i].Bounds, m), eye));
        return best;
    }

    /// <summary>
    /// Whether a whole grid cell (taken at every height, so the full mesh and its stand-in agree on it whatever
    /// lies in it) is beyond the detail distance.
    /// </summary>
    private bool CellIsFar((int X, int Z) cell, in Matrix4x4 m, Vec3 eye)
    {
        const float half = MeshChunks.CellSize * 0.5f;
        var box = new Box3 { center = new Vec3((cell.X + 0.5f) * MeshChunks.CellSize, 0, (cell.Z + 0.5f) * MeshChunks.CellSize), extents = new Vec3(half, 1e5f, half) };
        return Frustum.Distance(Frustum.Transform(box, m), eye) > Quality.DetailDistance;
    }

    private void Add(List<DrawItem> list, Mesh mesh, in Matrix4x4 m, Material material, int tris, float distance, DrawPass pass, bool cull)
    {
        list.Add(new DrawItem { Mesh = mesh, World = m, Material = material, Triangles = tris, Distance = distance, Pass = pass, CullBack = cull });
        TrianglesDrawn += tris;
    }

    /// <summary>
    /// Starts cutting a renderer's mesh, and any terrain tile not yet cut, on the thread pool while the scene is
    /// still being built, so the first frame finds them ready. A mesh changed meanwhile is cut again when drawn.
    /// </summary>
    public void Prepare(MeshRenderer renderer)
    {
        if (renderer.Mesh is { } mesh && !(chunked.TryGetValue(mesh, out var have) && have.Version == mesh.Version)) Start(mesh, false);
        if (renderer.FarMesh is { } far && !(chunked.TryGetValue(far, out var farHave) && farHave.Version == far.Version)) Start(far, true);
        var tiles = renderer.World.Terrain.ActiveTiles;
        for (int i = 0; i < tiles.Count; i++)
        {
            var tile = tiles[i];
            if (terrains.ContainsKey(tile) || (patching.TryGetValue(tile, out var p) && p.Version == tile.Version)) continue;
            patching[tile] = (tile.Version, Task.Run(() => TerrainPatches.Build(tile)), frame);
        }
    }

    /// <summary>
    /// Starts cutting, side by side on the thread pool, every drawn mesh new or changed since it was cut (a scene
    /// just built, trees thinned after they were planted); the gather then takes the cuts one after another.
    /// </summary>
    public void PrepareChanged(World world)
    {
        var renderers = RenderLists.For(world).Meshes;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Visible || !r.IsActiveAndEnabled) continue;
            if (r.Mesh is { } mesh && (!chunked.TryGetValue(mesh, out var have) || have.Version != mesh.Version)) Start(mesh, false);
            if (r.FarMesh is { } far && (!chunked.TryGetValue(far, out var farHave) || farHave.Version != far.Version)) Start(far, true);
        }
    }

    /// <summary>
    /// Starts cutting a mesh not drawn yet (and its far stand-in), and says whether the cuts are done, so a view can
    /// put it in the world only when no frame will wait for them.
    /// </summary>
    public bool Cut(Mesh mesh, Mesh? far)
    {
        return Ready(mesh, false) & (far == null || Ready(far, true));

        bool Ready(Mesh m, bool spread)
        {
            if (chunked.TryGetValue(m, out var have) && have.Version == m.Version) return true;
            Start(m, spread);
            return cutting[m].Cut.IsCompleted;
        }
    }

    private void Start(Mesh mesh, bool spread)
    {
        if (cutting.TryGetValue(mesh, out var c) && c.Version == mesh.Version) return;
        cutting[mesh] = (mesh.Version, Task.Run(() => MeshChunks.Split(mesh, MeshChunks.CellSize, spread)), frame);
    }

    /// <summary>What a started cut gave, if it is of this version and went through; it is taken either way.</summary>
    private static T? Taken<TKey, T>(Dictionary<TKey, (int Version, Task<T> Cut, long Frame)> started, TKey key, int version) where TKey : notnull where T : class
    {
        if (!started.Remove(key, out var s)) return null;
        try { return s.Version == version ? s.Cut.GetAwaiter().GetResult() : null; }
        // Cut from arrays being replaced under it: cut again from what stands now.
        catch (Exception ex) when (ex is IndexOutOfRangeException or ArgumentException or NullReferenceException or InvalidOperationException) { return null; }
    }

    /// <summary>
    /// Starts patching a tile again on the thread pool after rows <paramref name="firstRow"/> to
    /// <paramref name="lastRow"/> of its heights changed: patches away from them are taken over, and until the new
    /// ones are ready the tile is drawn as it was, so a frame never waits for them.
    /// </summary>
    public void PrepareGround(TerrainTile tile, int firstRow, int lastRow)
    {
        if (firstRow > lastRow || (patching.TryGetValue(tile, out var p) && p.Version == tile.Version)) return;
        if (!terrains.TryGetValue(tile, out var drawn))
        {
            patching[tile] = (tile.Version, Task.Run(() => TerrainPatches.Build(tile)), frame);
            return;
        }
        // Rows changed by an edit whose patches are not drawn yet are still to be made again.
        if (dirtyRows.TryGetValue(tile, out var d)) (firstRow, lastRow) = (System.Math.Min(firstRow, d.First), System.Math.Max(lastRow, d.Last));
        dirtyRows[tile] = (firstRow, lastRow);
        var before = drawn.Patches;
        int first = firstRow, last = lastRow;
        patching[tile] = (tile.Version, Task.Run(() => TerrainPatches.Rebuild(tile, before, first, last)), frame);
    }

    private ChunkedMesh Chunks(Mesh mesh, bool spread)
    {
        if (chunked.TryGetValue(mesh, out var cm) && cm.Version == mesh.Version)
        {
            cm.LastUsed = frame;
            return cm;
        }
        int version = mesh.Version;
        cm = Taken(cutting, mesh, version) ?? MeshChunks.Split(mesh, MeshChunks.CellSize, spread);
        // Read again: a mesh changed while it was cut in the background is cut afresh next frame.
        cm = new ChunkedMesh { Version = version, Chunks = cm.Chunks, LastUsed = frame };
        chunked[mesh] = cm;
        return cm;
    }

    private (TerrainPatches, Material) Terrain(TerrainTile tile, RenderSettings settings)
    {
        if (!terrains.TryGetValue(tile, out var t) || t.Patches.Version != tile.Version || t.Patches.Size != tile.Size)
        {
            // Drawn as it was while its new patches are made (asked for with the rows that changed).
            if (t.Patches != null && dirtyRows.ContainsKey(tile) && patching.TryGetValue(tile, out var p) && p.Version == tile.Version && !p.Cut.IsCompleted)
                return Textured(t, tile, settings);
            dirtyRows.Remove(tile);
            var built = Taken(patching, tile, tile.Version);
            if (built == null || built.Size != tile.Size) built = TerrainPatches.Build(tile);
            t = (built, t.Material ?? new Material("Terrain"));
            terrains[tile] = t;
        }
        return Textured(t, tile, settings);
    }

    private (TerrainPatches, Material) Textured((TerrainPatches Patches, Material Material) t, TerrainTile tile, RenderSettings settings)
    {
        t.Material.Texture = Quality.Textures ? settings.GroundTexture : null;
        float metres = System.Math.Max(0.5f, settings.GroundTextureMetres);
        t.Material.Tiling = new Vec2(tile.Size.X / metres, tile.Size.Z / metres);
        return t;
    }

    /// <summary>Forgets the chunks of meshes no longer drawn and of tiles gone.</summary>
    private void Sweep()
    {
        stale.Clear();
        foreach (var (mesh, cm) in chunked) if (frame - cm.LastUsed > 120) stale.Add(mesh);
        for (int i = 0; i < stale.Count; i++) chunked.Remove(stale[i]);
        staleTiles.Clear();
        foreach (var tile in terrains.Keys) if (tile.IsDestroyed) staleTiles.Add(tile);
        for (int i = 0; i < staleTiles.Count; i++) terrains.Remove(staleTiles[i]);
        // A cut not taken within a while is of a mesh or tile not drawn (hidden, or gone with its scene).
        if (cutting.Count > 0 || patching.Count > 0)
        {
            stale.Clear();
            foreach (var (mesh, c) in cutting) if (c.Cut.IsCompleted && frame - c.Frame > 120) stale.Add(mesh);
            for (int i = 0; i < stale.Count; i++) cutting.Remove(stale[i]);
            staleTiles.Clear();
            foreach (var (tile, p) in patching) if (p.Cut.IsCompleted && frame - p.Frame > 120) staleTiles.Add(tile);
            for (int i = 0; i < staleTiles.Count; i++) patching.Remove(staleTiles[i]);
        }
    }


    // Sorting through a comparer object makes a delegate per call; a kept delegate makes none.
    private static readonly Comparison<DrawItem> nearFirst = static (a, b) => a.Distance.CompareTo(b.Distance);
    private static readonly Comparison<DrawItem> farFirst = static (a, b) => b.Distance.CompareTo(a.Distance);
}
