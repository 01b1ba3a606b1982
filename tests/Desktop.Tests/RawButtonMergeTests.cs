using Rallyline.Desktop;
using Rallyline.Platform;

namespace Desktop.Tests;

public class RawButtonMergeTests
{
    // held before, level now, raw events seen ("P" press, "R" release), the events fed ("P"/"R"), what stays pending.
    [Theory]
    // A tap the level never showed.
    [InlineData(false, false, "PR", "PR", "")]
    // A plain press: the level's edge takes the raw press.
    [InlineData(false, true, "P", "P", "")]
    // The raw press came a frame early: it waits, then the level's edge takes it.
    [InlineData(false, false, "P", "", "P")]
    // A tap while held: release then press.
    [InlineData(true, true, "RP", "RP", "")]
    // A release of last frame's click, late, then a new press not yet in the level: no phantom tap.
    [InlineData(false, false, "RP", "", "RP")]
    // A tap, then the press of the next click that the level shows.
    [InlineData(false, true, "PRP", "PRP", "")]
    public void The_level_and_the_raw_events_make_each_click_once(bool heldBefore, bool level, string raw, string fed, string left)
    {
        var input = new InputState();
        input.SetPointerButton(0, heldBefore);
        input.BeginFrame();
        var pending = raw.Select(c => c == 'P').ToList();
        RawButtonMerge.Apply(input, 0, level, pending);
        Assert.Equal(fed, string.Concat(input.PointerEvents.Select(e => e.Pressed ? "P" : "R")));
        Assert.Equal(left, string.Concat(pending.Select(p => p ? "P" : "R")));
        Assert.Equal(level, input.PointerHeld[0]);
    }
}
