/*
 * Checks how a Label keeps text that arrives either as a string or as characters. Both routes must
 * leave Text, TextSpan and TextVersion in agreement, and setting equal text must count as no
 * change. Each test builds its own labels in a new World, so no text or version carries over. The
 * allocation test works only because the buffer is already large enough and only the span is read
 * while it counts.
 */
using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Platform.Tests;

[Collection(AloneCollection.Name)]
public class UILabelTextTests
{
    private static Label NewLabel()
    {
        return new World().CreateNode("Label").AddComponent<Label>();
    }

    [Fact]
    public void Text_set_from_characters_is_made_once_when_read_and_kept_until_it_changes()
    {
        var label = NewLabel();
        label.SetText("0:1.25:1250");
        Assert.Equal("0:1.25:1250", label.TextSpan.ToString());
        var first = label.Text;
        Assert.Equal("0:1.25:1250", first);
        Assert.Same(first, label.Text);

        // Equal characters set again must keep the cached string, so the check is on the same
        // reference and not just on equal content.
        label.SetText("0:1.25:1250");
        Assert.Same(first, label.Text);

        label.SetText("0:1.26:1260");
        Assert.Equal("0:1.26:1260", label.Text);
        Assert.NotSame(first, label.Text);
    }

    [Theory]
    [InlineData("", "", false)]
    [InlineData("", "a", true)]
    [InlineData("abc", "abc", false)]
    [InlineData("abc", "abd", true)]
    [InlineData("abc", "ab", true)]
    [InlineData("short", "a text longer than the sixteen characters the buffer starts with", true)]
    public void The_version_moves_only_when_the_text_changes(string before, string after, bool changes)
    {
        foreach (bool fromChars in new[] { false, true })
        {
            var label = NewLabel();
            label.SetText(before);
            int v = label.TextVersion;
            if (fromChars) label.SetText(after);
            else label.Text = new string(after.AsSpan()); // an equal text in another string is no change either
            // Only a difference in version is tested, not its size, so a change may move it by any
            // amount.
            Assert.Equal(changes, label.TextVersion != v);
            Assert.Equal(after, label.Text);
            Assert.Equal(after, label.TextSpan.ToString());
        }
    }

    [Fact]
    public void A_string_set_after_characters_replaces_them_and_back_again()
    {
        var label = NewLabel();
        label.SetText("from characters");
        label.Text = "a string";
        Assert.Equal("a string", label.TextSpan.ToString());
        label.SetText("chars");
        Assert.Equal("chars", label.Text);
        label.Text = null!;
        Assert.Equal("", label.Text);
    }

    [Fact]
    public void A_slice_of_its_own_text_can_be_set()
    {
        var label = NewLabel();
        label.SetText("1:02.50:62500");
        // The slice points into the label's own text, so source and target can overlap. Characters
        // 2 to 6 of 1:02.50:62500 are 02.50.
        label.SetText(label.TextSpan[2..7]);
        Assert.Equal("02.50", label.Text);
        label.SetText(label.TextSpan[1..]);
        Assert.Equal("2.50", label.Text);
    }

    [Fact]
    public void Changing_characters_allocate_nothing_once_the_buffer_is_large_enough()
    {
        var label = NewLabel();
        Span<char> text = stackalloc char[12];
        // A text of the full twelve characters goes in before counting starts, so any buffer work
        // for that length stays outside the measurement.
        label.SetText("000000000000");
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            i.TryFormat(text, out int n, "D12");
            label.SetText(text[..n]);
            // Reading Text here would make a string for each new value and spoil the count, so it
            // is read only after the measurement.
            _ = label.TextSpan;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("000000000999", label.Text);
    }
}
