/*
 * Turns the best time stored in the preferences under a stage row's key into label text. The base
 * class does the work: a constructor or AddBestTimeLabel supplies the row, OnFirstFrame reads the
 * value by that row's key, and Format splits it into three fields that Field writes out. The
 * subclasses add no behaviour; they differ only in the catalogue row they hand to the base
 * constructor, and the custom one starts with none. Both the row and the label have to be in place
 * before the first frame, as nothing here reads the time again.
 */
using System.Globalization;
using Rallyline.Platform;
using Rallyline.Platform.Services;
using Rallyline.Platform.UI;

namespace Rallyline.Game.Records;

/// <summary>
/// Shows a stage's best time, read once on its first frame; a record set later in the same visit shows on the
/// next load. A missing record reads as zero.
/// </summary>
public abstract class BestTimeDisplay : Component
{
    /// <summary>
    /// Has to be assigned before the first frame; when it is still null then, the component logs an
    /// error and shows nothing.
    /// </summary>
    public Label? fastestTimeText;

    /// <summary>
    /// Used by the catalogue's displays, whose row is therefore known as soon as they are
    /// constructed.
    /// </summary>
    protected BestTimeDisplay(StageRow row) { Row = row; }

    /// <summary>A label that takes its row when it is added (<see cref="StageRow.AddBestTimeLabel"/>): a custom stage's.</summary>
    protected BestTimeDisplay() { }

    /// <summary>
    /// The null! only quiets the compiler: a display made through the parameterless constructor has
    /// no row until one is assigned, and OnFirstFrame dereferences it unchecked.
    /// </summary>
    public StageRow Row { get; internal set; } = null!;

    public override void OnFirstFrame()
    {
        if (fastestTimeText == null)
        {
            // GetType gives the concrete subclass, so the message tells which stage's display
            // lacks its label.
            Log.Error($"{GetType().Name} on \"{Name}\": fastestTimeText is not set");
            return;
        }
        // With no record the default 0 goes through Format like a real time and reads 00:00:000.
        fastestTimeText.Text = Format(StandardServices.Prefs(World).GetFloat(Row.BestTimeKey, 0f));
    }

    /// <summary>
    /// "mm:ss:fff" with the seconds and the milliseconds each rounded by themselves (65.6 reads 01:06:600). A negative
    /// field keeps its minus sign also when it rounds to zero, so every field of −0.4 s is negative: -01:-00:-400.
    /// </summary>
    public static string Format(float best)
    {
        // Floor rounds towards minus infinity, so 125.25 gives 2 but −0.4 gives −1.
        float minutes = MathF.Floor(best / 60f);
        // The remainder keeps its fraction and the sign of the time: 125.25 leaves 5.25, shown as
        // 05, and −0.4 stays −0.4.
        float seconds = best % 60f;
        // Multiplied first, then reduced: 125.25 becomes 125250, which leaves 250, so the whole
        // reads 02:05:250.
        float millis = best * 1000f % 1000f;
        return Field(minutes, "00") + ":" + Field(seconds, "00") + ":" + Field(millis, "000");
    }

    /// <summary>
    /// The sign is tested before rounding and written by hand, which is how −0.4 becomes -00. The
    /// zeros in the format are a minimum width, so 100 minutes prints as 100. The invariant culture
    /// keeps the text the same under any system language.
    /// </summary>
    private static string Field(float value, string format) =>
        value < 0f ? "-" + (-value).ToString(format, CultureInfo.InvariantCulture) : value.ToString(format, CultureInfo.InvariantCulture);
}

/// <summary>The best-time label of a custom stage.</summary>
public sealed class CustomBestTimeDisplay : BestTimeDisplay { }

/// <summary>
/// The class name's suffix equals the number passed to StageCatalogue.Stage, with no suffix for
/// stage 1; keep the two in step, or a label shows another stage's time.
/// </summary>
public sealed class FastestTimeDisplay : BestTimeDisplay { public FastestTimeDisplay() : base(StageCatalogue.Stage(1)) { } }
public sealed class FastestTimeDisplay2 : BestTimeDisplay { public FastestTimeDisplay2() : base(StageCatalogue.Stage(2)) { } }
public sealed class FastestTimeDisplay3 : BestTimeDisplay { public FastestTimeDisplay3() : base(StageCatalogue.Stage(3)) { } }
public sealed class FastestTimeDisplay4 : BestTimeDisplay { public FastestTimeDisplay4() : base(StageCatalogue.Stage(4)) { } }
public sealed class FastestTimeDisplay5 : BestTimeDisplay { public FastestTimeDisplay5() : base(StageCatalogue.Stage(5)) { } }
public sealed class FastestTimeDisplay6 : BestTimeDisplay { public FastestTimeDisplay6() : base(StageCatalogue.Stage(6)) { } }
public sealed class FastestTimeDisplay7 : BestTimeDisplay { public FastestTimeDisplay7() : base(StageCatalogue.Stage(7)) { } }
public sealed class FastestTimeDisplay8 : BestTimeDisplay { public FastestTimeDisplay8() : base(StageCatalogue.Stage(8)) { } }
public sealed class FastestTimeDisplay9 : BestTimeDisplay { public FastestTimeDisplay9() : base(StageCatalogue.Stage(9)) { } }
public sealed class FastestTimeDisplay10 : BestTimeDisplay { public FastestTimeDisplay10() : base(StageCatalogue.Stage(10)) { } }
public sealed class FastestTimeDisplay11 : BestTimeDisplay { public FastestTimeDisplay11() : base(StageCatalogue.Stage(11)) { } }
public sealed class FastestTimeDisplay12 : BestTimeDisplay { public FastestTimeDisplay12() : base(StageCatalogue.Stage(12)) { } }
public sealed class FastestTimeDisplay13 : BestTimeDisplay { public FastestTimeDisplay13() : base(StageCatalogue.Stage(13)) { } }
public sealed class FastestTimeDisplay14 : BestTimeDisplay { public FastestTimeDisplay14() : base(StageCatalogue.Stage(14)) { } }
public sealed class FastestTimeDisplay15 : BestTimeDisplay { public FastestTimeDisplay15() : base(StageCatalogue.Stage(15)) { } }
public sealed class FastestTimeDisplay16 : BestTimeDisplay { public FastestTimeDisplay16() : base(StageCatalogue.Stage(16)) { } }
public sealed class FastestTimeDisplay17 : BestTimeDisplay { public FastestTimeDisplay17() : base(StageCatalogue.Stage(17)) { } }
public sealed class FastestTimeDisplay18 : BestTimeDisplay { public FastestTimeDisplay18() : base(StageCatalogue.Stage(18)) { } }
public sealed class FastestTimeDisplay19 : BestTimeDisplay { public FastestTimeDisplay19() : base(StageCatalogue.Stage(19)) { } }
public sealed class FastestTimeDisplay20 : BestTimeDisplay { public FastestTimeDisplay20() : base(StageCatalogue.Stage(20)) { } }
public sealed class FastestTimeDisplay21 : BestTimeDisplay { public FastestTimeDisplay21() : base(StageCatalogue.Stage(21)) { } }
public sealed class FastestTimeDisplay22 : BestTimeDisplay { public FastestTimeDisplay22() : base(StageCatalogue.Stage(22)) { } }
public sealed class FastestTimeDisplay23 : BestTimeDisplay { public FastestTimeDisplay23() : base(StageCatalogue.Stage(23)) { } }
public sealed class FastestTimeDisplay24 : BestTimeDisplay { public FastestTimeDisplay24() : base(StageCatalogue.Stage(24)) { } }
public sealed class FastestTimeDisplay25 : BestTimeDisplay { public FastestTimeDisplay25() : base(StageCatalogue.Stage(25)) { } }
public sealed class FastestTimeDisplay26 : BestTimeDisplay { public FastestTimeDisplay26() : base(StageCatalogue.Stage(26)) { } }
public sealed class FastestTimeDisplay27 : BestTimeDisplay { public FastestTimeDisplay27() : base(StageCatalogue.Stage(27)) { } }
public sealed class FastestTimeDisplay28 : BestTimeDisplay { public FastestTimeDisplay28() : base(StageCatalogue.Stage(28)) { } }
public sealed class FastestTimeDisplay29 : BestTimeDisplay { public FastestTimeDisplay29() : base(StageCatalogue.Stage(29)) { } }
/// <summary>
/// The challenge has a catalogue row of its own instead of a stage number, but is read and
/// formatted like the others.
/// </summary>
public sealed class FastestLapDisplayChallenge : BestTimeDisplay { public FastestLapDisplayChallenge() : base(StageCatalogue.Challenge) { } }
