/*
 * Composes stage previews into one RGB picture, three bytes per pixel with the top row first.
 * Render draws every preview before it sizes the sheet, because the tallest one sets the height of
 * all cells, then fills the background and places each caption and tile. It keeps the order of the
 * list it is given; InCareerOrder supplies the career order. Font writes captions straight into
 * the same pixel array.
 */
using Rallyline.Game.Stages;

namespace Rallyline.Tools;

/// <summary>The previews of many stages on one picture, in rows, each with its number and name above it.</summary>
public static class ContactSheet
{
    /// <summary>
    /// Pixels: Gap lies between cells, Label is the caption strip above each tile, and Margin
    /// surrounds the sheet.
    /// </summary>
    private const int Gap = 8, Label = 16, Margin = 12;
    private static readonly (byte r, byte g, byte b) Background = (22, 24, 28), Text = (235, 235, 235);

    /// <summary>Career stages by number, then the challenge's stages by K.</summary>
    public static IEnumerable<StageFile> InCareerOrder(IEnumerable<StageFile> files) =>
        files.OrderBy(f => f.Data.IsChallenge ? 1 : 0).ThenBy(f => f.Data.IsChallenge ? f.Data.Challenge : f.Data.Number).ThenBy(f => f.Source, StringComparer.Ordinal);

    /// <summary>
    /// A challenge stage gets a C before its number, as in "C3 Name", so it can't be confused with
    /// career stage 3.
    /// </summary>
    public static string Caption(StageData d) => (d.IsChallenge ? $"C{d.Challenge} " : $"{d.Number} ") + d.Name;

    /// <summary>Draws the stages' previews <paramref name="tileWidth"/> pixels wide, <paramref name="columns"/> to a row.</summary>
    public static (int width, int height, byte[] rgb) Render(IReadOnlyList<StageFile> files, int tileWidth, int columns, Action<string>? progress = null)
    {
        // Must come first: the clamp below needs an upper bound of at least 1, and Max fails on an
        // empty list.
        if (files.Count == 0) throw new ArgumentException("no stages to draw", nameof(files));
        columns = System.Math.Clamp(columns, 1, files.Count);
        var tiles = new List<(int w, int h, byte[] rgb)>();
        foreach (var f in files)
        {
            progress?.Invoke($"{f.Data.Name}: preview");
            tiles.Add(Preview.RenderPixels(f.Data, tileWidth, null));
        }
        // Rounds up so a partly filled last row counts: 10 files in 4 columns give 13 / 4 = 3
        // rows.
        int rows = (files.Count + columns - 1) / columns;
        // Shorter tiles leave background showing beneath them.
        int cellH = tiles.Max(t => t.h) + Label;
        int width = 2 * Margin + columns * tileWidth + (columns - 1) * Gap;
        int height = 2 * Margin + rows * cellH + (rows - 1) * Gap;
        var rgb = new byte[width * height * 3];
        for (int i = 0; i < rgb.Length; i += 3) { rgb[i] = Background.r; rgb[i + 1] = Background.g; rgb[i + 2] = Background.b; }
        for (int k = 0; k < tiles.Count; k++)
        {
            // Column is the remainder and row the quotient: with 4 columns and 200-pixel tiles, k
            // = 5 lands in column 1, row 1, so x0 = 12 + 208 = 220.
            int x0 = Margin + k % columns * (tileWidth + Gap), y0 = Margin + k / columns * (cellH + Gap);
            // The font holds capitals only, so lower-case letters would come out blank.
            var caption = Caption(files[k].Data).ToUpperInvariant();
            // Cut to what fits, a character being six pixels wide.
            if (caption.Length * 6 > tileWidth) caption = caption[..System.Math.Max(0, tileWidth / 6)];
            Font.Draw(rgb, width, height, x0, y0 + 3, caption, Text);
            var t = tiles[k];
            // Copied row by row because tile and sheet have different strides. Cells are spaced by
            // tileWidth, so a wider tile would overrun its neighbour.
            for (int y = 0; y < t.h; y++)
                Array.Copy(t.rgb, y * t.w * 3, rgb, ((y0 + Label + y) * width + x0) * 3, t.w * 3);
        }
        return (width, height, rgb);
    }
}

/// <summary>A 5×7 pixel font for captions: capitals, digits and a little punctuation.</summary>
internal static class Font
{
    // Each glyph is seven rows of five bits, the top row first, the leftmost pixel the highest bit.
    private static readonly Dictionary<char, byte[]> glyphs = new()
    {
        ['A'] = [14, 17, 17, 31, 17, 17, 17], ['B'] = [30, 17, 17, 30, 17, 17, 30], ['C'] = [14, 17, 16, 16, 16, 17, 14],
        ['D'] = [30, 17, 17, 17, 17, 17, 30], ['E'] = [31, 16, 16, 30, 16, 16, 31], ['F'] = [31, 16, 16, 30, 16, 16, 16],
        ['G'] = [14, 17, 16, 23, 17, 17, 15], ['H'] = [17, 17, 17, 31, 17, 17, 17], ['I'] = [14, 4, 4, 4, 4, 4, 14],
        ['J'] = [7, 2, 2, 2, 2, 18, 12], ['K'] = [17, 18, 20, 24, 20, 18, 17], ['L'] = [16, 16, 16, 16, 16, 16, 31],
        ['M'] = [17, 27, 21, 21, 17, 17, 17], ['N'] = [17, 17, 25, 21, 19, 17, 17], ['O'] = [14, 17, 17, 17, 17, 17, 14],
        ['P'] = [30, 17, 17, 30, 16, 16, 16], ['Q'] = [14, 17, 17, 17, 21, 18, 13], ['R'] = [30, 17, 17, 30, 20, 18, 17],
        ['S'] = [15, 16, 16, 14, 1, 1, 30], ['T'] = [31, 4, 4, 4, 4, 4, 4], ['U'] = [17, 17, 17, 17, 17, 17, 14],
        ['V'] = [17, 17, 17, 17, 17, 10, 4], ['W'] = [17, 17, 17, 21, 21, 21, 10], ['X'] = [17, 17, 10, 4, 10, 17, 17],
        ['Y'] = [17, 17, 10, 4, 4, 4, 4], ['Z'] = [31, 1, 2, 4, 8, 16, 31],
        ['0'] = [14, 17, 19, 21, 25, 17, 14], ['1'] = [4, 12, 4, 4, 4, 4, 14], ['2'] = [14, 17, 1, 2, 4, 8, 31],
        ['3'] = [31, 2, 4, 2, 1, 17, 14], ['4'] = [2, 6, 10, 18, 31, 2, 2], ['5'] = [31, 16, 30, 1, 1, 17, 14],
        ['6'] = [6, 8, 16, 30, 17, 17, 14], ['7'] = [31, 1, 2, 4, 8, 8, 8], ['8'] = [14, 17, 17, 14, 17, 17, 14],
        ['9'] = [14, 17, 17, 15, 1, 2, 12],
        ['-'] = [0, 0, 0, 14, 0, 0, 0], ['.'] = [0, 0, 0, 0, 0, 12, 12], ['\''] = [4, 4, 8, 0, 0, 0, 0],
        [','] = [0, 0, 0, 0, 12, 4, 8], ['&'] = [12, 18, 20, 8, 21, 18, 13], [' '] = [0, 0, 0, 0, 0, 0, 0],
    };

    /// <summary>
    /// The point x, y is the top left corner of the first glyph; unlit pixels keep what is already
    /// in the array.
    /// </summary>
    public static void Draw(byte[] rgb, int width, int height, int x, int y, string text, (byte r, byte g, byte b) c)
    {
        foreach (char ch in text)
        {
            if (glyphs.TryGetValue(ch, out var rows))
                for (int row = 0; row < 7; row++)
                    for (int col = 0; col < 5; col++)
                    {
                        // Column 0 reads bit 4. The top row of 'A' is 14, binary 01110, so columns
                        // 1 to 3 are lit.
                        if ((rows[row] >> (4 - col) & 1) == 0) continue;
                        int px = x + col, py = y + row;
                        // The cast turns a negative coordinate into a huge value, so one
                        // comparison clips both sides.
                        if ((uint)px >= width || (uint)py >= height) continue;
                        int i = (py * width + px) * 3;
                        rgb[i] = c.r; rgb[i + 1] = c.g; rgb[i + 2] = c.b;
                    }
            // Five pixels of glyph and one of space. Characters without a glyph advance too,
            // leaving a gap, which keeps Render's width estimate valid.
            x += 6;
        }
    }
}
