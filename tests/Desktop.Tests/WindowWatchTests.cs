using Rallyline.Desktop;

namespace Desktop.Tests;

public class WindowWatchTests
{
    [Fact]
    public void The_players_changes_are_told_and_the_games_own_are_not()
    {
        var watch = new WindowWatch();
        Assert.Null(watch.Observe(1280, 720, false));
        Assert.Null(watch.Observe(1280, 720, false));

        // A drag of the edge.
        Assert.Equal(new WindowWatch.Seen(1400, 800, false), watch.Observe(1400, 800, false));
        Assert.Null(watch.Observe(1400, 800, false));

        // The full-screen key: told once; the display's size while in full screen is no news.
        Assert.Equal(new WindowWatch.Seen(1920, 1080, true), watch.Observe(1920, 1080, true));
        Assert.Null(watch.Observe(1920, 1080, true));
        Assert.Equal(new WindowWatch.Seen(1400, 800, false), watch.Observe(1400, 800, false));

        // The game's own request, even if the window takes some frames to follow it.
        watch.Applying();
        Assert.Null(watch.Observe(1400, 800, false));
        Assert.Null(watch.Observe(1600, 900, false));
        for (int i = 2; i < WindowWatch.SettleFrames; i++) Assert.Null(watch.Observe(1600, 900, false));
        Assert.Null(watch.Observe(1600, 900, false));
        Assert.Equal(new WindowWatch.Seen(1700, 900, false), watch.Observe(1700, 900, false));
    }
}
