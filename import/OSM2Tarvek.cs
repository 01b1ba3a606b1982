using Rallyline.Platform;

namespace Rallyline.Import;

/// <summary>The settings of one map import, set by the author; the authoring tool reads them.</summary>
public class OSM2Tarvek : Component
{
    public TextResource? osmFile;
    public float scale = 1f;
    public float width = 2f;
    public float elevation = 50f;
    public Material? material;
}
