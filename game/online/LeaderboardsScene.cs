/*
 * Builds the leaderboards screen and keeps it filled. Build creates the labels, rows and buttons
 * and hands them to a LeaderboardsScreen component, which holds the chosen board and view. The
 * buttons only change that state through Move and Show; OnFrame compares it, together with the
 * online client's state, with what was last drawn and rewrites the texts when something differs.
 * Local scores come from the machine's own store, the other two views from the online client,
 * which may be absent.
 */
using System.Globalization;
using Rallyline.Game.Levels;
using Rallyline.Game.Records;
using Rallyline.Platform;
using Rallyline.Platform.Services;
using Rallyline.Platform.UI;

namespace Rallyline.Game.Online;

/// <summary>"Leaderboards", from Home: each stage's board and the weekly challenge's, locally, in the world, and around the player.</summary>
public static class LeaderboardsScene
{
    public const string Name = "Leaderboards";
    /// <summary>
    /// Both the number of row labels built and the cap on the lines listed, so a list never
    /// outgrows its labels.
    /// </summary>
    public const int Rows = 10;

    public static void Register(SceneCatalog catalog) => catalog.Register(Name, Build);

    /// <summary>The boards in menu order: the numbered stages, then the weekly challenge.</summary>
    public static IReadOnlyList<(string name, StageRow row, string world)> Boards() =>
        StageList.All.Select(s => (s.Name, StageCatalogue.Stage(s.Number), OnlineRuns.BoardOf(s.Data)))
            .Append(("Weekly challenge", StageCatalogue.Challenge, "theweeklychallenge")).ToList();

    public static void Build(World world)
    {
        var canvas = MenuUI.Screen(world, Name, MenuUI.Night);
        var root = canvas.Node;
        MenuUI.Title(root, "Leaderboards", new Vec2(0, -40));
        // Added before the widgets because the button lambdas call into it. Its labels, rows and
        // tabs are assigned once they exist, and OnFrame draws nothing while the stage or status
        // label is missing.
        var screen = root.AddComponent<LeaderboardsScreen>(s => s.boards = Boards());

        var stage = UIBuild.Text(root, "Stage", new Vec2(0, -112), new Vec2(560, 40), "", 28, TextAlignment.MiddleCenter, MenuUI.Amber, MenuUI.Top);
        var prev = MenuUI.Secondary(root, "Previous", new Vec2(-330, -112), new Vec2(70, 48), "←", () => screen.Move(-1), MenuUI.Top, 26);
        MenuUI.Secondary(root, "Next", new Vec2(330, -112), new Vec2(70, 48), "→", () => screen.Move(1), MenuUI.Top, 26);
        // The position in this array is the view number passed to Show: 0 local, 1 world, 2 around
        // the player. The buttons sit at x = -220, 0 and 220.
        var tabs = new[] { "Local", "World", "Around me" }
            .Select((t, i) => MenuUI.Button(root, t.Replace(" ", ""), new Vec2(-220 + i * 220, -176), new Vec2(200, 48), t, () => screen.Show(i), MenuUI.Top, 22)).ToArray();
        var status = UIBuild.Text(root, "Status", new Vec2(0, -232), new Vec2(900, 28), "", 19, TextAlignment.MiddleCenter, MenuUI.Muted, MenuUI.Top);
        var rows = new Label[Rows];
        for (int i = 0; i < Rows; i++)
        {
            var panel = UIBuild.Panel(root, "Row" + (i + 1), new Vec2(0, -266 - i * 32), new Vec2(700, 30), i % 2 == 0 ? MenuUI.Slate : MenuUI.SlateLight, MenuUI.Top, UIBuild.RoundedSprite);
            panel.RaycastTarget = false;
            rows[i] = UIBuild.Text(panel.Node, "Text", new Vec2(20, 0), new Vec2(660, 28), "", 18, TextAlignment.MiddleLeft, MenuUI.Paper, new Vec2(0, 0.5f));
        }
        screen.stage = stage; screen.status = status; screen.rows = rows; screen.tabs = tabs;

        var back = MenuUI.Secondary(root, "Back", new Vec2(60, 40), new Vec2(180, 50), "←  Home", () => world.Scenes.Load(LevelScenes.Home), MenuUI.BottomLeft);
        MenuUI.Secondary(root, "Watch", new Vec2(-60, 40), new Vec2(240, 50), "Watch the best run", screen.WatchBest, MenuUI.BottomRight);
        root.AddComponent<MenuBack>(b => b.back = () => world.Scenes.Load(LevelScenes.Home));
        root.AddComponent<FirstSelection>(f => f.first = tabs[0]);
        _ = prev; _ = back;
    }
}

/// <summary>The Leaderboards screen's state: which board and which view, filled from the local store and the online client.</summary>
public sealed class LeaderboardsScreen : Component
{
    public IReadOnlyList<(string name, StageRow row, string world)> boards = [];
    public Label? stage, status;
    public Label[] rows = [];
    public Button[] tabs = [];
    /// <summary>
    /// Index picks the entry in boards and is kept in range by Move; tab is the view, kept within 0
    /// to 2 by Show.
    /// </summary>
    public int index, tab;
    /// <summary>
    /// The key of the state last drawn. Clearing it forces a redraw, as a real key contains
    /// separators and so is never empty.
    /// </summary>
    private string shown = "";

    /// <summary>Online, the screen opens on the world board.</summary>
    public override void OnFirstFrame()
    {
        // Without an online client the screen stays on view 0, the local scores.
        if (OnlineService.For(World) is not { } online) return;
        online.SetPlayerName(StandardServices.Prefs(World).GetString("UserName", ""));
        Show(1);
    }

    /// <summary>
    /// Opens a replay: on the world board, of the world record's run once it is downloaded; else of the fastest run
    /// this machine keeps of the stage in view, in any car.
    /// </summary>
    public void WatchBest()
    {
        if (boards.Count == 0) return;
        var (_, row, worldBoard) = boards[index];
        // Both online views ask for the world board's top run. When that gives null, as before the
        // download is done, the run kept on this machine is used instead.
        var run = (tab > 0 ? OnlineService.For(World)?.TopRun(worldBoard) : null) ?? Records.ReplayScene.BestKept(World, row.Leaderboard);
        // The message below stays until OnFrame next sees a changed key, for instance after a move
        // to another board.
        if (run != null) Records.ReplayScene.Open(World, row.Leaderboard, run, LeaderboardsScene.Name);
        else if (status != null) status.Text = "No run of this stage is kept on this machine yet: drive it first";
    }

    public void Move(int by)
    {
        if (boards.Count == 0) return;
        // The remainder in C# keeps the sign of the left side, hence the second step. With 5
        // boards, going back from index 0 gives -1, then 4; going on from 4 gives 5, then 0.
        index = ((index + by) % boards.Count + boards.Count) % boards.Count;
        // The local view needs nothing from the client; Show makes this request when the player
        // changes to an online view.
        if (tab > 0) OnlineService.For(World)?.Watch(boards[index].world);
        shown = "";
    }

    public void Show(int view)
    {
        // Numbers outside the three views are pulled to the nearest one: 5 becomes 2.
        tab = System.Math.Clamp(view, 0, 2);
        if (tab > 0 && boards.Count > 0) OnlineService.For(World)?.Watch(boards[index].world);
        shown = "";
    }

    public override void OnFrame()
    {
        if (boards.Count == 0 || stage == null || status == null) return;
        var (name, row, worldBoard) = boards[index];
        var online = OnlineService.For(World);
        var view = online?.Board(worldBoard);
        // Covers what can change the online picture: board, view, time of the last reading and
        // reachability. A null view or client leaves its part blank, so the first reading to
        // arrive changes the key and triggers a redraw.
        string key = $"{index}|{tab}|{view?.ReadUtc.Ticks}|{online?.Reachable}";
        if (key == shown) return;
        shown = key;
        stage.Text = name;
        for (int i = 0; i < tabs.Length; i++) tabs[i].Node.GetComponent<Image>()!.Color = i == tab ? MenuUI.Amber : MenuUI.Muted;
        // Stays empty in the cases that only set a status message, which makes the last loop blank
        // the rows.
        var lines = new List<(string text, bool mine)>();
        if (tab == 0)
        {
            var scores = StandardServices.Leaderboards(World).Scores(row.LeaderboardId);
            status.Text = scores.Count == 0 ? "No runs on this machine yet" : $"{scores.Count} {(scores.Count == 1 ? "run" : "runs")} on this machine, whole seconds";
            // Scores are whole seconds, split here into minutes and seconds: 125 is shown as 2:05.
            for (int i = 0; i < System.Math.Min(LeaderboardsScene.Rows, scores.Count); i++)
                lines.Add((string.Create(CultureInfo.InvariantCulture, $"{i + 1,2}.   {scores[i].Score / 60}:{scores[i].Score % 60:00}   {scores[i].SubmittedUtc:yyyy-MM-dd}"), false));
        }
        else if (online == null) status.Text = "Offline: set a server under Settings → Online, or start the game with --server URL";
        else if (!online.Reachable && view == null) status.Text = $"Offline: {online.Server} cannot be reached";
        else if (view == null) status.Text = "Reading the world board…";
        else
        {
            // Reached whenever a reading exists, even if the server has since become unreachable,
            // so the last known board stays visible.
            var list = tab == 1 ? view.Top : view.Around;
            status.Text = tab == 2 && view.Mine == null ? "You have no verified run on this board yet"
                : string.Create(CultureInfo.InvariantCulture, $"{view.Size} {(view.Size == 1 ? "driver" : "drivers")} on the world board{(view.Mine is { } me ? $"; your world rank: {me.rank}" : "")}");
            // The player's own entry is recognised by id, not by name, and marked for the amber
            // colour.
            foreach (var e in list.Take(LeaderboardsScene.Rows))
                lines.Add((string.Create(CultureInfo.InvariantCulture, $"{e.rank,4}.   {WorldColumn.Clock(e.timeMs)}   {e.name}"), e.playerId == online.PlayerId));
        }
        // Goes through the labels rather than the lines, so text and colour left from a longer
        // list are cleared: with 3 lines, rows 4 to 10 become empty.
        for (int i = 0; i < rows.Length; i++)
        {
            rows[i].Text = i < lines.Count ? lines[i].text : "";
            rows[i].Color = i < lines.Count && lines[i].mine ? MenuUI.Amber : MenuUI.Paper;
        }
    }
}
