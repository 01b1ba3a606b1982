using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Rallyline.Game.Stages;

/// <summary>Writes the driving keys into its label each time it is shown, so a key rebound in the settings shows at once.</summary>
public sealed class BoundKeysLabel : Component
{
    public Label? label;

    public override void OnEnabled()
    {
        if (label != null) label.Text = StageHudBuilder.DrivingKeys(World);
    }
}
