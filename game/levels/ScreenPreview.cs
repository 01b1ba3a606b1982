using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Rallyline.Game.Levels;

/// <summary>
/// A state the desktop was asked to show for a screenshot of a screen that play reaches only later: the settings
/// panel open on Home, a stage paused, the loading panel under way, a stage's result panel, or the finish panel
/// that follows the result once the player has read it.
/// </summary>
public sealed class ScreenPreview
{
    public const string SettingsOpen = "settings", Paused = "pause", LoadingShown = "loading", Result = "result", Finish = "finish";
    public const string ControlsOpen = "controls", CarInfo = "info", BuyPrompt = "buy", DeletePrompt = "delete";
    /// <summary>The stage editor's 3D view, and the same with the surface map's triangles: the editor takes these itself.</summary>
    public const string Editor3D = "editor-3d", EditorSurface = "editor-surface";
    public static readonly string[] States = { SettingsOpen, Paused, LoadingShown, Result, Finish, ControlsOpen, CarInfo, BuyPrompt, DeletePrompt, Editor3D, EditorSurface };

    public ScreenPreview(string state) { State = state; }
    public string State { get; }
    internal bool done;

    /// <summary>Called after each scene load: the first scene loaded gets the state, a few frames in.</summary>
    internal static void Attach(World world)
    {
        if (world.Services.Get<ScreenPreview>() is not { done: false } preview) return;
        preview.done = true;
        world.CreateNode("ScreenPreview").AddComponent<ScreenPreviewDriver>(d => d.state = preview.State);
    }
}

internal sealed class ScreenPreviewDriver : Component
{
    public string state = "";
    private int frames;

    public override void OnFrame()
    {
        if (state == ScreenPreview.Finish) { ConfirmResult(); return; }
        if (++frames != 3) return;
        switch (state)
        {
            case ScreenPreview.SettingsOpen:
                // The first visit's set-up would stand in front.
                foreach (var p in World.FindAll<PopUp>()) if (p.Node.Name == "SetUpScreen") p.Close();
                (World.FindFirst<Settings>() ?? throw new InvalidOperationException("no settings panel in this scene")).OpenSettings();
                break;
            case ScreenPreview.ControlsOpen:
                foreach (var p in World.FindAll<PopUp>()) if (p.Node.Name == "SetUpScreen") p.Close();
                var settings = World.FindFirst<Settings>() ?? throw new InvalidOperationException("no settings panel in this scene");
                settings.OpenSettings();
                settings.controlsPanel?.Open();
                break;
            case ScreenPreview.CarInfo:
                Garage().showDescription();
                break;
            case ScreenPreview.BuyPrompt:
                var g = Garage();
                // The first car not owned yet, with the coins to buy it.
                Platform.Services.StandardServices.Prefs(World).SetFloat(g.saveCoinsAs, 100000f);
                for (int i = 0; i < g.items.Count && g.IsOwned(g.Selected); i++) g.right();
                g.buyItem();
                break;
            case ScreenPreview.DeletePrompt:
                Garage().DeletePlayerPrefs();
                break;
            case ScreenPreview.Paused:
                (World.FindFirst<Pause>() ?? throw new InvalidOperationException("no pause in this scene")).PauseGame();
                break;
            case ScreenPreview.Result:
                var run = World.FindFirst<StageRun>() ?? throw new InvalidOperationException("not a stage");
                var targets = StageStars.Targets(run.Data, run.FinishLine - run.StartLine);
                (World.FindFirst<StageFinishWatch>() ?? throw new InvalidOperationException("no result in this stage")).ShowNow((targets[0] + targets[1]) / 2f);
                break;
            case ScreenPreview.LoadingShown:
                // A load that stays part-way, to show the panel as the player sees it.
                World.Scenes.RegisterPrepared("LoadingPreview", _ => progress =>
                {
                    progress.Report(0.62f);
                    Thread.Sleep(Timeout.Infinite);
                    return _ => { };
                });
                var loader = Loading.instance(World) ?? LoadingPanel.Add(World);
                loader.LoadLevel("LoadingPreview");
                break;
        }
    }

    private Garage.ItemManager Garage() => World.FindFirst<Garage.ItemManager>() ?? throw new InvalidOperationException("not the garage");

    /// <summary>Once the run's result has stood half a second, OK is pressed on it, as a player would.</summary>
    private void ConfirmResult()
    {
        var result = World.FindAll<PopUp>().FirstOrDefault(p => p.Node.Name == "ResultPanel" && p.CurrentlyOpen);
        if (result == null) { frames = 0; return; }
        if (++frames != 30) return;
        if (result.firstSelected is Button ok) ok.Press();
    }
}
