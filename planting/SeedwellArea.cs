using Rallyline.Platform;
using Rallyline.Road;

namespace Rallyline.Planting;

/// <summary>One kind of object scattered over an area: how many copies and how their scale and height vary.</summary>
public class AreaLayer
{
    public SceneNode? sourceObject;
    public int density = 10;
    public float minScale = 1f;
    public float maxScale = 1f;
    public float offsetYmin = 0f;
    public float offsetYmax = 0f;
}

/// <summary>Scatters copies of template objects over a region outlined by marker nodes; the tools do the scattering.</summary>
public class SeedwellArea : Component
{
    public const string version = "1.2.174";

    public bool combineMeshes;
    public bool addTreesToTerrain;
    public SceneNode? m_markers;
    public SceneNode? m_objects;
    public AreaLayer layer = new();
    public List<AreaLayer> layers = new();
    public int randomSeed;

    public SceneNode? markers => m_markers;
    public SceneNode? objects => m_objects;

    /// <summary>Creation housekeeping: a three-corner outline, "Objects" and one empty layer.</summary>
    public override void OnCreated()
    {
        m_markers = Outline.EnsureTriangle(Node);
        m_objects = Node.Find("Objects");
        if (m_objects == null)
        {
            m_objects = new SceneNode("Objects", Node.World);
            m_objects.SetParent(Node, false);
            m_objects.LocalPosition = Vec3.Zero;
            m_objects.Rotation = Quat.Identity;
            m_objects.LocalScale = Vec3.One;
        }
        if (layers.Count == 0) layers.Add(new AreaLayer { density = 0 });
    }
}

/// <summary>Tags a node placed by the planting tools.</summary>
public class FlaggedBySeedwell : Component
{
    /// <summary>Editor visibility flags; 2 keeps the tag out of the property panel.</summary>
    public int EditorFlags { get; private set; }

    public override void OnEnabled() => EditorFlags = 2;
}
