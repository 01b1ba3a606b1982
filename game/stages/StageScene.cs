using Rallyline.Game.Records;
using Rallyline.Game.Scene;
using Rallyline.Platform;
using Rallyline.Vehicle;
using Rallyline.Surface;

namespace Rallyline.Game.Stages;

/// <summary>
/// The stage scenes, built from the stage data with the road package, as a scene author would place them: the
/// stage's own pieces (light, ground, road, surface map, trees, car, cameras, HUD, gates and timer) and whatever
/// pieces the subsystems add around them.
/// </summary>
public static class StageScene
{
    public const string Level1 = SceneNames.LevelPrefix + "1";

    /// <summary>
    /// How far the draped road is drawn above the ground it lies on, so the two never fight for the same pixels,
    /// also at the road's clipped border, whose points sit on the bilinear ground rather than on a cell's triangles.
    /// </summary>
    public const float RoadLift = 0.12f;

    /// <summary>The names of the stage's own pieces, for the pieces that go before or after them.</summary>
    public const string Lighting = "lighting", Ground = "ground", RoadPiece = "road", SurfacePiece = "surface", TreesPiece = "trees",
        CarPiece = "car", CamerasPiece = "cameras", HudPiece = "hud", SubmitterPiece = "submitter", GatesPiece = "gates",
        SurfaceIndicator = "surface indicator";

    /// <summary>Registers every stage the game carries, and the custom ones, under each of its scene names ("Level1", "Stage1", "Lv1", …).</summary>
    public static void Register(SceneCatalog catalog, StageComposition? pieces = null) => StageFiles.Register(catalog, pieces ?? GameScenes.StagePieces());

    /// <summary>Builds a carried stage by its file name, e.g. "themeadows".</summary>
    public static StageRun Build(World world, string stage, string sceneName = Level1, StageVariant variant = StageVariant.Level)
    {
        var (data, bytes) = StageContent.Load(stage);
        return Build(world, data, bytes, sceneName, variant);
    }

    /// <summary>Builds a stage from its data, with the assets from the stage cache (built there on a first visit).</summary>
    public static StageRun Build(World world, StageData data, byte[] stageBytes, string sceneName, StageVariant variant)
    {
        var options = world.Services.Get<StageOptions>() ?? new StageOptions();
        var assets = StageCache.GetOrBuild(data, stageBytes, options.Build);
        return Build(world, data, assets, options, sceneName, variant);
    }

    /// <summary>Builds the stage's scene from <paramref name="pieces"/>; without them, from the whole game's pieces.</summary>
    public static StageRun Build(World world, StageData data, StageAssets assets, StageOptions options, string? sceneName = null,
        StageVariant variant = StageVariant.Level, StageComposition? pieces = null)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        pieces ??= GameScenes.StagePieces();
        var root = world.CreateNode("Stage");
        var run = root.AddComponent<StageRun>(r => r.Data = data);
        var ctx = new StageSceneContext
        {
            World = world, Data = data, Assets = assets, Options = options, SceneName = sceneName ?? data.Scene,
            Variant = variant, Row = StageRows.Of(data), Run = run,
        };
        var (slowest, slowestMs) = pieces.Apply(ctx);
        double total = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        Log.Info($"{data.Name}: {StageGeometry.Length(run.Midline):F0} m of road, {assets.Trees.Count} trees, start at {run.StartLine:F0} m, finish at {run.FinishLine:F0} m");
        Log.Info($"{data.Name}: scene built in {total:F0} ms from {pieces.Pieces.Count} pieces (the slowest \"{slowest}\" {slowestMs:F0} ms)");
        return run;
    }

    /// <summary>The stage's own pieces, in their order; the subsystems' pieces go in around them.</summary>
    public static StageComposition Pieces(StageComposition? into = null)
    {
        var c = SettingPieces(into);
        c.Add(CarPiece, AddCar, after: [RoadPiece, SurfacePiece]);
        c.Add(CamerasPiece, AddCameras, after: [CarPiece]);
        c.Add(HudPiece, AddHud);
        c.Add(SubmitterPiece, AddSubmitter);
        c.Add(GatesPiece, AddGates, after: [RoadPiece, CarPiece, HudPiece]);
        c.Add(SurfaceIndicator, AddSurfaceIndicator, after: [HudPiece, CarPiece, SurfacePiece]);
        return c;
    }

    /// <summary>The stage's setting alone, the same in a run and in its replay: light, ground, road, surface map and trees.</summary>
    public static StageComposition SettingPieces(StageComposition? into = null)
    {
        var c = into ?? new StageComposition();
        c.Add(Lighting, AddLighting);
        c.Add(Ground, AddGround);
        c.Add(RoadPiece, AddRoad);
        c.Add(SurfacePiece, AddSurface);
        c.Add(TreesPiece, AddTrees, after: [RoadPiece]);
        return c;
    }

    /// <summary>Where and facing which way the stage's car starts: a few metres behind the start line, along the road.</summary>
    public static CarReset StartPose(StageSceneContext ctx)
    {
        var (spawn, spawnDir, _) = StageGeometry.Along(ctx.Midline, MathF.Max(0f, ctx.Run.StartLine - 8f));
        // Facing the heading as the car's own rotation gives it back: the start every recorded run and par time was made from.
        float heading = DetMath.Heading(DetMath.FromHeading(StageGeometry.HeadingOf(spawnDir)));
        return new CarReset(spawn, heading, true, 0);
    }

    /// <summary>The autopilot of the stage scenes. It takes its limits from the car it drives.</summary>
    public static Autopilot NewAutopilot(IReadOnlyList<Vec3> midline) => new(midline);

    // ---- the stage's own pieces ----------------------------------------------

    private static void AddLighting(StageSceneContext ctx)
    {
        var theme = ctx.Data.Theme;
        new SceneLighting(theme.Fog, theme.FogStart, theme.FogEnd, new Color(0.46f, 0.5f, 0.56f, 1f), theme.Sun).Apply(ctx.World);
    }

    private static void AddGround(StageSceneContext ctx)
    {
        var a = ctx.Assets;
        // Shaped to the road when the assets were built.
        var tile = StageBuilder.AddTile(ctx.World, null, a.TerrainSize, a.Resolution, a.Heights);
        tile.Tint = ctx.Data.Theme.Grass;
    }

    /// <summary>The road: its markers from the data, its draped pieces from the assets; the start and finish along its midline.</summary>
    private static void AddRoad(StageSceneContext ctx)
    {
        var (world, data, assets, run) = (ctx.World, ctx.Data, ctx.Assets, ctx.Run);
        var road = StageBuilder.AddRoad(world, null, data.Road);
        for (int i = 0; i < assets.Road.Count; i++) ctx.RoadMaterials.Add(AddRoadPiece(world, road.meshes!, assets.Road[i], i, data));
        var midline = new List<Vec3>();
        road.GetMidline(midline, 2f);
        float length = StageGeometry.Length(midline);
        ctx.Road = run.Road = road;
        ctx.Midline = run.Midline = midline;
        (run.StartLine, run.FinishLine) = StageGeometry.Lines(length, data);
    }

    /// <summary>One draped piece of road, lifted off the ground, in its surface's colour, with its ribbon for far away.</summary>
    public static MeshRenderer AddRoadPiece(World world, SceneNode parent, RoadPiece piece, int index, StageData data) =>
        AddRoadPiece(world, parent, piece, index, data, RoadPieceMeshes(piece, index, data.Road.Width));

    /// <summary>A piece's mesh and far ribbon, made without the world, so they can be made aside.</summary>
    public static (Mesh Mesh, Mesh? Far) RoadPieceMeshes(RoadPiece piece, int index, float width)
    {
        var mesh = new Mesh { Name = $"{piece.Surface} {index}", Vertices = piece.Vertices, UV = piece.UV, Triangles = piece.Triangles };
        mesh.RecalculateNormals();
        return (mesh, RoadRibbon.FromDrape(piece.Vertices, piece.UV, width));
    }

    /// <summary>A piece whose meshes were made already.</summary>
    public static MeshRenderer AddRoadPiece(World world, SceneNode parent, RoadPiece piece, int index, StageData data, (Mesh Mesh, Mesh? Far) meshes)
    {
        var node = world.CreateNode($"{piece.Surface} {index}", parent);
        node.LocalPosition = new Vec3(0, RoadLift, 0);
        var drawn = Primitives.Attach(node, meshes.Mesh, data.Theme.RoadColour(piece.Surface), piece.Surface.ToString());
        drawn.Material.Decal = true;
        drawn.FarMesh = meshes.Far;
        return drawn;
    }

    /// <summary>The surface map and the grip it gives each wheel.</summary>
    private static void AddSurface(StageSceneContext ctx)
    {
        var data = ctx.Data;
        var surfaceNode = ctx.World.CreateNode("Surface");
        ctx.Surface = ctx.Run.Surface = surfaceNode.AddComponent<Gripfield>(g =>
        {
            g.gripfield = new DataAsset($"{data.Leaderboard}.surface", ctx.Assets.SurfaceMap);
            g.defaultSurface = data.OffRoad;
        });
    }

    /// <summary>Merged into one mesh at most, so each mesh and its far stand-in hold the same trees.</summary>
    private const int TreesPerMesh = 1500;

    /// <summary>
    /// Trees along the road: a line planter's layer, each tree a node with its trunk collider under the line's
    /// "Objects", drawn as a few merged meshes with a plainer stand-in beyond the detail distance. A tree marked to
    /// fade keeps its crown out of the merged meshes (the piece that fades it gives it its own), and its trunk goes
    /// into a mesh of its own that is always drawn whole.
    /// </summary>
    private static void AddTrees(StageSceneContext ctx)
    {
        var (world, theme) = (ctx.World, ctx.Data.Theme);
        var trees = ctx.Trees;
        var placements = trees.Placements;
        var fading = trees.Fading;
        var template = TreeTemplate(world, theme);
        var line = StagePlanting.AddTreeLine(world, null, ctx.Road, ctx.Data.Trees, template);
        var objects = line.objects!;
        // The merged meshes are only arithmetic: made aside while the trees' nodes go in.
        var merged = Task.Run(() => MergeTrees(placements, fading, theme));
        var nodes = new SceneNode[placements.Count];
        for (int i = 0; i < placements.Count; i++)
        {
            var t = placements[i];
            var node = world.CreateNode("Tree", objects);
            node.Position = t.Position;
            node.Rotation = Angles.FromHeading(t.Heading);
            node.LocalScale = new Vec3(t.Scale);
            TreeRecipe.Collider(node);
            nodes[i] = node;
        }
        var drawn = world.CreateNode("Combined", objects);
        drawn.Position = Vec3.Zero;
        foreach (var (near, far, colour, material, whole) in merged.GetAwaiter().GetResult())
            for (int k = 0; k < near.Count; k++)
            {
                if (whole) near[k].AllDrawn = true;
                var r = Primitives.Attach(world.CreateNode(near[k].Name, drawn), near[k], colour, material);
                // Split alike, so the two hold the same trees; else the stand-in is left out.
                if (far != null && near.Count == far.Count) r.FarMesh = far[k];
            }
        trees.Nodes = nodes;
        trees.Drawn = drawn;
    }

    private static SceneNode TreeTemplate(World world, ThemeData theme)
    {
        var node = world.CreateNode("TreeTemplate");
        node.SetActive(false);
        var trunk = world.CreateNode("Trunk", node);
        Primitives.Attach(trunk, TreeRecipe.Trunk(), theme.Trunk, "Trunk");
        var crown = world.CreateNode("Crown", node);
        crown.LocalPosition = new Vec3(0, TreeRecipe.CrownAt, 0);
        Primitives.Attach(crown, TreeRecipe.Crown(), theme.Trees, "Crown");
        TreeRecipe.Collider(node);
        return node;
    }

    private static List<(IReadOnlyList<Mesh> Near, IReadOnlyList<Mesh>? Far, Color Colour, string Material, bool Whole)> MergeTrees(
        IReadOnlyList<TreePlacement> trees, bool[] fading, ThemeData theme)
    {
        var trunk = TreeRecipe.Trunk();
        var crown = TreeRecipe.Crown();
        var farTrunk = TreeRecipe.FarTrunk();
        var farCrown = TreeRecipe.FarCrown();
        var dark = theme.Trees; var light = TreeRecipe.Lighter(theme.Trees, theme.Grass);
        var result = new List<(IReadOnlyList<Mesh>, IReadOnlyList<Mesh>?, Color, string, bool)>();
        var nearTrunks = new Planting.CombinedMeshes("Near trunks");
        for (int from = 0; from < trees.Count; from += TreesPerMesh)
        {
            var trunks = new Planting.CombinedMeshes("Trunks"); var crowns = new Planting.CombinedMeshes("Crowns");
            var farTrunks = new Planting.CombinedMeshes("Far trunks"); var farCrowns = new Planting.CombinedMeshes("Far crowns");
            for (int i = from; i < System.Math.Min(trees.Count, from + TreesPerMesh); i++)
            {
                var t = trees[i];
                var m = TreeRecipe.At(t.Position, Angles.FromHeading(t.Heading), t.Scale);
                if (fading[i]) { nearTrunks.Add(trunk, m, theme.Trunk); continue; }
                var crownAt = TreeRecipe.CrownOf(m);
                var colour = TreeRecipe.CrownColour(i, dark, light);
                trunks.Add(trunk, m, theme.Trunk); farTrunks.Add(farTrunk, m, theme.Trunk);
                crowns.Add(crown, crownAt, colour); farCrowns.Add(farCrown, crownAt, colour);
            }
            result.Add((trunks.Meshes(), farTrunks.Meshes(), theme.Trunk, "Trunks", false));
            result.Add((crowns.Meshes(), farCrowns.Meshes(), Color.White, "Crowns", false));
        }
        // The trunks of the trees that fade are never thinned, as their crowns drawn one by one are not either.
        result.Add((nearTrunks.Meshes(), null, theme.Trunk, "Trunks", true));
        return result;
    }

    /// <summary>The car at the start of the road, behind the start line: the chosen one when a piece chose it.</summary>
    private static void AddCar(StageSceneContext ctx)
    {
        var (world, run) = (ctx.World, ctx.Run);
        var start = StartPose(ctx);
        var choice = ctx.CarChoice;
        // One fixed step of the stage is one step of the car.
        world.Clock.FixedDeltaTime = Car.StepTime;
        var car = Car.Spawn(world, start.At, start.Heading, choice?.Settings);
        // The world's own surface table when it has one (a fixture's), else the shipped one.
        car.Surface = new GripfieldProbe(ctx.Surface, world.Services.Get<SurfaceKinds>());
        if (ctx.Options.Autopilot) car.Driver = run.Autopilot = NewAutopilot(ctx.Midline);
        else car.Driver = PlayerDriver.Instance;
        if (choice?.Dress is { } dress) dress(world, car.Node);
        else CarBody(world, car.Node);
        ctx.Car = run.Car = car;
        run.Progress = car.Node.AddComponent<StageProgress>(p => { p.car = car; p.midline = ctx.Midline.ToArray(); });
    }

    /// <summary>The chase camera shows by default, C swaps to the bonnet.</summary>
    private static void AddCameras(StageSceneContext ctx)
    {
        var (world, car, theme) = (ctx.World, ctx.Car, ctx.Data.Theme);
        var chaseNode = world.CreateNode("ChaseCamera");
        var chase = chaseNode.AddComponent<Camera>(c => { c.FieldOfView = 62f; c.Far = 1500f; c.ClearColor = theme.Sky; c.Depth = 1; });
        var bonnetNode = world.CreateNode("BonnetCamera", car.Node);
        bonnetNode.LocalPosition = new Vec3(0, 0.8f, 1.25f);
        // The bonnet is more than half a metre away at the bottom of the view: a nearer plane only costs depth
        // precision far down the road.
        var bonnet = bonnetNode.AddComponent<Camera>(c => { c.FieldOfView = 70f; c.Near = 0.3f; c.Far = 1500f; c.ClearColor = theme.Sky; c.Depth = 2; });
        bonnet.Enabled = false;
        chaseNode.AddComponent<ChaseCamera>(c => { c.car = car; c.chase = chase; c.bonnet = bonnet; });
        ctx.Cameras = new StageCameras(chaseNode, chase, bonnet);
    }

    private static void AddHud(StageSceneContext ctx) => ctx.Hud = StageHudBuilder.Build(ctx.World, ctx.Data);

    /// <summary>This stage's own submitter class; it keeps its first instance across scene loads.</summary>
    private static void AddSubmitter(StageSceneContext ctx) => ctx.Row.AddSubmitter(ctx.World.CreateNode("Leaderboard"));

    /// <summary>
    /// The start and finish gates. The timer runs from its first frame (the countdown's GO, where there is one); the
    /// start gate only marks the road, and the finish line takes the car's controls away.
    /// </summary>
    private static void AddGates(StageSceneContext ctx)
    {
        var (world, data, run, hud) = (ctx.World, ctx.Data, ctx.Run, ctx.Hud);
        var (startPoint, startDir, _) = StageGeometry.Along(ctx.Midline, run.StartLine);
        var start = Gate(world, "Start", startPoint, startDir, data.Road.Width, new Color(0.15f, 0.6f, 0.25f, 1f));

        var (finishPoint, finishDir, _) = StageGeometry.Along(ctx.Midline, run.FinishLine);
        var finish = Gate(world, "Finish", finishPoint, finishDir, data.Road.Width, new Color(0.78f, 0.12f, 0.1f, 1f));
        finish.AddComponent<FinishLine>(f => f.run = run);
        var timer = ctx.Row.AddTimer(finish, hud.Timer);
        finish.AddComponent<StopTimer>(s => s.Stop = hud.KeyHint);
        hud.Node.AddComponent<StageLiveBadge>(b => { b.timer = timer; b.badge = hud.StageLive; });
        var car = ctx.Car;
        finish.AddComponent<FinishBrake>(f => f.car = car);
        ctx.Start = start; ctx.Finish = finish;
        ctx.Timer = run.Timer = timer;
    }

    private static void AddSurfaceIndicator(StageSceneContext ctx)
    {
        var (hud, car) = (ctx.Hud, ctx.Car);
        hud.SurfaceBox.AddComponent<IndicateGripfield>(i => { i.outText = hud.SurfaceText; i.player = car.Node; });
    }

    // ---- gates -------------------------------------------------------------

    private static SceneNode Gate(World world, string name, Vec3 at, Vec3 dir, float roadWidth, Color colour)
    {
        var node = world.CreateNode(name);
        node.Position = at;
        node.Rotation = Angles.FromHeading(StageGeometry.HeadingOf(dir));
        float half = roadWidth * 0.5f + 1.6f;
        node.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vec3(roadWidth + 8f, 6f, 1.5f); b.Center = new Vec3(0, 2.5f, 0); });
        var white = new Color(0.95f, 0.95f, 0.92f, 1f);
        for (int side = -1; side <= 1; side += 2)
        {
            var post = world.CreateNode("Post", node);
            post.LocalPosition = new Vec3(side * half, 2.4f, 0);
            Primitives.Attach(post, Primitives.Box(new Vec3(0.35f, 4.8f, 0.35f)), white, "Post");
            post.AddComponent<BoxCollider>(b => b.Size = new Vec3(0.35f, 4.8f, 0.35f));
        }
        var banner = world.CreateNode("Banner", node);
        banner.LocalPosition = new Vec3(0, 4.6f, 0);
        Primitives.Attach(banner, Primitives.Box(new Vec3(half * 2f + 0.35f, 0.9f, 0.12f)), colour, name + "Banner");
        var stripe = world.CreateNode("Stripe", node);
        stripe.LocalPosition = new Vec3(0, 0.03f, 0);
        Primitives.Attach(stripe, Primitives.Box(new Vec3(roadWidth, 0.05f, 0.5f)), white, "Line");
        return node;
    }

    // ---- the plain car's looks ---------------------------------------------

    /// <summary>The stand-in body of a stage driven without a chosen car.</summary>
    private static void CarBody(World world, SceneNode car)
    {
        var paint = new Color(0.85f, 0.12f, 0.1f, 1f);
        var white = new Color(0.93f, 0.93f, 0.9f, 1f);
        var glass = new Color(0.12f, 0.16f, 0.22f, 1f);
        var tyre = new Color(0.08f, 0.08f, 0.08f, 1f);
        void Part(string name, Vec3 at, Vec3 size, Color colour)
        {
            var node = world.CreateNode(name, car);
            node.LocalPosition = at;
            Primitives.Attach(node, Primitives.Box(size), colour, name);
        }
        Part("Body", new Vec3(0, 0.05f, 0), new Vec3(1.76f, 0.55f, 4.05f), paint);
        Part("Cabin", new Vec3(0, 0.55f, -0.25f), new Vec3(1.5f, 0.5f, 2.0f), glass);
        Part("Roof", new Vec3(0, 0.82f, -0.3f), new Vec3(1.44f, 0.06f, 1.7f), white);
        Part("Stripe", new Vec3(0, 0.34f, 1.2f), new Vec3(0.5f, 0.02f, 1.6f), white);
        Part("Spoiler", new Vec3(0, 0.72f, -1.95f), new Vec3(1.6f, 0.08f, 0.3f), paint);
        var wheel = Primitives.Cylinder(0.33f, 0.26f, 12);
        foreach (var (x, z) in new[] { (-0.78f, 1.3f), (0.78f, 1.3f), (-0.78f, -1.25f), (0.78f, -1.25f) })
        {
            var node = world.CreateNode("Wheel", car);
            node.LocalPosition = new Vec3(x + (x < 0 ? -0.13f : 0.13f), -0.28f, z);
            node.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, MathF.PI / 2f);
            Primitives.Attach(node, wheel, tyre, "Tyre");
        }
    }
}
