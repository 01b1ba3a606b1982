/*
 * Checks how a stored best time becomes label text, and how the record displays and one-time hints
 * are tied to the rows of StageCatalogue. The formatter is called directly. The label tests
 * instead build a small World, register a PrefStore before adding displays, and run frames,
 * because a display fills its Label on its first frame and does not look again.
 */
using Rallyline.Game.Records;
using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Game.Tests;

public class RecordsLabelTests
{
    /// <summary>
    /// Minutes are floored, while seconds are rounded on their own with no carry: 119.7 gives
    /// minute 1 and 59.7 s, so "01:60:700". Flooring also puts -0.4 in minute -1, and the sign then
    /// shows in each part.
    /// </summary>
    [Theory]
    [InlineData(65.234f, "01:05:234")]
    [InlineData(65.6f, "01:06:600")]
    [InlineData(119.7f, "01:60:700")]
    [InlineData(6000f, "100:00:000")]
    [InlineData(0f, "00:00:000")]
    [InlineData(-0.4f, "-01:-00:-400")]
    [InlineData(-61.5f, "-02:-02:-500")]
    [InlineData(-0.0001f, "-01:-00:-000")]
    public void The_best_time_reads_minutes_rounded_seconds_and_milliseconds(float best, string expected) =>
        Assert.Equal(expected, BestTimeDisplay.Format(best));

    /// <summary>
    /// Types are looked up by name with throwing on, so a misspelt LabelClass or HintClass fails
    /// there. Assert.Same then requires the new component to hold the catalogue's own row object,
    /// not an equal one.
    /// </summary>
    [Fact]
    public void Every_row_has_its_own_label_and_hint_class_bound_to_it()
    {
        var asm = typeof(StageCatalogue).Assembly;
        foreach (var row in StageCatalogue.All)
        {
            Assert.Equal(row.LabelType, asm.GetType("Rallyline.Game.Records." + row.LabelClass, true));
            Assert.Equal(row.HintType, asm.GetType("Rallyline.Game.Records." + row.HintClass, true));
            new World();
            var display = (BestTimeDisplay)Activator.CreateInstance(row.LabelType)!;
            Assert.Same(row, display.Row);
            var hint = (OneTimeHint)Activator.CreateInstance(row.HintType)!;
            Assert.Same(row, hint.Row);
        }
    }

    [Fact]
    public void The_label_reads_its_stage_key_once_on_its_first_frame()
    {
        var world = new World();
        var prefs = new PrefStore();
        world.Services.Set(prefs);
        prefs.SetFloat("FastestTime2", 65.234f);
        // A decoy under the unnumbered key: if display 2 read it, the label would show ten
        // seconds.
        prefs.SetFloat("FastestTime", 10f);
        var label = world.CreateNode("Text").AddComponent<Label>();
        var missing = world.CreateNode("Text3").AddComponent<Label>();
        world.CreateNode("Best").AddComponent<FastestTimeDisplay2>(d => d.fastestTimeText = label);
        world.CreateNode("Best3").AddComponent<FastestTimeDisplay3>(d => d.fastestTimeText = missing);
        world.Frame(0.1f);
        Assert.Equal("01:05:234", label.Text);
        Assert.Equal("00:00:000", missing.Text);

        // A record set during the visit shows only on the next load.
        prefs.SetFloat("FastestTime2", 50f);
        world.Frame(0.1f);
        Assert.Equal("01:05:234", label.Text);
    }

    /// <summary>
    /// The integer 0 is written to the key that held 80 s. The label must then read as if there
    /// were no record, not as 01:20:000.
    /// </summary>
    [Fact]
    public void The_challenge_label_after_the_weekly_reset_reads_no_record()
    {
        var world = new World();
        var prefs = new PrefStore();
        world.Services.Set(prefs);
        prefs.SetFloat("challenge1", 80f);
        prefs.SetInt("challenge1", 0);
        var label = world.CreateNode("Text").AddComponent<Label>();
        world.CreateNode("Best").AddComponent<FastestLapDisplayChallenge>(d => d.fastestTimeText = label);
        world.Frame(0.1f);
        Assert.Equal("00:00:000", label.Text);
    }
}
