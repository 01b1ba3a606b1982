using Rallyline.Game.Stages;
using Rallyline.Platform;

namespace Rallyline.Editor;

/// <summary>The "Editor" scene: a stage file opened on the map.</summary>
public static class EditorScene
{
    /// <summary>
    /// Registers "Editor" opening <paramref name="stageFile"/>, or the first of the game's own stages without one;
    /// <paramref name="saveFolder"/> is where custom stages go (null: the data folder's), and
    /// <paramref name="importFile"/> a map extract whose ways it offers for picking when it opens.
    /// </summary>
    public static void Register(SceneCatalog scenes, string? stageFile, string? saveFolder = null, string? importFile = null)
    {
        // The extract is offered once, when the editor first opens.
        string? import = importFile;
        scenes.Register(EditorScreen.SceneName, w =>
        {
            var screen = w.CreateNode("Editor").AddComponent<EditorScreen>();
            screen.SaveFolder = saveFolder;
            // Back from a test drive: the same document, its edits and undo steps, the same view.
            if (w.Services.Get<EditorSession>() is { } session)
            {
                w.Services.Remove<EditorSession>();
                w.Services.Remove<StageReturn>();
                screen.Resume(session);
                return;
            }
            try
            {
                var doc = stageFile != null ? EditorDocument.Open(stageFile)
                    : EditorDocument.Open(StageFiles.Carried[0].Source, StageFiles.Carried[0].Bytes);
                screen.Open(doc);
                if (import != null) { screen.BeginImport(import); import = null; }
            }
            catch (Exception ex) when (ex is StageDataException or IOException or UnauthorizedAccessException)
            {
                Log.Error($"The stage editor cannot open the stage: {ex.Message}");
                w.Scenes.Load("Home");
            }
        });
    }
}

/// <summary>The editor as it was when a test drive began: kept while the stage runs, taken back when the editor opens.</summary>
public sealed record EditorSession(EditorDocument Document, Vec2 Centre, float MetresPerPixel, int TileCursor)
{
    /// <summary>The window was closed during the drive: the editor asks about the unsaved changes when it opens.</summary>
    public bool AskToQuit { get; init; }
}
