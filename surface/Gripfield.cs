using Rallyline.Platform;
using Rallyline.Road;

namespace Rallyline.Surface;

/// <summary>The stage's surface map: loaded from its binary asset when the stage starts, asked which surface lies under a position.</summary>
public class Gripfield : Component
{
    public static readonly string version = "1.2.174";

    public SurfaceType defaultSurface = SurfaceType.DIRT;

    /// <summary>The binary surface map, set by the scene author; may be missing.</summary>
    public DataAsset? gripfield;

    private GripfieldNode? root;
    private GripfieldLookup? lookup;
    private bool guidesShown;

    /// <summary>The loaded tree, null while the map is empty.</summary>
    public GripfieldNode? Root => root;

    public override void OnFirstFrame()
    {
        // Whoever needed the map before the first frame (the pace notes) has loaded it already.
        if (lookup == null) Init();
        guidesShown = World.Guides.Visible;
        Visualise();
    }

    /// <summary>Switching the guides on shows the map again, as at the start.</summary>
    public override void OnFrame()
    {
        bool shown = World.Guides.Visible;
        if (shown && !guidesShown) Visualise();
        guidesShown = shown;
    }

    /// <summary>
    /// Loads the tree from <see cref="gripfield"/>. Corrupt data logs one error and leaves the map empty,
    /// so every lookup answers <see cref="defaultSurface"/>; nothing is thrown.
    /// </summary>
    public void Init()
    {
        root = null;
        lookup = null;
        if (gripfield == null) return;
        try
        {
            root = GripfieldReader.Read(gripfield.Bytes, out int highestId);
            if (root != null && GripfieldNode.idCounter <= highestId)
                GripfieldNode.idCounter = highestId == int.MaxValue ? int.MaxValue : highestId + 1;
            if (root != null) lookup = GripfieldLookup.Build(root);
        }
        catch (GripfieldFormatException e)
        {
            root = null;
            lookup = null;
            Log.Error($"Surface map {LogText.Quote(gripfield.Name)} is corrupt and stays empty: {e.Message}");
        }
    }

    public SurfaceType GetSurfaceType(Vec3 position) =>
        lookup == null ? defaultSurface : lookup.GetSurfaceType(position, defaultSurface);

    /// <summary>
    /// Draws every indexed triangle as guide lines for three seconds, breadth first from the root; only while the
    /// guides are shown, since nobody sees them otherwise and a large map makes millions of lines.
    /// </summary>
    public void Visualise()
    {
        if (root == null || !World.Guides.Visible) return;
        var guides = World.Guides;
        var queue = new Queue<GripfieldNode>();
        var seen = new HashSet<GripfieldNode>(ReferenceEqualityComparer.Instance);
        queue.Enqueue(root);
        seen.Add(root);
        var table = root.triangles;
        while (queue.Count > 0)
        {
            var node = queue.Dequeue();
            foreach (int i in node.triangleIndexes)
            {
                if ((uint)i >= (uint)table.Count) continue;
                var t = table[i];
                var colour = ColourOf(t.type);
                guides.Line(t.a, t.b, colour, 3f);
                guides.Line(t.b, t.c, colour, 3f);
                guides.Line(t.c, t.a, colour, 3f);
            }
            // A node announced by two parents is drawn once.
            foreach (var child in new[] { node.NW, node.NE, node.SW, node.SE })
                if (child != null && seen.Add(child)) queue.Enqueue(child);
        }
    }

    public static Color ColourOf(SurfaceType type) => type switch
    {
        SurfaceType.TARMAC => new Color(1f, 0f, 0f, 1f),
        SurfaceType.RACETARMAC => new Color(0f, 0f, 1f, 1f),
        SurfaceType.GRAVEL => new Color(1f, 235f / 255f, 4f / 255f, 1f),
        SurfaceType.DIRT => new Color(0f, 1f, 0f, 1f),
        _ => new Color(1f, 0f, 1f, 1f),
    };
}
