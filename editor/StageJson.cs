using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Rallyline.Game.Stages;
using Rallyline.Road;

namespace Rallyline.Editor;

/// <summary>
/// Reads the road and the ground out of a stage file being edited without the loader's checks, so a stage that is
/// wrong half-way through an edit (two markers on one spot, a marker off the map) still shows, with its faults listed.
/// </summary>
internal static class StageJson
{
    /// <summary>A number of the tree, whether it was read from the file or put there by an edit as a float or an int.</summary>
    public static double? Number(JsonNode? n) =>
        n is JsonValue v && v.GetValueKind() == JsonValueKind.Number
        && double.TryParse(v.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d) ? d : null;

    private static float F(JsonNode? n, float fallback = 0f) => Number(n) is { } d ? (float)d : fallback;

    private static int I(JsonNode? n, int fallback = 0) => Number(n) is { } d ? (int)d : fallback;

    private static T E<T>(JsonNode? n, T fallback) where T : struct, Enum =>
        n is JsonValue v && v.TryGetValue(out string? s) && Enum.TryParse<T>(s, false, out var e) ? e : fallback;

    public static MarkerData Marker(JsonNode? m) => new(
        F(m?["x"]), F(m?["z"]), F(m?["heading"]), E(m?["mode"], Rallyline.Road.Marker.Mode.Relative), F(m?["heightOffset"]), F(m?["height"]),
        F(m?["leftTilt"]), F(m?["rightTilt"]), System.Math.Clamp(I(m?["elevationResolution"]), 0, 64));

    public static RoadData Road(JsonObject root)
    {
        var r = root["road"] as JsonObject ?? new JsonObject();
        var segments = (r["segments"] as JsonArray ?? new JsonArray()).Select((s, i) => new SegmentData(i,
            I(s?["next"], i), E(s?["surfaceTypeTop"], SurfaceType.TARMAC), E(s?["surfaceTypeBottom"], SurfaceType.TARMAC),
            E(s?["surfaceMode"], Segment.SurfaceMode.SINGLE), F(s?["flatness"], 1f), F(s?["shoulderFlatness"], 1f))).ToList();
        if (segments.Count == 0) segments.Add(new SegmentData(0, 0, SurfaceType.TARMAC, SurfaceType.TARMAC, Segment.SurfaceMode.SINGLE, 1f, 1f));
        // A link to no type would leave the tile string nowhere to go.
        segments = segments.Select(s => s.Next < 0 || s.Next >= segments.Count ? s with { Next = s.Type } : s).ToList();
        return new RoadData
        {
            Width = System.Math.Clamp(F(r["width"], 8f), 2f, 40f),
            Shoulder = F(r["shoulder"], 1f),
            Closed = r["closed"] is JsonValue c && c.TryGetValue(out bool b) && b,
            ElevationMethod = E(r["elevationMethod"], Tarvek.ElevationMethod.CURVE),
            Markers = (r["markers"] as JsonArray ?? new JsonArray()).Select(Marker).ToList(),
            Segments = segments,
            Controls = (r["controls"] as JsonArray ?? new JsonArray())
                .Select(c => new ControlData(System.Math.Clamp(F(c?["position"]), 0f, 1f), I(c?["type"])))
                .Where(c => c.Type >= 0 && c.Type < segments.Count).ToList(),
        };
    }

    public static TerrainData Terrain(JsonObject root)
    {
        var t = root["terrain"] as JsonObject ?? new JsonObject();
        var size = t["size"] as JsonArray;
        var noise = t["noise"] as JsonObject;
        return new TerrainData
        {
            Size = size is { Count: 3 } ? new Vec3(F(size[0], 1024f), F(size[1], 100f), F(size[2], 1024f)) : new Vec3(1024f, 100f, 1024f),
            Resolution = System.Math.Clamp(I(t["resolution"], 129), 2, StageDataLoader.MaxTerrainResolution),
            BaseHeight = F(t["baseHeight"]),
            Hills = (t["hills"] as JsonArray ?? new JsonArray())
                .Select(h => new HillData(F(h?["x"]), F(h?["z"]), MathF.Max(0.1f, F(h?["radius"], 1f)), F(h?["height"]))).ToList(),
            Noise = new NoiseData(F(noise?["amplitude"]), MathF.Max(1f, F(noise?["scale"], 100f)), I(noise?["seed"])),
        };
    }

    /// <summary>A number as the stage files write it: the shortest text that reads back as the same float.</summary>
    public static JsonNode Num(float v) => JsonValue.Create(v)!;

    /// <summary>A number rounded to centimetres (positions, headings), as the generator writes them.</summary>
    public static JsonNode Cm(float v) => JsonValue.Create(MathF.Round(v * 100f) / 100f)!;

    public static JsonObject MarkerNode(MarkerData m) => new()
    {
        ["x"] = Cm(m.X), ["z"] = Cm(m.Z), ["heading"] = Cm(m.Heading), ["mode"] = m.Mode.ToString(),
        ["heightOffset"] = Num(m.HeightOffset), ["height"] = Num(m.Height), ["leftTilt"] = Num(m.LeftTilt), ["rightTilt"] = Num(m.RightTilt),
        ["elevationResolution"] = m.ElevationResolution,
    };

    private static readonly JsonSerializerOptions indented = new() { WriteIndented = true };

    /// <summary>The stage file's text as the project's tools write it: two-space indent, a newline at the end.</summary>
    public static string Write(JsonObject root) => root.ToJsonString(indented) + "\n";

    public static string Invariant(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
