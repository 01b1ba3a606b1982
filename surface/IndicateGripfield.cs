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

    // Names are made once so the per-frame update allocates nothing.
    private static readonly string?[] textOf = new string?[256];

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

    /// <summary>"WATER" for <see cref="SurfaceType.CUSTOM01"/>, the kind's name otherwise, the decimal number for a value without a name.</summary>
    public static string TextOf(SurfaceType type)
    {
        int v = (int)type;
        if ((uint)v < (uint)textOf.Length) return textOf[v] ??= Describe(type);
        return Describe(type);
    }

    private static string Describe(SurfaceType type)
    {
        if (type == SurfaceType.CUSTOM01) return "WATER";
        return Enum.IsDefined(type) ? type.ToString() : ((int)type).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
