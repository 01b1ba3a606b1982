using System.Xml;

namespace Rallyline.Import;

/// <summary>A "way" element: its node references in order and, when it has a "highway" tag, its road type.</summary>
public sealed class OsmWay : BaseOsm
{
    private readonly List<ulong> nodeIds = new();

    public ulong ID { get; }
    public IReadOnlyList<ulong> NodeIDs => nodeIds;

    /// <summary>The "v" of the way's last "highway" tag; null without one.</summary>
    public string? roadType { get; }

    public bool isRoad { get; }

    public OsmWay(XmlNode way)
    {
        ArgumentNullException.ThrowIfNull(way);
        ID = GetAttribute<ulong>("id", way.Attributes, "\"way\" element");
        int nd = 0, tag = 0;
        foreach (XmlNode child in way.ChildNodes)
        {
            if (child is not XmlElement e) continue;
            if (e.Name == "nd")
            {
                nd++;
                nodeIds.Add(GetAttribute<ulong>("ref", e.Attributes, $"\"nd\" element {nd} of way {ID}"));
            }
            else if (e.Name == "tag")
            {
                tag++;
                string where = $"\"tag\" element {tag} of way {ID}";
                if (GetAttribute<string>("k", e.Attributes, where) == "highway")
                {
                    isRoad = true;
                    roadType = GetAttribute<string>("v", e.Attributes, where);
                }
            }
        }
    }

    public override string ToString() => $"way {ID} ({nodeIds.Count} nodes{(isRoad ? ", " + roadType : "")})";
}
