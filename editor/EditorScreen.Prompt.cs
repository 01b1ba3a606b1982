using System.Globalization;
using Rallyline.Game.Stages;
using Rallyline.Platform;

namespace Rallyline.Editor;

/// <summary>
/// Typed values: a one-line panel holding the values as text. Enter applies them as one edit (a value the stage
/// cannot take is refused with the reason, and the panel stays), Esc closes it unchanged.
/// </summary>
public sealed class EditorPrompt(string title, string fields, string text, Func<string, string?> apply)
{
    public const int MaxLength = 400;
    public string Title { get; } = title;
    /// <summary>What the values are, in order.</summary>
    public string Fields { get; } = fields;
    public string Text { get; set; } = text;
    public string? Error { get; internal set; }
    /// <summary>Applies the text; gives the fault, or null when it was taken.</summary>
    internal Func<string, string?> Apply { get; } = apply;
}

public sealed partial class EditorScreen
{
    public EditorPrompt? Prompting { get; private set; }

    /// <summary>Opens a panel of typed values (tests and the keys).</summary>
    public void Prompt(string title, string fields, string text, Func<string, string?> apply) => Prompting = new EditorPrompt(title, fields, text, apply);

    private void PromptKeys(InputState input)
    {
        var p = Prompting!;
        // Control characters are dropped here because Backspace, Enter and Esc are read as keys
        // below.
        foreach (char ch in input.TypedText)
            if (!char.IsControl(ch) && p.Text.Length < EditorPrompt.MaxLength) p.Text += ch;
        if (input.GetKeyDown(Key.Backspace) && p.Text.Length > 0) p.Text = p.Text[..^1];
        if (input.GetKeyDown(Key.Escape)) { Prompting = null; Status = "Unchanged"; return; }
        if (!input.GetKeyDown(Key.Enter)) return;
        string? fault;
        try { fault = p.Apply(p.Text.Trim()); }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or FormatException or StageDataException) { fault = ex.Message; }
        // The panel is closed after Apply has run, so a further panel opened from within an apply
        // function would be closed too.
        if (fault == null) { Prompting = null; return; }
        p.Error = fault;
    }

    /// <summary>Runs <paramref name="edit"/>; one the stage cannot be read with is undone and its reason given.</summary>
    private string? Try(EditorDocument doc, Action edit, string done)
    {
        // The count tells whether the edit left a step to undo. Without one, Undo would take back
        // an earlier edit of the user's.
        int before = doc.UndoCount;
        edit();
        if (doc.Data == null && doc.UndoCount > before)
        {
            // Read before Undo, which changes the document the reason belongs to.
            var why = doc.DataError;
            doc.Undo();
            return why;
        }
        Status = done;
        return null;
    }

    private static readonly CultureInfo C = CultureInfo.InvariantCulture;

    /// <summary>
    /// A null separator splits at white space and empty pieces are dropped, so "60   75 90" gives
    /// three words. Too few or too many are refused, not filled in or ignored.
    /// </summary>
    private static string[] Words(string text, int count, string what)
    {
        var w = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (w.Length != count) throw new FormatException($"{count} values are wanted: {what}");
        return w;
    }

    /// <summary>
    /// Takes a sign, a decimal point and an exponent, so "1e2" is 100, but "1,5" is refused in any
    /// locale. "NaN" parses and is then refused by the finite check.
    /// </summary>
    private static float F(string s, string what) =>
        float.TryParse(s, NumberStyles.Float, C, out var v) && float.IsFinite(v) ? v : throw new FormatException($"{what}: \"{s}\" is not a number");

    /// <summary>
    /// "3.0" and numbers outside the range of int are refused, not rounded or cut.
    /// </summary>
    private static int I(string s, string what) =>
        int.TryParse(s, NumberStyles.Integer, C, out var v) ? v : throw new FormatException($"{what}: \"{s}\" is not a whole number");

    /// <summary>
    /// Names must match in case. TryParse also takes digits, so IsDefined is needed to refuse a
    /// number that no kind has.
    /// </summary>
    private static SceneryKind Kind(string s) =>
        Enum.TryParse<SceneryKind>(s, false, out var k) && Enum.IsDefined(k) ? k : throw new FormatException($"\"{s}\" is not one of {string.Join(", ", Kinds)}");

    /// <summary>
    /// Gives at most two decimals, so 0.126 reads "0.13" and 7 reads "7". A panel applies its text,
    /// so Enter without typing applies the rounded values.
    /// </summary>
    private static string N(float v) => v.ToString("0.##", C);

    /// <summary>The stage's own values: F7 star times, F8 hints, F9 the tree line, F10 name.</summary>
    private void StagePrompts(EditorDocument doc, InputState input)
    {
        // Data is null while the stage cannot be read. Name, star times and hints can still be
        // typed then, starting empty; the tree line needs the old values to open.
        var data = doc.Data;
        if (input.GetKeyDown(Key.F10))
            Prompt("Name", "the stage's name", data?.Name ?? "", t => Try(doc, () => doc.SetName(t), $"Name: {t}"));
        // "60 75 90" sets the times in that order; an empty text passes null. PromptKeys has
        // trimmed the text, so blanks alone count as empty.
        if (input.GetKeyDown(Key.F7))
            Prompt("Star times", "three, two and one star, seconds (empty: none)", data is { StarTimes.Count: 3 } ? string.Join(" ", data.StarTimes.Select(N)) : "",
                t => Try(doc, () => doc.SetStarTimes(t.Length == 0 ? null : Words(t, 3, "three seconds").Select(w => F(w, "a time")).ToArray()), "Star times set"));
        if (input.GetKeyDown(Key.F8))
            Prompt("Hints", "the stage | its surfaces ({length} is the stage's length; empty: none)", data is { Hints.Count: 2 } ? data.Hints[0] + " | " + data.Hints[1] : "",
                t =>
                {
                    if (t.Length == 0) return Try(doc, () => doc.SetHints(null, null), "Hints removed");
                    var parts = t.Split('|');
                    if (parts.Length != 2 || parts.Any(x => x.Trim().Length == 0)) return "two hints, split by |";
                    return Try(doc, () => doc.SetHints(parts[0].Trim(), parts[1].Trim()), "Hints set");
                });
        if (input.GetKeyDown(Key.F9) && data != null)
        {
            var tr = data.Trees;
            Prompt("Tree line", "seed spacing clearance far-edge rows (metres from the centre line)", $"{tr.Seed} {N(tr.Spacing)} {N(tr.MinOffset)} {N(tr.MaxOffset)} {tr.Rows}",
                t =>
                {
                    var w = Words(t, 5, "seed spacing clearance far-edge rows");
                    return Try(doc, () => doc.SetTrees(I(w[0], "seed"), F(w[1], "spacing"), F(w[2], "clearance"), F(w[3], "far edge"), I(w[4], "rows")), "Tree line set");
                });
        }
    }

    /// <summary>Enter on a picked thing: its values as text.</summary>
    private void EditPicked(EditorDocument doc, (MapObject kind, int index) p)
    {
        // Data must be readable and the index valid, as the lists are read at once. The apply
        // functions keep i until Enter; the open panel holds the keys and the pointer, so neither
        // can delete or shift the thing meanwhile.
        var data = doc.Data!;
        int i = p.index;
        string done = $"{p.kind} {i} changed";
        switch (p.kind)
        {
            case MapObject.Bump:
                var b = data.Bumps[i];
                Prompt("Bumps", "at length height spacing (metres)", $"{N(b.At)} {N(b.Length)} {N(b.Height)} {N(b.Spacing)}", t =>
                {
                    var w = Words(t, 4, "at length height spacing");
                    return Try(doc, () => doc.SetBump(i, F(w[0], "at"), F(w[1], "length"), F(w[2], "height"), F(w[3], "spacing")), done);
                });
                break;
            case MapObject.Line:
                var l = data.Scenery.Lines[i];
                Prompt("Planting line", $"kind seed spacing count clearance far-edge min-scale max-scale from to (kinds: {string.Join(", ", Kinds)})",
                    $"{l.Kind} {l.Seed} {N(l.Spacing)} {l.Count} {N(l.MinOffset)} {N(l.MaxOffset)} {N(l.MinScale)} {N(l.MaxScale)} {N(l.From)} {N(l.To)}", t =>
                    {
                        var w = Words(t, 10, "kind seed spacing count clearance far-edge min-scale max-scale from to");
                        // The words are parsed as arguments, before SetPlantingLine runs, so a bad
                        // one in the middle leaves the line unchanged.
                        return Try(doc, () => doc.SetPlantingLine(i, Kind(w[0]), I(w[1], "seed"), F(w[2], "spacing"), I(w[3], "count"), F(w[4], "clearance"),
                            F(w[5], "far edge"), F(w[6], "min scale"), F(w[7], "max scale"), F(w[8], "from"), F(w[9], "to")), done);
                    });
                break;
            case MapObject.Area:
                var a = data.Scenery.Areas[i];
                Prompt("Planting area", $"kind seed density min-scale max-scale (density per 1000 m²; kinds: {string.Join(", ", Kinds)})",
                    $"{a.Kind} {a.Seed} {a.Density} {N(a.MinScale)} {N(a.MaxScale)}", t =>
                    {
                        var w = Words(t, 5, "kind seed density min-scale max-scale");
                        return Try(doc, () => doc.SetPlantingArea(i, Kind(w[0]), I(w[1], "seed"), I(w[2], "density"), F(w[3], "min scale"), F(w[4], "max scale")), done);
                    });
                break;
            case MapObject.BumpArea:
                var ba = data.BumpAreas[i];
                Prompt("Bump area", "transition min-height max-height frequency (metres; bumps every 10 m)",
                    $"{N(ba.Transition)} {N(ba.AmplitudeMin)} {N(ba.AmplitudeMax)} {N(ba.Frequency)}", t =>
                    {
                        var w = Words(t, 4, "transition min-height max-height frequency");
                        return Try(doc, () => doc.SetBumpArea(i, F(w[0], "transition"), F(w[1], "min height"), F(w[2], "max height"), F(w[3], "frequency")), done);
                    });
                break;
            case MapObject.Coin:
                var c = data.Coins[i];
                Prompt("Coin", "at offset (metres along the road, to its right)", $"{N(c.At)} {N(c.Offset)}", t =>
                {
                    var w = Words(t, 2, "at offset");
                    string? fault = Try(doc, () => doc.SetCoin(i, F(w[0], "at"), F(w[1], "offset")), done);
                    if (fault == null) Pick(null);
                    return fault;
                });
                break;
            case MapObject.Water:
                // Water has no values to type here, so it gets a hint about its corners and no
                // panel.
                Status = "Water: drag its corners; I adds a corner after the picked one, Backspace takes it away";
                break;
        }
    }
}
