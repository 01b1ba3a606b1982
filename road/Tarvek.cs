/*
 * Holds the road's settings and its ordered marker nodes, from which the arcs, midline, control
 * points and mesh are worked out. The children of m_markers are the road itself: their sibling
 * order is the order of travel, and a closed road also joins the last to the first.
 * Node.HasChanged is the shared signal that derived data is stale; UpdateBiarchChain clears it and
 * rebuilds biarcChain and the length. Width, length and the closed flag are mirrored into segments
 * by their properties. OnCreated must run first, since it finds or makes the nodes the other
 * methods work on.
 */
using Rallyline.Platform;

namespace Rallyline.Road;

/// <summary>The road component: an ordered list of marker nodes and the settings everything else is derived from.</summary>
public partial class Tarvek : Component
{
    public const string version = "1.2.174";
    public const float epsilon = 0.00001f;

    public enum ElevationMethod { CURVE = 0, BIARC = 1, EASEIN = 2 }

    /// <summary>
    /// −1 means no selection. The marker lookups also take −1 as an index meaning "the selected
    /// one", and return null when nothing is selected.
    /// </summary>
    public int selectedMarker = -1;
    public int order = 1;
    public Segments segments = new();
    /// <summary>
    /// One pair of arcs per section: four markers give three pairs on an open road and four on a
    /// closed one. UpdateBiarchChain treats any other count as stale.
    /// </summary>
    public List<BiarcInterpolation.Arc[]> biarcChain = new();
    public List<Vec3> previewLine = new();
    /// <summary>
    /// A result, not a setting: rebuilding the chain or the base mesh overwrites it with the summed
    /// arc lengths.
    /// </summary>
    public float m_length;
    public float m_width = 12f;
    public float m_indentation = 4f;
    public float m_shoulder = 1f;
    public float m_treeClearence = 15f;
    public bool m_dontModifyTerrain;
    public float m_meshYOffset;
    public float m_detailClearence = 15f;
    public bool m_closed;
    /// <summary>
    /// Read when an ElevationProfile is made; a profile already built keeps the method it was
    /// given.
    /// </summary>
    public ElevationMethod m_elevationMethod = ElevationMethod.CURVE;
    public float m_frequency = 5f;
    public float m_amplitude = 0.5f;
    public SceneNode? m_meshes;
    public SceneNode? m_markers;

    /// <summary>
    /// Setting this does not raise Node.HasChanged. A direct write to m_width reaches segments at
    /// the next chain rebuild.
    /// </summary>
    public float width
    {
        get => m_width;
        set
        {
            m_width = value;
            if (segments.width != value) segments.width = value;
        }
    }

    public float length
    {
        get => m_length;
        set
        {
            m_length = value;
            if (segments.length != value) segments.length = value;
        }
    }

    public bool closed
    {
        get => m_closed;
        set
        {
            if (value == m_closed) return;
            m_closed = value;
            segments.closed = value;
            if (m_markers != null && m_markers.ChildCount > 0)
            {
                var last = GetMarker(m_markers.ChildCount - 1);
                if (last != null && last.start)
                {
                    // The straight section across the closing joint no longer exists.
                    last.start = false;
                    var first = GetMarker(0);
                    if (first != null) first.end = false;
                }
            }
            // Opening or closing adds or drops the section from the last marker to the first, so
            // the chain has to be rebuilt.
            Node.HasChanged = true;
        }
    }

    public float treeClearence { get => m_treeClearence; set => m_treeClearence = value; }
    public float detailClearence { get => m_detailClearence; set => m_detailClearence = value; }
    public float indentation { get => m_indentation; set => m_indentation = value; }
    public float shoulder { get => m_shoulder; set => m_shoulder = value; }
    public ElevationMethod elevationMethod { get => m_elevationMethod; set => m_elevationMethod = value; }
    public bool dontModifyTerrain => m_dontModifyTerrain;
    public float frequency => m_frequency;
    public float amplitude => m_amplitude;
    public float meshYOffset => m_meshYOffset;
    public SceneNode? meshes => m_meshes;
    public SceneNode? markers { get => m_markers; set => m_markers = value; }

    /// <summary>Creation housekeeping: adds the child nodes, the two first markers and the default segment where missing.</summary>
    public override void OnCreated()
    {
        // Looked up before being created, so a second run reuses the node. It must be set before
        // the loop below, because AddMarker does nothing while it is null.
        m_markers = Node.Find("Markers") ?? CreateChild("Markers");

        int n = m_markers.ChildCount;
        while (n < 2)
        {
            // With no markers yet, the first goes 20 m along −x and the second on the road's own
            // node; with one already there, only the second is added.
            AddMarker(Node.Position + new Vec3(-1f, 0f, 0f) * (20f - 20f * n), n);
            n++;
        }

        m_meshes = Node.Find("Meshes") ?? CreateChild("Meshes");

        foreach (var child in m_markers.Children.ToArray())
        {
            if (child == m_meshes || child == m_markers) continue;
            // GetNextMarker and GetPrevMarker return null for a child without this component,
            // unlike GetMarker, which adds it.
            if (child.GetComponent<Marker>() == null) child.AddComponent<Marker>();
        }

        segments.Create();
    }

    private SceneNode CreateChild(string name) => NodeTools.CreateChild(Node, name);

    /// <summary>Inserts a marker at <paramref name="index"/>, turned towards the marker after it.</summary>
    public void AddMarker(Vec3 position, int index)
    {
        if (m_markers == null) return;
        var node = new SceneNode("Marker", Node.World);
        node.AddComponent<Marker>();
        node.Position = position;
        node.SetParent(m_markers, true);
        // Must come before the neighbour lookups, which expect the new node to stand at this index
        // already.
        node.SiblingIndex = index;

        var next = GetNextMarker(index);
        if (next != null)
        {
            node.LookAt(next.Node.Position);
            // The road runs along a marker's local x axis, not the axis LookAt aims, so the
            // heading is turned on by 270 degrees. Rebuilding from the heading alone drops any
            // pitch towards a higher or lower neighbour.
            node.Rotation = Angles.FromHeading(node.Heading + 270f);
        }
        else if (index > 0)
        {
            // The last marker of an open road has nothing to face and carries on in the direction
            // of the one before.
            var prev = GetPrevMarker(index);
            if (prev != null) node.Rotation = prev.Node.Rotation;
        }
        // Inserting shifts the later indices, so an old selection could now name a different
        // marker.
        selectedMarker = -1;
    }

    private int MarkerCount => m_markers?.ChildCount ?? 0;

    /// <summary>
    /// Null when the index is out of range; a child that lacks the component is given one, so a
    /// lookup can change the node.
    /// </summary>
    public Marker? GetMarker(int index)
    {
        if (index == -1) index = selectedMarker;
        if (index < 0 || m_markers == null || index >= m_markers.ChildCount) return null;
        var child = m_markers.GetChild(index);
        return child.GetComponent<Marker>() ?? child.AddComponent<Marker>();
    }

    public Marker? GetNextMarker(int index)
    {
        if (index == -1) index = selectedMarker;
        int count = MarkerCount;
        // Also covers a missing markers node, whose count is 0, so the access below never meets
        // null.
        if (index < 0 || index >= count) return null;
        int next;
        if (index == count - 1)
        {
            if (!m_closed) return null;
            // On a closed road of four markers, index 3 leads back to 0.
            next = 0;
        }
        else next = index + 1;
        return m_markers!.GetChild(next).GetComponent<Marker>();
    }

    public Marker? GetPrevMarker(int index)
    {
        if (index == -1) index = selectedMarker;
        int count = MarkerCount;
        if (index < 0 || index >= count) return null;
        int prev;
        if (index == 0)
        {
            if (!m_closed) return null;
            prev = count - 1;
        }
        else prev = index - 1;
        return m_markers!.GetChild(prev).GetComponent<Marker>();
    }

    /// <summary>Drops every marker onto the ground.</summary>
    public void UpdateMarkers()
    {
        if (m_markers == null) return;
        for (int i = 0; i < m_markers.ChildCount; i++)
        {
            var node = m_markers.GetChild(i);
            node.Position = TerrainTools.GetGroundPosition(World.Terrain.ActiveTiles, node.Position);
        }
    }

    /// <summary>
    /// False when nothing is selected, when the selection ends an open road, or when the following
    /// marker is already flagged straight.
    /// </summary>
    public bool CanConvertToStraight()
    {
        var next = GetNextMarker(-1);
        return next != null && !next.straight;
    }

    public void SetBaseMaterial(Material? material)
    {
        if (segments.segments.Count > 0) segments.segments[0].material = material;
    }

    /// <summary>The authoring tools call this after editing any value, so the next chain update rebuilds.</summary>
    public void MarkEdited() => Node.HasChanged = true;

    /// <summary>
    /// Uses the stored length, so it is only as current as the last chain or mesh build.
    /// </summary>
    public SegmentFlatness[] GetFlatnessMap() => segments.GetFlatnessMap(m_length, m_width);

    private static readonly Color PreviewColor = new(0f, 0f, 1f, 1f);

    public override void OnDrawGuides(GuideLines guides)
    {
        // Not forced, so an unchanged road keeps the points already in previewLine. The automatic
        // step is 2 m for a 1000 m road and never under 0.3 m.
        CreateMidline(previewLine, -1f, false);
        var lift = new Vec3(0f, 0.1f, 0f);
        for (int i = 1; i < previewLine.Count; i++)
            guides.Line(previewLine[i - 1] + lift, previewLine[i] + lift, PreviewColor);
    }

    /// <summary>Direction of travel at a marker: its local x axis, heading only.</summary>
    internal static Vec3 TravelDirection(SceneNode node) => Vec3.Transform(Vec3.UnitX, Angles.FromHeading(node.Heading));
}
