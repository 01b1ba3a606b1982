using Rallyline.Platform;

namespace Rallyline.Game.Garage;

/// <summary>
/// Capital letters, figures and a few signs as blocks three wide and five high, for words painted on signs in
/// the 3D scenes: each lit cell is a thin box on the sign's face.
/// </summary>
public static class BlockLetters
{
    // Five rows of three cells, top first; '#' is paint.
    private static readonly Dictionary<char, string> glyphs = new()
    {
        ['A'] = ".#.#.#####.##.#", ['B'] = "##.#.###.#.###.", ['C'] = ".###..#..#...##", ['D'] = "##.#.##.##.###.",
        ['E'] = "####..##.#..###", ['F'] = "####..##.#..#..", ['G'] = ".###..#.##.#.##", ['H'] = "#.##.#####.##.#",
        ['I'] = "###.#..#..#.###", ['J'] = "..#..#..##.#.#.", ['K'] = "#.##.###.#.##.#", ['L'] = "#..#..#..#..###",
        ['M'] = "#.########.##.#", ['N'] = "##.#.##.##.##.#", ['O'] = ".#.#.##.##.#.#.", ['P'] = "##.#.###.#..#..",
        ['Q'] = ".#.#.##.###..##", ['R'] = "##.#.###.#.##.#", ['S'] = ".###...#...###.", ['T'] = "###.#..#..#..#.",
        ['U'] = "#.##.##.##.####", ['V'] = "#.##.##.##.#.#.", ['W'] = "#.##.########.#", ['X'] = "#.##.#.#.#.##.#",
        ['Y'] = "#.##.#.#..#..#.", ['Z'] = "###..#.#.#..###", ['0'] = "####.##.##.####", ['1'] = ".#.##..#..#.###",
        ['2'] = "##...#.#.#..###", ['3'] = "##...#.#...###.", ['4'] = "#.##.####..#..#", ['5'] = "####..##...###.",
        ['6'] = ".###..####.####", ['7'] = "###..#.#..#..#.", ['8'] = "####.#####.####", ['9'] = "####.####..###.",
        ['-'] = "......###......", ['.'] = ".............#.", [':'] = "....#.....#....", ['\''] = ".#..#..........",
    };

    /// <summary>Cells across one character and the gap after it.</summary>
    public const int Advance = 4;

    /// <summary>Whether the cell (column 0..2, row 0..4 from the top) of <paramref name="ch"/> is painted.</summary>
    public static bool Lit(char ch, int column, int row) =>
        glyphs.TryGetValue(char.ToUpperInvariant(ch), out var g) && g.Length == 15 && g[row * 3 + column] == '#';

    /// <summary>
    /// Paints <paramref name="text"/> on a sign: from <paramref name="topLeft"/> (the first cell's top-left corner)
    /// along <paramref name="right"/>, cells of <paramref name="cell"/> metres standing <paramref name="raise"/>
    /// metres off the face towards <paramref name="outward"/>. Characters without a glyph leave a space.
    /// </summary>
    internal static void Paint(MeshKit kit, string text, Vec3 topLeft, Vec3 right, Vec3 outward, float cell, Color colour, float raise = 0.012f)
    {
        right = Vec3.Normalize(right); outward = Vec3.Normalize(outward);
        var down = Vec3.Normalize(Vec3.Cross(right, outward));
        if (down.Y > 0) down = -down;
        var rotation = Quat.CreateFromRotationMatrix(new System.Numerics.Matrix4x4(
            right.X, right.Y, right.Z, 0, -down.X, -down.Y, -down.Z, 0, outward.X, outward.Y, outward.Z, 0, 0, 0, 0, 1));
        for (int i = 0; i < text.Length; i++)
            for (int row = 0; row < 5; row++)
                for (int col = 0; col < 3; col++)
                {
                    if (!Lit(text[i], col, row)) continue;
                    var centre = topLeft + right * ((i * Advance + col + 0.5f) * cell) + down * ((row + 0.5f) * cell) + outward * raise;
                    kit.Box(centre, new Vec3(cell, cell, raise * 2f), colour, rotation);
                }
    }
}
