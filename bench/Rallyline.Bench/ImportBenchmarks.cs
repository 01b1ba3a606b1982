/*
 * Setup writes the document into memory from a fixed seed, so each run parses the same text, and
 * Parse10MB then times the parser alone.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Rallyline.Import;

namespace Rallyline.Bench;

/// <summary>Parsing a generated OpenStreetMap document of about 10 MB.</summary>
[MemoryDiagnoser]
[ShortRunJob]
[MedianColumn]
public class ImportBenchmarks
{
    private TextResource document = null!;

    public int Roads { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(8);
        var sb = new StringBuilder(11 * 1024 * 1024);
        sb.Append("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<osm version=\"0.6\" generator=\"bench\">\n");
        const int nodeCount = 80_000;
        for (int i = 1; i <= nodeCount; i++)
        {
            double lat = 46 + rng.NextDouble(), lon = 8 + rng.NextDouble();
            sb.Append(CultureInfo.InvariantCulture, $"  <node id=\"{i}\" visible=\"true\" version=\"3\" lat=\"{lat:F7}\" lon=\"{lon:F7}\"/>\n");
        }
        string[] kinds = ["track", "residential", "primary", "service", "unclassified"];
        int way = 1;
        // Adds ways until the text passes 10 Mi characters. The builder's capacity of 11 Mi leaves
        // room for the last way and the closing tag without growing.
        while (sb.Length < 10 * 1024 * 1024)
        {
            sb.Append(CultureInfo.InvariantCulture, $"  <way id=\"{way++}\" visible=\"true\" version=\"1\">\n");
            // Each way has 2 to 29 consecutive nodes. The highest reference is 79,969 + 28 =
            // 79,997, so every one names a node written above.
            int n = rng.Next(2, 30), start = rng.Next(1, nodeCount - 30);
            for (int k = 0; k < n; k++) sb.Append(CultureInfo.InvariantCulture, $"    <nd ref=\"{start + k}\"/>\n");
            // About one way in four gets no highway tag, so the parser also meets ways of no
            // stated road kind.
            if (rng.Next(4) != 0) sb.Append(CultureInfo.InvariantCulture, $"    <tag k=\"highway\" v=\"{kinds[rng.Next(kinds.Length)]}\"/>\n");
            sb.Append("    <tag k=\"surface\" v=\"gravel\"/>\n  </way>\n");
        }
        sb.Append("</osm>\n");
        document = new TextResource("bench.osm", sb.ToString());
    }

    [Benchmark]
    public int Parse10MB()
    {
        // The constructor does the parsing, as the lists are read straight after it. Returning
        // their counts keeps the result in use.
        var parser = new OSMParser(document);
        Roads = parser.roads.Count;
        return parser.nodes.Count + parser.roads.Count;
    }
}
