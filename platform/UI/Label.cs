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

    // The text lives either in `text` or in `chars[..length]`; a string is made from the characters only when read.
    private string? text = "";
    private char[] chars = [];
    private int length;

    /// <summary>The text. Reading it after <see cref="SetText"/> makes the string once; it is kept until the text changes.</summary>
    public string Text
    {
        get => text ??= new string(chars, 0, length);
        set
        {
            value ??= "";
            if (ReferenceEquals(text, value)) return;
            bool same = TextSpan.SequenceEqual(value);
            text = value;
            if (!same) TextVersion++;
        }
    }

    /// <summary>The characters of the text, without making a string.</summary>
    public ReadOnlySpan<char> TextSpan => text != null ? text.AsSpan() : chars.AsSpan(0, length);

    /// <summary>Goes up by one whenever the text changes, so a drawer can keep what it made from it.</summary>
    public int TextVersion { get; private set; }

    /// <summary>
    /// Sets the text from characters into a buffer the label keeps: no string is made, and once the buffer is large
    /// enough nothing is allocated. Setting the text it already has changes nothing.
    /// </summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (TextSpan.SequenceEqual(value)) return;
        if (chars.Length < value.Length)
        {
            var grown = new char[System.Math.Max(value.Length, System.Math.Max(16, chars.Length * 2))];
            value.CopyTo(grown);
            chars = grown;
        }
        else value.CopyTo(chars);
        length = value.Length;
        text = null;
        TextVersion++;
    }
    public float FontSize { get; set; } = 24f;

    /// <summary>Breaks the text into lines at spaces so each fits the label's width (the text itself stays one line).</summary>
    public bool WordWrap { get; set; }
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

public static class TextWrap
{
    /// <summary>The text with line breaks at spaces, so no line is wider than <paramref name="width"/>; a word longer than that stands alone.</summary>
    public static string Wrap(string text, float width, float fontSize, ITextMeasure measure)
    {
        var sb = new System.Text.StringBuilder(text.Length + 8);
        foreach (var paragraph in text.Split('\n'))
        {
            if (sb.Length > 0) sb.Append('\n');
            // Words keep the spaces before them (a double space stays a double space) except at a break.
            var line = "";
            int i = 0;
            while (i < paragraph.Length)
            {
                int start = i;
                while (i < paragraph.Length && paragraph[i] == ' ') i++;
                int word = i;
                while (i < paragraph.Length && paragraph[i] != ' ') i++;
                if (i == word) break;
                var next = line + paragraph[(line.Length == 0 ? word : start)..i];
                if (line.Length > 0 && measure.Measure(next, fontSize).X > width)
                {
                    sb.Append(line).Append('\n');
                    line = paragraph[word..i];
                }
                else line = next;
            }
            sb.Append(line);
        }
        return sb.ToString();
    }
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
