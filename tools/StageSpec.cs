/*
 * Turns a stage held as typed values into the JSON text of a stage file. A caller fills a
 * StageSpec through its initialiser, taking a look from the ThemeSpec table or making its own, and
 * builds scenery entries with the static Area and Line helpers. ToJsonText then calls ToJson,
 * which puts the tree together section by section, asks the theme for its own object and passes
 * most coordinates through a shared rounding helper. Values are not checked on the way: lists of
 * the wrong length and empty optional sections are left out without an error.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Rallyline.Tools;

/// <summary>A marker as a stage file holds it.</summary>
public sealed record MarkerSpec(float X, float Z, float Heading, float HeightOffset = 0f, float LeftTilt = 0f, float RightTilt = 0f,
    int ElevationResolution = 2, bool Absolute = false, float Height = 0f);

/// <summary>The colours, fog and sun of a look, by name.</summary>
public sealed record ThemeSpec(string Name, string Sky, string SkyTop, string SkyHorizon, string Fog, float FogStart, float FogEnd,
    string Grass, string GrassDark, string Hills, string Tarmac, string Gravel, string Dirt, string Trees, string Trunk,
    string Rock, string Water, string Snow, string Sand, string Mud, float[] Sun)
{
    /// <summary>
    /// Builds a new object on each call, because a JsonNode can have only one parent and the themes
    /// in the table are shared between stages. Colours go out exactly as they are held, with no
    /// check of their form.
    /// </summary>
    public JsonObject ToJson() => new()
    {
        ["name"] = Name, ["sky"] = Sky, ["skyTop"] = SkyTop, ["skyHorizon"] = SkyHorizon, ["fog"] = Fog,
        ["fogStart"] = FogStart, ["fogEnd"] = FogEnd, ["grass"] = Grass, ["grassDark"] = GrassDark, ["hills"] = Hills,
        ["tarmac"] = Tarmac, ["gravel"] = Gravel, ["dirt"] = Dirt, ["trees"] = Trees, ["trunk"] = Trunk,
        ["rock"] = Rock, ["water"] = Water, ["snow"] = Snow, ["sand"] = Sand, ["mud"] = Mud,
        ["sun"] = new JsonArray(Sun.Select(v => (JsonNode)v).ToArray()),
    };

    /// <summary>The looks the stages are made in.</summary>
    public static readonly IReadOnlyDictionary<string, ThemeSpec> All = new Dictionary<string, ThemeSpec>
    {
        ["meadow"] = new("meadow", "#9cc7ea", "#5d9bd8", "#d3e4f0", "#c9dceb", 180, 650, "#5f8f3e", "#4a7531", "#6f8f80",
            "#3c3f44", "#9a8468", "#7a5d3f", "#2f5a2a", "#5a3e26", "#8a8782", "#3d6f8c", "#eef2f6", "#d6c28c", "#5b4330", [-0.4f, -1f, -0.3f]),
        ["pine forest"] = new("pine forest", "#a8c4d8", "#6d94b8", "#d6e0e6", "#c3d0d6", 120, 480, "#4d7040", "#3a5732", "#556b66",
            "#3a3d42", "#8f8270", "#6b5038", "#1f4024", "#4a3422", "#7d7b76", "#34586b", "#eef2f6", "#cdb98a", "#4f3a28", [-0.3f, -1f, 0.35f]),
        ["alpine snow"] = new("alpine snow", "#bcd3ea", "#7fa6d6", "#eef3f8", "#e4ebf2", 150, 600, "#e8edf2", "#cdd6de", "#b8c4d0",
            "#44474d", "#a3998c", "#7f6a55", "#27432f", "#4a3a2c", "#7f8288", "#5a7f9c", "#c3ceda", "#d8cca8", "#6a5a48", [0.35f, -0.9f, -0.4f]),
        ["desert"] = new("desert", "#a9cde6", "#5f9ad6", "#f0e2c6", "#e6d6b4", 220, 800, "#c9a56e", "#b08a55", "#c89b6a",
            "#4a4642", "#c2a57a", "#a4764a", "#5d6b35", "#6a4c30", "#a8876a", "#4a88a8", "#f4f0e8", "#e3c68a", "#6e5236", [-0.6f, -0.9f, 0.2f]),
        ["coast"] = new("coast", "#8ec6ef", "#4a9ae0", "#d9ecf7", "#cfe3ef", 200, 750, "#7aa356", "#628a44", "#7aa0a8",
            "#3f4247", "#b5a58a", "#8a6c4c", "#37623a", "#5c4430", "#9a968e", "#2f7fb0", "#f0f4f6", "#e8d8a8", "#5a4634", [0.4f, -1f, 0.3f]),
        ["autumn"] = new("autumn", "#b8c8d8", "#8aa4c0", "#e6dccb", "#d8d0c4", 150, 560, "#8c8a42", "#6f6d34", "#8a7a5a",
            "#3e3e42", "#a08a6a", "#7c5a3a", "#b0561e", "#4e3624", "#85807a", "#4a6a7a", "#eeeef0", "#d0b888", "#553c28", [-0.5f, -0.8f, -0.5f]),
        ["wet forest"] = new("wet forest", "#8e9ca6", "#6b7a86", "#b8c2c8", "#a9b4ba", 80, 360, "#3f6234", "#2f4c28", "#4d5e58",
            "#2f3236", "#7a7466", "#5a4330", "#1c3a20", "#3e2c1e", "#6a6a66", "#3a5566", "#e6eaec", "#b8a884", "#3f2e20", [0.2f, -1f, 0.5f]),
        ["dusk"] = new("dusk", "#e29a72", "#3b3f6e", "#f2b07a", "#c9928a", 140, 560, "#4f6a3c", "#3b5130", "#5a4a5e",
            "#34363c", "#8a7460", "#6a4e36", "#263d26", "#3e2a1c", "#77706c", "#50607e", "#e8e0e6", "#c8a47c", "#4a3424", [-0.9f, -0.35f, 0.2f]),
    };
}

/// <summary>A stage file's contents before they are written; the generator and the map importer fill it.</summary>
public sealed class StageSpec
{
    public required string Name { get; init; }
    public int Number { get; init; }
    public int Challenge { get; init; }
    public required string Leaderboard { get; init; }
    public required string Scene { get; init; }
    /// <summary>
    /// Written out in full, colour by colour, so changing the theme table later does not alter
    /// stage files already written.
    /// </summary>
    public required ThemeSpec Theme { get; init; }
    public float TerrainSize { get; init; } = 1024;
    public float TerrainHeight { get; init; } = 80;
    public int Resolution { get; init; } = 129;
    public float BaseHeight { get; init; } = 10;
    /// <summary>
    /// Init fixes which list the property holds, not what is in it, so entries can still be added
    /// up to the call of ToJson. The same goes for the other lists here.
    /// </summary>
    public List<(float x, float z, float radius, float height)> Hills { get; init; } = new();
    public (float amplitude, float scale, int seed) Noise { get; init; } = (2.5f, 90, 1);
    public float Width { get; init; } = 8;
    public float Shoulder { get; init; } = 1;
    /// <summary>
    /// List order is kept in the file, and each marker's numbers are rounded only when written, so
    /// the values here stay at full precision.
    /// </summary>
    public required List<MarkerSpec> Markers { get; init; }
    /// <summary>The road's surfaces: kind, flatness, shoulder flatness; the first is segment type 0.</summary>
    public required List<(string kind, float flatness, float shoulderFlatness)> Segments { get; init; }
    /// <summary>Surface changes: fraction of the road, segment type.</summary>
    public required List<(float position, int type)> Controls { get; init; }
    public (int seed, float spacing, float minOffset, float maxOffset, int rows) Trees { get; init; } = (1, 12, 9, 34, 2);
    public float StartDistance { get; init; } = 12;
    public float FinishDistance { get; init; } = 12;
    public List<string> Hints { get; init; } = new();
    /// <summary>
    /// Has a setter, unlike the other properties, so the times can be filled in once the rest of
    /// the spec exists. Null, or any length but three, leaves them out of the file.
    /// </summary>
    public float[]? StarTimes { get; set; }
    public List<(float at, float offset)> Coins { get; init; } = new();
    public string OffRoad { get; init; } = "GRASS";
    public List<JsonObject> SceneryLines { get; init; } = new();
    public List<JsonObject> SceneryAreas { get; init; } = new();
    public List<List<(float x, float z)>> Water { get; init; } = new();
    public List<(float at, float length, float height, float spacing)> Bumps { get; init; } = new();

    /// <summary>
    /// Writes each point as a two-element array, x first and then z, so (1.234, 5) becomes [1.23,
    /// 5]. The sequence is read at once, so later changes to it do not reach the result. The
    /// outline is not closed here: no copy of the first point is added at the end.
    /// </summary>
    private static JsonArray Pairs(IEnumerable<(float x, float z)> pts) =>
        new(pts.Select(p => (JsonNode)new JsonArray(R(p.x), R(p.z))).ToArray());

    /// <summary>
    /// Rounds to two decimals: 12.3456 becomes 1234.56, then 1235, then 12.35. Exact halves go to
    /// the even neighbour, so 0.125 becomes 0.12. Each call returns a new node, which can therefore
    /// be placed in any parent.
    /// </summary>
    private static JsonNode R(float v) => JsonValue.Create(MathF.Round(v * 100f) / 100f)!;

    /// <summary>
    /// Only the outline is rounded; the scales are written as given. The result has no parent yet,
    /// and it reaches the file only if the caller adds it to SceneryAreas.
    /// </summary>
    public static JsonObject Area(string kind, int seed, int density, float minScale, float maxScale, IEnumerable<(float x, float z)> outline) => new()
    {
        ["kind"] = kind, ["seed"] = seed, ["density"] = density, ["minScale"] = minScale, ["maxScale"] = maxScale, ["outline"] = Pairs(outline),
    };

    /// <summary>
    /// The range is always written: if the caller leaves it out, the entry holds from 0 and to
    /// 100000. Nothing here is rounded, and the entry must be added to SceneryLines to be written.
    /// </summary>
    public static JsonObject Line(string kind, int seed, float spacing, int count, float minOffset, float maxOffset, float minScale, float maxScale, float from = 0, float to = 100000) => new()
    {
        ["kind"] = kind, ["seed"] = seed, ["spacing"] = spacing, ["count"] = count, ["minOffset"] = minOffset, ["maxOffset"] = maxOffset,
        ["minScale"] = minScale, ["maxScale"] = maxScale, ["from"] = from, ["to"] = to,
    };

    /// <summary>
    /// Reads the spec without changing it and builds a new tree each time, so it can be called
    /// repeatedly. Keys appear in the order they are added below.
    /// </summary>
    public JsonObject ToJson()
    {
        var o = new JsonObject { ["name"] = Name };
        // Exactly one of the two keys is written. With Challenge 2 and Number 5 the file holds
        // challenge 2 and the number is dropped; with Challenge 0 it holds number 5.
        if (Challenge > 0) o["challenge"] = Challenge; else o["number"] = Number;
        o["leaderboard"] = Leaderboard;
        o["scene"] = Scene;
        // Hints go in only as a pair; one or three of them are dropped silently.
        if (Hints.Count == 2) o["hints"] = new JsonArray(Hints.Select(h => (JsonNode)h).ToArray());
        if (StarTimes is { Length: 3 }) o["starTimes"] = new JsonArray(StarTimes.Select(t => (JsonNode)t).ToArray());
        // Size is written as x, height, z, so the defaults give [1024, 80, 1024] and the ground is
        // always square.
        o["terrain"] = new JsonObject
        {
            ["size"] = new JsonArray(TerrainSize, TerrainHeight, TerrainSize),
            ["resolution"] = Resolution,
            ["baseHeight"] = BaseHeight,
            ["hills"] = new JsonArray(Hills.Select(h => (JsonNode)new JsonObject { ["x"] = R(h.x), ["z"] = R(h.z), ["radius"] = R(h.radius), ["height"] = R(h.height) }).ToArray()),
            ["noise"] = new JsonObject { ["amplitude"] = Noise.amplitude, ["scale"] = Noise.scale, ["seed"] = Noise.seed },
        };
        o["theme"] = Theme.ToJson();
        // Control positions are fractions of the road, so they keep three decimals instead of two:
        // on a 5000 m road that means steps of 5 m, where two decimals would give 50 m.
        o["road"] = new JsonObject
        {
            ["width"] = Width,
            ["shoulder"] = Shoulder,
            ["closed"] = false,
            ["markers"] = new JsonArray(Markers.Select(m => (JsonNode)new JsonObject
            {
                // Both heightOffset and height are written whatever the mode, so a Relative marker
                // still carries its height value, 0 by default.
                ["x"] = R(m.X), ["z"] = R(m.Z), ["heading"] = R(m.Heading), ["mode"] = m.Absolute ? "Absolute" : "Relative",
                ["heightOffset"] = R(m.HeightOffset), ["height"] = R(m.Height), ["leftTilt"] = R(m.LeftTilt), ["rightTilt"] = R(m.RightTilt),
                ["elevationResolution"] = m.ElevationResolution,
            }).ToArray()),
            ["segments"] = new JsonArray(Segments.Select((s, i) => (JsonNode)new JsonObject
            {
                // A segment's type is its place in the list, which is what Controls refer to, so
                // reordering Segments changes the surfaces unless Controls change too. Next points
                // back at the segment itself, so no type leads on to another.
                ["type"] = i, ["next"] = i, ["surfaceTypeTop"] = s.kind, ["surfaceTypeBottom"] = s.kind,
                ["flatness"] = s.flatness, ["shoulderFlatness"] = s.shoulderFlatness,
            }).ToArray()),
            ["controls"] = new JsonArray(Controls.Select(c => (JsonNode)new JsonObject { ["position"] = MathF.Round(c.position * 1000f) / 1000f, ["type"] = c.type }).ToArray()),
        };
        o["trees"] = new JsonObject { ["seed"] = Trees.seed, ["spacing"] = Trees.spacing, ["minOffset"] = Trees.minOffset, ["maxOffset"] = Trees.maxOffset, ["rows"] = Trees.rows };
        o["startDistance"] = StartDistance;
        o["finishDistance"] = FinishDistance;
        if (Coins.Count > 0) o["coins"] = new JsonArray(Coins.Select(c => (JsonNode)new JsonObject { ["at"] = R(c.at), ["offset"] = R(c.offset) }).ToArray());
        o["offRoad"] = OffRoad;
        // One filled list is enough to write the section, and the other then appears as an empty
        // array. The entries are cloned because a node that already has a parent cannot be added
        // to a second one; without that, a second call of ToJson would throw.
        if (SceneryLines.Count + SceneryAreas.Count > 0)
            o["scenery"] = new JsonObject { ["lines"] = new JsonArray(SceneryLines.Select(l => l.DeepClone()).ToArray()), ["areas"] = new JsonArray(SceneryAreas.Select(a => a.DeepClone()).ToArray()) };
        if (Water.Count > 0) o["water"] = new JsonArray(Water.Select(w => (JsonNode)new JsonObject { ["outline"] = Pairs(w) }).ToArray());
        if (Bumps.Count > 0)
            o["bumps"] = new JsonArray(Bumps.Select(b => (JsonNode)new JsonObject { ["at"] = R(b.at), ["length"] = R(b.length), ["height"] = R(b.height), ["spacing"] = R(b.spacing) }).ToArray());
        return o;
    }

    /// <summary>
    /// The serialiser adds no newline after the last brace, so one is appended to end the text with
    /// a complete line.
    /// </summary>
    public string ToJsonText() => ToJson().ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
}
