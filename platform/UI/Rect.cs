namespace Rallyline.Platform.UI;

/// <summary>An axis-aligned rectangle: (X, Y) is its minimum corner. In canvas units that is the bottom-left corner (y grows upward); in screen pixels the top-left (y grows downward).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Vec2 Min => new(X, Y);
    public Vec2 Max => new(X + Width, Y + Height);
    public Vec2 Size => new(Width, Height);
    public Vec2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public float XMax => X + Width;
    public float YMax => Y + Height;

    public static Rect FromMinMax(Vec2 min, Vec2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>Min edges inclusive, max edges exclusive, so neighbouring cells never both claim a point.</summary>
    public bool Contains(Vec2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public Rect Scaled(float s) => new(X * s, Y * s, Width * s, Height * s);

    public Rect Union(Rect o) => FromMinMax(Vec2.Min(Min, o.Min), Vec2.Max(Max, o.Max));

    /// <summary>The overlap of the two; zero-sized where they do not meet.</summary>
    public Rect Intersect(Rect o)
    {
        var min = Vec2.Max(Min, o.Min);
        var max = Vec2.Max(min, Vec2.Min(Max, o.Max));
        return FromMinMax(min, max);
    }
}
