/*
 * Two ways of bringing in outside material: roads picked from a map extract, and a new stage built
 * on the current one. BeginImport opens the extract, frames its ways and sets Importing;
 * ImportKeys then works on that picker until Esc drops it or Enter hands the picked ways to the
 * document. Both prompts pass Prompt a callback that gives null on success or the text of what was
 * wrong. Results and faults are told through Status.
 */
using System.Globalization;
using Rallyline.Platform;
using Rallyline.Tools;

namespace Rallyline.Editor;

/// <summary>Importing roads from a map extract: the extract's ways on the map, picked by clicks, then made markers.</summary>
public sealed partial class EditorScreen
{
    /// <summary>The extract whose ways are being picked, or null.</summary>
    public ImportPicker? Importing { get; private set; }
    /// <summary>
    /// Taken by BeginImport and put back only on Esc; a finished import frames the whole ground
    /// instead.
    /// </summary>
    private (Vec2 centre, float metresPerPixel) viewBeforeImport;

    /// <summary>Opens an extract for picking; a fault of the file or the extract is told in the status line.</summary>
    public bool BeginImport(string path)
    {
        // Importing is assigned only once OpenFile returns, so a failed open leaves the picker and
        // the view as they were.
        try { Importing = ImportPicker.OpenFile(path); }
        catch (Exception ex) when (ex is OsmImportFailure or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Status = $"Cannot import: {ex.Message}";
            Log.Warning($"Stage editor: {Status}");
            return false;
        }
        ToMap();
        viewBeforeImport = (Centre, MetresPerPixel);
        var (min, max) = (Importing.Min, Importing.Max);
        Centre = 0.5f * (min + max);
        // The axis needing more metres per pixel decides, so the whole extract fits, with 15% to
        // spare: 2000 m by 500 m on 1000 by 500 pixels gives max(2, 1) * 1.15 = 2.3.
        MetresPerPixel = System.Math.Clamp(MathF.Max((max.X - min.X) / Width, (max.Y - min.Y) / Height) * 1.15f, 0.05f, 50f);
        Pick(null);
        Document?.Select(-1);
        Status = $"{Importing.Source}: {Importing.Ways.Count} roads. Click the ways to drive, Enter makes them the road, Esc goes back";
        return true;
    }

    /// <summary>
    /// Needs Importing set. The click is handled before the keys, so a way clicked in the same
    /// frame as Enter counts.
    /// </summary>
    private void ImportKeys(EditorDocument doc, InputState input)
    {
        var picker = Importing!;
        if (input.PointerDown[0])
        {
            // The radius is scaled from pixels to metres, so the reach of a click looks the same
            // at every zoom.
            int w = picker.WayAt(ToGround(input.PointerPosition), PickRadius * MetresPerPixel);
            if (w >= 0)
            {
                bool on = picker.Toggle(w);
                var way = picker.Ways[w];
                Status = $"{(on ? "Picked" : "Let go")} way {way.Id}{(way.Name.Length > 0 ? " " + way.Name : "")} ({way.Type}); {picker.Picked.Count} picked, Enter makes them the road";
            }
        }
        if (input.GetKeyDown(Key.Escape))
        {
            Importing = null;
            (Centre, MetresPerPixel) = viewBeforeImport;
            Status = "Import dropped";
            return;
        }
        if (!input.GetKeyDown(Key.Enter)) return;
        if (picker.Picked.Count == 0) { Status = "Pick one or more ways first (click them)"; return; }
        OsmImportResult result;
        // On failure Importing stays set, so the picks can be changed and Enter tried again.
        try { result = picker.Import(doc); }
        catch (OsmImportFailure ex) { Status = $"Cannot import: {ex.Message}"; return; }
        Importing = null;
        // The ground runs from 0 to its size on both axes, so half the size is its middle.
        var t = doc.Data?.Terrain.Size ?? new Vec3(1024, 60, 1024);
        Centre = new Vec2(t.X * 0.5f, t.Z * 0.5f);
        MetresPerPixel = MathF.Max(t.X / Width, t.Z / Height) * 1.05f;
        string warn = result.Warnings.Count > 0 ? $" ({string.Join("; ", result.Warnings.Take(2))})" : "";
        Status = string.Create(CultureInfo.InvariantCulture, $"Imported {result.Road}: {result.Length:F0} m, {doc.MarkerCount} markers{warn}; Ctrl+Z undoes it");
    }

    /// <summary>Ctrl+O: the extract's file, typed.</summary>
    private void ImportPrompt() =>
        Prompt("Import a map extract", "the OpenStreetMap extract's file (.osm)", "", t => BeginImport(t) ? null : Status);

    /// <summary>Ctrl+N: a new custom stage of a typed id, ground size and theme, opened in place of this one.</summary>
    private void NewStagePrompt(EditorDocument doc)
    {
        if (doc.Unsaved) { Status = "Unsaved changes: save them (Ctrl+S) or undo them before starting a new stage"; return; }
        var themes = ThemeSpec.All.Keys.ToList();
        Prompt("New stage", $"id (a-z, 0-9, - and _) ground-size-in-metres theme ({string.Join(", ", themes)})", "my-stage 1024 meadow", t =>
        {
            // Words after the second are joined again, so a theme's name may contain spaces.
            var w = t.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (w.Length < 3) return "an id, a ground size and a theme";
            string theme = string.Join(" ", w.Skip(2));
            if (!ThemeSpec.All.TryGetValue(theme, out var look)) return $"\"{theme}\" is not one of {string.Join(", ", themes)}";
            // Parsing can yield NaN or infinity, hence the finite check.
            if (!float.TryParse(w[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float size) || !float.IsFinite(size)) return $"\"{w[1]}\" is not a size in metres";
            if (!Rallyline.Game.Records.StageCatalogue.IsFreeCustomId(w[0])) return $"\"{w[0]}\" cannot be a custom stage's id";
            // The current stage's JSON, with only its theme replaced, is the template handed to
            // NewStage.
            var template = System.Text.Json.Nodes.JsonNode.Parse(doc.ToBytes())!.AsObject();
            template["theme"] = look.ToJson();
            var made = StageImport.NewStage(w[0], w[0], System.Text.Encoding.UTF8.GetBytes(template.ToJsonString()), size);
            Open(made);
            Status = $"New stage {w[0]}: {made.MarkerCount} markers on {made.Data?.Terrain.Size.X:F0} m of ground; Ctrl+S saves it";
            return null;
        });
    }
}
