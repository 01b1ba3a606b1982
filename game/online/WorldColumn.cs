using System.Globalization;
using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Rallyline.Game.Online;

/// <summary>
/// The world board beside the local one on the finish panel: the top ten and the player's world rank, or plainly
/// that the game is offline or the run is still being checked. Without a server it adds nothing.
/// </summary>
public sealed class WorldColumn : Component
{
    public string board = "";
    public Label? title;
    public Label[] rows = [];
    public Label[] localRows = [];

    private static readonly Color Amber = new(1f, 0.8f, 0.25f, 1f);
    private string shown = "";
    private float nextRead;

    public static void Add(SceneNode panel, StageData data, Label[] localRows)
    {
        if (OnlineService.For(panel.World) == null) return;
        var rows = new Label[10];
        for (int i = 0; i < rows.Length; i++)
            rows[i] = UIBuild.Text(panel, "WorldRow" + (i + 1), new Vec2(150, -204 - i * 26), new Vec2(290, 24), "", 16, TextAlignment.MiddleLeft, Color.White, new Vec2(0.5f, 1f));
        var title = UIBuild.Text(panel, "World", new Vec2(150, -176), new Vec2(290, 26), "", 17, TextAlignment.MiddleLeft, Amber, new Vec2(0.5f, 1f));
        panel.AddComponent<WorldColumn>(w => { w.board = OnlineRuns.BoardOf(panel.World, data); w.title = title; w.rows = rows; w.localRows = localRows; });
    }

    public override void OnEnabled()
    {
        // The local board moves over to make room on the left.
        foreach (var r in localRows)
            if (r.Node.GetComponent<RectTransform>() is { } rt) { rt.AnchoredPosition = new Vec2(-150, rt.AnchoredPosition.Y); rt.SizeDelta = new Vec2(290, rt.SizeDelta.Y); }
        OnlineService.For(World)?.Watch(board);
        nextRead = World.Clock.UnscaledTime + 1f;
        Refresh();
    }

    public override void OnFrame()
    {
        // The board is read again a second after a verdict, so the rank shows once the run is on it.
        if (World.Clock.UnscaledTime >= nextRead)
        {
            nextRead = World.Clock.UnscaledTime + 2f;
            var online = OnlineService.For(World);
            if (online != null && online.State(board).state is SubmissionState.Accepted or SubmissionState.Checking) online.Watch(board);
        }
        Refresh();
    }

    private void Refresh()
    {
        var online = OnlineService.For(World);
        if (online == null || title == null) return;
        var (state, why) = online.State(board);
        var view = online.Board(board);
        string head = !online.Reachable ? "World: offline, the run waits to be sent"
            : state is SubmissionState.Waiting or SubmissionState.Checking ? "World: this run is still being checked"
            : state == SubmissionState.Refused ? "World: refused (" + why + ")"
            : view?.Mine is { } me ? string.Create(CultureInfo.InvariantCulture, $"World rank {me.rank} of {view.Size}")
            : view == null ? "World: reading the board…" : "World top ten";
        if (online.TakeNotice() is { } notice) Log.Warning($"Online: {notice}");
        string key = head + "|" + (view?.ReadUtc.Ticks ?? 0);
        if (key == shown) return;
        shown = key;
        title.Text = head.Length > 44 ? head[..44] + "…" : head;
        for (int i = 0; i < rows.Length; i++)
        {
            var e = view != null && i < view.Top.Count ? view.Top[i] : null;
            rows[i].Text = e == null ? "" : string.Create(CultureInfo.InvariantCulture, $"{e.rank,2}. {Clock(e.timeMs)}  {Short(e.name)}");
            rows[i].Color = e != null && e.playerId == online.PlayerId ? Amber : Color.White;
        }
    }

    public static string Clock(long ms) => string.Create(CultureInfo.InvariantCulture, $"{ms / 60000}:{ms / 1000 % 60:00}.{ms % 1000:000}");

    private static string Short(string name) => name.Length > 16 ? name[..16] + "…" : name;
}
