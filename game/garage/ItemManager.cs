/*
 * Runs the garage screen by writing the player's choice to the preferences first and redrawing
 * from them afterwards. OnFirstFrame repairs the stored selection, grants the free entries and
 * draws the first view; after that the buttons call the public lower-case methods, and OnFrame
 * refreshes the arrows, balance and progress by polling. Browsing passes through Browse, which
 * moves the selection and has ShowEntry and LockDisplay redraw it. Buying takes two calls: buyItem
 * opens the confirmation and remembers the entry, then doBuy completes it or dontBuy drops it.
 */
using System.Collections;
using System.Globalization;
using Rallyline.Platform;
using Rallyline.Platform.Services;
using Rallyline.Platform.UI;

namespace Rallyline.Game.Garage;

/// <summary>
/// The garage screen: browses the catalogue, shows the selected entry on the turntable or as a picture, and buys
/// entries with coins after a confirmation. The selection, the ownership flags and the balance live in the
/// preferences, shared with the coin pickups, the unlocks and the stages' car spawner.
/// </summary>
public sealed class ItemManager : Component
{
    /// <summary>
    /// Catalogue order matters: the selection and the driven car are stored as indices into this
    /// list. Ownership is stored under each entry's itemName, so entries sharing a name would share
    /// one flag.
    /// </summary>
    public List<Item> items = new();
    /// <summary>Authoring setting; not read at run time.</summary>
    public string defaultOpenedScene = "";
    public bool twoDimensional;
    public int managerIndex;
    public bool viewFirstItemOnStart;
    public bool showProgress;
    /// <summary>
    /// Doubles as the preference key of the balance and as the currency word in the coin label and
    /// the purchase question.
    /// </summary>
    public string saveCoinsAs = GarageFleet.CoinsKey;
    public float warningDuration = 2f;
    public SceneNode? rotatingPlatform;
    public SceneNode? leftButton, rightButton;
    public SceneNode? itemName;
    public SceneNode? itemLock;
    public SceneNode? itemPrice;
    public SceneNode? coinsLabel;
    public SceneNode? progressLabel;
    public SceneNode? lockedLabel;
    public SceneNode? loading;
    public SceneNode? warning;
    public SceneNode? image2D;
    public SceneNode? descriptionPanel;
    public SceneNode? description;
    public SceneNode? descriptionButton;
    public SceneNode? buyWarning;
    public SceneNode? buyText;
    /// <summary>Confirmation panel of "delete all data".</summary>
    public SceneNode? deleteWarning;
    public AudioSource? buttonSound, windowSound, popUpSound;

    /// <summary>
    /// The model copy made by ShowEntry, which destroys it before making the next; null in picture
    /// mode or when the entry has no prefab.
    /// </summary>
    private SceneNode? currentItem;
    /// <summary>The entry the open confirmation names; −1 when none is open.</summary>
    private int pendingBuy = -1;
    /// <summary>
    /// Reused each time the balance changes; the currency key, the colon and space, and the number
    /// must fit in it together.
    /// </summary>
    private readonly char[] coinChars = new char[64];
    /// <summary>
    /// NaN equals nothing, so the first comparison in OnFrame fails and the label is written even
    /// for a balance of 0.
    /// </summary>
    private float shownBalance = float.NaN;
    private int shownCount = -1;

    /// <summary>Raised after the selection moved or the shown entry changed (the carousel follows it).</summary>
    public event Action<int>? SelectionChanged;

    private PrefStore Prefs => StandardServices.Prefs(World);
    private string SelectionKey => PrefKeys.SelectedItem(managerIndex);
    public int Selected => Prefs.GetInt(SelectionKey, 0);
    /// <summary>
    /// Null when the stored selection lies outside the list, as with an empty catalogue; callers
    /// test for it instead of indexing.
    /// </summary>
    private Item? E => Selected >= 0 && Selected < items.Count ? items[Selected] : null;
    public SceneNode? CurrentModel => currentItem;
    public float Balance => Prefs.GetFloat(saveCoinsAs, 0f);

    /// <summary>A price in the general format: up to seven significant digits, no trailing zeros.</summary>
    public static string FormatPrice(float price) => price.ToString("G7", CultureInfo.InvariantCulture);

    public bool IsOwned(int index) => index >= 0 && index < items.Count && Prefs.GetInt(items[index].itemName, 0) != 0;

    /// <summary>
    /// Decides whether the lock is hidden, which is wider than ownership: an unowned entry with
    /// doNotUnlockWithCoins counts as available here, yet play still refuses to drive it.
    /// </summary>
    public bool IsAvailable(int index)
    {
        if (index < 0 || index >= items.Count) return false;
        var it = items[index];
        return IsOwned(index) || it.itemPrice == 0f || it.doNotUnlockWithCoins;
    }

    public override void OnFirstFrame()
    {
        Show(loading, false); Show(warning, false); Show(buyWarning, false); Show(deleteWarning, false);
        // Leaves before the first entry is indexed below; OnFrame has the same guard.
        if (items.Count == 0)
        {
            Log.Info("No items found -> Use the manager to add items");
            return;
        }
        // The first entry is granted whatever its price, so there is at least one owned car to
        // drive.
        Prefs.SetInt(items[0].itemName, 1);
        if (viewFirstItemOnStart) Prefs.SetInt(SelectionKey, 0);
        // A catalogue that shrank between versions can leave the stored selection past its end.
        int sel = Selected;
        if (sel < 0 || sel >= items.Count) Prefs.SetInt(SelectionKey, System.Math.Clamp(sel, 0, items.Count - 1));
        if (!showProgress) Show(progressLabel, false);
        // Written here as well because LockDisplay fills in the price only for a locked entry.
        SetText(itemPrice, FormatPrice(E!.itemPrice));
        ShowEntry();
        SetText(itemName, E!.itemName);
        LockDisplay();
        // Free entries receive a real ownership flag, since play and the progress count look at
        // the flag and not at the price.
        foreach (var it in items)
            if (it.itemPrice <= 0f && !it.doNotUnlockWithCoins) Prefs.SetInt(it.itemName, 1);
        Show(descriptionPanel, false);
        Show(descriptionButton, E!.hasDescription);
        SelectionChanged?.Invoke(Selected);
    }

    public override void OnFrame()
    {
        if (items.Count == 0) return;
        int sel = Selected;
        // Hides the arrow that would leave the catalogue: with 4 entries, selection 0 has no left
        // arrow and selection 3 has no right one.
        Show(leftButton, sel > 0);
        Show(rightButton, sel + 1 != items.Count);
        float balance = Balance;
        // The label is rewritten only when the balance differs from the one last shown. While no
        // label is found, shownBalance stays as it was and the next frame tries again.
        if (balance != shownBalance && coinsLabel?.GetComponent<Label>() is { } coins)
        {
            shownBalance = balance;
            var span = coinChars.AsSpan();
            saveCoinsAs.AsSpan().CopyTo(span);
            int n = saveCoinsAs.Length;
            ": ".AsSpan().CopyTo(span[n..]);
            n += 2;
            if (balance.TryFormat(span[n..], out int w, "f1", CultureInfo.InvariantCulture)) n += w;
            coins.SetText(span[..n]);
        }
        int count = 0;
        for (int i = 0; i < items.Count; i++) if (Prefs.GetInt(items[i].itemName, 0) == 1) count++;
        if (showProgress && count != shownCount && progressLabel?.GetComponent<Label>() is { } progress)
        {
            shownCount = count;
            // The cast drops the fraction: 2 owned of 3 gives 66.67 and shows 66%, so 100% appears
            // only when every entry is counted.
            progress.Text = "Progress: " + ((int)((float)count / items.Count * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
        }
        var e = E;
        // Tells the player about an unowned entry that coins cannot buy, for which LockDisplay
        // shows no lock.
        if (e != null) Show(lockedLabel, Prefs.GetInt(e.itemName, 0) == 0 && e.doNotUnlockWithCoins);
    }

    public void right() => Browse(+1);
    public void left() => Browse(-1);

    /// <summary>
    /// Expects the step to land inside the catalogue. The new selection is stored before anything
    /// is drawn, because ShowEntry, LockDisplay and E read it back from the preferences.
    /// </summary>
    private void Browse(int step)
    {
        Play(buttonSound);
        Prefs.SetInt(SelectionKey, Selected + step);
        ShowEntry();
        LockDisplay();
        SetText(itemName, E?.itemName ?? "");
        Show(descriptionPanel, false);
        Show(descriptionButton, E?.hasDescription ?? false);
        SelectionChanged?.Invoke(Selected);
    }

    /// <summary>Selects entry <paramref name="index"/> directly (the carousel's cards), as browsing to it would.</summary>
    public void Select(int index)
    {
        if (index < 0 || index >= items.Count || index == Selected) return;
        // Turns the target into a step: from entry 1 to entry 4 is a step of 3.
        Browse(index - Selected);
    }

    public void buyItem()
    {
        var e = E;
        if (e == null) return;
        // A car that is not for sale, or one already owned, has nothing to buy.
        if (e.doNotUnlockWithCoins || IsOwned(Selected)) { Play(buttonSound); return; }
        // A balance exactly equal to the price is enough. Nothing is charged yet; the coins leave
        // only in Purchase, after doBuy.
        if (e.itemPrice <= Balance)
        {
            Play(popUpSound);
            Show(descriptionPanel, false);
            pendingBuy = Selected;
            SetText(buyText, "Are you sure you want to buy " + e.itemName + " for " + FormatPrice(e.itemPrice) + " " + saveCoinsAs + "?");
            Show(buyWarning, true);
        }
        else
        {
            Play(buttonSound);
            StartTimedStep("NotEnoughCoins", NotEnoughCoins("Not enough coins to buy " + e.itemName));
        }
    }

    /// <summary>
    /// Runs as a timed step: the text goes into the label on the warning's first child, then the
    /// panel stays up for warningDuration seconds. Without that label the panel still appears,
    /// after an error is logged.
    /// </summary>
    private IEnumerator NotEnoughCoins(string text)
    {
        if (warning == null) { Log.Error("ItemManager: warning is not set"); yield break; }
        if (warning.ChildCount > 0 && warning.GetChild(0).GetComponent<Label>() is { } label) label.Text = text;
        else Log.Error("ItemManager: the warning's first child has no text label");
        warning.SetActive(true);
        yield return Wait.Seconds(warningDuration);
        warning.SetActive(false);
    }

    /// <summary>Buys the entry the confirmation named, if the balance still covers it.</summary>
    public void doBuy()
    {
        Play(buttonSound);
        int index = pendingBuy;
        // Cleared before the purchase, so a second confirmation passes −1 and Purchase returns at
        // its range check.
        pendingBuy = -1;
        // The confirmation closes last, so the focus it gives back finds the lock (and its buy button) already gone.
        try { Purchase(index); }
        finally { Show(buyWarning, false); }
    }

    /// <summary>
    /// Checks ownership and balance again, as both live in shared preferences and may have changed
    /// since the question was asked. With 500 coins and a price of 300, 200 remain and the flag is
    /// set.
    /// </summary>
    private void Purchase(int index)
    {
        if (index < 0 || index >= items.Count) return;
        var e = items[index];
        if (IsOwned(index)) return;
        float balance = Balance;
        if (e.itemPrice > balance)
        {
            StartTimedStep("NotEnoughCoins", NotEnoughCoins("Not enough coins to buy " + e.itemName));
            return;
        }
        Prefs.SetFloat(saveCoinsAs, balance - e.itemPrice);
        Prefs.SetInt(e.itemName, 1);
        // Only a purchase of the entry still on show removes the lock and becomes the driven car;
        // otherwise the lock belongs to another entry.
        if (index == Selected) { Show(itemLock, false); Prefs.SetInt(DrivenKey, index); }
        SelectionChanged?.Invoke(Selected);
    }

    public void dontBuy()
    {
        Play(buttonSound);
        pendingBuy = -1;
        Show(buyWarning, false);
    }

    /// <summary>Drives the selected car. A car not owned yet opens its buy prompt instead.</summary>
    public void play()
    {
        var e = E;
        if (e == null) return;
        // Asks for ownership rather than availability, so an entry shown without a lock can still
        // be refused here.
        if (!IsOwned(Selected))
        {
            if (e.doNotUnlockWithCoins)
            {
                Play(buttonSound);
                StartTimedStep("NotEnoughCoins", NotEnoughCoins(e.itemName + " is not for sale: unlock it on the service park"));
            }
            else buyItem();
            return;
        }
        Play(buttonSound);
        Show(loading, true);
        World.Scenes.Load(e.loadScene);
    }

    public void showDescription()
    {
        Play(windowSound);
        SetText(description, E?.description ?? "");
        Show(descriptionPanel, true);
    }

    public void hideDescription()
    {
        Play(windowSound);
        Show(descriptionPanel, false);
    }

    public void updateVersion()
    {
        if (twoDimensional) { Show(rotatingPlatform, false); Show(image2D, true); }
        else { Show(image2D, false); Show(rotatingPlatform, true); }
    }

    /// <summary>Asks whether to erase all player data; <see cref="doDeletePlayerPrefs"/> does it.</summary>
    public void DeletePlayerPrefs()
    {
        Play(popUpSound);
        if (deleteWarning == null) { Log.Error("ItemManager: deleteWarning is not set; nothing was deleted"); return; }
        deleteWarning.SetActive(true);
    }

    /// <summary>Erases every preference and the stores beside them, then shows the garage as on a first visit.</summary>
    public void doDeletePlayerPrefs()
    {
        Play(buttonSound);
        Show(deleteWarning, false);
        // The preferences go first, and only then are the other stores told to clear themselves,
        // as PlayerDataReset promises its listeners.
        Prefs.DeleteAll();
        Prefs.Flush();
        PlayerDataReset.Raise(World);
        Log.Info("All player data deleted");
        // Forgets what the labels last showed, so the next frame rewrites them; OnFirstFrame then
        // grants the first and free entries again.
        shownBalance = float.NaN; shownCount = -1;
        OnFirstFrame();
    }

    public void dontDeletePlayerPrefs()
    {
        Play(buttonSound);
        Show(deleteWarning, false);
    }

    // ---- shared steps ----------------------------------------------------------

    private string DrivenKey => PrefKeys.DrivenItem(managerIndex);

    private void ShowEntry()
    {
        var e = E;
        if (e == null) { Log.Error($"ItemManager: the selection {Selected} lies outside the catalogue of {items.Count}"); return; }
        if (twoDimensional)
        {
            var img = image2D?.GetComponent<Image>();
            if (img == null) { Log.Error("ItemManager: image2D is not set"); return; }
            // Emptied first, so an entry without a sprite shows no picture instead of the previous
            // one.
            img.Sprite = null;
            if (e.sprite != null)
            {
                img.Sprite = e.sprite;
                img.Rect.SizeDelta = new Vec2(e.imageWidth, e.imageHeight);
            }
            else Log.Warning("Item '" + e.itemName + "' doesn't have an sprite");
            return;
        }
        currentItem?.Destroy();
        currentItem = null;
        if (e.prefab != null)
        {
            var clone = World.Instantiate(e.prefab, Vec3.Zero, e.prefab.Rotation);
            clone.SetActive(true);
            currentItem = clone;
            if (rotatingPlatform != null) clone.SetParent(rotatingPlatform, true);
            else Log.Error("ItemManager: rotatingPlatform is not set");
        }
        else Log.Warning("Item '" + e.itemName + "' doesn't have a prefab");
    }

    private void LockDisplay()
    {
        int sel = Selected;
        if (E == null) return;
        // Remembers the last owned car shown. Browsing from owned entry 0 to unowned entry 1
        // stores selection 1 but leaves the driven index at 0, which the spawner can fall back to.
        if (IsOwned(sel)) Prefs.SetInt(DrivenKey, sel);
        if (IsAvailable(sel)) Show(itemLock, false);
        else
        {
            Show(itemLock, true);
            SetText(itemPrice, FormatPrice(E.itemPrice));
        }
    }

    private static void Show(SceneNode? node, bool on) => node?.SetActive(on);

    /// <summary>
    /// An unset node is skipped silently, since parts of the screen are optional; a node that lacks
    /// a label is logged as an error.
    /// </summary>
    private static void SetText(SceneNode? node, string text)
    {
        if (node?.GetComponent<Label>() is { } label) label.Text = text;
        else if (node != null) Log.Error($"ItemManager: \"{node.Name}\" has no text label");
    }

    private static void Play(AudioSource? source) => source?.Play();
}
