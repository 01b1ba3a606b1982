using Rallyline.Platform;

namespace Rallyline.Road;

/// <summary>Node housekeeping shared by the road and the planters.</summary>
public static class NodeTools
{
    /// <summary>A new child at the parent's origin, unit scale, no world rotation.</summary>
    public static SceneNode CreateChild(SceneNode parent, string name)
    {
        var node = new SceneNode(name, parent.World);
        node.SetParent(parent, false);
        node.LocalPosition = Vec3.Zero;
        node.LocalScale = Vec3.One;
        node.Rotation = Quat.Identity;
        return node;
    }

    /// <summary>Reads and clears the changed flags of the markers node and of every marker. All are cleared, even once one was found set.</summary>
    public static bool TakeMarkerChanges(SceneNode markers)
    {
        bool changed = markers.HasChanged;
        markers.HasChanged = false;
        for (int i = 0; i < markers.ChildCount; i++)
        {
            var child = markers.GetChild(i);
            changed |= child.HasChanged;
            child.HasChanged = false;
        }
        return changed;
    }
}
