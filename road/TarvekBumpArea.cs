using Rallyline.Platform;

namespace Rallyline.Road;

/// <summary>A region, outlined by its marker nodes, in which the authoring tools roughen the road with bumps.</summary>
public class TarvekBumpArea : Component
{
    public const string version = "1.2.174";

    public float transition = 1f;
    public float amplitudeMin = 0f;
    public float amplitudeMax = 0.15f;
    public float frequency = 2f;
    public SceneNode? m_markers;

    public SceneNode? markers => m_markers;

    /// <summary>Creation housekeeping: the "Markers" child and at least three corners on a 10 m circle.</summary>
    public override void OnCreated()
    {
        m_markers = Outline.EnsureTriangle(Node);
    }

    public override void OnDrawGuides(GuideLines guides) => guides.Icon(Node.Position, "TarvekBumpArea");
}

/// <summary>Base of components that add their own step to a road's generation.</summary>
public abstract class TarvekPlugin : Component
{
    public abstract void Generate(Tarvek road);
    public abstract void Clear(Tarvek road);
}

/// <summary>Outline housekeeping shared by the area components of the package.</summary>
public static class Outline
{
    /// <summary>
    /// Finds or creates the "Markers" child of <paramref name="owner"/> and fills it up to three corners,
    /// each (−10, 0, 0) turned about the vertical axis by a multiple of 120 degrees.
    /// </summary>
    public static SceneNode EnsureTriangle(SceneNode owner)
    {
        var markers = owner.Find("Markers");
        if (markers == null)
        {
            markers = new SceneNode("Markers", owner.World);
            markers.SetParent(owner, false);
            markers.LocalPosition = Vec3.Zero;
        }
        while (markers.ChildCount < 3)
        {
            int n = 3 - markers.ChildCount;
            var corner = new SceneNode("", owner.World);
            corner.SetParent(markers, false);
            corner.LocalPosition = Vec3.Transform(new Vec3(-10f, 0f, 0f), Angles.FromHeading(n * 120f));
        }
        return markers;
    }
}
