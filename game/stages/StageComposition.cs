using Rallyline.Game.Records;
using Rallyline.Platform;
using Rallyline.Platform.UI;
using Rallyline.Surface;
using Rallyline.Vehicle;
using Tarvek = Rallyline.Road.Tarvek;

namespace Rallyline.Game.Stages;

/// <summary>
/// The scene a stage is reached by: the career grid, time attack, the large-button selection, the weekly challenge,
/// or a custom stage (listed with time attack).
/// </summary>
public enum StageVariant { Level, Stage, Lv, Challenge, Custom }

/// <summary>The car a stage is driven in, decided before the car is made: its handling and its body.</summary>
public sealed class CarChoice
{
    public required string Name { get; init; }
    public required CarSettings Settings { get; init; }
    /// <summary>Puts the car's body under its node; none leaves the stage's plain stand-in body.</summary>
    public Action<World, SceneNode>? Dress { get; init; }
}

/// <summary>The stage's cameras: the chase camera (shown first) and the bonnet camera on the car.</summary>
public sealed record StageCameras(SceneNode ChaseNode, Camera Chase, Camera Bonnet);

/// <summary>The stage's own HUD pieces, for the pieces that add to or switch them.</summary>
public sealed record StageHud(Canvas Canvas, Label Timer, SceneNode StageLive, SceneNode KeyHint, SceneNode SurfaceBox, Label SurfaceText)
{
    public SceneNode Node => Canvas.Node;
}

/// <summary>
/// The trees of the stage's tree line. Pieces that run before the trees are planted mark the ones that fade (they
/// are then left out of the merged meshes); afterwards <see cref="Nodes"/> holds each tree's node, index for index.
/// </summary>
public sealed class StageTrees(IReadOnlyList<TreePlacement> placements)
{
    public IReadOnlyList<TreePlacement> Placements { get; } = placements;
    public bool[] Fading { get; } = new bool[placements.Count];
    public IReadOnlyList<SceneNode> Nodes { get; internal set; } = Array.Empty<SceneNode>();
    /// <summary>The node the merged tree meshes hang under.</summary>
    public SceneNode? Drawn { get; internal set; }
}

/// <summary>A hint panel of the stage's first visit, for the pieces that hide it.</summary>
public sealed record StageHints(SceneNode Panel);

/// <summary>
/// What a stage scene is built over: the stage's data and assets, and the typed handles its pieces set and read.
/// A handle read before the piece that makes it has run names what is missing.
/// </summary>
public sealed class StageSceneContext
{
    public required World World { get; init; }
    public required StageData Data { get; init; }
    public required StageAssets Assets { get; init; }
    public required StageOptions Options { get; init; }
    public required string SceneName { get; init; }
    public required StageVariant Variant { get; init; }
    /// <summary>The stage's catalogue row, or its custom row.</summary>
    public required StageRow Row { get; init; }
    /// <summary>The run's record, on the stage's root node; it exists before any piece.</summary>
    public required StageRun Run { get; init; }

    private Tarvek? road;
    private IReadOnlyList<Vec3>? midline;
    private Gripfield? surface;
    private StageTrees? trees;
    private CarChoice? carChoice;
    private Car? car;
    private StageCameras? cameras;
    private StageHud? hud;
    private SceneNode? start, finish;
    private StageTimer? timer;

    public Tarvek Road { get => Need(road, "road"); set => road = value; }
    public IReadOnlyList<Vec3> Midline { get => Need(midline, "midline"); set => midline = value; }
    /// <summary>The draped road's pieces, each with its surface's material.</summary>
    public List<MeshRenderer> RoadMaterials { get; } = new();
    public Gripfield Surface { get => Need(surface, "surface map"); set => surface = value; }
    public StageTrees Trees => trees ??= new StageTrees(Assets.Trees);
    /// <summary>The car the stage is driven in; the stage's own plain car when no piece chose one.</summary>
    public CarChoice? CarChoice { get => carChoice; set => carChoice = car == null ? value : throw new InvalidOperationException("the car is already made"); }
    public Car Car { get => Need(car, "car"); set => car = value; }
    public StageCameras Cameras { get => Need(cameras, "cameras"); set => cameras = value; }
    public StageHud Hud { get => Need(hud, "HUD"); set => hud = value; }
    /// <summary>The start gate (its trigger is the start line) and the finish gate (its trigger carries the timer).</summary>
    public SceneNode Start { get => Need(start, "start gate"); set => start = value; }
    public SceneNode Finish { get => Need(finish, "finish gate"); set => finish = value; }
    public StageTimer Timer { get => Need(timer, "timer"); set => timer = value; }
    /// <summary>The first-visit hint panel, when the stage shows one.</summary>
    public StageHints? Hints { get; set; }
    /// <summary>The line above the minimap, when the stage has one, for a piece to write into.</summary>
    public Label? MinimapCaption { get; set; }

    private static T Need<T>(T? value, string what) where T : class =>
        value ?? throw new InvalidOperationException($"no {what} yet: the piece that makes it has not run");
}

/// <summary>One piece of a stage scene: its name, what it adds, and the pieces it must follow or precede.</summary>
public sealed record StagePiece(string Name, Action<StageSceneContext> Add, IReadOnlyList<string> After, IReadOnlyList<string> Before);

/// <summary>
/// The pieces a stage scene is made of, in a declared order: each piece names the pieces it comes after or before,
/// and otherwise keeps the order it was added in (a piece is pulled forward only as far as its constraints need). Each world's scene registry holds its own composition.
/// A constraint on a piece the composition does not hold is no constraint.
/// </summary>
public sealed class StageComposition
{
    private readonly List<StagePiece> pieces = new();
    private StagePiece[]? ordered;

    public IReadOnlyList<StagePiece> Pieces => pieces;

    /// <summary>Adds a piece; a second piece of the same name is a mistake.</summary>
    public StageComposition Add(string name, Action<StageSceneContext> add, string[]? after = null, string[]? before = null)
    {
        if (pieces.Any(p => p.Name == name)) throw new ArgumentException($"the stage piece \"{name}\" is already there", nameof(name));
        pieces.Add(new StagePiece(name, add, after ?? [], before ?? []));
        ordered = null;
        return this;
    }

    public bool Contains(string name) => pieces.Any(p => p.Name == name);

    /// <summary>The pieces in building order. A cycle of constraints throws, naming the pieces in it.</summary>
    public IReadOnlyList<StagePiece> Ordered() => ordered ??= Order();

    public IReadOnlyList<string> Names => Ordered().Select(p => p.Name).ToList();

    // In the order added, each piece pulled forward only as far as its constraints need: a piece that must go
    // before another goes just before it, not first of all.
    private StagePiece[] Order()
    {
        int n = pieces.Count;
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < n; i++) index[pieces[i].Name] = i;
        var first = new List<int>[n];
        for (int i = 0; i < n; i++) first[i] = new List<int>();
        for (int i = 0; i < n; i++)
        {
            foreach (var a in pieces[i].After) if (index.TryGetValue(a, out int j)) first[i].Add(j);
            foreach (var b in pieces[i].Before) if (index.TryGetValue(b, out int j)) first[j].Add(i);
        }
        foreach (var list in first) list.Sort();
        var state = new byte[n]; // 0 not yet, 1 on the way, 2 placed
        var result = new List<StagePiece>(n);
        var path = new List<int>();
        void Place(int i)
        {
            if (state[i] == 2) return;
            if (state[i] == 1)
            {
                var loop = path.Skip(path.IndexOf(i)).Append(i).Select(k => $"\"{pieces[k].Name}\"");
                throw new InvalidOperationException("the stage pieces wait on each other: " + string.Join(" after ", loop));
            }
            state[i] = 1;
            path.Add(i);
            foreach (int j in first[i]) Place(j);
            path.RemoveAt(path.Count - 1);
            state[i] = 2;
            result.Add(pieces[i]);
        }
        for (int i = 0; i < n; i++) Place(i);
        return result.ToArray();
    }

    /// <summary>
    /// Adds every piece to the stage; one that fails is logged and the others still go in, as a scene author's broken
    /// piece would. Gives the one that took longest, and how long, for the log.
    /// </summary>
    public (string Name, double Ms) Apply(StageSceneContext context)
    {
        (string, double) slowest = ("", 0);
        foreach (var piece in Ordered())
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            try { piece.Add(context); }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Log.Error($"{context.Data.Name}: the stage piece \"{piece.Name}\" failed: {ex.GetType().Name}: {ex.Message}");
            }
            double ms = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (ms > slowest.Item2) slowest = (piece.Name, ms);
        }
        return slowest;
    }
}

/// <summary>The scene names of the stage variants and the selection each returns to.</summary>
public static class StageVariants
{
    /// <summary>"Level" + N, "Stage" + N, "Lv" + N, or "Challenge" + K.</summary>
    public static string SceneName(StageVariant variant, int number) => variant switch
    {
        StageVariant.Level => SceneNames.Level(number),
        StageVariant.Stage => SceneNames.Stage(number),
        StageVariant.Lv => SceneNames.Lv(number),
        StageVariant.Challenge => SceneNames.Challenge(number),
        _ => throw new ArgumentOutOfRangeException(nameof(variant), variant, "a custom stage's scene is named by its id"),
    };

    /// <summary>The menu a stage of this variant goes back to: the career grid, time attack, the large buttons, or Home.</summary>
    public static string SelectionScene(StageVariant variant) => variant switch
    {
        StageVariant.Level => SceneNames.LevelSelection,
        StageVariant.Stage or StageVariant.Custom => SceneNames.Levels,
        StageVariant.Lv => SceneNames.LevelSelectionMobile,
        _ => SceneNames.Home,
    };
}
