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
        ID = GetAttribute<ulong>("id", way.Attributes, new Where("way"));
        int nd = 0, tag = 0;
        foreach (XmlNode child in way.ChildNodes)
        {
            if (child is not XmlElement e) continue;
            if (e.Name == "nd")
            {
                nd++;
                nodeIds.Add(GetAttribute<ulong>("ref", e.Attributes, new Where("nd", ordinal: nd, wayId: ID)));
            }
            else if (e.Name == "tag")
            {
                tag++;
                var at = new Where("tag", ordinal: tag, wayId: ID);
                if (GetAttribute<string>("k", e.Attributes, at) == "highway")
                {
                    isRoad = true;
                    roadType = GetAttribute<string>("v", e.Attributes, at);
                }
            }
        }
    }

    public override string ToString() => $"way {ID} ({nodeIds.Count} nodes{(isRoad ? ", " + roadType : "")})";
}
