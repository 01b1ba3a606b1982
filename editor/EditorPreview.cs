using Rallyline.Game.Scene;
using Rallyline.Game.Stages;
using Rallyline.Planting;
using Rallyline.Platform;

namespace Rallyline.Editor;

/// <summary>
/// The built stage as the editor's 3D view shows it, in a world of its own: the shaped ground, the draped road in
/// its surfaces' look, the trees as their plain stand-ins, the water, the sun and a camera. Each build is taken in
/// place: what is the same as before keeps its mesh (and so its upload), only what changed is made again.
/// </summary>
public sealed class EditorPreview
{
    /// <summary>Trees merged into one mesh; a stretch of road whose trees stayed put keeps its meshes.</summary>
    public const int TreesPerMesh = 500;

    private readonly SceneNode root, roadNode, treesNode, waterNode;
    private readonly List<(RoadPiece Piece, MeshRenderer Drawn)> road = new();
    private readonly List<(TreePlacement[] Trees, SceneNode Node)> trees = new();
    private SceneNode? sun, water;
    private ThemeData? theme;
    private StageAssets? shown;
    private IReadOnlyList<WaterData>? waterOf;
    private Vec3 waterSize;
    private float width;
    private (Task<(int Index, RoadPiece Piece, (Mesh Mesh, Mesh? Far) Meshes)[]> Made, int Count, StageData Data)? pendingRoad;
    private (Task<(int Group, TreePlacement[] Trees, (List<Mesh> Crowns, List<Mesh> Trunks) Meshes)[]> Made, int Groups)? pendingTrees;

    /// <summary>
    /// Road pieces and tree groups a build changed are made on the thread pool and put in place by
    /// <see cref="TakeRoad"/> and <see cref="TakeTrees"/>, so the thread that draws never makes them; without it
    /// <see cref="Show"/> puts them in place itself.
    /// </summary>
    public bool MakeAside { get; set; }

    public EditorPreview()
    {
        World = new World();
        root = World.CreateNode("Stage");
        roadNode = World.CreateNode("Road", root);
        treesNode = World.CreateNode("Trees", root);
        waterNode = World.CreateNode("Water", root);
        var eye = World.CreateNode("EditorCamera");
        Camera = eye.AddComponent<Camera>(c => c.Depth = 1);
        // Nothing is drawn until there is a stage to draw.
        Camera.Enabled = false;
    }

    public World World { get; }
    public Camera Camera { get; }
    public TerrainTile? Ground { get; private set; }
    /// <summary>The assets shown now, null before the first.</summary>
    public StageAssets? Shown => shown;
    /// <summary>What the last <see cref="Show"/> made again: road pieces, tree meshes, and whether the ground changed.</summary>
    public (int RoadPieces, int TreeMeshes, bool Ground) LastChanged { get; private set; }
    public IReadOnlyList<MeshRenderer> RoadPieces => road.ConvertAll(r => r.Drawn);

    /// <summary>The built ground's height at (x, z), or null before anything is shown.</summary>
    public float? HeightAt(float x, float z) => Ground?.WorldHeight(x, z);

    /// <summary>Takes a build of <paramref name="data"/>: replaces what differs from the build shown, keeps the rest.</summary>
    public void Show(StageAssets assets, StageData data)
    {
        if (ReferenceEquals(assets, shown)) return;
        shown = assets;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        bool ground = ShowGround(assets, data);
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (theme == null || !SameLook(theme, data.Theme) || width != data.Road.Width) Restyle(data);
        int pieces = ShowRoad(assets, data);
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        int treeMeshes = ShowTrees(assets, data);
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        ShowWater(data, ground);
        long t4 = System.Diagnostics.Stopwatch.GetTimestamp();
        Camera.Enabled = true;
        LastChanged = (pieces, treeMeshes, ground);
        LastShowMs = (Ms(t0, t1), Ms(t1, t2), Ms(t2, t3), Ms(t3, t4));
    }

    /// <summary>Where the last <see cref="Show"/> spent its time on the caller's thread, in milliseconds.</summary>
    public (double Ground, double Road, double Trees, double Water) LastShowMs { get; private set; }

    private static double Ms(long from, long to) => System.Diagnostics.Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;

    /// <summary>Points the camera as <paramref name="view"/> looks.</summary>
    public void Aim(EditorCamera view)
    {
        var node = Camera.Node;
        node.Position = view.Position;
        node.Rotation = view.Rotation;
        Camera.FieldOfView = view.FieldOfView;
        Camera.Near = view.Near;
        Camera.Far = view.Far;
    }

    private bool ShowGround(StageAssets a, StageData data)
    {
        if (Ground != null && Ground.Size == a.TerrainSize && Ground.HeightmapResolution == a.Resolution)
        {
            var rows = ChangedRows(Ground.Heights, a.Heights, a.Resolution);
            if (rows.First > rows.Last) return false;
            GroundRows = rows;
            Ground.SetHeights(a.Resolution, a.Heights);
        }
        else
        {
            Ground?.Node.Destroy();
            Ground = StageBuilder.AddTile(World, root, a.TerrainSize, a.Resolution, a.Heights);
            GroundRows = (0, int.MaxValue);
        }
        Ground.Tint = data.Theme.Grass;
        RenderSettings.For(World).GroundTexture = Rallyline.Surface.GroundTextures.For(data.OffRoad);
        return true;
    }

    /// <summary>The height rows the last <see cref="Show"/> that changed the ground changed, first to last.</summary>
    public (int First, int Last) GroundRows { get; private set; } = (0, int.MaxValue);

    /// <summary>
    /// The first and last rows of <paramref name="res"/> samples in which the ground as shown and the build's differ
    /// (first past last when none does); the ground holds its heights clamped, so they are compared as it would.
    /// </summary>
    public static (int First, int Last) ChangedRows(ReadOnlySpan<float> shown, ReadOnlySpan<float> built, int res)
    {
        int first = int.MaxValue, last = -1;
        for (int z = 0; z < res; z++)
        {
            var was = shown.Slice(z * res, res);
            var now = built.Slice(z * res, res);
            if (was.SequenceEqual(now)) continue;
            bool differs = false;
            for (int x = 0; x < res && !differs; x++)
                differs = was[x] != (float.IsNaN(now[x]) ? 0f : System.Math.Clamp(now[x], 0f, 1f));
            if (!differs) continue;
            first = System.Math.Min(first, z);
            last = z;
        }
        return first == int.MaxValue ? (0, -1) : (first, last);
    }

    private static readonly System.Reflection.PropertyInfo[] themeParts = typeof(ThemeData).GetProperties();

    /// <summary>Every file read makes a new theme: the same colours are the same look.</summary>
    private static bool SameLook(ThemeData a, ThemeData b)
    {
        foreach (var p in themeParts)
            if (!Equals(p.GetValue(a), p.GetValue(b))) return false;
        return true;
    }

    private void Restyle(StageData data)
    {
        theme = data.Theme;
        width = data.Road.Width;
        sun?.Destroy();
        sun = new SceneLighting(theme.Fog, theme.FogStart, theme.FogEnd, new Color(0.46f, 0.5f, 0.56f, 1f), theme.Sun).Apply(World);
        var look = RenderSettings.For(World);
        // The whole map is seen from above: a fog made for the driver's eye would hide most of it.
        look.FogEnabled = false;
        look.SkyTop = theme.SkyTop;
        look.SkyHorizon = theme.SkyHorizon;
        if (theme.Hills.a > 0) look.HorizonHills = theme.Hills;
        Camera.ClearColor = theme.Sky;
        if (Ground != null) Ground.Tint = theme.Grass;
        look.GroundTexture = Rallyline.Surface.GroundTextures.For(data.OffRoad);
        // A new look recolours every piece.
        water?.Destroy();
        water = null;
        foreach (var (_, drawn) in road) drawn.Node.Destroy();
        road.Clear();
        foreach (var (_, node) in trees) node.Destroy();
        trees.Clear();
    }

    private int ShowRoad(StageAssets a, StageData data)
    {
        pendingRoad = null;
        var changed = new List<(int Index, RoadPiece Piece)>();
        for (int i = 0; i < a.Road.Count; i++)
            if (i >= road.Count || !Same(road[i].Piece, a.Road[i])) changed.Add((i, a.Road[i]));
        float w = data.Road.Width;
        // Pieces only dropped cost nothing to put right here.
        if (!MakeAside || changed.Count == 0)
        {
            var made = new (int, RoadPiece, (Mesh, Mesh?))[changed.Count];
            for (int k = 0; k < changed.Count; k++) made[k] = (changed[k].Index, changed[k].Piece, StageScene.RoadPieceMeshes(changed[k].Piece, changed[k].Index, w));
            return PutRoad(made, a.Road.Count, data);
        }
        int count = a.Road.Count;
        pendingRoad = (Task.Run(() => changed.ConvertAll(c => (c.Index, c.Piece, StageScene.RoadPieceMeshes(c.Piece, c.Index, w))).ToArray()), count, data);
        return 0;
    }

    /// <summary>
    /// The meshes of the road pieces a build changed, once made aside (<see cref="MakeAside"/>); null while there are
    /// none or they are still being made. The road is drawn as it was until <see cref="TakeRoad"/>.
    /// </summary>
    public IReadOnlyList<(Mesh Mesh, Mesh? Far)>? RoadReady =>
        pendingRoad is not { Made.IsCompleted: true } p ? null
        : p.Made.IsCompletedSuccessfully ? Array.ConvertAll(p.Made.Result, m => m.Meshes) : Array.Empty<(Mesh, Mesh?)>();

    /// <summary>Whether road pieces are still to be put in place.</summary>
    public bool RoadPending => pendingRoad != null;

    /// <summary>Puts the road pieces made aside in place of the ones they replace; gives how many.</summary>
    public int TakeRoad()
    {
        if (pendingRoad is not { } p || !p.Made.IsCompleted) return 0;
        pendingRoad = null;
        if (!p.Made.IsCompletedSuccessfully)
        {
            // The road stays as it was drawn: the build's own checks say what is wrong with the stage.
            Log.Error($"Editor preview: the road could not be made: {p.Made.Exception?.InnerException?.Message}");
            return 0;
        }
        var made = p.Made.Result;
        int n = PutRoad(made, p.Count, p.Data);
        LastChanged = LastChanged with { RoadPieces = n };
        return n;
    }

    private int PutRoad((int Index, RoadPiece Piece, (Mesh, Mesh?) Meshes)[] made, int count, StageData data)
    {
        foreach (var (i, piece, meshes) in made)
        {
            if (i < road.Count) road[i].Drawn.Node.Destroy();
            var drawn = StageScene.AddRoadPiece(World, roadNode, piece, i, data, meshes);
            StageLook.DressRoad(drawn, data.Road.Width);
            if (i < road.Count) road[i] = (piece, drawn); else road.Add((piece, drawn));
        }
        for (int i = road.Count - 1; i >= count; i--)
        {
            road[i].Drawn.Node.Destroy();
            road.RemoveAt(i);
        }
        return made.Length;
    }

    private static bool Same(RoadPiece a, RoadPiece b) =>
        ReferenceEquals(a, b) || (a.Surface == b.Surface && a.Vertices.AsSpan().SequenceEqual(b.Vertices) && a.UV.AsSpan().SequenceEqual(b.UV)
            && a.Triangles.AsSpan().SequenceEqual(b.Triangles));

    private int ShowTrees(StageAssets a, StageData data)
    {
        pendingTrees = null;
        var all = a.Trees;
        int groups = (all.Count + TreesPerMesh - 1) / TreesPerMesh;
        var changed = new List<(int Group, TreePlacement[] Trees)>();
        for (int g = 0; g < groups; g++)
        {
            int from = g * TreesPerMesh, count = System.Math.Min(TreesPerMesh, all.Count - from);
            var group = new TreePlacement[count];
            for (int i = 0; i < count; i++) group[i] = all[from + i];
            if (g >= trees.Count || !trees[g].Trees.AsSpan().SequenceEqual(group)) changed.Add((g, group));
        }
        var theme = data.Theme;
        if (!MakeAside || changed.Count == 0)
            return PutTrees(changed.ConvertAll(c => (c.Group, c.Trees, TreeMeshes(c.Group, c.Trees, theme))).ToArray(), groups);
        pendingTrees = (Task.Run(() => changed.ConvertAll(c => (c.Group, c.Trees, TreeMeshes(c.Group, c.Trees, theme))).ToArray()), groups);
        return 0;
    }

    /// <summary>The meshes of the tree groups a build changed, once made aside; null while there are none or they are being made.</summary>
    public IReadOnlyList<Mesh>? TreesReady =>
        pendingTrees is not { Made.IsCompleted: true } p ? null
        : p.Made.IsCompletedSuccessfully ? p.Made.Result.SelectMany(m => m.Meshes.Crowns.Concat(m.Meshes.Trunks)).ToArray() : Array.Empty<Mesh>();

    /// <summary>Whether tree groups are still to be put in place.</summary>
    public bool TreesPending => pendingTrees != null;

    /// <summary>Puts the tree groups made aside in place of the ones they replace; gives how many.</summary>
    public int TakeTrees()
    {
        if (pendingTrees is not { } p || !p.Made.IsCompleted) return 0;
        pendingTrees = null;
        if (!p.Made.IsCompletedSuccessfully)
        {
            Log.Error($"Editor preview: the trees could not be made: {p.Made.Exception?.InnerException?.Message}");
            return 0;
        }
        int n = PutTrees(p.Made.Result, p.Groups);
        LastChanged = LastChanged with { TreeMeshes = n };
        return n;
    }

    /// <summary>A group's trees merged, as their plain stand-ins: a map's worth of trees stays cheap to draw.</summary>
    private static (List<Mesh> Crowns, List<Mesh> Trunks) TreeMeshes(int g, TreePlacement[] group, ThemeData theme)
    {
        int from = g * TreesPerMesh;
        var dark = theme.Trees;
        var light = TreeRecipe.Lighter(theme.Trees, theme.Grass);
        var crowns = new CombinedMeshes("Crowns");
        var trunks = new CombinedMeshes("Trunks");
        var crown = TreeRecipe.FarCrown();
        var trunk = TreeRecipe.FarTrunk();
        for (int i = 0; i < group.Length; i++)
        {
            var t = group[i];
            var m = TreeRecipe.At(t.Position, Angles.FromHeading(t.Heading), t.Scale);
            trunks.Add(trunk, m, theme.Trunk);
            crowns.Add(crown, TreeRecipe.CrownOf(m), TreeRecipe.CrownColour(from + i, dark, light));
        }
        return (crowns.Meshes().ToList(), trunks.Meshes().ToList());
    }

    private int PutTrees((int Group, TreePlacement[] Trees, (List<Mesh> Crowns, List<Mesh> Trunks) Meshes)[] made, int groups)
    {
        foreach (var (g, group, (crowns, trunks)) in made)
        {
            if (g < trees.Count) trees[g].Node.Destroy();
            var node = World.CreateNode($"Trees {g}", treesNode);
            foreach (var mesh in crowns) Primitives.Attach(World.CreateNode(mesh.Name, node), mesh, Color.White, "Crowns").Mesh!.AllDrawn = true;
            foreach (var mesh in trunks) Primitives.Attach(World.CreateNode(mesh.Name, node), mesh, theme!.Trunk, "Trunks").Mesh!.AllDrawn = true;
            if (g < trees.Count) trees[g] = (group, node); else trees.Add((group, node));
        }
        for (int g = trees.Count - 1; g >= groups; g--)
        {
            trees[g].Node.Destroy();
            trees.RemoveAt(g);
        }
        return made.Length;
    }

    private static bool SameWater(IReadOnlyList<WaterData> a, IReadOnlyList<WaterData> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (!a[i].Outline.SequenceEqual(b[i].Outline)) return false;
        return true;
    }

    private void ShowWater(StageData data, bool groundChanged)
    {
        if (!groundChanged && water != null && waterSize == Ground!.Size && SameWater(waterOf!, data.Water)) return;
        water?.Destroy();
        water = World.CreateNode("Areas", waterNode);
        waterOf = data.Water;
        waterSize = Ground!.Size;
        for (int i = 0; i < data.Water.Count; i++)
        {
            var mesh = StageScenery.WaterMesh(World.Terrain.ActiveTiles, data.Water[i].Outline);
            if (mesh.Triangles.Length > 0) Primitives.Attach(World.CreateNode($"Water {i}", water), mesh, data.Theme.Water, "Water");
        }
    }
}
