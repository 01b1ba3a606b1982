namespace Rallyline.Platform.UI;

public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A text label drawn inside its rectangle.</summary>
public class Label : Graphic
{
    public Label() { RaycastTarget = false; }

    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 24f;
    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;

    /// <summary>0, 0.5 or 1 along each axis for the alignment.</summary>
    public static Vec2 AlignmentFactor(TextAlignment a)
    {
        int i = (int)a;
        return new Vec2(i % 3 * 0.5f, i / 3 * 0.5f);
    }
}

/// <summary>Measures text in canvas units. The backend installs one that knows its font; the default estimates.</summary>
public interface ITextMeasure
{
    Vec2 Measure(string text, float fontSize);
}

public sealed class EstimatedTextMeasure : ITextMeasure
{
    public Vec2 Measure(string text, float fontSize)
    {
        var lines = text.Split('\n');
        int longest = 0;
        foreach (var l in lines) longest = System.Math.Max(longest, l.Length);
        return new Vec2(longest * fontSize * 0.55f, lines.Length * fontSize * 1.2f);
    }

    public static ITextMeasure For(World world) => world.Services.Get<ITextMeasure>() ?? Shared;
    private static readonly EstimatedTextMeasure Shared = new();
}
