using System.Text.Json.Nodes;
using Rallyline.Game.Stages;

namespace Rallyline.Editor;

/// <summary>The stage's stretches and outlines: bump stretches and areas, water, and the planted lines and areas.</summary>
public static class AreaEdits
{
    private static JsonArray Outline(IReadOnlyList<Vec2> outline)
    {
        if (outline.Count is < 3 or > 256) throw new ArgumentException("an outline has 3 to 256 corners", nameof(outline));
        return new JsonArray(outline.Select(p => (JsonNode)new JsonArray(StageJson.Cm(p.X), StageJson.Cm(p.Y))).ToArray());
    }

    private static void Add(EditorDocument doc, string name, JsonNode item, params string[] path)
    {
        var list = (Get(doc, path) as JsonArray)?.DeepClone().AsArray() ?? new JsonArray();
        list.Add(item);
        doc.Execute(new SetValue(name, EditScope.Stage, list, path.Select(p => (JsonStep)p).ToArray()));
    }

    private static void Remove(EditorDocument doc, string name, int index, params string[] path)
    {
        var list = (Get(doc, path) as JsonArray)?.DeepClone().AsArray();
        if (list == null || index < 0 || index >= list.Count) throw new ArgumentOutOfRangeException(nameof(index));
        list.RemoveAt(index);
        doc.Execute(new SetValue(name, EditScope.Stage, list, path.Select(p => (JsonStep)p).ToArray()));
    }

    private static JsonNode? Get(EditorDocument doc, string[] path)
    {
        JsonNode? at = doc.Root;
        foreach (var p in path) at = at?[p];
        return at;
    }

    /// <summary>Bumps of <paramref name="height"/> metres every <paramref name="spacing"/> metres over a stretch of road.</summary>
    public static void AddBump(this EditorDocument doc, float at, float length, float height, float spacing = 6f) =>
        Add(doc, "Add bumps", new JsonObject
        {
            ["at"] = StageJson.Cm(System.Math.Clamp(at, 0f, 100000f)), ["length"] = StageJson.Cm(System.Math.Clamp(length, 1f, 5000f)),
            ["height"] = StageJson.Cm(System.Math.Clamp(height, 0f, 2f)), ["spacing"] = StageJson.Cm(System.Math.Clamp(spacing, 1f, 100f)),
        }, "bumps");

    public static void RemoveBump(this EditorDocument doc, int index) => Remove(doc, "Remove bumps", index, "bumps");

    /// <summary>A bump area by its outline, with the settings a new one has.</summary>
    public static void AddBumpArea(this EditorDocument doc, IReadOnlyList<Vec2> outline) =>
        Add(doc, "Add bump area", new JsonObject
        {
            ["outline"] = Outline(outline), ["transition"] = 1, ["amplitudeMin"] = 0, ["amplitudeMax"] = 0.15, ["frequency"] = 2,
        }, "bumpAreas");

    /// <summary>The corners of a new bump area about <paramref name="centre"/>: three on a circle of 10 m, the first due west.</summary>
    public static Vec2[] NewBumpAreaCorners(Vec2 centre) =>
        [centre + new Vec2(-10f, 0f), centre + new Vec2(5f, -5f * MathF.Sqrt(3f)), centre + new Vec2(5f, 5f * MathF.Sqrt(3f))];

    public static void RemoveBumpArea(this EditorDocument doc, int index) => Remove(doc, "Remove bump area", index, "bumpAreas");

    /// <summary>
    /// A bump area's settings as typed; values the stage cannot take (reversed amplitudes, no bumps) are written as
    /// they are, and the document's check refuses them.
    /// </summary>
    public static void SetBumpArea(this EditorDocument doc, int index, float transition, float amplitudeMin, float amplitudeMax, float frequency) =>
        Replace(doc, "Bump area", index, o =>
        {
            o["transition"] = StageJson.Cm(transition); o["amplitudeMin"] = StageJson.Cm(amplitudeMin);
            o["amplitudeMax"] = StageJson.Cm(amplitudeMax); o["frequency"] = StageJson.Num(frequency);
        }, "bumpAreas");

    public static void SetBumpAreaOutline(this EditorDocument doc, int index, IReadOnlyList<Vec2> outline) =>
        Replace(doc, "Bump area outline", index, o => o["outline"] = Outline(outline), "bumpAreas");

    /// <summary>Water on the ground by its outline; the surface map reads it as water, over the road too.</summary>
    public static void AddWater(this EditorDocument doc, IReadOnlyList<Vec2> outline) =>
        Add(doc, "Add water", new JsonObject { ["outline"] = Outline(outline) }, "water");

    public static void RemoveWater(this EditorDocument doc, int index) => Remove(doc, "Remove water", index, "water");

    /// <summary>A planted line along the road: <paramref name="count"/> copies a side every <paramref name="spacing"/> metres.</summary>
    public static void AddPlantingLine(this EditorDocument doc, SceneryKind kind, int seed, float spacing, int count, float minOffset, float maxOffset,
        float from = 0f, float to = 100000f)
    {
        if (maxOffset < minOffset || to < from) throw new ArgumentException("the offsets and the stretch must not be reversed");
        Planting(doc, "Add planting line", "lines", new JsonObject
        {
            ["kind"] = kind.ToString(), ["seed"] = seed, ["spacing"] = StageJson.Cm(System.Math.Clamp(spacing, 0.5f, 1000f)), ["count"] = System.Math.Clamp(count, 1, 16),
            ["minOffset"] = StageJson.Cm(minOffset), ["maxOffset"] = StageJson.Cm(maxOffset), ["minScale"] = 1, ["maxScale"] = 1,
            ["from"] = StageJson.Cm(from), ["to"] = StageJson.Cm(to),
        });
    }

    /// <summary>A planted area: copies scattered inside an outline, <paramref name="density"/> per 1000 m².</summary>
    public static void AddPlantingArea(this EditorDocument doc, SceneryKind kind, int seed, int density, IReadOnlyList<Vec2> outline)
    {
        Planting(doc, "Add planting area", "areas", new JsonObject
        {
            ["kind"] = kind.ToString(), ["seed"] = seed, ["density"] = System.Math.Clamp(density, 0, 400), ["minScale"] = 1, ["maxScale"] = 1,
            ["outline"] = Outline(outline),
        });
    }

    public static void RemovePlanting(this EditorDocument doc, bool area, int index) =>
        Remove(doc, area ? "Remove planting area" : "Remove planting line", index, "scenery", area ? "areas" : "lines");

    /// <summary>A stage without plantings gets its scenery with the first one, in the same edit.</summary>
    private static void Planting(EditorDocument doc, string name, string field, JsonObject item)
    {
        if (doc.Root["scenery"] is JsonObject) { Add(doc, name, item, "scenery", field); return; }
        var scenery = new JsonObject { ["lines"] = new JsonArray(), ["areas"] = new JsonArray() };
        scenery[field]!.AsArray().Add(item);
        doc.Execute(new SetValue(name, EditScope.Stage, scenery, "scenery"));
    }

    // ---- changing what is there ----------------------------------------------

    private static void Replace(EditorDocument doc, string name, int index, Action<JsonObject> change, params string[] path)
    {
        var list = (Get(doc, path) as JsonArray)?.DeepClone().AsArray();
        if (list == null || index < 0 || index >= list.Count || list[index] is not JsonObject item) throw new ArgumentOutOfRangeException(nameof(index));
        change(item);
        doc.Execute(new SetValue(name, EditScope.Stage, list, path.Select(p => (JsonStep)p).ToArray()));
    }

    /// <summary>The path of a water or planting area's list: "water", or "scenery" then "areas".</summary>
    private static string[] OutlinePath(bool planting) => planting ? ["scenery", "areas"] : ["water"];

    /// <summary>A new outline for water or a planting area, e.g. one corner moved, added or taken away.</summary>
    public static void SetOutline(this EditorDocument doc, bool planting, int index, IReadOnlyList<Vec2> outline) =>
        Replace(doc, planting ? "Planting area outline" : "Water outline", index, o => o["outline"] = Outline(outline), OutlinePath(planting));

    public static void SetBump(this EditorDocument doc, int index, float at, float length, float height, float spacing) =>
        Replace(doc, "Bumps", index, o =>
        {
            o["at"] = StageJson.Cm(System.Math.Clamp(at, 0f, 100000f)); o["length"] = StageJson.Cm(System.Math.Clamp(length, 1f, 5000f));
            o["height"] = StageJson.Cm(System.Math.Clamp(height, 0f, 2f)); o["spacing"] = StageJson.Cm(System.Math.Clamp(spacing, 1f, 100f));
        }, "bumps");

    public static void SetPlantingLine(this EditorDocument doc, int index, SceneryKind kind, int seed, float spacing, int count,
        float minOffset, float maxOffset, float minScale, float maxScale, float from, float to)
    {
        if (maxOffset < minOffset || to < from || maxScale < minScale) throw new ArgumentException("the offsets, the scales and the stretch must not be reversed");
        Replace(doc, "Planting line", index, o =>
        {
            o["kind"] = kind.ToString(); o["seed"] = seed; o["spacing"] = StageJson.Cm(System.Math.Clamp(spacing, 0.5f, 1000f)); o["count"] = System.Math.Clamp(count, 1, 16);
            o["minOffset"] = StageJson.Cm(minOffset); o["maxOffset"] = StageJson.Cm(maxOffset);
            o["minScale"] = StageJson.Num(System.Math.Clamp(minScale, 0.1f, 10f)); o["maxScale"] = StageJson.Num(System.Math.Clamp(maxScale, 0.1f, 10f));
            o["from"] = StageJson.Cm(from); o["to"] = StageJson.Cm(to);
        }, "scenery", "lines");
    }

    public static void SetPlantingArea(this EditorDocument doc, int index, SceneryKind kind, int seed, int density, float minScale, float maxScale)
    {
        if (maxScale < minScale) throw new ArgumentException("the scales must not be reversed");
        Replace(doc, "Planting area", index, o =>
        {
            o["kind"] = kind.ToString(); o["seed"] = seed; o["density"] = System.Math.Clamp(density, 0, 400);
            o["minScale"] = StageJson.Num(System.Math.Clamp(minScale, 0.1f, 10f)); o["maxScale"] = StageJson.Num(System.Math.Clamp(maxScale, 0.1f, 10f));
        }, "scenery", "areas");
    }

    /// <summary>The road's own tree line: its seed, spacing, clearance from the centre line out to its far edge, and rows.</summary>
    public static void SetTrees(this EditorDocument doc, int seed, float spacing, float minOffset, float maxOffset, int rows)
    {
        if (maxOffset < minOffset) throw new ArgumentException("the clearance must not be beyond the far edge");
        doc.Execute(new SetValue("Tree line", EditScope.Stage, new JsonObject
        {
            ["seed"] = seed, ["spacing"] = StageJson.Cm(System.Math.Clamp(spacing, 1f, 1000f)), ["minOffset"] = StageJson.Cm(System.Math.Max(0f, minOffset)),
            ["maxOffset"] = StageJson.Cm(maxOffset), ["rows"] = System.Math.Clamp(rows, 0, 16),
        }, "trees"));
    }
}
