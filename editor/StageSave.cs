using Rallyline.Game.Stages;
using Rallyline.Platform;

namespace Rallyline.Editor;

/// <summary>Writing the stage being edited: atomically, and only a file the game's loader takes.</summary>
public static class StageSave
{
    /// <summary>The folder of custom stages in the data folder.</summary>
    public const string CustomFolder = "stages";

    /// <summary>The scene a custom stage is reached by.</summary>
    public static string CustomScene(string id) => "Custom-" + id;

    /// <summary>Where custom stages are saved: the data folder's "stages", or the given folder of the game's own stages.</summary>
    public static string Folder(string? contentStages = null) => contentStages ?? Path.Combine(DataFolder.Path, CustomFolder);

    /// <summary>
    /// Turns the stage into a custom one of id <paramref name="id"/>: no catalogue number or challenge, its own board
    /// and scene. One edit, so it undoes as one.
    /// </summary>
    public static void MakeCustom(this EditorDocument doc, string id)
    {
        if (!StageDataLoader.IsPlainName(id))
            throw new ArgumentException($"\"{LogText.Escape(id, 80)}\" must be 1 to 64 lower-case letters, digits, '-' or '_', starting with a letter or digit", nameof(id));
        doc.Execute(new EditGroup("Make custom stage",
            new SetValue("number", EditScope.Stage, null, "number"),
            new SetValue("challenge", EditScope.Stage, null, "challenge"),
            new SetValue("leaderboard", EditScope.Stage, id, "leaderboard"),
            new SetValue("scene", EditScope.Stage, CustomScene(id), "scene")));
    }

    /// <summary>
    /// Writes the stage to <paramref name="path"/> (temporary file, flush, rename), refusing a stage the game could
    /// not read; gives the bytes written.
    /// </summary>
    public static byte[] SaveTo(this EditorDocument doc, string path)
    {
        if (doc.DataError is { } error) throw new StageDataException($"not saved: {error}");
        var bytes = doc.ToBytes();
        DataFolder.WriteAllBytesAtomic(path, bytes);
        doc.MarkSaved(path, Path.GetFileName(path));
        return bytes;
    }

    /// <summary>Saves the stage as the custom stage of its board id, in <see cref="Folder"/>; gives the path.</summary>
    public static string SaveCustom(this EditorDocument doc, string? contentStages = null)
    {
        var data = doc.Data ?? throw new StageDataException($"not saved: {doc.DataError}");
        // The id names the file: only a plain name may, so no stage can write outside its folder.
        if (!StageDataLoader.IsPlainName(data.Leaderboard)) throw new StageDataException($"not saved: the board id cannot name a file");
        var folder = Folder(contentStages);
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, data.Leaderboard + ".json");
        doc.SaveTo(path);
        return path;
    }
}
