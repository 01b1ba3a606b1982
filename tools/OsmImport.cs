using System.Globalization;
using System.Xml;
using Rallyline.Game.Records;
using Rallyline.Import;

namespace Rallyline.Tools;

/// <summary>Import settings: which stage the result is, and its look.</summary>
public sealed record OsmImportOptions
{
    public ulong? Way { get; init; }
    /// <summary>The road by name; more than one name is a route: each street followed to where the next one crosses it.</summary>
    public IReadOnlyList<string> Names { get; init; } = Array.Empty<string>();
    public int Number { get; init; } = 1;
    public int Challenge { get; init; }
    public string? Title { get; init; }
    public string Theme { get; init; } = "meadow";
    public string Surface { get; init; } = "TARMAC";
    public float Width { get; init; } = 7f;
    /// <summary>How far a thinned road may stray from the mapped one (metres).</summary>
    public float Tolerance { get; init; } = 1.2f;
    /// <summary>Markers stand at least this far apart (metres).</summary>
    public float MinSpacing { get; init; } = 14f;
    public float MaxLength { get; init; } = 6000f;
}

public sealed record OsmImportResult(StageSpec Stage, IReadOnlyList<string> Warnings, float Length, string Road);

/// <summary>A fault of the map or the settings that stops an import; the message says what and where.</summary>
public sealed class OsmImportFailure : Exception
{
    public OsmImportFailure(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// A road from an OpenStreetMap extract into a stage: the way (or the ways of one name, joined end to end) in
/// Mercator metres, scaled to true ground distance at its latitude, thinned to the markers the road needs, with a
/// terrain around it and a theme. Extracts as people export them name nodes beyond their edge; such ways are cut
/// at the edge with a warning before the importer's own strict parse sees them.
/// </summary>
public static class OsmImport
{
    public static OsmImportResult Import(string text, string source, OsmImportOptions options)
    {
        var warnings = new List<string>();
        var (cleaned, names) = CutAtEdge(text, source, warnings);
        OSMParser parser;
        try { parser = new OSMParser(new TextResource(source, cleaned)); }
        catch (OsmImportException ex) { throw new OsmImportFailure($"{source}: {ex.Message}", ex); }
        if (parser.roads.Count == 0) throw new OsmImportFailure($"{source}: the extract holds no road (no way with a \"highway\" tag)");

        List<Vec3> points;
        List<OsmWay> used;
        if (options.Way is { } id)
        {
            var way = parser.roads.FirstOrDefault(r => r.ID == id)
                ?? throw new OsmImportFailure($"{source}: way {id} is not a road of the extract");
            points = Chain(new() { way }, parser, out used).Select(i => (Vec3)parser.nodes[i]).ToList();
        }
        else if (options.Names.Count > 0)
        {
            List<ulong>? route = null;
            bool first = true;
            used = new List<OsmWay>();
            foreach (var name in options.Names)
            {
                var named = parser.roads.Where(r => names.TryGetValue(r.ID, out var n) && string.Equals(n, name, StringComparison.OrdinalIgnoreCase)).ToList();
                if (named.Count == 0) throw new OsmImportFailure($"{source}: no road is named \"{name}\"");
                var street = Chain(named, parser, out var ways);
                used.AddRange(ways);
                if (route == null) { route = street; continue; }
                int at = route.FindLastIndex(street.Contains);
                if (at < 0) throw new OsmImportFailure($"{source}: \"{name}\" does not meet the road before it");
                // Drive the first street the long way to the turn.
                if (first && at < route.Count / 2)
                {
                    route.Reverse();
                    at = route.FindLastIndex(street.Contains);
                }
                first = false;
                // Drive the first street as far as the turn, so the route runs its longer part.
                        int j = street.IndexOf(route[at]);
                var onward = j >= street.Count - 1 - j ? Enumerable.Range(0, j + 1).Select(k => street[j - k]).ToList() : street.Skip(j).ToList();
                route = route.Take(at).Concat(onward).ToList();
            }
            points = route!.Select(i => (Vec3)parser.nodes[i]).ToList();
        }
        else points = Chain(parser.roads.ToList(), parser, out used).Select(i => (Vec3)parser.nodes[i]).ToList();

        if (points.Count < 2) throw new OsmImportFailure($"{source}: the road has fewer than two nodes inside the extract");
        string roadName = options.Names.Count > 1 ? string.Join(", ", options.Names)
            : used.Select(w => names.GetValueOrDefault(w.ID)).FirstOrDefault(n => n != null) ?? $"way {used[0].ID}";

        // Mercator stretches distances by 1 / cos(latitude); scale back to metres on the ground.
        // The importer puts northing on world z.
        double lat = MercatorProjection.yToLat(points.Average(p => p.Z));
        double k = System.Math.Cos(lat * System.Math.PI / 180.0);
        var pts = points.Select(p => new Vec2((float)(p.X * k), (float)(p.Z * k))).ToList();
        double ox = pts.Average(p => p.X), oz = pts.Average(p => p.Y);
        pts = pts.Select(p => new Vec2((float)(p.X - ox), (float)(p.Y - oz))).ToList();

        float length = 0f;
        for (int i = 1; i < pts.Count; i++)
        {
            float step = Vec2.Distance(pts[i - 1], pts[i]);
            if (length + step > options.MaxLength)
            {
                warnings.Add(string.Create(CultureInfo.InvariantCulture, $"{roadName}: longer than {options.MaxLength:F0} m; cut there"));
                var end = pts[i - 1] + (pts[i] - pts[i - 1]) * ((options.MaxLength - length) / step);
                pts = pts.Take(i).Append(end).ToList();
                length = options.MaxLength;
                break;
            }
            length += step;
        }
        if (length < 200f) warnings.Add(string.Create(CultureInfo.InvariantCulture, $"{roadName}: only {length:F0} m long"));

        var thin = Thin(pts, options.Tolerance, options.MinSpacing);
        const float margin = 180f;
        float minX = thin.Min(p => p.X), maxX = thin.Max(p => p.X), minZ = thin.Min(p => p.Y), maxZ = thin.Max(p => p.Y);
        float size = MathF.Ceiling((MathF.Max(maxX - minX, maxZ - minZ) + 2 * margin) / 64f) * 64f;
        float offX = (size - (maxX - minX)) * 0.5f - minX, offZ = (size - (maxZ - minZ)) * 0.5f - minZ;
        var placed = thin.Select(p => new Vec2(p.X + offX, p.Y + offZ)).ToList();
        var markers = new List<MarkerSpec>();
        for (int i = 0; i < placed.Count; i++)
        {
            if (i == 0 || i == placed.Count - 1)
            {
                markers.Add(new MarkerSpec(placed[i].X, placed[i].Y, Heading(i == 0 ? placed[1] - placed[0] : placed[i] - placed[i - 1])));
                continue;
            }
            Vec2 inDir = Vec2.Normalize(placed[i] - placed[i - 1]), outDir = Vec2.Normalize(placed[i + 1] - placed[i]);
            float turn = MathF.Acos(System.Math.Clamp(Vec2.Dot(inDir, outDir), -1f, 1f)) * 180f / MathF.PI;
            if (turn < CornerAngle)
            {
                markers.Add(new MarkerSpec(placed[i].X, placed[i].Y, Heading(inDir + outDir)));
                continue;
            }
            // A sharp corner (a junction) is rounded between a marker on each street, so the straights either side
            // stay on their streets instead of bowing out to meet a heading halfway round.
            float reach = MathF.Min(CornerReach, 0.4f * MathF.Min(Vec2.Distance(placed[i], placed[i - 1]), Vec2.Distance(placed[i], placed[i + 1])));
            var a = placed[i] - inDir * reach; var b = placed[i] + outDir * reach;
            markers.Add(new MarkerSpec(a.X, a.Y, Heading(inDir)));
            markers.Add(new MarkerSpec(b.X, b.Y, Heading(outDir)));
        }

        int res = System.Math.Clamp((int)(size / 8f) + 1, 65, 513);
        int seed = (int)(used[0].ID % 100000);
        var theme = ThemeSpec.All.TryGetValue(options.Theme, out var th) ? th
            : throw new OsmImportFailure($"theme \"{options.Theme}\" is not one of {string.Join(", ", ThemeSpec.All.Keys)}");
        var row = options.Challenge > 0 ? StageCatalogue.Challenge : StageCatalogue.Stage(options.Number);
        var coins = new List<(float, float)>();
        for (float s = 120f; s < length - 80f; s += 160f) coins.Add((s, (coins.Count % 3 - 1) * 2f));
        var stage = new StageSpec
        {
            Name = options.Title ?? roadName,
            Number = options.Challenge > 0 ? 0 : options.Number,
            Challenge = options.Challenge,
            Leaderboard = row.Leaderboard,
            Scene = options.Challenge > 0 ? $"Challenge{options.Challenge}" : $"Level{options.Number}",
            Theme = theme,
            TerrainSize = size, TerrainHeight = 60, Resolution = res, BaseHeight = 12,
            Hills = new() { (size * 0.2f, size * 0.8f, size * 0.3f, 14), (size * 0.85f, size * 0.25f, size * 0.28f, 10) },
            Noise = (2f, 110, seed),
            Width = options.Width,
            Markers = markers,
            Segments = new() { (options.Surface, 1f, 1f) },
            Controls = new() { (0f, 0) },
            Trees = (seed, 13, options.Width * 0.5f + 5f, 30, 2),
            Hints = new() { $"A real road: {roadName}, from the map.", "Its bends are where the map has them; brake early for the junction corners." },
            Coins = coins,
        };
        return new OsmImportResult(stage, warnings, length, roadName);
    }

    /// <summary>Turns sharper than this (degrees) at one node are corners, rounded over <see cref="CornerReach"/> metres each side.</summary>
    private const float CornerAngle = 35f;
    private const float CornerReach = 22f;

    private static float Heading(Vec2 dir) => ((MathF.Atan2(-dir.Y, dir.X) * 180f / MathF.PI) + 360f) % 360f;

    /// <summary>
    /// The document with every way's node list cut to its longest run of nodes the extract includes; ways with fewer
    /// than two such nodes lose their node list. Also the "name" tag of each way.
    /// </summary>
    public static (string text, Dictionary<ulong, string> names) CutAtEdge(string text, string source, List<string> warnings)
    {
        var doc = new XmlDocument { XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), OSMParser.ReaderSettings());
            doc.Load(reader);
        }
        catch (XmlException ex) { throw new OsmImportFailure($"{source}: not well-formed XML: {ex.Message}", ex); }
        var present = new HashSet<string>(StringComparer.Ordinal);
        foreach (XmlElement n in doc.SelectNodes("/osm/node")!.OfType<XmlElement>()) present.Add(n.GetAttribute("id"));
        var names = new Dictionary<ulong, string>();
        foreach (var way in doc.SelectNodes("/osm/way")!.OfType<XmlElement>())
        {
            var id = way.GetAttribute("id");
            foreach (var tag in way.ChildNodes.OfType<XmlElement>().Where(e => e.Name == "tag" && e.GetAttribute("k") == "name"))
                if (ulong.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var wid)) names[wid] = tag.GetAttribute("v");
            var nds = way.ChildNodes.OfType<XmlElement>().Where(e => e.Name == "nd").ToList();
            if (nds.All(e => present.Contains(e.GetAttribute("ref")))) continue;
            int bestStart = 0, bestLen = 0;
            for (int i = 0; i < nds.Count;)
            {
                if (!present.Contains(nds[i].GetAttribute("ref"))) { i++; continue; }
                int j = i;
                while (j < nds.Count && present.Contains(nds[j].GetAttribute("ref"))) j++;
                if (j - i > bestLen) { bestStart = i; bestLen = j - i; }
                i = j;
            }
            if (bestLen < 2) bestLen = 0;
            for (int i = 0; i < nds.Count; i++)
                if (i < bestStart || i >= bestStart + bestLen) way.RemoveChild(nds[i]);
            warnings.Add(bestLen == 0
                ? $"way {id} has no two nodes inside the extract; left without nodes"
                : $"way {id} runs past the extract's edge: cut to {bestLen} of its {nds.Count} nodes");
        }
        using var sw = new StringWriter(CultureInfo.InvariantCulture);
        doc.Save(sw);
        return (sw.ToString(), names);
    }

    /// <summary>Starting from the longest way, the ways that meet end to end, joined (turned round where needed): their node ids.</summary>
    private static List<ulong> Chain(List<OsmWay> ways, OSMParser parser, out List<OsmWay> used)
    {
        double Len(OsmWay w)
        {
            double s = 0;
            for (int i = 1; i < w.NodeIDs.Count; i++) s += Vec3.Distance(parser.nodes[w.NodeIDs[i - 1]], parser.nodes[w.NodeIDs[i]]);
            return s;
        }
        var left = ways.Where(w => w.NodeIDs.Count >= 2).OrderByDescending(Len).ToList();
        used = new List<OsmWay>();
        if (left.Count == 0) return new List<ulong>();
        var ids = new List<ulong>(left[0].NodeIDs);
        used.Add(left[0]);
        left.RemoveAt(0);
        for (bool grew = true; grew;)
        {
            grew = false;
            for (int i = 0; i < left.Count; i++)
            {
                var w = left[i].NodeIDs;
                if (w[0] == ids[^1]) ids.AddRange(w.Skip(1));
                else if (w[^1] == ids[^1]) ids.AddRange(w.Reverse().Skip(1));
                else if (w[^1] == ids[0]) ids.InsertRange(0, w.Take(w.Count - 1));
                else if (w[0] == ids[0]) ids.InsertRange(0, w.Reverse().Take(w.Count - 1));
                else continue;
                used.Add(left[i]);
                left.RemoveAt(i);
                grew = true;
                break;
            }
        }
        // A road that comes back on itself is driven once round.
        var seen = new HashSet<ulong>();
        var result = new List<ulong>();
        foreach (var id in ids)
        {
            if (!seen.Add(id)) break;
            result.Add(id);
        }
        return result;
    }

    /// <summary>Douglas–Peucker to <paramref name="tolerance"/> metres, then no two markers nearer than <paramref name="minSpacing"/>.</summary>
    public static List<Vec2> Thin(List<Vec2> pts, float tolerance, float minSpacing)
    {
        var keep = new bool[pts.Count];
        keep[0] = keep[^1] = true;
        var stack = new Stack<(int, int)>();
        stack.Push((0, pts.Count - 1));
        while (stack.Count > 0)
        {
            var (a, b) = stack.Pop();
            float worst = 0; int at = -1;
            for (int i = a + 1; i < b; i++)
            {
                float d = Distance(pts[i], pts[a], pts[b]);
                if (d > worst) { worst = d; at = i; }
            }
            if (at >= 0 && worst > tolerance) { keep[at] = true; stack.Push((a, at)); stack.Push((at, b)); }
        }
        var kept = pts.Where((_, i) => keep[i]).ToList();
        var spaced = new List<Vec2> { kept[0] };
        for (int i = 1; i < kept.Count - 1; i++)
            if (Vec2.Distance(spaced[^1], kept[i]) >= minSpacing && Vec2.Distance(kept[i], kept[^1]) >= minSpacing) spaced.Add(kept[i]);
        if (Vec2.Distance(spaced[^1], kept[^1]) > 0.5f) spaced.Add(kept[^1]);
        return spaced;
    }

    private static float Distance(Vec2 p, Vec2 a, Vec2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 <= 0) return Vec2.Distance(p, a);
        float t = System.Math.Clamp(Vec2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vec2.Distance(p, a + ab * t);
    }
}
