using System.Xml;

namespace Rallyline.Import;

/// <summary>A "node" element: its id and its position projected to Mercator metres.</summary>
public sealed class OsmNode : BaseOsm
{
    public ulong ID { get; }

    /// <summary>Easting in metres.</summary>
    public float X { get; }

    /// <summary>Northing in metres.</summary>
    public float Y { get; }

    public OsmNode(XmlNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        var attributes = node.Attributes;
        ID = GetAttribute<ulong>("id", attributes, new Where("node"));
        var at = new Where("node", ID);
        float lat = GetAttribute<float>("lat", attributes, at);
        float lon = GetAttribute<float>("lon", attributes, at);
        // Latitudes beyond the poles are clamped by the projection; a longitude beyond ±180 is no place at all,
        // and far beyond it the easting no longer fits in a float.
        if (!(lon >= -180f && lon <= 180f))
            throw new OsmImportException($"{at}: \"lon\" is {lon.ToString(System.Globalization.CultureInfo.InvariantCulture)}, outside -180..180", at.ToString(), "lon");
        X = (float)MercatorProjection.lonToX(lon);
        Y = (float)MercatorProjection.latToY(lat);
    }

    /// <summary>On the horizontal plane: east along x, north along z.</summary>
    public static implicit operator Vec3(OsmNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        return new Vec3(node.X, 0f, node.Y);
    }

    public override string ToString() => $"node {ID} ({X}, {Y})";
}
