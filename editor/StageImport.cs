using System.Text.Json.Nodes;
using Rallyline.Tools;

namespace Rallyline.Editor;

/// <summary>Roads from an OpenStreetMap extract, and new stages, as edits of the open document.</summary>
public static class StageImport
{
    /// <summary>
    /// Replaces the road's markers with the ones the tools' map import makes from <paramref name="osmText"/> (ways
    /// cut at the extract's edge, joined end to end, thinned, junction corners rounded), and the ground with one
    /// that fits them. One edit; the rest of the stage stays as it is.
    /// </summary>
    public static OsmImportResult ImportOsm(this EditorDocument doc, string osmText, string source, OsmImportOptions? options = null)
    {
        var result = OsmImport.Import(osmText, source, options ?? new OsmImportOptions());
        var imported = result.Stage.ToJson();
        doc.Execute(new EditGroup("Import road",
            new SetValue("terrain", EditScope.Road, imported["terrain"], "terrain"),
            new SetValue("markers", EditScope.Road, imported["road"]!["markers"], "road", "markers")));
        return result;
    }

    /// <summary>
    /// A new custom stage of id <paramref name="id"/> on ground <paramref name="size"/> metres square, with the look
    /// of <paramref name="template"/> (any stage file's bytes): a straight road of three markers across the middle,
    /// one tarmac segment type, trees along it, nothing else yet.
    /// </summary>
    public static EditorDocument NewStage(string id, string name, byte[] template, float size = 1024f)
    {
        if (!Game.Stages.StageDataLoader.IsPlainName(id)) throw new ArgumentException($"\"{Platform.LogText.Escape(id, 80)}\" is not a plain name", nameof(id));
        size = System.Math.Clamp(MathF.Round(size / 64f) * 64f, 256f, 8192f);
        var t = JsonNode.Parse(template) as JsonObject ?? throw new ArgumentException("the template is not a stage file", nameof(template));
        float mid = size * 0.5f, half = size * 0.3f;
        JsonNode Marker(float x) => StageJson.MarkerNode(new Game.Stages.MarkerData(x, mid, 0f, Road.Marker.Mode.Relative, 0f, 0f, 0f, 0f, 2));
        var stage = new JsonObject
        {
            ["name"] = name,
            ["leaderboard"] = id,
            ["scene"] = StageSave.CustomScene(id),
            ["terrain"] = new JsonObject
            {
                ["size"] = new JsonArray(size, 60, size),
                ["resolution"] = System.Math.Clamp((int)(size / 8f) + 1, 65, 513),
                ["baseHeight"] = 12,
                ["hills"] = new JsonArray(),
                ["noise"] = new JsonObject { ["amplitude"] = 2, ["scale"] = 110, ["seed"] = 1 },
            },
            ["theme"] = t["theme"]?.DeepClone(),
            ["road"] = new JsonObject
            {
                ["width"] = 8, ["shoulder"] = 1, ["closed"] = false,
                ["markers"] = new JsonArray(Marker(mid - half), Marker(mid), Marker(mid + half)),
                ["segments"] = new JsonArray(new JsonObject
                {
                    ["type"] = 0, ["next"] = 0, ["surfaceTypeTop"] = "TARMAC", ["surfaceTypeBottom"] = "TARMAC", ["flatness"] = 1, ["shoulderFlatness"] = 1,
                }),
                ["controls"] = new JsonArray(new JsonObject { ["position"] = 0, ["type"] = 0 }),
            },
            ["trees"] = t["trees"]?.DeepClone() ?? new JsonObject { ["seed"] = 1, ["spacing"] = 13, ["minOffset"] = 9, ["maxOffset"] = 30, ["rows"] = 2 },
            ["startDistance"] = 20,
            ["finishDistance"] = 20,
        };
        return EditorDocument.Open(id + ".json", System.Text.Encoding.UTF8.GetBytes(StageJson.Write(stage)));
    }
}
