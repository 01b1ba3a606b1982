using Rallyline.Platform;
using Rallyline.Road;
using System.Globalization;
using System.Text.Json;

namespace Rallyline.Surface;

/// <summary>Which tyre noise a surface makes under a rolling or sliding wheel.</summary>
public enum TyreSound
{
    /// <summary>Quiet until the tyre slides, then a squeal.</summary>
    Squeal,
    /// <summary>Loose stones: a crunch with speed and stones under the floor.</summary>
    Crunch,
    /// <summary>Blades brushing the tyre.</summary>
    Swish,
    /// <summary>Something wet and soft.</summary>
    Squelch,
}

/// <summary>What the ground under a tyre does to it: the physics of one surface kind.</summary>
public readonly record struct SurfaceProperties(
    string Name,
    float Grip,
    float RollingDrag,
    float SpeedDrag,
    float Roughness,
    float SlipScale,
    float SlidingGrip,
    bool Loose,
    Color Dust,
    TyreSound Sound = TyreSound.Squeal)
{
    /// <summary>Rolling drag per newton of load at <paramref name="speed"/> m/s.</summary>
    public float DragAt(float speed) => RollingDrag + SpeedDrag * MathF.Abs(speed);
}

/// <summary>
/// One surface kind, all it is in one row: the value the surface map stores, the text the indicator shows, the words
/// a description uses, how a tyre behaves on it, the ground picture it is textured with, the stage theme's colour
/// it is painted in (mixed toward <see cref="ThemeMix"/> by its alpha), and its colour on a stage preview.
/// </summary>
public sealed record SurfaceKind(
    SurfaceType Type,
    string Label,
    string Words,
    SurfaceProperties Physics,
    string? Texture,
    string Theme,
    Color ThemeMix,
    Color Preview)
{
    public string Name => Physics.Name;
}

/// <summary>
/// The table of surface kinds (content/surfaces.json, built into the assembly). A row names its kind by its
/// "kind" (a <see cref="SurfaceType"/> name or value), or by its "name" when that is a kind's name; the row named
/// "DEFAULT" is the physics of every kind the table leaves out. Adding a kind is adding a row.
/// </summary>
public sealed class SurfaceKinds
{
    /// <summary>The name of the row that stands for kinds without one.</summary>
    public const string DefaultName = "DEFAULT";

    // Surface map values are one byte, so a table of 256 covers every kind a map can hold.
    private readonly SurfaceKind?[] byValue = new SurfaceKind?[256];
    private readonly Dictionary<string, SurfaceKind> byName = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<SurfaceProperties> physics = new();
    private readonly string?[] labels = new string?[256];

    public SurfaceKinds(IEnumerable<SurfaceKind> kinds, IEnumerable<SurfaceProperties>? otherPhysics = null, SurfaceProperties? fallback = null)
    {
        foreach (var k in kinds)
        {
            if ((uint)k.Type > 255u) throw new ArgumentException($"surface kind {(int)k.Type} does not fit the surface map's byte", nameof(kinds));
            if (byValue[(int)k.Type] != null) throw new ArgumentException($"surface kind {k.Type} has two rows", nameof(kinds));
            byValue[(int)k.Type] = k;
            byName[k.Name] = k;
            physics.Add(k.Physics);
        }
        if (otherPhysics != null) physics.AddRange(otherPhysics);
        if (physics.Count == 0 && fallback == null) throw new ArgumentException("a surface table needs a row", nameof(kinds));
        Default = fallback ?? physics[0];
        if (fallback != null) physics.Add(fallback.Value);
    }

    /// <summary>The kinds with a row, in the table's order.</summary>
    public IEnumerable<SurfaceKind> Kinds => byValue.Where(k => k != null).Select(k => k!);

    /// <summary>Every physics row: the kinds', rows named only for their physics, and the default.</summary>
    public IReadOnlyList<SurfaceProperties> Physics => physics;

    /// <summary>The name of the row a stage's water reads as on its surface map.</summary>
    public const string WaterName = "WATER";

    /// <summary>The kind a stage's water is written as in its surface map.</summary>
    public SurfaceType Water => Named(WaterName)?.Type ?? throw new InvalidOperationException($"the surface table has no {WaterName} row");

    /// <summary>The physics of kinds the table leaves out.</summary>
    public SurfaceProperties Default { get; }

    /// <summary>The row of a kind; null for a kind without one.</summary>
    public SurfaceKind? Of(SurfaceType type) => (uint)type < (uint)byValue.Length ? byValue[(int)type] : null;

    /// <summary>The row of the kind of this name (either case); null for none.</summary>
    public SurfaceKind? Named(string name) => byName.GetValueOrDefault(name);

    /// <summary>How a tyre behaves on a kind: its row's physics, the default's for a kind without one.</summary>
    public SurfaceProperties PhysicsOf(SurfaceType type) => Of(type)?.Physics ?? Default;

    /// <summary>
    /// The text for a kind: its row's label, the kind's own name when it has no row, the decimal number for a value
    /// without a name. Made once per value, so a caller every frame allocates nothing.
    /// </summary>
    public string Label(SurfaceType type)
    {
        int v = (int)type;
        if ((uint)v < (uint)labels.Length) return labels[v] ??= Describe(type);
        return Describe(type);
    }

    private string Describe(SurfaceType type) =>
        Of(type)?.Label ?? (Enum.IsDefined(type) ? type.ToString() : ((int)type).ToString(CultureInfo.InvariantCulture));

    /// <summary>A kind in words for a sentence ("racing tarmac", "water").</summary>
    public string Words(SurfaceType type) => Of(type)?.Words ?? Label(type).ToLowerInvariant();

    private static SurfaceKinds? shipped;

    /// <summary>The table built into the game.</summary>
    public static SurfaceKinds Shipped => shipped ??= Load();

    private static SurfaceKinds Load()
    {
        using var stream = typeof(SurfaceKinds).Assembly.GetManifestResourceStream("Rallyline.surfaces.json")
            ?? throw new InvalidOperationException("the surface table is missing from the build");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    }

    /// <summary>
    /// Reads a table. Numbers outside sensible bounds are brought into them; a row without a name, a kind that is
    /// neither a kind's name nor a value of 0 … 255, a colour that is not #RRGGBB(AA) or two rows for one kind is an
    /// error.
    /// </summary>
    public static SurfaceKinds Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var kinds = new List<SurfaceKind>();
        var others = new List<SurfaceProperties>();
        SurfaceProperties? fallback = null;
        foreach (var e in doc.RootElement.GetProperty("surfaces").EnumerateArray())
        {
            string name = e.TryGetProperty("name", out var n) && n.GetString() is { Length: > 0 } s ? s
                : e.TryGetProperty("kind", out var k0) && k0.ValueKind == JsonValueKind.String && k0.GetString() is { Length: > 0 } ks ? ks
                : throw new FormatException("a surface row has no name");
            float F(string key, float lo, float hi, float otherwise) =>
                e.TryGetProperty(key, out var v) && v.TryGetSingle(out float f) && float.IsFinite(f) ? System.Math.Clamp(f, lo, hi) : otherwise;
            string? Str(string key) => e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            Color Hex(string key, Color otherwise) => Str(key) is { } hex ? Color.FromHex(hex) : otherwise;
            var sound = Str("sound") is { } snd
                ? Enum.TryParse<TyreSound>(snd, ignoreCase: true, out var ts) ? ts : throw new FormatException($"surface \"{name}\": no tyre sound \"{snd}\"")
                : TyreSound.Squeal;
            var row = new SurfaceProperties(name,
                F("grip", 0.05f, 2f, 1f),
                F("rollingDrag", 0f, 0.5f, 0.015f),
                F("speedDrag", 0f, 0.02f, 0f),
                F("roughness", 0f, 0.1f, 0f),
                F("slip", 0.5f, 4f, 1f),
                F("sliding", 0.3f, 1f, 0.8f),
                e.TryGetProperty("loose", out var l) && l.ValueKind == JsonValueKind.True,
                Hex("dust", Color.Clear),
                sound);

            if (string.Equals(name, DefaultName, StringComparison.OrdinalIgnoreCase)) { fallback = row; continue; }
            if (KindOf(e, name) is not { } type) { others.Add(row); continue; }
            string label = Str("label") ?? name;
            var mix = Hex("themeMix", Color.Clear);
            if (e.TryGetProperty("themeMixBy", out var by) && by.TryGetSingle(out float t)) mix = mix with { a = System.Math.Clamp(t, 0f, 1f) };
            kinds.Add(new SurfaceKind(type, label, Str("words") ?? label.ToLowerInvariant(), row,
                Str("texture"), Str("theme") ?? "", mix, Hex("preview", Color.Gray)));
        }
        return new SurfaceKinds(kinds, others, fallback);
    }

    /// <summary>The kind a row is for: its "kind" as a name or value, else its name when that names a kind; null for a physics-only row.</summary>
    private static SurfaceType? KindOf(JsonElement e, string name)
    {
        if (e.TryGetProperty("kind", out var k))
        {
            if (k.ValueKind == JsonValueKind.Number && k.TryGetInt32(out int v) && v is >= 0 and <= 255) return (SurfaceType)v;
            if (k.ValueKind == JsonValueKind.String && Enum.TryParse<SurfaceType>(k.GetString(), ignoreCase: false, out var named) && !int.TryParse(k.GetString(), out _))
                return named;
            throw new FormatException($"surface \"{name}\": kind {k} is neither a kind's name nor a value of 0 … 255");
        }
        return Enum.TryParse<SurfaceType>(name, ignoreCase: false, out var t) && Enum.IsDefined(t) && !int.TryParse(name, out _) ? t : null;
    }
}
