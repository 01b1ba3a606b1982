namespace Rallyline.Platform.UI;

/// <summary>Something drawn in a UI rectangle. Raycast targets take pointer hits (and block what lies under them).</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;

    public RectTransform Rect => Node.GetOrAddComponent<RectTransform>();
}

/// <summary>A named picture. The renderer draws <see cref="Texture"/> when it can load it, else a flat shape in <see cref="Color"/>.</summary>
public sealed class Sprite
{
    public Sprite(string name, Color? color = null, string? texture = null, SpriteShape shape = SpriteShape.Rounded)
    {
        Name = name; Color = color ?? Color.White; Texture = texture; Shape = shape;
    }
    public string Name { get; }
    public Color Color { get; }
    /// <summary>Image file relative to the content folder, or null.</summary>
    public string? Texture { get; }
    public SpriteShape Shape { get; }
    /// <summary>A picture the game drew itself, shown instead of <see cref="Texture"/>.</summary>
    public PixelImage? Pixels { get; init; }
    public override string ToString() => Name;
}

public enum SpriteShape { Rectangle, Rounded, Circle, Star, Padlock, Helmet, Medal }

/// <summary>An image: a sprite (or a plain rectangle without one) tinted by its colour.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
}
