using System.Numerics;
using Rallyline.Game.Records;
using Rallyline.Game.Scene;
using Rallyline.Platform;
using Rallyline.Platform.UI;
using Rallyline.Vehicle;
using Rallyline.Road;
using Rallyline.Surface;
using Tarvek = Rallyline.Road.Tarvek;

namespace Rallyline.Game.Stages;

/// <summary>The stage scenes, built from the stage data with the road package, as a scene author would place them.</summary>
public static class StageScene
{
    public const string Level1 = "Level1";

    /// <summary>
    /// How far the draped road is drawn above the ground it lies on, so the two never fight for the same pixels,
    /// also at the road's clipped border, whose points sit on the bilinear ground rather than on a cell's triangles.
    /// </summary>
    public const float RoadLift = 0.12f;

    /// <summary>Registers every stage the game carries under each of its scene names ("Level1", "Stage1", "Lv1", …).</summary>
    public static void Register(SceneCatalog catalog) => StageFiles.Register(catalog);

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

    public static StageRun Build(World world, StageData data, StageAssets assets, StageOptions options, string? sceneName = null, StageVariant variant = StageVariant.Level)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var theme = data.Theme;
        var root = world.CreateNode("Stage");
        var run = root.AddComponent<StageRun>(r => r.Data = data);

        // Look: sky, sun, ambient and fog.
        var look = RenderSettings.For(world);
        look.FogEnabled = true;
        look.FogColor = theme.Fog;
        look.FogStart = theme.FogStart;
        look.FogEnd = theme.FogEnd;
        look.Ambient = new Color(0.46f, 0.5f, 0.56f, 1f);
        var sun = world.CreateNode("Sun");
        sun.Rotation = Angles.LookRotation(theme.Sun, MathF.Abs(theme.Sun.Y) > 0.99f ? Vec3.UnitZ : Vec3.UnitY);
        sun.AddComponent<DirectionalLight>(l => { l.Color = new Color(1f, 0.96f, 0.88f, 1f); l.Intensity = 1.05f; });

        // Ground, shaped to the road when the assets were built.
        var tile = StageBuilder.AddTile(world, null, assets.TerrainSize, assets.Resolution, assets.Heights);
        tile.Tint = theme.Grass;

        // The road: its markers from the data, its draped pieces from the assets.
        var road = StageBuilder.AddRoad(world, null, data.Road);
        for (int i = 0; i < assets.Road.Count; i++)
        {
            var piece = assets.Road[i];
            var node = world.CreateNode($"{piece.Surface} {i}", road.meshes);
            node.LocalPosition = new Vec3(0, RoadLift, 0);
            var mesh = new Mesh { Name = node.Name, Vertices = piece.Vertices, UV = piece.UV, Triangles = piece.Triangles };
            mesh.RecalculateNormals();
            var drawn = Primitives.Attach(node, mesh, theme.RoadColour(piece.Surface), piece.Surface.ToString());
            drawn.Material.Decal = true;
            drawn.FarMesh = RoadRibbon.FromDrape(piece.Vertices, piece.UV, data.Road.Width);
        }
        var midline = new List<Vec3>();
        road.GetMidline(midline, 2f);
        float length = StageGeometry.Length(midline);
        var (startAt, finishAt) = StageGeometry.Lines(length, data);

        // The surface map and the grip it gives each wheel.
        var surfaceNode = world.CreateNode("Surface");
        var gripfield = surfaceNode.AddComponent<Gripfield>(g =>
        {
            g.gripfield = new DataAsset($"{data.Leaderboard}.surface", assets.SurfaceMap);
            // Off the road the meadow is grass.
            g.defaultSurface = data.OffRoad;
        });

        // Trees along the road: a line planter's layer, its copies as trunk colliders, drawn as a few combined meshes.
        var template = TreeTemplate(world, theme);
        var line = StagePlanting.AddTreeLine(world, null, road, data.Trees, template);
        PlaceTrees(world, line, assets.Trees, theme);

        // The car at the start of the road, behind the start line.
        var (spawn, spawnDir, _) = StageGeometry.Along(midline, MathF.Max(0f, startAt - 8f));
        // One fixed step of the stage is one step of the car.
        world.Clock.FixedDeltaTime = Car.StepTime;
        var car = Car.Spawn(world, spawn, StageGeometry.HeadingOf(spawnDir));
        car.Surface = new GripfieldProbe(gripfield);
        Autopilot? pilot = null;
        if (options.Autopilot) car.Driver = pilot = NewAutopilot(midline, data.Autopilot);
        else car.Driver = PlayerDriver.Instance;
        CarBody(world, car.Node);
        var progress = car.Node.AddComponent<StageProgress>(p => { p.car = car; p.midline = midline.ToArray(); });

        // Cameras: the chase camera shows by default, C swaps to the bonnet.
        var chaseNode = world.CreateNode("ChaseCamera");
        var chase = chaseNode.AddComponent<Camera>(c => { c.FieldOfView = 62f; c.Far = 1500f; c.ClearColor = theme.Sky; c.Depth = 1; });
        var bonnetNode = world.CreateNode("BonnetCamera", car.Node);
        bonnetNode.LocalPosition = new Vec3(0, 0.8f, 1.25f);
        // The bonnet is more than half a metre away at the bottom of the view: a nearer plane only costs depth
        // precision far down the road.
        var bonnet = bonnetNode.AddComponent<Camera>(c => { c.FieldOfView = 70f; c.Near = 0.3f; c.Far = 1500f; c.ClearColor = theme.Sky; c.Depth = 2; });
        bonnet.Enabled = false;
        chaseNode.AddComponent<ChaseCamera>(c => { c.car = car; c.chase = chase; c.bonnet = bonnet; });

        // HUD.
        var hud = StageHud.Build(world, data);

        // This stage's own timer and submitter classes; the submitter keeps its first instance across scene loads.
        var row = StageFiles.RowOf(data);
        world.CreateNode("Leaderboard").AddComponent(row.SubmitterType);

        // Start and finish gates. The timer runs from its first frame (the countdown's GO, where there is one);
        // the start gate only marks the road, and the finish line takes the car's controls away.
        var (startPoint, startDir, _) = StageGeometry.Along(midline, startAt);
        var start = Gate(world, "Start", startPoint, startDir, data.Road.Width, new Color(0.15f, 0.6f, 0.25f, 1f));

        var (finishPoint, finishDir, _) = StageGeometry.Along(midline, finishAt);
        var finish = Gate(world, "Finish", finishPoint, finishDir, data.Road.Width, new Color(0.78f, 0.12f, 0.1f, 1f));
        finish.AddComponent<FinishLine>(f => f.run = run);
        var timer = (StageTimer)finish.AddComponent(row.TimerType, t => ((StageTimer)t).timerText = hud.timer);
        finish.AddComponent<StopTimer>(s => s.Stop = hud.hint);
        hud.canvas.Node.AddComponent<StageLiveBadge>(b => { b.timer = timer; b.badge = hud.live; });
        finish.AddComponent<FinishBrake>(f => f.car = car);

        hud.surface.AddComponent<IndicateGripfield>(i => { i.outText = hud.surfaceText; i.player = car.Node; });

        run.Car = car; run.Timer = timer; run.Road = road; run.Surface = gripfield; run.Progress = progress;
        run.Autopilot = pilot; run.Midline = midline; run.StartLine = startAt; run.FinishLine = finishAt;
        double stageMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        var (slowest, slowestMs) = StageParts.Apply(new StageSceneContext
        {
            World = world, Data = data, Assets = assets, SceneName = sceneName ?? data.Scene, Variant = variant, Run = run, Car = car,
            Start = start, Finish = finish, Hud = hud.canvas, Midline = midline,
        });
        double total = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        Log.Info($"{data.Name}: {length:F0} m of road, {assets.Trees.Count} trees, start at {startAt:F0} m, finish at {finishAt:F0} m");
        Log.Info($"{data.Name}: scene built in {total:F0} ms: the stage {stageMs:F0} ms, its pieces {total - stageMs:F0} ms (the slowest \"{slowest}\" {slowestMs:F0} ms)");
        return run;
    }

    /// <summary>The autopilot of the stage scenes. It takes its limits from the car it drives, so the stage's old fixed tuning is not used.</summary>
    public static Autopilot NewAutopilot(IReadOnlyList<Vec3> midline, AutopilotData? tuning = null) => new(midline);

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

    // ---- trees -------------------------------------------------------------

    private static SceneNode TreeTemplate(World world, ThemeData theme)
    {
        var node = world.CreateNode("TreeTemplate");
        node.SetActive(false);
        var trunk = world.CreateNode("Trunk", node);
        Primitives.Attach(trunk, TreeTrunk(), theme.Trunk, "Trunk");
        var crown = world.CreateNode("Crown", node);
        crown.LocalPosition = new Vec3(0, 1.6f, 0);
        Primitives.Attach(crown, Primitives.Cone(1.6f, 5.2f, 8), theme.Trees, "Crown");
        node.AddComponent<BoxCollider>(b => { b.Size = new Vec3(0.6f, 5f, 0.6f); b.Center = new Vec3(0, 2.5f, 0); });
        return node;
    }

    /// <summary>A planted tree's trunk, drawn merged with the others or, beside a tree that fades, with those.</summary>
    public static Mesh TreeTrunk() => Primitives.Trunk(0.22f, 2.2f, 6);

    /// <summary>Where a tree's trunk stands: its scale, its turn about the vertical and its foot.</summary>
    public static Matrix4x4 TreeAt(Vec3 foot, Quat rotation, float scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(foot);

    /// <summary>Trees merged into one mesh at most, so each mesh and its far stand-in hold the same trees.</summary>
    private const int TreesPerMesh = 1500;

    /// <summary>
    /// Each tree a node with its trunk collider under the line's "Objects"; all drawn as a few combined meshes, each
    /// with a plainer stand-in for the trees beyond the detail distance.
    /// </summary>
    private static void PlaceTrees(World world, Planting.SeedwellLine line, IReadOnlyList<TreePlacement> trees, ThemeData theme)
    {
        var objects = line.objects!;
        // The merged meshes are only arithmetic: made aside while the trees' nodes go in.
        var merged = Task.Run(() => MergeTrees(trees, theme));
        for (int i = 0; i < trees.Count; i++)
        {
            var t = trees[i];
            var node = world.CreateNode("Tree", objects);
            node.Position = t.Position;
            node.Rotation = Angles.FromHeading(t.Heading);
            node.LocalScale = new Vec3(t.Scale);
            node.AddComponent<BoxCollider>(b => { b.Size = new Vec3(0.6f, 5f, 0.6f); b.Center = new Vec3(0, 2.5f, 0); });
        }
        var drawn = world.CreateNode("Combined", objects);
        drawn.Position = Vec3.Zero;
        foreach (var (near, far, colour, material) in merged.GetAwaiter().GetResult())
            for (int k = 0; k < near.Count; k++)
            {
                var r = Primitives.Attach(world.CreateNode(near[k].Name, drawn), near[k], colour, material);
                // Split alike, so the two hold the same trees; else the stand-in is left out.
                if (near.Count == far.Count) r.FarMesh = far[k];
            }
    }

    private static List<(IReadOnlyList<Mesh> Near, IReadOnlyList<Mesh> Far, Color Colour, string Material)> MergeTrees(IReadOnlyList<TreePlacement> trees, ThemeData theme)
    {
        var trunk = TreeTrunk();
        var crown = Primitives.Cone(1.6f, 5.2f, 8);
        // Four sides, not three: a square is centred on the trunk, so far and near put each tree in the same cell.
        var farTrunk = Primitives.Trunk(0.22f, 2.2f, 4);
        var farCrown = Primitives.Spire(1.6f, 5.2f, 6);
        var dark = theme.Trees; var light = Color.Lerp(theme.Trees, theme.Grass, 0.35f);
        var result = new List<(IReadOnlyList<Mesh>, IReadOnlyList<Mesh>, Color, string)>();
        for (int from = 0; from < trees.Count; from += TreesPerMesh)
        {
            var trunks = new Planting.CombinedMeshes("Trunks"); var crowns = new Planting.CombinedMeshes("Crowns");
            var farTrunks = new Planting.CombinedMeshes("Far trunks"); var farCrowns = new Planting.CombinedMeshes("Far crowns");
            for (int i = from; i < System.Math.Min(trees.Count, from + TreesPerMesh); i++)
            {
                var t = trees[i];
                var m = TreeAt(t.Position, Angles.FromHeading(t.Heading), t.Scale);
                var crownAt = Matrix4x4.CreateTranslation(0, 1.6f, 0) * m;
                var colour = (i * 7919 % 3) == 0 ? light : dark;
                trunks.Add(trunk, m, theme.Trunk); farTrunks.Add(farTrunk, m, theme.Trunk);
                crowns.Add(crown, crownAt, colour); farCrowns.Add(farCrown, crownAt, colour);
            }
            result.Add((trunks.Meshes(), farTrunks.Meshes(), theme.Trunk, "Trunks"));
            result.Add((crowns.Meshes(), farCrowns.Meshes(), Color.White, "Crowns"));
        }
        return result;
    }

    // ---- the car's looks ---------------------------------------------------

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
