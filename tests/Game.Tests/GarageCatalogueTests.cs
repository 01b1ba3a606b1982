/*
 * Tests the garage's catalogue screen: ownership, prices, the coin balance, buying, playing,
 * browsing and wiping the stored data. GarageFixture builds a bare world with the labels and
 * panels ItemManager is given, and the tests call the manager's methods as buttons would. Balance,
 * selection and ownership are written to Prefs after the fixture is built but before the first
 * Frames call, and the manager takes them up from there. The confirmation and warning panels react
 * at once, while the balance, price and name labels are read after a further frame. An entry is
 * owned when the preference under its own name is 1.
 */
using Rallyline.Game.Garage;
using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Game.Tests;

/// <summary>A garage screen as a scene author wires it: labels, panels and a catalogue of entries.</summary>
internal sealed class GarageFixture
{
    public readonly World World = new();
    public readonly PrefStore Prefs = new();
    public readonly ItemManager Manager;
    public readonly SceneNode Lock, Locked, Warning, Buy, Loading, Left, Right, Delete, Platform;
    public readonly Label Coins, Progress, Name, Price, BuyText, WarningText;

    public GarageFixture(params (string name, float price, bool notForSale)[] entries)
    {
        // The manager takes its balance and ownership flags from this store, so it is registered
        // before the manager is created.
        World.Services.Set(Prefs);
        Log.Clear();
        SceneNode N(string name) => World.CreateNode(name);
        Label L(string name) => N(name).AddComponent<Label>();
        Lock = N("Lock"); Locked = N("Locked"); Buy = N("BuyWarning"); Loading = N("Loading"); Left = N("Left"); Right = N("Right");
        Delete = N("DeleteWarning"); Platform = N("Turntable");
        Warning = N("Warning");
        // The warning's text sits in a child of the warning panel; the manager is given only the
        // panel and finds the label beneath it.
        WarningText = World.CreateNode("Text", Warning).AddComponent<Label>();
        Coins = L("Coins"); Progress = L("Progress"); Name = L("Name"); Price = L("Price"); BuyText = L("BuyText");
        var items = entries.Select(e =>
        {
            // The template stays hidden; the turntable shows a clone of it, whose name ends in
            // "(Clone)".
            var model = World.CreateNode(e.name + " model");
            model.SetActive(false);
            return new Item { itemName = e.name, itemPrice = e.price, doNotUnlockWithCoins = e.notForSale, prefab = model, loadScene = "Drive" };
        }).ToList();
        Manager = World.CreateNode("ItemManager").AddComponent<ItemManager>(m =>
        {
            m.items = items; m.showProgress = true; m.warningDuration = 2f; m.saveCoinsAs = "Coins";
            m.rotatingPlatform = Platform; m.leftButton = Left; m.rightButton = Right; m.itemName = Name.Node; m.itemLock = Lock;
            m.itemPrice = Price.Node; m.coinsLabel = Coins.Node; m.progressLabel = Progress.Node; m.lockedLabel = Locked;
            m.loading = Loading; m.warning = Warning; m.buyWarning = Buy; m.buyText = BuyText.Node; m.deleteWarning = Delete;
        });
        // An empty scene is enough, since the tests only check that it becomes the active one.
        World.Scenes.Register("Drive", _ => { });
    }

    /// <summary>
    /// Steps in tenths of a second unless told otherwise, so 20 steps span the 2 s warning.
    /// </summary>
    public void Frames(int n, float dt = 0.1f) { for (int i = 0; i < n; i++) World.Frame(dt); }
}

public class GarageCatalogueTests
{
    private static GarageFixture Three() => new(("Pipit", 0f, false), ("Marten", 500f, false), ("Comet", 900f, false));

    [Fact]
    public void First_visit_owns_the_first_and_the_free_entries_reads_a_zero_balance_and_hides_the_left_button()
    {
        // First has a price and is owned only by its place; Free is owned by its price; Gift costs
        // nothing but is not for sale. Two owned of four make the 50% below.
        var g = new GarageFixture(("First", 300f, false), ("Free", 0f, false), ("Gift", 0f, true), ("Dear", 800f, false));
        g.Frames(1);
        Assert.Equal(1, g.Prefs.GetInt("First"));
        Assert.Equal(1, g.Prefs.GetInt("Free"));
        // Free but not for sale: not owned, yet no lock either.
        Assert.Equal(0, g.Prefs.GetInt("Gift"));
        Assert.Equal("Coins: 0.0", g.Coins.Text);
        Assert.False(g.Left.ActiveSelf);
        Assert.True(g.Right.ActiveSelf);
        Assert.Equal("Progress: 50%", g.Progress.Text);
        g.Manager.right(); g.Manager.right(); g.Frames(1);
        Assert.False(g.Lock.ActiveSelf);
        Assert.True(g.Locked.ActiveSelf, "the not-for-sale marker");
        g.Manager.right(); g.Frames(1);
        Assert.True(g.Lock.ActiveSelf);
        Assert.Equal("800", g.Price.Text);
        Assert.False(g.Right.ActiveSelf);
    }

    /// <summary>
    /// The first entry is owned from the first visit, so 1 needs no flag set. 2 of 3 is 66.67%, cut
    /// to 66 rather than rounded to 67.
    /// </summary>
    [Theory]
    [InlineData(1, "Progress: 33%")]
    [InlineData(2, "Progress: 66%")]
    [InlineData(3, "Progress: 100%")]
    public void Progress_is_the_truncated_share_of_entries_owned(int owned, string text)
    {
        var g = Three();
        if (owned >= 2) g.Prefs.SetInt("Marten", 1);
        if (owned >= 3) g.Prefs.SetInt("Comet", 1);
        g.Frames(1);
        Assert.Equal(text, g.Progress.Text);
    }

    [Theory]
    [InlineData(1500f, "1500")]
    [InlineData(2.5f, "2.5")]
    [InlineData(120f, "120")]
    [InlineData(1234567f, "1234567")]
    public void Prices_are_written_in_the_general_format(float price, string text) => Assert.Equal(text, ItemManager.FormatPrice(price));

    [Fact]
    public void An_equal_balance_buys_after_the_confirmation()
    {
        var g = Three();
        // Exactly Marten's price: the check lets an equal balance through, and the purchase leaves
        // 0.
        g.Prefs.SetFloat("Coins", 500f);
        g.Frames(1);
        g.Manager.right();
        Assert.True(g.Lock.ActiveSelf);
        g.Manager.buyItem();
        Assert.True(g.Buy.ActiveSelf);
        Assert.Equal("Are you sure you want to buy Marten for 500 Coins?", g.BuyText.Text);
        g.Manager.doBuy();
        g.Frames(1);
        Assert.Equal("Coins: 0.0", g.Coins.Text);
        Assert.False(g.Lock.ActiveSelf);
        Assert.False(g.Buy.ActiveSelf);
        Assert.Equal(1, g.Prefs.GetInt("Marten"));
    }

    [Fact]
    public void Too_few_coins_warn_for_the_warning_duration_and_overlapping_warnings_end_with_the_first()
    {
        var g = Three();
        // Half a coin short of 500, which is enough to refuse the purchase.
        g.Prefs.SetFloat("Coins", 499.5f);
        g.Frames(1);
        g.Manager.right();
        g.Manager.buyItem();
        Assert.False(g.Buy.ActiveSelf);
        Assert.True(g.Warning.ActiveSelf);
        Assert.Equal("Not enough coins to buy Marten", g.WarningText.Text);
        g.Frames(10); // 1 s
        g.Manager.buyItem();
        g.Frames(9);  // 1.9 s after the first
        Assert.True(g.Warning.ActiveSelf);
        g.Frames(2);  // past 2 s: the first sequence hides it, though the second has a second left
        Assert.False(g.Warning.ActiveSelf);
        // Runs on to 3.1 s, past the end of the second warning at 3 s, to see that nothing shows
        // the panel again.
        g.Frames(10);
        Assert.False(g.Warning.ActiveSelf);
        Assert.Equal(0, g.Prefs.GetInt("Marten"));
    }

    [Fact]
    public void The_purchase_is_of_the_entry_the_confirmation_named_even_after_browsing_on()
    {
        var g = Three();
        // Covers Marten at 500 but not Comet at 900, so the 100 left at the end shows which price
        // was taken.
        g.Prefs.SetFloat("Coins", 600f);
        g.Frames(1);
        g.Manager.right();
        g.Manager.buyItem();
        // A pad reaches the browse button under the confirmation.
        g.Manager.right();
        g.Manager.doBuy();
        Assert.Equal(1, g.Prefs.GetInt("Marten"));
        Assert.Equal(0, g.Prefs.GetInt("Comet"));
        Assert.Equal(100f, g.Prefs.GetFloat("Coins"));
    }

    [Fact]
    public void The_balance_is_checked_again_when_the_purchase_is_confirmed()
    {
        var g = Three();
        g.Prefs.SetFloat("Coins", 500f);
        g.Frames(1);
        g.Manager.right();
        g.Manager.buyItem();
        g.Prefs.SetFloat("Coins", 100f); // spent elsewhere while the question was open
        // Confirming refuses and raises the warning instead; the balance must stay at 100, not
        // fall to −400.
        g.Manager.doBuy();
        Assert.Equal(0, g.Prefs.GetInt("Marten"));
        Assert.Equal(100f, g.Prefs.GetFloat("Coins"));
        Assert.True(g.Warning.ActiveSelf);
        // A second confirmation of the same question buys nothing either.
        g.Manager.doBuy();
        Assert.Equal(100f, g.Prefs.GetFloat("Coins"));
    }

    [Fact]
    public void Playing_a_car_not_owned_opens_its_buy_prompt_and_an_owned_one_loads_its_scene()
    {
        var g = Three();
        g.Prefs.SetFloat("Coins", 900f);
        g.Frames(1);
        g.Manager.right();
        g.Manager.play();
        Assert.True(g.Buy.ActiveSelf);
        Assert.False(g.Loading.ActiveSelf);
        // A load asked for by play takes effect on a later frame, as the end of the test shows, so
        // one frame passes before the scene is checked.
        g.Frames(1);
        Assert.NotEqual("Drive", g.World.Scenes.ActiveScene);
        g.Manager.doBuy();
        g.Manager.play();
        Assert.True(g.Loading.ActiveSelf);
        g.Frames(1);
        Assert.Equal("Drive", g.World.Scenes.ActiveScene);
    }

    [Fact]
    public void A_car_not_for_sale_cannot_be_bought_or_played_until_unlocked()
    {
        var g = new GarageFixture(("Pipit", 0f, false), ("Comet", 50f, true));
        // Far more than the 50 asked, so the refusals come from the not-for-sale mark and not from
        // the balance.
        g.Prefs.SetFloat("Coins", 1000f);
        g.Frames(1);
        g.Manager.right();
        g.Manager.buyItem();
        Assert.False(g.Buy.ActiveSelf);
        g.Manager.play();
        Assert.False(g.Buy.ActiveSelf);
        Assert.False(g.Loading.ActiveSelf);
        Assert.Equal(1000f, g.Prefs.GetFloat("Coins"));
    }

    [Fact]
    public void Browsing_shows_each_entry_on_the_turntable_and_a_catalogue_that_shrank_keeps_the_selection_inside()
    {
        var g = Three();
        // An index beyond the three entries, as a longer catalogue would have left; it is brought
        // down to 2, the last.
        g.Prefs.SetInt("selectedItem0", 7);
        g.Frames(1);
        Assert.Equal(2, g.Manager.Selected);
        Assert.Equal("Comet", g.Name.Text);
        Assert.Equal("Comet model(Clone)", g.Manager.CurrentModel!.Name);
        Assert.Same(g.Platform, g.Manager.CurrentModel.Parent);
        g.Manager.left();
        g.Frames(1);
        Assert.Equal("Marten model(Clone)", g.Manager.CurrentModel!.Name);
        // A single child means the clone of Comet was replaced and not joined by Marten's.
        Assert.Single(g.Platform.Children);
    }

    [Fact]
    public void Deleting_all_data_asks_first_then_clears_every_store_and_starts_over()
    {
        var g = Three();
        g.Prefs.SetFloat("Coins", 77f);
        // A key the manager is not told about, so it shows that the wipe reaches beyond the
        // garage's own values.
        g.Prefs.SetFloat("FastestTime", 61f);
        g.Prefs.SetInt("Marten", 1);
        g.Frames(1);
        World? raised = null;
        void On(World w) => raised = w;
        PlayerDataReset.Of(g.World).AllDeleted += On;
        try
        {
            g.Manager.DeletePlayerPrefs();
            Assert.True(g.Delete.ActiveSelf);
            Assert.Equal(77f, g.Prefs.GetFloat("Coins"));
            g.Manager.dontDeletePlayerPrefs();
            Assert.False(g.Delete.ActiveSelf);
            Assert.Null(raised);
            g.Manager.DeletePlayerPrefs();
            g.Manager.doDeletePlayerPrefs();
        }
        finally { PlayerDataReset.Of(g.World).AllDeleted -= On; }
        Assert.Same(g.World, raised);
        Assert.False(g.Prefs.HasKey("FastestTime"));
        Assert.Equal(0, g.Prefs.GetInt("Marten"));
        // The first entry is owned again at once, without waiting for a frame: the reset grants it
        // anew.
        Assert.Equal(1, g.Prefs.GetInt("Pipit"));
        g.Frames(1);
        Assert.Equal("Coins: 0.0", g.Coins.Text);
    }
}
