/*
 * Checks the built-in interstitial panel: how it opens, how it closes by timeout or click, and how
 * its callbacks are run. The panel reads the world's clock but acts only when Update is called, so
 * the timing test steps the world and then the panel.
 */
using Rallyline.Platform;
using Rallyline.Platform.Services;

namespace Platform.Tests;

public class ServicesAdvertisingTests
{
    [Fact]
    public void The_interstitial_closes_by_itself_on_real_time_even_when_paused()
    {
        var world = new World();
        var ads = new HouseAdvertising(world.Clock) { DisplaySeconds = 3f };
        int closed = 0;
        ads.Initialize();
        ads.ShowInterstitial(() => closed++);
        world.Clock.TimeScale = 0f;

        Assert.True(ads.Visible);
        Assert.Equal(3f, ads.TimeLeft);
        Assert.Contains("garage", ads.Text);
        // Ten steps of 0.25 s use up 2.5 of the 3 seconds. The time scale is zero, so only
        // unscaled time can have moved the countdown.
        for (int i = 0; i < 10; i++) { world.Frame(0.25f); ads.Update(); }
        Assert.True(ads.Visible);
        Assert.Equal(0.5f, ads.TimeLeft, 3);
        Assert.Equal(0, closed);

        // Three more steps reach 3.25 s, past the limit, and the callback must have run exactly
        // once.
        for (int i = 0; i < 3; i++) { world.Frame(0.25f); ads.Update(); }
        Assert.False(ads.Visible);
        Assert.Equal(0f, ads.TimeLeft);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void A_click_closes_it_and_a_request_while_shown_joins_the_open_panel()
    {
        var world = new World();
        var ads = new HouseAdvertising(world.Clock);
        var calls = new List<string>();
        ads.ShowInterstitial(() => calls.Add("first"));
        ads.ShowInterstitial(() => calls.Add("second"));
        // Joining without a callback is allowed and adds nothing to the list run on closing.
        ads.ShowInterstitial();
        Assert.Equal(1, ads.ShownCount);

        ads.Click();
        Assert.False(ads.Visible);
        Assert.Equal(new[] { "first", "second" }, calls);
        // The panel is already closed, so neither call may run the callbacks again.
        ads.Click();
        ads.Update();
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void The_interstitial_component_shows_the_world_advertisement()
    {
        var world = new World();
        var ad = world.CreateNode("Ad").AddComponent<InterstitialAd>();
        ad.ShowAd();
        var house = Assert.IsType<HouseAdvertising>(StandardServices.Advertising(world));
        Assert.True(house.Visible);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_panel_still_closes()
    {
        Log.Clear();
        var ads = new HouseAdvertising(new World().Clock);
        ads.ShowInterstitial(() => throw new InvalidOperationException("boom"));
        ads.Click();
        Assert.False(ads.Visible);
        Assert.True(Log.Contains(LogLevel.Error, "boom"));
    }
}
