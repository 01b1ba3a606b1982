namespace Rallyline.Platform.UI;

/// <summary>A text label. Minimal for now; the UI model grows around it.</summary>
public class Label : Component
{
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    public float FontSize { get; set; } = 24f;
}
