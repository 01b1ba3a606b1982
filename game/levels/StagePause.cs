/*
 * Builds a stage's pause window and ties it to a Pause component on the same canvas. Add lays out
 * the texts and buttons, builds the settings panel under the same canvas node, and adds the Pause
 * component last, so the buttons reach it through a captured variable. The blocked callback given
 * to that component answers whether pausing is refused, and closes an open settings panel along
 * the way.
 */
using Rallyline.Game.Stages;
using Rallyline.Platform.UI;

namespace Rallyline.Game.Levels;

/// <summary>The pause piece of every stage scene: Esc or pad Start freezes the run behind Resume, Restart, Settings and Quit to Home.</summary>
public static class StagePause
{
    public static void Add(StageSceneContext ctx)
    {
        var world = ctx.World;
        // Reuses the world's loading panel and adds one only when there is none; Restart and Quit
        // both load through it.
        var loading = Loading.instance(world) ?? LoadingPanel.Add(world);
        var canvas = MenuUI.Screen(world, "PauseScreen", sortOrder: 20);
        var (panel, window) = MenuUI.Panel<PopUp>(canvas.Node, "PausePanel", new Vec2(620, 480));
        UIBuild.Text(window, "Title", new Vec2(0, -30), new Vec2(560, 50), "Paused", 40, TextAlignment.MiddleCenter, MenuUI.Paper, MenuUI.Top);
        UIBuild.Text(window, "Stage", new Vec2(0, -78), new Vec2(560, 28), ctx.Data.Name.ToUpperInvariant(), 18, TextAlignment.MiddleCenter, MenuUI.Amber, MenuUI.Top);
        var settings = SettingsPanel.Build(canvas.Node, withName: false);
        var settingsPanel = settings.GetComponent<PopUp>()!;
        // Declared before the buttons because their lambdas capture the variable, not its value.
        // It is assigned further down, before Add returns, so a click finds the real component.
        Pause pause = null!;
        var size = new Vec2(320, 56);
        var resume = MenuUI.Button(window, "Resume", new Vec2(0, -124), size, "Resume", () => pause.ResumeGame(), MenuUI.Top);
        // Resumes before loading, so the scene change does not begin from a frozen run. Quit keeps
        // the same order.
        MenuUI.Button(window, "Restart", new Vec2(0, -192), size, "Restart", () => { pause.ResumeGame(); loading.LoadLevel(ctx.SceneName); }, MenuUI.Top);
        MenuUI.Button(window, "Settings", new Vec2(0, -260), size, "Settings", settings.OpenSettings, MenuUI.Top);
        // The label is read once, while the window is built, but the scene is looked up again at
        // the click. Without a StageReturn both fall back to Home.
        MenuUI.Secondary(window, "Quit", new Vec2(0, -328), size, world.Services.Get<Stages.StageReturn>()?.Label ?? "Quit to Home", () => { pause.ResumeGame(); loading.LoadLevel(world.Services.Get<Stages.StageReturn>()?.Scene ?? LevelScenes.Home); }, MenuUI.Top, 24);
        var keys = UIBuild.Text(window, "Keys", new Vec2(0, -400), new Vec2(580, 56), StageHudBuilder.DrivingKeys(world), 15, TextAlignment.MiddleCenter, MenuUI.Muted, MenuUI.Top);
        keys.WordWrap = true;
        keys.Node.AddComponent<BoundKeysLabel>(k => k.label = keys);
        panel.firstSelected = resume;
        panel.closable = false;
        var results = world.FindFirst<StageFinishWatch>();
        pause = canvas.Node.AddComponent<Pause>(p =>
        {
            p.PauseScreen = canvas.Node;
            p.panel = panel;
            // Closes at most one panel per call, innermost first: with the controls open over the
            // settings, the first call closes the controls and the next the settings.
            p.blocked = () =>
            {
                if (world.Scenes.IsLoading) return true;
                // Back from the settings first; after the finish there is nothing to pause.
                if (settings.controlsPanel is { CurrentlyOpen: true } controls) { controls.Close(); return true; }
                if (settings.onlinePanel is { CurrentlyOpen: true } online) { online.Close(); return true; }
                if (settingsPanel.CurrentlyOpen) { settingsPanel.Close(); return true; }
                return ctx.Run.Finished;
            };
        });
    }
}
