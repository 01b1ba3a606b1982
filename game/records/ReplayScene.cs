using Rallyline.Game.Garage;
using Rallyline.Game.Scene;
using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Platform.Services;
using Rallyline.Platform.UI;
using Rallyline.Vehicle;

namespace Rallyline.Game.Records;

/// <summary>The run a replay is to show, and where back goes; set as a service before the replay scene loads.</summary>
public sealed class ReplayRequest
{
    /// <summary>The stage's leaderboard id ("themeadows", a custom stage's id).</summary>
    public required string Stage { get; init; }
    /// <summary>The run; none for the autopilot's own run of the stage.</summary>
    public GhostRun? Run { get; init; }
    public string ReturnScene { get; init; } = SceneNames.Home;
}

/// <summary>
/// The replay viewer: the stage as it stands in a run (ground, road, trees, scenery, light), the run's own car driven
/// again by its recorded inputs, the chase, bonnet and trackside cameras, and the replay's keys and HUD. Nothing of a
/// run is in it: no timer, no records, no coins.
/// </summary>
public static class ReplayScene
{
    public const string Name = SceneNames.Replay;
    public const string DefaultStage = "themeadows";

    public static void Register(SceneCatalog catalog) => catalog.Register(Name, w => Build(w));

    /// <summary>Opens the replay of <paramref name="run"/> on <paramref name="stage"/>; back returns to <paramref name="returnScene"/>.</summary>
    public static void Open(World world, string stage, GhostRun? run, string returnScene)
    {
        world.Services.Set(new ReplayRequest { Stage = stage, Run = run, ReturnScene = returnScene });
        world.Scenes.Load(Name);
    }

    /// <summary>The fastest run kept of a stage, in any of the garage's cars; null when none is kept.</summary>
    public static GhostRun? BestKept(World world, string stage)
    {
        var store = GhostStore.For(world);
        GhostRun? best = null;
        foreach (var car in GarageFleet.Cars)
            if (store.Load(stage, GhostIdentity.Car(car.Settings())) is { } run && (best == null || run.time < best.time)) best = run;
        return best;
    }

    /// <summary>The stage file of a leaderboard id, carried or custom.</summary>
    public static StageFile? FileOf(World world, string stage) =>
        StageFiles.Carried.Concat(CustomStages.Of(world.Scenes)).FirstOrDefault(f => f.Data.Leaderboard == stage || f.Row.Leaderboard == stage);

    /// <summary>The pieces of the viewer: the stage's setting, and the replay's own.</summary>
    public static StageComposition Pieces(ReplaySetup setup)
    {
        var c = StageScene.SettingPieces();
        StageScenery.AddPieces(c);
        StageLook.AddPieces(c);
        c.Add("replay car", ctx => AddCar(ctx, setup), after: [StageScene.RoadPiece, StageScene.SurfacePiece, StageScene.TreesPiece]);
        c.Add("replay view", ctx => AddView(ctx, setup), after: ["replay car"]);
        return c;
    }

    /// <summary>What the viewer needs between its pieces.</summary>
    public sealed class ReplaySetup
    {
        public required ReplayRequest Request { get; init; }
        public GhostRun? Run { get; set; }
        public ReplayPlayer? Player { get; set; }
        public string? Problem { get; set; }
    }

    public static void Build(World world)
    {
        var request = world.Services.Get<ReplayRequest>() ?? new ReplayRequest { Stage = DefaultStage };
        var file = FileOf(world, request.Stage) ?? FileOf(world, DefaultStage);
        if (file == null) { Log.Error($"Replay: no stage \"{request.Stage}\""); return; }
        var options = world.Services.Get<StageOptions>() ?? new StageOptions();
        var assets = StageCache.GetOrBuild(file.Data, file.Bytes, options.Build);
        var setup = new ReplaySetup { Request = request, Run = request.Run ?? AutopilotRun(file, assets) };
        StageScene.Build(world, file.Data, assets, new StageOptions { Build = options.Build }, Name, StageVariant.Stage, Pieces(setup));
    }

    /// <summary>The autopilot's run of the stage, driven aside in a world of its own: what a replay shows when no run is given.</summary>
    public static GhostRun? AutopilotRun(StageFile file, StageAssets assets, float minutes = 15f)
    {
        // Nothing of this run reaches the player's data: preferences in memory, no boards, no kept run, and the time
        // attack variant, whose results go to the preferences alone.
        var world = new World();
        world.Services.Set(new PrefStore());
        world.Services.Set<ILeaderboards>(new NoLeaderboards());
        var options = new StageOptions { Autopilot = true };
        world.Services.Set(options);
        GameScenes.RegisterAll(world.Scenes);
        var variant = file.Data.IsChallenge ? StageVariant.Challenge : file.Data.IsCustom ? StageVariant.Custom : StageVariant.Stage;
        var run = StageScene.Build(world, file.Data, assets, options, file.Data.Scene, variant);
        var keeper = world.FindFirst<BestRunKeeper>();
        var recorder = world.FindFirst<RunRecorder>();
        if (keeper == null || recorder == null) return null;
        keeper.Enabled = false;
        for (long f = 0; f < minutes * 3600 && !run.Finished; f++) world.Frame(GameLoop.FixedFrameTime);
        if (!run.Finished) return null;
        world.Frame(GameLoop.FixedFrameTime);
        return keeper.RunOf(recorder, run.Elapsed);
    }

    /// <summary>The garage car whose handling a run's car identity names, or −1.</summary>
    public static int CarOf(string identity)
    {
        for (int i = 0; i < GarageFleet.Cars.Count; i++) if (GhostIdentity.Car(GarageFleet.Cars[i].Settings()) == identity) return i;
        return -1;
    }

    private static void AddCar(StageSceneContext ctx, ReplaySetup setup)
    {
        var world = ctx.World;
        var run = setup.Run;
        var start = StageScene.StartPose(ctx);
        int carIndex = run == null ? -1 : CarOf(run.car);
        string? problem = run == null ? "there is no run to show"
            : carIndex < 0 ? "the run was driven in a car this game does not have"
            : !run.TryUnpack(out _, out var bad) ? bad
            : run.stageHash != GhostIdentity.Stage(ctx, start, Car.StepTime) ? "the run was driven on another build of this stage"
            : null;
        if (problem != null)
        {
            setup.Problem = problem;
            Log.Warning($"Replay of {ctx.Data.Name}: {problem}");
            return;
        }
        run!.TryUnpack(out var inputs, out _);
        var settings = GarageFleet.Cars[carIndex].Settings();
        var player = ReplayPlayer.Attach(world, settings, new GripfieldProbe(ctx.Surface, world.Services.Get<Rallyline.Surface.SurfaceKinds>()), start, inputs, run.resets);
        player.time = run.time;
        player.splits = run.splits;
        var car = player.car!;
        var body = world.Instantiate(GarageFleet.DriveTemplate(world, carIndex), car.Node.Position, car.Node.Rotation);
        body.SetParent(car.Node, true);
        body.SetActive(true);
        car.Node.AddComponent<CarSounds>(s => s.car = car);
        car.Node.AddComponent<WheelDust>(d => d.car = car);
        player.Prepare();
        ctx.Car = ctx.Run.Car = car;
        setup.Player = player;
    }

    private static void AddView(StageSceneContext ctx, ReplaySetup setup)
    {
        var world = ctx.World;
        var theme = ctx.Data.Theme;
        var canvas = Canvas.Create(world, "Replay HUD");
        var panel = new Color(0.05f, 0.07f, 0.1f, 0.72f);
        var white = new Color(1f, 1f, 1f, 1f);
        var amber = new Color(1f, 0.8f, 0.25f, 1f);

        SceneNode Box(string name, Vec2 anchor, Vec2 pos, Vec2 size, SceneNode? parent = null)
        {
            var node = world.CreateNode(name, parent ?? canvas.Node);
            node.AddComponent<RectTransform>().Place(anchor, pos, size);
            node.AddComponent<Image>(i => { i.Color = panel; i.Sprite = new Sprite("Panel", panel); i.RaycastTarget = false; });
            return node;
        }
        Label Text(SceneNode parent, string text, float size, Color colour, Vec2 anchor, Vec2 pos, Vec2 box)
        {
            var node = world.CreateNode("Text", parent);
            node.AddComponent<RectTransform>().Place(anchor, pos, box);
            return node.AddComponent<Label>(l => { l.Text = text; l.FontSize = size; l.Color = colour; l.Alignment = TextAlignment.MiddleCenter; });
        }

        var top = Box("Replay", new Vec2(0.5f, 1f), new Vec2(0, -14), new Vec2(420, 92));
        Text(top, $"REPLAY  ·  {ctx.Data.Name.ToUpperInvariant()}", 15, amber, new Vec2(0.5f, 1f), new Vec2(0, -6), new Vec2(400, 22));
        var time = Text(top, "", 30, white, new Vec2(0.5f, 0.5f), new Vec2(0, -2), new Vec2(400, 40));
        var state = Text(top, "", 14, amber, new Vec2(0.5f, 0f), new Vec2(0, 4), new Vec2(400, 20));
        var splitBox = Box("Split", new Vec2(0f, 1f), new Vec2(14, -14), new Vec2(230, 40));
        var split = Text(splitBox, "", 18, new Color(0.5f, 1f, 0.55f, 1f), new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(220, 30));

        const float barWidth = 600f;
        var track = Box("Progress", new Vec2(0.5f, 0f), new Vec2(0, 74), new Vec2(barWidth, 8));
        var fill = world.CreateNode("Played", track);
        var fillRect = fill.AddComponent<RectTransform>();
        fillRect.Place(new Vec2(0f, 0.5f), Vec2.Zero, new Vec2(2, 8));
        fillRect.Pivot = new Vec2(0f, 0.5f);
        var bar = fill.AddComponent<Image>(i => { i.Color = amber; i.Sprite = new Sprite("Panel", amber); i.RaycastTarget = false; });

        var b = world.Input.Bindings;
        string Key(GameAction a) => b.KeyText(new ActionControl(a));
        var keys = Box("Keys", new Vec2(0.5f, 0f), new Vec2(0, 14), new Vec2(1000, 44));
        Text(keys, $"{Key(GameAction.Handbrake)} play / pause    steer left / right: seek 5 s (a frame when paused)    " +
            $"{Key(GameAction.Throttle)} / {Key(GameAction.Brake)} faster / slower    {Key(GameAction.Camera)} camera    {Key(GameAction.Reset)} from the start    {Key(GameAction.Pause)} back",
            15, white, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(990, 34));

        if (setup.Problem != null || setup.Player == null)
        {
            var note = Box("Problem", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(640, 60));
            Text(note, $"This replay cannot be shown: {setup.Problem ?? "there is no run"}.", 18, white, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(620, 50));
        }

        // Cameras: the chase camera follows (its own switch is left to the replay's keys), the bonnet rides on the car,
        // the trackside camera stands by the road.
        var car = setup.Player?.car;
        var chaseNode = world.CreateNode("ChaseCamera");
        var chase = chaseNode.AddComponent<Camera>(c => { c.FieldOfView = 62f; c.Far = 1500f; c.ClearColor = theme.Sky; c.Depth = 1; });
        Camera? bonnet = null, trackside = null;
        if (car != null)
        {
            chaseNode.AddComponent<ChaseCamera>(c => { c.car = car; c.chase = chase; });
            var bonnetNode = world.CreateNode("BonnetCamera", car.Node);
            bonnetNode.LocalPosition = new Vec3(0, 0.8f, 1.25f);
            bonnet = bonnetNode.AddComponent<Camera>(c => { c.FieldOfView = 70f; c.Near = 0.3f; c.Far = 1500f; c.ClearColor = theme.Sky; c.Depth = 2; });
            var along = StageGeometry.Distances(ctx.Midline);
            var (posts, at) = TracksideCameras.Place(ctx.Midline, along);
            var sideNode = world.CreateNode("TracksideCamera");
            trackside = sideNode.AddComponent<Camera>(c => { c.FieldOfView = 40f; c.Far = 1500f; c.ClearColor = theme.Sky; c.Depth = 3; });
            sideNode.AddComponent<TracksideCameras>(t => { t.car = car; t.camera = trackside; t.posts = posts; t.postAlong = at; t.along = along; t.midline = ctx.Midline; });
        }
        else chaseNode.Position = ctx.Midline[0] + new Vec3(0, 40, 0);

        canvas.Node.AddComponent<ReplayControls>(r =>
        {
            r.player = setup.Player; r.chase = chase; r.bonnet = bonnet; r.trackside = trackside;
            r.time = time; r.state = state; r.split = split; r.splitBox = splitBox; r.bar = bar; r.barWidth = barWidth;
            r.returnScene = setup.Request.ReturnScene;
        });
    }
}
