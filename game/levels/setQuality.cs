using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Rallyline.Game.Levels;

/// <summary>A quality drop-down that sets the level without the expensive changes and stores nothing.</summary>
public sealed class setQuality : Component
{
    public Dropdown? qualityDropdown;

    public void SetQualityLevelDropdown(int index) => World.Graphics.SetQualityLevel(index, false);
}
