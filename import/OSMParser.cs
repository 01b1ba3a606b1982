using System.Xml;
using Rallyline.Platform;

namespace Rallyline.Import;

/// <summary>
/// Reads an OpenStreetMap XML document into its nodes and its road ways. The document comes from outside:
/// it may declare no DTD, nothing is resolved or fetched, and every fault surfaces as
/// <see cref="OsmImportException"/> naming the element and attribute at fault.
/// </summary>
public sealed class OSMParser
{
    public readonly Dictionary<ulong, OsmNode> nodes = new();
    public readonly List<OsmWay> roads = new();

    /// <summary>Centre of the horizontal box around every road node, at height 0; zero when there are no roads.</summary>
    public Vec3 center;

    public OSMParser(TextResource? osmFile)
    {
        if (osmFile == null) return;
        var document = Load(osmFile);
        GetNodes(Elements(document, "/osm/node"));
        GetWays(Elements(document, "/osm/way"));
        CheckReferences();

        if (roads.Count == 0 || roads[0].NodeIDs.Count == 0) return;
        var box = new Box3(nodes[roads[0].NodeIDs[0]], Vec3.Zero);
        foreach (var road in roads)
            foreach (ulong id in road.NodeIDs)
                box.Encapsulate(nodes[id]);
        center = box.center;
    }

    /// <summary>Parses without throwing: a document that cannot be imported logs one error and gives false.</summary>
    public static bool TryParse(TextResource? osmFile, out OSMParser? parser)
    {
        try
        {
            parser = new OSMParser(osmFile);
            return true;
        }
        catch (OsmImportException e)
        {
            Log.Error($"OpenStreetMap document {LogText.Quote(osmFile?.Name)} cannot be imported: {e.Message}");
            parser = null;
            return false;
        }
    }

    public static XmlReaderSettings ReaderSettings() => new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
    };

    private static XmlDocument Load(TextResource osmFile)
    {
        var document = new XmlDocument { XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new StringReader(osmFile.Text), ReaderSettings());
            document.Load(reader);
        }
        catch (XmlException e)
        {
            throw new OsmImportException($"the document is not well-formed XML: {LogText.Escape(e.Message)}", inner: e);
        }
        // The document model checks some parts (the declaration's version, for one) only as it builds its nodes.
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException)
        {
            throw new OsmImportException($"the document is not well-formed XML: {LogText.Escape(e.Message)}", inner: e);
        }
        return document;
    }

    private static List<XmlElement> Elements(XmlDocument document, string path)
    {
        var list = new List<XmlElement>();
        var selected = document.SelectNodes(path);
        if (selected == null) return list;
        foreach (XmlNode n in selected)
            if (n is XmlElement e) list.Add(e);
        return list;
    }

    private void GetNodes(List<XmlElement> elements)
    {
        foreach (var e in elements)
        {
            var node = new OsmNode(e);
            nodes[node.ID] = node;
        }
    }

    private void GetWays(List<XmlElement> elements)
    {
        foreach (var e in elements)
        {
            var way = new OsmWay(e);
            if (way.isRoad) roads.Add(way);
        }
    }

    private void CheckReferences()
    {
        foreach (var road in roads)
            for (int i = 0; i < road.NodeIDs.Count; i++)
                if (!nodes.ContainsKey(road.NodeIDs[i]))
                    throw new OsmImportException(
                        $"\"nd\" element {i + 1} of way {road.ID}: \"ref\" {road.NodeIDs[i]} names no node of the document",
                        $"\"nd\" element {i + 1} of way {road.ID}", "ref");
    }
}
