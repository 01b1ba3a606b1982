using Rallyline.Platform;
using Rallyline.Road;

namespace Rallyline.Planting;

/// <summary>One kind of object cloned along a planting line and how its copies vary.</summary>
public class LineLayer
{
    public SceneNode? sourceObject;
    public double cloningDistance;
    public Vec3 rotation = Vec3.Zero;
    public Vec3 scale = Vec3.One;
    public Vec3 offsetMin = Vec3.Zero;
    public Vec3 offsetMax = Vec3.Zero;
    public Vec3 rotationMin = Vec3.Zero;
    public Vec3 rotationMax = Vec3.Zero;
    public Vec3 scaleMin = Vec3.One;
    public Vec3 scaleMax = Vec3.One;
    public float scaleMinLocked = 1f;
    public float scaleMaxLocked = 1f;
    public bool scaleLock = true;
}

/// <summary>Plants copies of template objects along a biarc curve through its marker nodes; the tools do the cloning.</summary>
public class SeedwellLine : Component
{
    public const string version = "1.2.174";

    public List<LineLayer> layers = new();
    public string pattern = "";
    public int count = 5;
    public bool align = true;
    public bool combineMeshes;
    public int randomSeed;
    public SceneNode? m_markers;
    public SceneNode? m_objects;
    public double m_length;
    public List<BiarcInterpolation.Arc[]> biarcChain = new();
    public bool m_closed;

    public SceneNode? markers => m_markers;
    public SceneNode? objects => m_objects;
    public double length => m_length;

    public bool closed
    {
        get => m_closed;
        set
        {
            if (m_closed == value) return;
            Node.HasChanged = true;
            m_closed = value;
        }
    }

    /// <summary>Creation housekeeping: "Markers" with two markers 20 m apart, "Objects" and one default layer.</summary>
    public override void OnCreated()
    {
        m_markers = Node.Find("Markers") ?? CreateChild("Markers");
        while (m_markers.ChildCount < 2)
        {
            int remaining = 2 - m_markers.ChildCount;
            var marker = new SceneNode("Marker", Node.World);
            marker.SetParent(m_markers, false);
            marker.LocalPosition = remaining == 2 ? new Vec3(-10f, 0f, 0f) : new Vec3(10f, 0f, 0f);
        }
        m_objects = Node.Find("Objects") ?? CreateChild("Objects");
        if (layers.Count == 0) layers.Add(new LineLayer());
    }

    private SceneNode CreateChild(string name) => NodeTools.CreateChild(Node, name);

    /// <summary>Rebuilds the curve when the line, its markers node or a marker changed, or the curve is empty.</summary>
    public void CreateBiarchChain()
    {
        bool changed = Node.HasChanged;
        Node.HasChanged = false;
        if (m_markers == null) return;
        changed |= NodeTools.TakeMarkerChanges(m_markers);
        // A marker removed leaves no flag behind; a chain that no longer matches the markers is stale too.
        int pairs = m_closed ? m_markers.ChildCount : System.Math.Max(m_markers.ChildCount - 1, 0);
        if (biarcChain.Count > 0 && !changed && biarcChain.Count == pairs) return;

        biarcChain.Clear();
        double total = 0.0;
        for (int k = 0; k < (m_closed ? m_markers.ChildCount : m_markers.ChildCount - 1); k++)
        {
            int n = m_markers.ChildCount;
            var pair = Tarvek.BuildBiarc(m_markers.GetChild(k), m_markers.GetChild(k + 1 == n ? 0 : k + 1));
            biarcChain.Add(pair);
            total += (double)pair[0].m_arcLen + (double)pair[1].m_arcLen;
        }
        m_length = total;
    }

    private static readonly Color GuideColor = new(0f, 0f, 1f, 1f);

    public override void OnDrawGuides(GuideLines guides)
    {
        CreateBiarchChain();
        float step = MathF.Max((float)m_length / 300f, 0.1f);
        var lift = new Vec3(0f, 0.2f, 0f);
        float frac = 0f;
        Vec3 last = Vec3.Zero;
        foreach (var biarc in biarcChain)
        {
            var arc1 = biarc[0]; var arc2 = biarc[1];
            float len = arc1.m_arcLen + arc2.m_arcLen;
            // A section of no length is one point; it must not turn the carried fraction infinite.
            float inc = len > 0f ? step / len : float.PositiveInfinity;
            while (frac < 1f)
            {
                var q = TerrainTools.GetGroundPosition(World.Terrain.ActiveTiles, BiarcInterpolation.Interpolate(arc1, arc2, frac)) + lift;
                if (last.LengthSquared() >= 1e-10f) guides.Line(q, last, GuideColor);
                last = q;
                if (len <= 0f) break;
                frac += inc;
            }
            last = TerrainTools.GetGroundPosition(World.Terrain.ActiveTiles, BiarcInterpolation.Interpolate(arc1, arc2, 1f)) + lift;
            if (len > 0f) frac -= 1f;
        }
    }
}
