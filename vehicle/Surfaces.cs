using Rallyline.Platform;
using System.Text.Json;

namespace Rallyline.Vehicle;

/// <summary>What the ground under a tyre does to it. One row of the surface table.</summary>
public readonly record struct SurfaceProperties(
    string Name,
    float Grip,
    float RollingDrag,
    float SpeedDrag,
    float Roughness,
    float SlipScale,
    float SlidingGrip,
    bool Loose,
    Color Dust)
{
    /// <summary>Rolling drag per newton of load at <paramref name="speed"/> m/s.</summary>
    public float DragAt(float speed) => RollingDrag + SpeedDrag * MathF.Abs(speed);
}

/// <summary>
/// The grip, drag and roughness of every surface kind, read from the one table the game ships
/// (content/surfaces.json, built into the assembly). Rows are looked up by the kind's name.
/// </summary>
public sealed class SurfaceTable
{
    private readonly Dictionary<string, SurfaceProperties> rows;

    public SurfaceTable(IEnumerable<SurfaceProperties> surfaces, string fallback = "DEFAULT")
    {
        rows = new Dictionary<string, SurfaceProperties>(StringComparer.OrdinalIgnoreCase);
        foreach (var s in surfaces) rows[s.Name] = s;
        if (rows.Count == 0) throw new ArgumentException("a surface table needs a row", nameof(surfaces));
        Default = rows.TryGetValue(fallback, out var d) ? d : rows.Values.First();
    }

    /// <summary>The row for kinds the table does not name.</summary>
    public SurfaceProperties Default { get; }

    public IEnumerable<SurfaceProperties> Rows => rows.Values;

    public SurfaceProperties this[string name] => rows.TryGetValue(name, out var s) ? s : Default;

    public bool TryGet(string name, out SurfaceProperties surface) => rows.TryGetValue(name, out surface);

    private static SurfaceTable? shipped;

    /// <summary>The table built into the game.</summary>
    public static SurfaceTable Shipped => shipped ??= Load();

    /// <summary>Tarmac, the surface a car without a probe drives on.</summary>
    public static SurfaceProperties Tarmac => Shipped["TARMAC"];

    private static SurfaceTable Load()
    {
        using var stream = typeof(SurfaceTable).Assembly.GetManifestResourceStream("Rallyline.surfaces.json")
            ?? throw new InvalidOperationException("the surface table is missing from the build");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    }

    /// <summary>Reads a table; numbers outside sensible bounds are brought into them, a row without a name is an error.</summary>
    public static SurfaceTable Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var list = new List<SurfaceProperties>();
        foreach (var e in doc.RootElement.GetProperty("surfaces").EnumerateArray())
        {
            string name = e.GetProperty("name").GetString() ?? throw new FormatException("a surface row has no name");
            float F(string key, float lo, float hi, float fallback) =>
                e.TryGetProperty(key, out var v) && v.TryGetSingle(out float f) && float.IsFinite(f) ? System.Math.Clamp(f, lo, hi) : fallback;
            var dust = e.TryGetProperty("dust", out var d) && d.GetString() is { } hex ? Color.FromHex(hex) : new Color(0, 0, 0, 0);
            list.Add(new SurfaceProperties(name,
                F("grip", 0.05f, 2f, 1f),
                F("rollingDrag", 0f, 0.5f, 0.015f),
                F("speedDrag", 0f, 0.02f, 0f),
                F("roughness", 0f, 0.1f, 0f),
                F("slip", 0.5f, 4f, 1f),
                F("sliding", 0.3f, 1f, 0.8f),
                e.TryGetProperty("loose", out var l) && l.ValueKind == JsonValueKind.True,
                dust));
        }
        return new SurfaceTable(list);
    }
}
