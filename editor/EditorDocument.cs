using System.Text.Json;
using System.Text.Json.Nodes;
using Rallyline.Game.Stages;

namespace Rallyline.Editor;

/// <summary>
/// A stage file open in the editor: its text as a tree that every edit changes through a command, the undo and redo
/// history, the selected marker and the live road. The opened bytes are kept: while the tree writes out the same as
/// the opened file did, the file is those bytes, so undoing every edit gives the file back as it was.
/// </summary>
public sealed class EditorDocument
{
    /// <summary>Edits kept for undo; older ones drop off the far end.</summary>
    public const int HistoryLimit = 500;

    private readonly byte[] opened;
    private readonly string openedText;
    private readonly JsonObject root;
    private readonly LinkedList<EditCommand> undo = new();
    private readonly Stack<EditCommand> redo = new();
    private int revision, bytesRevision = -1, dataRevision = -1;
    private byte[] saved;
    private byte[]? bytes;
    private StageData? data;
    private string? dataError;

    private EditorDocument(string source, byte[] file)
    {
        Source = source;
        opened = file;
        saved = file;
        if (!System.Text.Unicode.Utf8.IsValid(file)) throw new StageDataException($"{source}: not UTF-8 text");
        try
        {
            root = JsonNode.Parse(file, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 }) as JsonObject
                ?? throw new StageDataException($"{source}: a stage file is one object");
        }
        catch (JsonException ex) { throw new StageDataException($"{source}: not valid JSON: {ex.Message}", ex); }
        openedText = StageJson.Write(root);
        Live = new LiveRoad(StageJson.Terrain(root), StageJson.Road(root));
    }

    /// <summary>Opens a stage file's bytes; only text that is not a JSON object is refused, so a broken stage can be mended.</summary>
    public static EditorDocument Open(string source, byte[] file)
    {
        if (file.Length > StageDataLoader.MaxBytes) throw new StageDataException($"{source}: {file.Length} bytes is larger than the {StageDataLoader.MaxBytes} a stage may have");
        return new EditorDocument(source, file);
    }

    public static EditorDocument Open(string path)
    {
        var info = new FileInfo(path);
        var source = Path.GetFileName(path);
        if (!info.Exists) throw new StageDataException($"{source}: file not found");
        if (info.Length > StageDataLoader.MaxBytes) throw new StageDataException($"{source}: {info.Length} bytes is larger than the {StageDataLoader.MaxBytes} a stage may have");
        return new EditorDocument(source, File.ReadAllBytes(path)) { FilePath = path };
    }

    public string Source { get; private set; }
    /// <summary>Where the document was opened from or last saved to; null for a stage not yet saved.</summary>
    public string? FilePath { get; internal set; }
    public LiveRoad Live { get; }
    internal JsonObject Root => root;
    /// <summary>Raised after every edit, undo and redo with the command that ran.</summary>
    public event Action<EditCommand>? Changed;

    public int Revision => revision;
    /// <summary>Whether the file differs from what was opened or last saved (undoing back to it counts as saved).</summary>
    public bool Unsaved => !ToBytes().AsSpan().SequenceEqual(saved);
    public bool CanUndo => undo.Count > 0;
    public bool CanRedo => redo.Count > 0;
    public int UndoCount => undo.Count;
    public string? UndoName => undo.Last?.Value.Name;
    public string? RedoName => redo.Count > 0 ? redo.Peek().Name : null;

    /// <summary>The selected marker, −1 for none. Selecting is no edit.</summary>
    public int Selected { get; private set; } = -1;

    public int MarkerCount => (root["road"]?["markers"] as JsonArray)?.Count ?? 0;

    public MarkerData Marker(int index) => StageJson.Marker(root["road"]!["markers"]![index]);

    public void Select(int index)
    {
        Selected = index >= 0 && index < MarkerCount ? index : -1;
        Live.Road.selectedMarker = Selected;
    }

    /// <summary>The file as it would be saved: the opened bytes while nothing differs from them, else the tree written out.</summary>
    public byte[] ToBytes()
    {
        if (bytesRevision != revision)
        {
            var text = StageJson.Write(root);
            bytes = text == openedText ? opened : System.Text.Encoding.UTF8.GetBytes(text);
            bytesRevision = revision;
        }
        return bytes!;
    }

    /// <summary>The stage as the game reads it, or null with <see cref="DataError"/> saying why it cannot read it now.</summary>
    public StageData? Data
    {
        get { Refresh(); return data; }
    }

    public string? DataError
    {
        get { Refresh(); return dataError; }
    }

    private void Refresh()
    {
        if (dataRevision == revision) return;
        dataRevision = revision;
        try { data = StageDataLoader.Parse(ToBytes(), Source); dataError = null; }
        catch (StageDataException ex) { data = null; dataError = ex.Message; }
    }

    public void Execute(EditCommand command)
    {
        command.Apply(root);
        undo.AddLast(command);
        if (undo.Count > HistoryLimit) undo.RemoveFirst();
        redo.Clear();
        After(command);
    }

    public bool Undo()
    {
        if (undo.Last == null) return false;
        var c = undo.Last.Value;
        undo.RemoveLast();
        c.Revert(root);
        redo.Push(c);
        After(c);
        return true;
    }

    public bool Redo()
    {
        if (redo.Count == 0) return false;
        var c = redo.Pop();
        c.Apply(root);
        undo.AddLast(c);
        After(c);
        return true;
    }

    private void After(EditCommand c)
    {
        revision++;
        Resync(c);
        if (Selected >= MarkerCount) Select(MarkerCount - 1);
        Changed?.Invoke(c);
    }

    private void Resync(EditCommand c)
    {
        switch (c.Scope)
        {
            case EditScope.Stage:
                return;
            case EditScope.Marker when MarkersOf(c) is { } touched && touched.All(i => i >= 0 && i < Live.MarkerCount) && Live.MarkerCount == MarkerCount:
                foreach (int i in touched) Live.UpdateMarker(i, Marker(i));
                return;
            default:
                Live.Rebuild(StageJson.Terrain(root), StageJson.Road(root));
                Live.Road.selectedMarker = Selected;
                return;
        }
    }

    private static List<int>? MarkersOf(EditCommand c)
    {
        if (c is EditGroup g)
        {
            var all = new List<int>();
            foreach (var p in g.Parts)
            {
                if (p.Scope == EditScope.Stage) continue;
                if (p.Scope != EditScope.Marker || MarkersOf(p) is not { } m) return null;
                all.AddRange(m);
            }
            return all.Distinct().ToList();
        }
        return c.MarkerIndex >= 0 ? [c.MarkerIndex] : null;
    }

    internal void MarkSaved(string path, string source)
    {
        saved = ToBytes();
        FilePath = path;
        Source = source;
    }
}
