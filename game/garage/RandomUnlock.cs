/*
 * Gives entries away through two independent components that keep their counts in the preferences.
 * RandomUnlock listens to its button and, on each click, sets the ownership flag of a drawn name
 * until the stored count reaches five. RandomUnlockButton counts openings of the screen and shows
 * its own button on the even ones.
 */
using Rallyline.Platform;
using Rallyline.Platform.Services;
using Rallyline.Platform.UI;

namespace Rallyline.Game.Garage;

/// <summary>A button that unlocks a random catalogue entry, five times over the life of the installation.</summary>
public sealed class RandomUnlock : Component
{
    public Button? button;
    public List<string> itemNames = new();
    /// <summary>
    /// Names drawn since this component started; kept in memory only, unlike the click count.
    /// </summary>
    private List<string> usedNames = new();
    /// <summary>Draws k with 0 ≤ k &lt; n; tests fix it.</summary>
    public Func<int, int> random = n => Random.Shared.Next(n);

    /// <summary>Raised with the drawn name after each unlock.</summary>
    public event Action<string>? Unlocked;

    public IReadOnlyList<string> UsedNames => usedNames;

    public override void OnFirstFrame()
    {
        if (button == null) { Log.Error($"RandomUnlock on \"{Node.Name}\": button is not set"); return; }
        button.OnClick.AddListener(Click);
        usedNames = new List<string>();
        // A stored count of 5 or more hides the button at once, matching the limit in Click.
        if (StandardServices.Prefs(World).GetInt(GarageFleet.RandomUnlockCountKey, 0) > 4) button.Node.SetActive(false);
    }

    private void Click()
    {
        if (itemNames.Count == 0) return;
        var candidates = itemNames.Where(n => !usedNames.Contains(n)).ToList();
        // Once every name has been drawn, a new round starts with the full list.
        if (candidates.Count == 0)
        {
            usedNames.Clear();
            candidates = itemNames.ToList();
        }
        // The clamp keeps a replaced draw function inside the candidates: with 3 left, a result of
        // 7 picks index 2.
        var name = candidates[System.Math.Clamp(random(candidates.Count), 0, candidates.Count - 1)];
        usedNames.Add(name);
        var prefs = StandardServices.Prefs(World);
        prefs.SetInt(name, 1);
        int n = prefs.GetInt(GarageFleet.RandomUnlockCountKey, 0) + 1;
        prefs.SetInt(GarageFleet.RandomUnlockCountKey, n);
        if (n >= 5) button!.Node.SetActive(false);
        Unlocked?.Invoke(name);
    }
}

/// <summary>Shows its button on every second opening of the screen.</summary>
public sealed class RandomUnlockButton : Component
{
    public Button? button;
    private int counter;

    public int Counter => counter;

    public override void OnFirstFrame()
    {
        var prefs = StandardServices.Prefs(World);
        int c = prefs.GetInt(GarageFleet.RandomButtonOpeningsKey, 0) + 1;
        counter = c;
        // Stored before the button is checked, so an opening counts even when no button is set.
        prefs.SetInt(GarageFleet.RandomButtonOpeningsKey, c);
        if (button == null) { Log.Error($"RandomUnlockButton on \"{Node.Name}\": button is not set"); return; }
        button.Node.SetActive(c % 2 == 0);
    }
}
