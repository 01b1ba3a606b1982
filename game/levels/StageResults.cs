using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Rallyline.Game.Levels;

/// <summary>
/// The result piece of every stage scene: the career's countdown and result panel, time attack's stored stars,
/// or the large-button result, each bound to the finish with the stars the run earned against the stage's targets.
/// </summary>
public static class StageResults
{
    /// <summary>Seconds of game time between the finish and the result panel, while the car brakes to a stop.</summary>
    public const float PanelDelay = 1.2f;

    public static void Add(StageSceneContext ctx)
    {
        var targets = StageStars.Targets(ctx.Data, ctx.Run.FinishLine - ctx.Run.StartLine);
        switch (ctx.Variant)
        {
            case StageVariant.Level: AddCareer(ctx, targets); break;
            case StageVariant.Stage: AddTimeAttack(ctx, targets); break;
            case StageVariant.Lv: AddArcade(ctx, targets); break;
        }
    }

    /// <summary>The run's time as every panel of the game writes it, "m:ss.fff".</summary>
    public static string FormatTime(float seconds) => Records.RunTimeText.Format(seconds);

    /// <summary>A target on the HUD: whole seconds as "m:ss", where the thousandths would only be zeros.</summary>
    public static string FormatTarget(float seconds)
    {
        string full = FormatTime(seconds);
        return full.EndsWith(".000", StringComparison.Ordinal) ? full[..^4] : full;
    }

    private static int NumberOf(StageSceneContext ctx) => ctx.Data.Number > 0 ? ctx.Data.Number : 1;

    private static void AddCareer(StageSceneContext ctx, float[] targets)
    {
        var world = ctx.World;
        int n = NumberOf(ctx);
        PlayerPrefsData.Ensure(world);
        var manager = LevelSystemManager.Ensure(world, System.Math.Max(n, StageList.Count));
        // Reached from the grid, a finish panel or the command line: the result goes to this level.
        manager.CurrentLevel = n - 1;

        var countdown = HudTarget(ctx, "TARGET");
        var canvas = MenuUI.Screen(world, "Results", sortOrder: 10);
        var panel = ResultPanel.Build(canvas.Node, ctx, "Level " + n);
        var ui = canvas.Node.AddComponent<GameUI>(g =>
        {
            g.starsArray = panel.stars; g.AwardImage = panel.award; g.Awards = MenuUI.Awards; g.levelStatusText = panel.status;
            g.lockStarSprite = MenuUI.StarOff; g.unlockStarSprite = MenuUI.StarOn; g.timeRemaining = targets[2];
            // The run's clock starts it, at GO, not the scene's load.
            g.timerIsRunning = false;
            g.TimeText = countdown; g.overPanel = panel.popUp;
        });
        canvas.Node.AddComponent<StageCountdownClock>(c => { c.countdown = ui; c.timer = ctx.Run.Timer; c.target = targets[2]; });
        var ok = panel.Button("OK", "OK", () => ToFinishPanel(world, panel.popUp, ui.OkBtn, countdown.Node.Parent));
        panel.Button("Retry", "Retry", () => Loading.Load(world, ctx.SceneName), secondary: true);
        panel.popUp.firstSelected = ok;
        panel.popUp.closable = false;
        Watch(ctx, time =>
        {
            ui.timerIsRunning = false;
            return () => { panel.ShowTime(time, targets); ui.GameOver(StageStars.Stars(time, targets)); };
        });
    }

    private static void AddTimeAttack(StageSceneContext ctx, float[] targets)
    {
        var world = ctx.World;
        int n = NumberOf(ctx);
        var hud = HudTargets(ctx, targets);
        var canvas = MenuUI.Screen(world, "Results", sortOrder: 10);
        var panel = ResultPanel.Build(canvas.Node, ctx, "Stage " + n);
        var single = canvas.Node.AddComponent<TimeAttack.SingleLevel>(s => s.levelIndex = n);
        var next = panel.Button("Continue", "Continue", () => ToFinishPanel(world, panel.popUp, single.BackButton, hud));
        panel.Button("Retry", "Retry", () => Loading.Load(world, ctx.SceneName), secondary: true);
        panel.popUp.firstSelected = next;
        panel.popUp.closable = false;
        Watch(ctx, time =>
        {
            int stars = StageStars.Stars(time, targets);
            // Time attack keeps the result the moment the run ends.
            single.StoreStars(stars);
            return () =>
            {
                panel.status.Text = stars > 0 ? "Stage " + n + " Complete" : "Stage " + n + " Too slow";
                panel.LightStars(stars);
                panel.ShowTime(time, targets);
                panel.popUp.Open();
            };
        });
    }

    private static void AddArcade(StageSceneContext ctx, float[] targets)
    {
        var world = ctx.World;
        var hud = HudTargets(ctx, targets);
        var canvas = MenuUI.Screen(world, "Results", sortOrder: 10);
        var panel = ResultPanel.Build(canvas.Node, ctx, "");
        var single = canvas.Node.AddComponent<Mobile.SingleLevel>(s =>
        {
            s.AwardImage = panel.award; s.Stars = panel.stars; s.StarSprite = MenuUI.StarOn; s.AwardsArray = MenuUI.Awards;
            s.LevelCompleteText = panel.status; s.GameOverPanel = panel.popUp;
        });
        var ok = panel.Button("OK", "OK", () =>
        {
            single.StoreBest();
            ToFinishPanel(world, panel.popUp, () => world.Scenes.Load(LevelScenes.Arcade), hud);
        }, wide: true);
        panel.popUp.firstSelected = ok;
        panel.popUp.closable = false;
        Watch(ctx, time => () => { panel.ShowTime(time, targets); single.PressStarButton(StageStars.Stars(time, targets)); });
    }

    /// <summary>
    /// Calls <paramref name="onFinish"/> with the time at the finish; what it returns runs once the car has stopped.
    /// From the finish on, the finish panel waits behind the result.
    /// </summary>
    private static void Watch(StageSceneContext ctx, Func<float, Action> onFinish) =>
        ctx.World.CreateNode("FinishResult").AddComponent<StageFinishWatch>(w =>
        {
            w.run = ctx.Run;
            w.onFinish = time =>
            {
                Records.FinishPanelHold.In(ctx.World)?.Hold();
                return onFinish(time);
            };
            w.delay = PanelDelay;
        });

    /// <summary>
    /// The result's OK: the result panel closes and the finish panel (time, board, Replay / Next / Stages) comes
    /// forward. A stage without a finish panel goes back the way the result panel always did.
    /// </summary>
    public static void ToFinishPanel(World world, PopUp result, Action withoutFinishPanel, SceneNode? targetsBox = null)
    {
        if (Records.FinishPanelHold.In(world) is not { } hold) { withoutFinishPanel(); return; }
        result.Close();
        // The targets have had their say on the result, and the finish panel needs the room.
        targetsBox?.SetActive(false);
        hold.Release();
    }

    /// <summary>Whether stage <paramref name="n"/> + 1 may be entered after stage <paramref name="n"/>, as its selection decides.</summary>
    public static bool NextOpen(World world, StageVariant variant, int n)
    {
        switch (variant)
        {
            case StageVariant.Level:
                var items = LevelSystemManager.Instance(world)?.LevelData.levelItemArray;
                // Without a record to ask, the grid has nothing to hold against it.
                return items == null || n >= items.Length || items[n].unlocked;
            case StageVariant.Stage:
            case StageVariant.Lv:
                return Platform.Services.StandardServices.Prefs(world).GetInt(PrefKeys.LevelStars(n), 0) > 0;
            default:
                return true;
        }
    }

    /// <summary>A HUD box under the timer: the countdown to the one-star time.</summary>
    private static Label HudTarget(StageSceneContext ctx, string caption)
    {
        var box = UIBuild.Panel(ctx.Hud.Node, "Target", new Vec2(0, -98), new Vec2(200, 50), new Color(0.05f, 0.07f, 0.1f, 0.62f), MenuUI.Top, UIBuild.RoundedSprite);
        box.RaycastTarget = false;
        UIBuild.Text(box.Node, "Caption", new Vec2(12, 0), new Vec2(80, 50), caption, 14, TextAlignment.MiddleLeft, MenuUI.Amber, new Vec2(0, 0.5f));
        return UIBuild.Text(box.Node, "Countdown", new Vec2(-12, 0), new Vec2(110, 50), "", 28, TextAlignment.MiddleRight, MenuUI.Paper, new Vec2(1, 0.5f));
    }

    /// <summary>A HUD box under the timer with the three target times.</summary>
    private static SceneNode HudTargets(StageSceneContext ctx, float[] targets)
    {
        var box = UIBuild.Panel(ctx.Hud.Node, "Targets", new Vec2(0, -98), new Vec2(300, 40), new Color(0.05f, 0.07f, 0.1f, 0.62f), MenuUI.Top, UIBuild.RoundedSprite);
        box.RaycastTarget = false;
        var text = string.Join("    ", targets.Select((t, i) => new string('★', 3 - i) + " " + FormatTarget(t)));
        UIBuild.Text(box.Node, "Text", Vec2.Zero, new Vec2(290, 40), text, 16, TextAlignment.MiddleCenter, MenuUI.Paper, MenuUI.Center);
        return box.Node;
    }
}

/// <summary>Waits for the run's finish, then for the car to stop, and hands on the finishing time.</summary>
public sealed class StageFinishWatch : Component
{
    public StageRun? run;
    public Func<float, Action>? onFinish;
    public float delay;
    private Action? pending;
    private float waited;
    private bool seen;

    public bool Shown { get; private set; }

    /// <summary>Shows the result of a run of <paramref name="time"/> seconds at once.</summary>
    public void ShowNow(float time)
    {
        if (Shown || seen) return;
        seen = Shown = true;
        onFinish?.Invoke(time)?.Invoke();
    }

    public override void OnFrame()
    {
        if (run == null || Shown) return;
        if (!seen)
        {
            if (!run.Finished) return;
            seen = true;
            pending = onFinish?.Invoke(run.Elapsed);
        }
        waited += World.Clock.DeltaTime;
        if (waited < delay) return;
        Shown = true;
        pending?.Invoke();
    }
}
