using System.Text.Json.Nodes;
using Rallyline.Game.Records;
using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Rallyline.Editor;

/// <summary>
/// The stage being edited, driven as it stands: from its start or from a marker, timed, and never a record. It has
/// no best time, no board, no ghost, no star bonus and no hints, and it is never listed; its finish panel and its
/// pause go back to the editor.
/// </summary>
public static class TestDrive
{
    /// <summary>The id the test drive's stage goes by: never listed, never one of the catalogue's.</summary>
    public const string Id = "editor-test-drive";

    public static string Scene => Rallyline.Game.SceneNames.Custom(Id);

    /// <summary>The pieces that keep records, pay for a result or show a first visit's hints: a test drive has none of them.</summary>
    public static readonly IReadOnlySet<string> LeftOut = new HashSet<string>(StringComparer.Ordinal)
    {
        "records", StageScene.SubmitterPiece, "hint hiding", "results", "finish bonus", "house advertisement",
    };

    /// <summary>How far behind the start line the stage puts its car; the line goes this far past the marker so the car stands on it.</summary>
    public const float CarBehindStart = 8f;

    /// <summary>
    /// The game's stage pieces without those that keep records, with the start moved to <paramref name="startAt"/>
    /// metres along the road (null: the stage's own start) and a finish panel of its own.
    /// </summary>
    public static StageComposition Pieces(float? startAt)
    {
        var c = new StageComposition();
        foreach (var p in Rallyline.Game.GameScenes.StagePieces().Pieces)
            if (!LeftOut.Contains(p.Name)) c.Add(p.Name, p.Add, p.After.ToArray(), p.Before.ToArray());
        if (startAt is { } at)
        {
            c.Add("test drive start", ctx => ctx.Run.StartFrom(at + CarBehindStart), after: [StageScene.RoadPiece], before: [StageScene.CarPiece, StageScene.GatesPiece]);
            // The road behind the car counts as driven: a put-back or the autopilot takes up the road from here, not from its start.
            c.Add("test drive progress", ctx =>
            {
                float from = System.Math.Max(0f, ctx.Run.StartLine - CarBehindStart);
                var (_, _, index) = StageGeometry.Along(ctx.Midline, from);
                ctx.Run.Progress.StartAt(index - 1);
                ctx.Run.Autopilot?.Restart(from);
            }, after: [StageScene.CarPiece]);
        }
        c.Add("test drive finish", AddFinish, after: [StageScene.GatesPiece, StageScene.HudPiece]);
        return c;
    }

    /// <summary>Metres along the road's centre curve from its start to marker <paramref name="marker"/>.</summary>
    public static float DistanceTo(EditorDocument doc, int marker)
    {
        float at = 0f;
        var chain = doc.Live.Road.biarcChain;
        for (int k = 0; k < marker && k < chain.Count; k++) at += chain[k][0].m_arcLen + chain[k][1].m_arcLen;
        return at;
    }

    /// <summary>
    /// Loads the test drive of <paramref name="doc"/>: from its start, or from marker <paramref name="fromMarker"/>.
    /// The editor's session is kept in the world's services for the editor to take up again.
    /// </summary>
    public static void Start(World world, EditorDocument doc, EditorSession session, int? fromMarker)
    {
        if (doc.Data == null) throw new StageDataException($"cannot drive it: {doc.DataError}");
        float? startAt = null;
        if (fromMarker is { } m)
        {
            startAt = DistanceTo(doc, m);
            var (_, finish) = StageGeometry.Lines(doc.Live.Road.length, doc.Data);
            if (startAt + CarBehindStart > finish - StageRun.ShortestRun)
                throw new InvalidOperationException($"marker {m} is too near the finish line to drive from");
        }
        var json = JsonNode.Parse(doc.ToBytes())!.AsObject();
        json.Remove("number");
        json.Remove("challenge");
        json["leaderboard"] = Id;
        json["scene"] = Scene;
        var file = StageFiles.ReadCustom(Id + ".json", System.Text.Encoding.UTF8.GetBytes(json.ToJsonString()));
        StageFiles.AddCustom(world.Scenes, file, Pieces(startAt), listed: false);
        world.Services.Set(session);
        world.Services.Set(new StageReturn(EditorScreen.SceneName, "Back to the editor"));
        Rallyline.Game.Levels.Loading.Load(world, Scene);
    }

    private static void AddFinish(StageSceneContext ctx)
    {
        var world = ctx.World;
        var timer = ctx.Timer;
        timer.keepRecord = false;
        var panel = UIBuild.Panel(ctx.Hud.Node, "TestDriveFinish", new Vec2(0, 0), new Vec2(520, 220), new Color(0.04f, 0.06f, 0.09f, 1f), new Vec2(0.5f, 0.5f)).Node;
        var time = UIBuild.Text(panel, "RunTime", new Vec2(0, 50), new Vec2(480, 44), "", 32, TextAlignment.MiddleCenter, anchor: new Vec2(0.5f, 0.5f));
        UIBuild.Text(panel, "Note", new Vec2(0, 8), new Vec2(480, 28), "Test drive: no record is kept", 18, TextAlignment.MiddleCenter, new Color(1f, 0.8f, 0.25f, 1f), new Vec2(0.5f, 0.5f));
        var again = UIBuild.Button(panel, "Again", new Vec2(-120, -60), new Vec2(200, 52), "Drive again", () => Rallyline.Game.Levels.Loading.Load(world, ctx.SceneName), anchor: new Vec2(0.5f, 0.5f));
        UIBuild.Button(panel, "Back", new Vec2(120, -60), new Vec2(200, 52), "Back to the editor", () => Rallyline.Game.Levels.Loading.Load(world, EditorScreen.SceneName), fontSize: 20, anchor: new Vec2(0.5f, 0.5f));
        panel.SetActive(false);
        var run = ctx.Run;
        world.CreateNode("TestDriveFinish").AddComponent<TestDriveFinish>(f => { f.run = run; f.panel = panel; f.time = time; f.focus = again; });
    }
}

/// <summary>Shows the test drive's finish panel a moment after the finish, with the run's time.</summary>
public sealed class TestDriveFinish : Component
{
    public StageRun? run;
    public SceneNode? panel;
    public Label? time;
    public Button? focus;
    private float finishedAt = -1f;

    public override void OnFrame()
    {
        if (run == null || panel == null || panel.ActiveSelf) return;
        if (!run.Finished) return;
        if (finishedAt < 0) finishedAt = World.Clock.UnscaledTime;
        if (World.Clock.UnscaledTime - finishedAt < 2f) return;
        if (time != null) time.Text = RunTimeText.Format(run.Elapsed);
        panel.SetActive(true);
        if (focus != null) EventSystem.For(World).Select(focus);
    }
}
