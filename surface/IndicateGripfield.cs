using Rallyline.Platform;
using Rallyline.Platform.UI;
using Rallyline.Road;

namespace Rallyline.Surface;

/// <summary>Shows the surface under the player in a label, every frame.</summary>
public class IndicateGripfield : Component
{
    public Label? outText;
    public SceneNode? player;
    private Gripfield? gripfield;

    public override void OnCreated()
    {
        gripfield = World.FindFirst<Gripfield>();
    }

    public override void OnFrame()
    {
        if (gripfield == null || outText == null || player == null) return;
        // The label keeps the same string without a change; nothing is read back, so no string is made.
        outText.Text = TextOf(gripfield.GetSurfaceType(player.Position));
    }

    /// <summary>The surface table's label for a kind: "WATER" for <see cref="SurfaceType.CUSTOM01"/>, the kind's name otherwise, the decimal number for a value without a name.</summary>
    public static string TextOf(SurfaceType type) => SurfaceKinds.Shipped.Label(type);
}
