using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Rallyline.Game.Levels;

/// <summary>
/// Keeps a panel as tall as the rows it shows: a list that holds one entry makes a short panel, a full one a tall
/// panel, and the buttons stay right under the last row.
/// </summary>
public sealed class FitToRows : Component
{
    public RectTransform? panel;
    public Label[] rows = Array.Empty<Label>();
    /// <summary>Height above the first row, from one row to the next, and below the last row (the buttons' room).</summary>
    public float top, step, bottom;

    public override void OnLateFrame()
    {
        if (panel == null) return;
        int shown = 0;
        foreach (var r in rows) if (r.TextSpan.Trim().Length > 0) shown++;
        float height = top + shown * step + bottom;
        if (panel.SizeDelta.Y != height) panel.SizeDelta = new Vec2(panel.SizeDelta.X, height);
    }
}
