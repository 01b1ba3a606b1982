using System.Xml;
using Rallyline.Import;
using Rallyline.Tools;

namespace Rallyline.Editor;

/// <summary>
/// An OpenStreetMap extract opened for picking: its road ways in metres on the ground around the extract's middle,
/// cut at the extract's edge as the tools cut them, and the ways picked so far. The import takes the picked ways
/// alone, joined end to end as the tools join them.
/// </summary>
public sealed class ImportPicker
{
    /// <summary>Larger extracts are refused before they are read: an editor's extract is a few streets.</summary>
    public const long MaxBytes = 64L << 20;

    public sealed record Way(ulong Id, string Name, string Type, Vec2[] Points);

    private readonly string text;
    private readonly HashSet<ulong> picked = new();

    public string Source { get; }
    public IReadOnlyList<Way> Ways { get; }
    /// <summary>What the cut at the edge did, one line each.</summary>
    public IReadOnlyList<string> Warnings { get; }
    public IReadOnlySet<ulong> Picked => picked;
    public Vec2 Min { get; }
    public Vec2 Max { get; }

    private ImportPicker(string source, string text, List<Way> ways, List<string> warnings)
    {
        Source = source;
        this.text = text;
        Ways = ways;
        Warnings = warnings;
        Min = new Vec2(ways.Min(w => w.Points.Min(p => p.X)), ways.Min(w => w.Points.Min(p => p.Y)));
        Max = new Vec2(ways.Max(w => w.Points.Max(p => p.X)), ways.Max(w => w.Points.Max(p => p.Y)));
    }

    public static ImportPicker OpenFile(string path)
    {
        var name = Path.GetFileName(path);
        var info = new FileInfo(path);
        if (!info.Exists) throw new OsmImportFailure($"{name}: file not found");
        if (info.Length > MaxBytes) throw new OsmImportFailure($"{name}: {info.Length} bytes is larger than the {MaxBytes} an extract may have here");
        return Open(File.ReadAllText(path), name);
    }

    /// <summary>Reads the extract's road ways; a fault of the extract throws <see cref="OsmImportFailure"/> naming it.</summary>
    public static ImportPicker Open(string text, string source)
    {
        var warnings = new List<string>();
        var (cleaned, names) = OsmImport.CutAtEdge(text, source, warnings);
        OSMParser parser;
        try { parser = new OSMParser(new TextResource(source, cleaned)); }
        catch (OsmImportException ex) { throw new OsmImportFailure($"{source}: {ex.Message}", ex); }
        var roads = parser.roads.Where(r => r.NodeIDs.Count >= 2).ToList();
        if (roads.Count == 0) throw new OsmImportFailure($"{source}: the extract holds no road (no way with a \"highway\" tag and two nodes inside it)");
        // Mercator stretches the ground by 1 / cos(latitude): back to metres, as the import scales them.
        var all = roads.SelectMany(r => r.NodeIDs).Select(id => parser.nodes[id]).ToList();
        double lat = MercatorProjection.yToLat(all.Average(n => (double)n.Y));
        double k = System.Math.Cos(lat * System.Math.PI / 180.0);
        double cx = all.Average(n => n.X * k), cz = all.Average(n => n.Y * k);
        var ways = roads.Select(r => new Way(r.ID, names.GetValueOrDefault(r.ID) ?? "", r.roadType ?? "",
            r.NodeIDs.Select(id => new Vec2((float)(parser.nodes[id].X * k - cx), (float)(parser.nodes[id].Y * k - cz))).ToArray())).ToList();
        return new ImportPicker(source, text, ways, warnings);
    }

    /// <summary>The way nearest to <paramref name="at"/> within <paramref name="reach"/> metres, or −1.</summary>
    public int WayAt(Vec2 at, float reach)
    {
        int best = -1;
        float bestD = reach;
        for (int w = 0; w < Ways.Count; w++)
        {
            var pts = Ways[w].Points;
            for (int i = 1; i < pts.Length; i++)
            {
                var ab = pts[i] - pts[i - 1];
                float l2 = ab.LengthSquared();
                float u = l2 > 0 ? System.Math.Clamp(Vec2.Dot(at - pts[i - 1], ab) / l2, 0f, 1f) : 0f;
                float d = Vec2.Distance(at, pts[i - 1] + ab * u);
                if (d <= bestD) { bestD = d; best = w; }
            }
        }
        return best;
    }

    /// <summary>Picks way <paramref name="index"/>, or lets it go if it was picked; gives whether it is picked now.</summary>
    public bool Toggle(int index)
    {
        ulong id = Ways[index].Id;
        if (picked.Remove(id)) return false;
        picked.Add(id);
        return true;
    }

    /// <summary>
    /// The picked ways become the road's markers, with ground to fit them, as one edit. Picked ways that do not join
    /// the longest of them end to end are left out, as the tools leave them.
    /// </summary>
    public OsmImportResult Import(EditorDocument doc, OsmImportOptions? options = null)
    {
        if (picked.Count == 0) throw new InvalidOperationException("pick one or more ways first");
        var xml = new XmlDocument { XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), OSMParser.ReaderSettings());
            xml.Load(reader);
        }
        catch (XmlException ex) { throw new OsmImportFailure($"{Source}: not well-formed XML: {ex.Message}", ex); }
        foreach (var way in xml.SelectNodes("/osm/way")!.OfType<XmlElement>().ToList())
            if (!ulong.TryParse(way.GetAttribute("id"), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id) || !picked.Contains(id))
                way.ParentNode!.RemoveChild(way);
        using var sw = new StringWriter(System.Globalization.CultureInfo.InvariantCulture);
        xml.Save(sw);
        return doc.ImportOsm(sw.ToString(), Source, options);
    }
}
