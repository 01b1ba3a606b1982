using Rallyline.Game.Scene;
using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Platform.Services;
using Rallyline.Platform.UI;

namespace Rallyline.Game.Records;

/// <summary>
/// What the records add to every stage scene: the best-time label, the hints of the first visit, split times, the
/// best run's ghost and the finish panel with its advertisement cadence.
/// </summary>
public static class RecordsScenes
{
    /// <summary>Preference (int): 1 races the best run's ghost (the default), 0 hides it.</summary>
    public const string GhostCarKey = PrefKeys.GhostCar;

    public static void Register(SceneCatalog catalog)
    {
        Levels.LevelScenes.BindWeeklyChallenge(catalog.World, SceneLoader.LoadToday);
        Garage.PlayerDataReset.Of(catalog.World).AllDeleted += DeleteRecords;
    }

    /// <summary>"Delete all data" loses the best times: the local boards and the kept runs go with the preferences.</summary>
    public static void DeleteRecords(World world)
    {
        if (StandardServices.Leaderboards(world) is LocalLeaderboards local) local.DeleteAll();
        GhostStore.For(world).DeleteAll();
        Log.Info("The local leaderboards and the kept best runs were deleted");
    }

    public static void AddPieces(StageComposition pieces) =>
        pieces.Add("records", AddTo, after: [StageScene.GatesPiece, StageScene.HudPiece, StageScene.CarPiece]);

    /// <summary>The hint panel of the first visit goes after five seconds.</summary>
    public static void AddHintHiding(StageComposition pieces) => pieces.Add("hint hiding", ctx =>
    {
        if (ctx.Hints is { } hints) ctx.World.CreateNode("Hint hiding").AddComponent<ECCRemoveAfterTime>(e => e.panel = hints.Panel);
    }, after: ["records"]);

    public static void AddTo(StageSceneContext ctx)
    {
        var world = ctx.World;
        var row = ctx.Row;
        var prefs = StandardServices.Prefs(world);
        if (row.IsChallenge) world.CreateNode("ChallengeReset").AddComponent<PlayerPrefsResetChallenge1>();

        var run = ctx.Run;
        Func<float> runTime = () => run.Finished ? run.Elapsed : run.Timer.Elapsed;
        float previousBest = prefs.GetFloat(row.BestTimeKey, StageTimer.NoBestTime);
        var boardBefore = StandardServices.Leaderboards(world).Scores(row.LeaderboardId);

        var ui = new HudKit(world, ctx.Hud.Node);
        BestTimeLabel(ui, row);
        Hints(ui, ctx, row);

        var splits = Splits(ui, ctx);
        // On the car's node after the stage's own pieces, so it sees each step's input and any put-back after it.
        var recorder = ctx.Car.Node.AddComponent<RunRecorder>(r =>
        {
            r.car = ctx.Car;
            r.finished = () => run.Finished;
        });
        var keeper = world.CreateNode("BestRun").AddComponent<BestRunKeeper>(k =>
        {
            k.recorder = recorder;
            k.splits = splits;
            k.stage = row.Leaderboard;
            k.stageHash = GhostIdentity.Stage(ctx, ctx.Car.LastReset, world.Clock.FixedDeltaTime);
            k.runTime = () => run.Elapsed;
            k.finished = () => run.Finished;
            k.data = ctx.Data;
        });
        Online.OnlineRuns.Watch(world, ctx.Data);
        // The best run and its ghost are looked up at the car's first step, when no piece can change the car any more.
        var start = ctx.Car.LastReset;
        world.CreateNode("GhostRace").AddComponent<GhostRace>(g =>
        {
            g.player = ctx.Car;
            g.keeper = keeper;
            g.splits = splits;
            g.start = start;
            g.show = prefs.GetInt(GhostCarKey, 1) != 0;
            g.dress = GhostBody;
            g.cars = () => Garage.GarageFleet.Cars.Select(c => c.Settings());
        });
        // The run just driven, for the finish panel's Watch: what the keeper would keep, kept or not.
        GhostRun? ThisRun() => keeper.carId.Length > 0 && recorder.Steps.Count > 0 ? keeper.RunOf(recorder, run.Elapsed) : null;
        FinishPanelOf(ui, ctx, row, previousBest, boardBefore, runTime, ThisRun);
    }

    // ---- HUD pieces --------------------------------------------------------------

    private static void BestTimeLabel(HudKit ui, StageRow row)
    {
        var box = ui.Box(ui.Root, "BestTime", new Vec2(0f, 1f), new Vec2(14, -62), new Vec2(190, 58));
        ui.Text(box, "Caption", "BEST", 14, HudKit.Amber, TextAlignment.MiddleCenter, new Vec2(0.5f, 1f), new Vec2(0, -4), new Vec2(180, 20));
        var label = ui.Text(box, "Time", "00:00:000", 24, Color.White, TextAlignment.MiddleCenter, new Vec2(0.5f, 0f), new Vec2(0, 4), new Vec2(180, 32));
        row.AddBestTimeLabel(box, label);
    }

    private static void Hints(HudKit ui, StageSceneContext ctx, StageRow row)
    {
        if (row.HintKey == null)
        {
            row.AddHint(ui.Root);
            return;
        }
        var (first, second) = HintTexts(ctx);
        // At the right of the view, clear of the countdown in the middle and of the road ahead; opaque, so the
        // scenery does not show through the words.
        var panel = ui.Box(ui.Root, "Hints", new Vec2(1f, 0.5f), new Vec2(-20, 10), new Vec2(450, 250), new Color(0.05f, 0.07f, 0.1f, 1f));
        var a = ui.Text(panel, "Hint1", first, 17, Color.White, TextAlignment.MiddleLeft, new Vec2(0f, 1f), new Vec2(18, -10), new Vec2(414, 54));
        var b = ui.Text(panel, "Hint2", second, 17, Color.White, TextAlignment.MiddleLeft, new Vec2(0f, 1f), new Vec2(18, -68), new Vec2(414, 54));
        // A first visit is when the keys are news: every driving key, as bound, under the stage's own hints.
        var keys = ui.Text(panel, "Keys", StageHudBuilder.DrivingKeys(ctx.World), 15, HudKit.Amber, TextAlignment.MiddleLeft, new Vec2(0f, 1f), new Vec2(18, -126), new Vec2(414, 60));
        a.WordWrap = b.WordWrap = keys.WordWrap = true;
        a.Node.SetActive(false);
        b.Node.SetActive(false);
        var hint = row.AddHint(panel);
        hint.textToShow = a;
        hint.textToShow1 = b;
        var close = panel.AddComponent<HintPanel>(h => { h.first = a; h.second = b; });
        UIBuild.Button(panel, "Close", new Vec2(0, 12), new Vec2(110, 44), "OK", close.Close, fontSize: 22, anchor: new Vec2(0.5f, 0f));
        ctx.Hints = new StageHints(panel);
    }

    /// <summary>Where an authored hint names the stage's length: the built road's, from start line to finish line.</summary>
    public const string LengthToken = "{length}";

    /// <summary>The stage's two authored hints; a stage without them says what it is and what it is driven on.</summary>
    public static (string, string) HintTexts(StageSceneContext ctx)
    {
        string length = StageGeometry.LengthText(ctx.Run.FinishLine - ctx.Run.StartLine);
        var hints = ctx.Data.Hints.Select(h => h.Replace(LengthToken, length, StringComparison.Ordinal)).ToList();
        if (hints.Count >= 2 && !string.IsNullOrWhiteSpace(hints[0])) return (hints[0], hints[1]);
        var surfaces = ctx.Assets.Road.Select(p => p.Surface).Distinct().Select(s => Capital(s.ToString()));
        string first = hints.Count > 0 && !string.IsNullOrWhiteSpace(hints[0]) ? hints[0]
            : $"{ctx.Data.Name}: from the green gate to the red one, as fast as you can.";
        return (first, "Surfaces: " + string.Join(", ", surfaces) + ". Off the road it is " + Capital(ctx.Data.OffRoad.ToString()).ToLowerInvariant() + ".");
    }

    private static string Capital(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..].ToLowerInvariant();

    private static SplitTimes Splits(HudKit ui, StageSceneContext ctx)
    {
        // Below the target box that career stages show under the timer.
        var box = ui.Box(ui.Root, "Split", new Vec2(0.5f, 1f), new Vec2(0, -156), new Vec2(440, 42));
        var label = ui.Text(box, "Text", "", 22, Color.White, TextAlignment.MiddleCenter, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(430, 34));
        var node = ctx.World.CreateNode("Splits");
        var run = ctx.Run;
        var splits = node.AddComponent<SplitTimes>(s =>
        {
            s.runTime = () => run.Timer.Elapsed;
            s.label = label;
            s.box = box;
        });
        splits.Show(false);
        float from = run.StartLine, to = run.FinishLine;
        for (int i = 0; i < SplitTimes.Checkpoints; i++)
        {
            float at = from + (to - from) * (i + 1) / (SplitTimes.Checkpoints + 1);
            var (point, dir, _) = StageGeometry.Along(ctx.Midline, at);
            var gate = ctx.World.CreateNode("Checkpoint" + (i + 1), node);
            gate.Position = point;
            gate.Rotation = Angles.FromHeading(StageGeometry.HeadingOf(dir));
            int index = i;
            gate.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vec3(ctx.Data.Road.Width + 24f, 8f, 1.5f); b.Center = new Vec3(0, 2.5f, 0); });
            gate.AddComponent<SplitGate>(g => { g.splits = splits; g.car = ctx.Car; g.index = index; });
        }
        return splits;
    }

    // ---- the ghost ---------------------------------------------------------------

    private static void GhostBody(World world, SceneNode car)
    {
        var shell = new Color(0.7f, 0.85f, 1f, 0.35f);
        var glass = new Color(0.5f, 0.65f, 0.9f, 0.3f);
        void Part(string name, Vec3 at, Vec3 size, Color colour)
        {
            var n = world.CreateNode(name, car);
            n.LocalPosition = at;
            Primitives.Attach(n, Primitives.Box(size), colour, "Ghost" + name);
        }
        Part("Body", new Vec3(0, 0.05f, 0), new Vec3(1.76f, 0.55f, 4.05f), shell);
        Part("Cabin", new Vec3(0, 0.55f, -0.25f), new Vec3(1.5f, 0.5f, 2.0f), glass);
    }

    // ---- the finish panel --------------------------------------------------------

    private static void FinishPanelOf(HudKit ui, StageSceneContext ctx, StageRow row, float previousBest,
        IReadOnlyList<LeaderboardEntry> boardBefore, Func<float> runTime, Func<GhostRun?> thisRun)
    {
        var world = ctx.World;
        // The panel's layer: a result panel in front holds it back until the player has read the result.
        var layer = world.CreateNode("FinishLayer", ui.Root);
        layer.AddComponent<RectTransform>().StretchToParent();
        layer.AddComponent<FinishPanelHold>();
        var panel = ui.Box(layer, "FinishPanel", new Vec2(0.5f, 0.5f), new Vec2(0, -44), new Vec2(620, 556), new Color(0.04f, 0.06f, 0.09f, 1f));
        // Off before anything goes on it: its pieces wake when it is shown.
        panel.SetActive(false);
        var title = ui.Text(panel, "Stage", "", 34, HudKit.Amber, TextAlignment.MiddleCenter, new Vec2(0.5f, 1f), new Vec2(0, -16), new Vec2(580, 44));
        var time = ui.Text(panel, "RunTime", "", 30, Color.White, TextAlignment.MiddleCenter, new Vec2(0.5f, 1f), new Vec2(0, -64), new Vec2(580, 40));
        var best = ui.Text(panel, "BestTime", "", 20, Color.White, TextAlignment.MiddleCenter, new Vec2(0.5f, 1f), new Vec2(0, -106), new Vec2(580, 30));
        var place = ui.Text(panel, "Place", "", 20, HudKit.Amber, TextAlignment.MiddleCenter, new Vec2(0.5f, 1f), new Vec2(0, -140), new Vec2(580, 30));
        var rows = new Label[FinishPanel.ListLength];
        for (int i = 0; i < rows.Length; i++)
            rows[i] = ui.Text(panel, "Row" + (i + 1), "", 18, Color.White, TextAlignment.MiddleCenter, new Vec2(0.5f, 1f), new Vec2(0, -176 - i * 28), new Vec2(540, 26));

        var scenes = world.Scenes;
        string here = ctx.SceneName;
        string? next = row.Kind == StageKind.Numbered && row.Number < StageCatalogue.StageCount ? StageVariants.SceneName(ctx.Variant, row.Number + 1) : null;
        if (next != null && !scenes.Contains(next)) next = null;
        string back = world.Services.Get<StageReturn>()?.Scene ?? StageVariants.SelectionScene(ctx.Variant);

        // Stages load behind the loading panel when the scene has one.
        // The buttons in a centred row under the list, whichever of them are shown; the panel keeps the list's height.
        var buttonRow = UIBuild.Rect(panel, "Buttons", new Vec2(0, 22), new Vec2(580, 56), new Vec2(0.5f, 0f)).Node;
        buttonRow.AddComponent<GridLayout>(g => { g.CellSize = new Vec2(134, 56); g.Spacing = new Vec2(14, 0); g.Columns = 4; g.CenterHorizontally = true; });
        var replay = UIBuild.Button(buttonRow, "Replay", Vec2.Zero, new Vec2(134, 56), "Replay", () => Levels.Loading.Load(world, here));
        var nextButton = UIBuild.Button(buttonRow, "Next", Vec2.Zero, new Vec2(134, 56), "Next", () => { if (next != null) Levels.Loading.Load(world, next); });
        // Watch the run just driven again, then back to the stage's selection.
        var watch = UIBuild.Button(buttonRow, "Watch", Vec2.Zero, new Vec2(134, 56), "Watch", () => ReplayScene.Open(world, row.Leaderboard, thisRun(), back));
        var stages = UIBuild.Button(buttonRow, "Stages", Vec2.Zero, new Vec2(134, 56), "Stages", () => Levels.Loading.Load(world, back));
        panel.AddComponent<Levels.FitToRows>(f => { f.panel = panel.GetComponent<RectTransform>(); f.rows = rows; f.top = 176; f.step = 28; f.bottom = 110; });
        // Hidden until the every-second-time rule shows them, so they never flash for a frame.
        replay.Node.SetActive(false);
        nextButton.Node.SetActive(false);
        panel.AddComponent<ShowSecondTimeReplay>(s => s.button = replay);
        if (next != null) panel.AddComponent<ShowSecondTimeNext>(s => s.button = nextButton);

        panel.AddComponent<FinishPanel>(p =>
        {
            p.stageName = ctx.Data.Name;
            p.board = row.LeaderboardId;
            p.previousBest = previousBest;
            p.boardBefore = boardBefore;
            p.runTime = runTime;
            p.title = title; p.time = time; p.best = best; p.place = place; p.rows = rows;
            p.buttons = [nextButton, replay, watch, stages];
            p.next = nextButton;
            // A career stage the run did not open stays shut, as it is on the grid.
            if (next != null) p.nextOpen = () => Levels.StageResults.NextOpen(world, ctx.Variant, row.Number);
        });
        Online.WorldColumn.Add(panel, ctx.Data, rows);
        ctx.Finish.AddComponent<ShowUI>(s => s.uiObject = panel);
    }

    /// <summary>Boxes and labels in the HUD's style.</summary>
    private sealed class HudKit(World world, SceneNode root)
    {
        public static readonly Color Amber = new(1f, 0.8f, 0.25f, 1f);
        private static readonly Color Panel = new(0.05f, 0.07f, 0.1f, 0.62f);

        public SceneNode Root { get; } = root;

        public SceneNode Box(SceneNode parent, string name, Vec2 anchor, Vec2 pos, Vec2 size, Color? colour = null)
        {
            var node = world.CreateNode(name, parent);
            node.AddComponent<RectTransform>().Place(anchor, pos, size);
            var c = colour ?? Panel;
            node.AddComponent<Image>(i => { i.Color = c; i.Sprite = new Sprite("Panel", c); i.RaycastTarget = false; });
            return node;
        }

        public Label Text(SceneNode parent, string name, string text, float size, Color colour, TextAlignment align, Vec2 anchor, Vec2 pos, Vec2 box)
        {
            var node = world.CreateNode(name, parent);
            node.AddComponent<RectTransform>().Place(anchor, pos, box);
            return node.AddComponent<Label>(l => { l.Text = text; l.FontSize = size; l.Color = colour; l.Alignment = align; });
        }
    }
}

/// <summary>
/// At the finish, keeps the run as the stage's best run in this car when it beats the kept one (or none is kept),
/// with its splits, for the ghost and the split differences of later visits.
/// </summary>
public sealed class BestRunKeeper : Component
{
    public RunRecorder? recorder;
    public SplitTimes? splits;
    public string stage = "", carId = "", stageHash = "";
    /// <summary>The car's name and step length, given at its first step; a run without them is not kept.</summary>
    public float fixedStep;
    public float bestTime = float.PositiveInfinity;
    public Func<float>? runTime;
    public Func<bool>? finished;
    /// <summary>The stage, for the online boards.</summary>
    public StageData? data;

    public bool Kept { get; private set; }
    public bool Done { get; private set; }

    public override void OnFrame()
    {
        if (Done || finished?.Invoke() != true || recorder is not { } rec) return;
        Done = true;
        float time = runTime?.Invoke() ?? 0f;
        if (!(time > 0f) || !(time < bestTime) || carId.Length == 0 || !(fixedStep > 0f)) return;
        var run = RunOf(rec, time);
        GhostStore.For(World).Save(run);
        Online.OnlineRuns.Offer(World, data, run);
        bestTime = time;
        Kept = true;
        Log.Info($"The run of {time.ToString("F3", System.Globalization.CultureInfo.InvariantCulture)} s on {stage} is kept as the best run ({rec.Steps.Count} steps)");
    }

    /// <summary>The run the recorder holds, as a kept run of this stage and car would be.</summary>
    public GhostRun RunOf(RunRecorder rec, float time) => new()
    {
        stage = stage, stageHash = stageHash, car = carId, fixedStep = fixedStep, time = time,
        splits = splits?.Times() ?? [],
        inputs = GhostRun.Pack(rec.Steps), resets = rec.Resets.ToArray(),
    };
}
