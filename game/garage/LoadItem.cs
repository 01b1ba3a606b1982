using Rallyline.Platform;
using Rallyline.Platform.Services;

namespace Rallyline.Game.Garage;

/// <summary>
/// Spawns the car chosen in the garage at <see cref="itemPosition"/>: a copy of its template becomes the node's
/// child. Only an owned car is spawned: a selection not owned yet falls back to the last owned car the garage showed
/// (<see cref="GarageFleet.DrivenIndex(PrefStore, int, Func{int, bool})"/>). This happens as soon as the component is
/// created. A stage's car already has the chosen car's handling: the stage decides the car before making it.
/// </summary>
public sealed class LoadItem : Component
{
    public int managerIndex;
    public SceneNode? itemPosition;
    public SceneNode[] items = Array.Empty<SceneNode>();

    /// <summary>The catalogue index spawned, or −1.</summary>
    public int Spawned { get; private set; } = -1;
    public SceneNode? Clone { get; private set; }

    public override void OnCreated() => Spawn();

    private void Spawn()
    {
        if (Spawned >= 0) return;
        if (itemPosition == null) { Log.Error($"LoadItem on \"{Node.Name}\": itemPosition is not set"); return; }
        var prefs = StandardServices.Prefs(World);
        int sel = GarageFleet.DrivenIndex(prefs, managerIndex, Owned);
        if (sel < 0 || sel >= items.Length || items[sel] == null) { Log.Error($"LoadItem: no car template for entry {sel}"); return; }

        var template = items[sel];
        var clone = World.Instantiate(template, itemPosition.Position, itemPosition.Rotation);
        clone.SetParent(itemPosition, true);
        clone.SetActive(true);
        Clone = clone;
        Spawned = sel;

        Log.Info($"LoadItem: {template.Name} at \"{itemPosition.Name}\"");

        bool Owned(int i)
        {
            if (i < 0 || i >= items.Length || items[i] == null) return false;
            var name = items[i].GetComponent<CarModel>()?.itemName ?? items[i].Name;
            return prefs.GetInt(name, 0) != 0;
        }
    }
}

/// <summary>Switches a car template's driving components off while it is shown in the garage.</summary>
public sealed class DisableScriptsInItemScene : Component
{
    public string itemSelectionScene = SceneNames.Garage;
    public Component[] scripts = Array.Empty<Component>();

    public override void OnFirstFrame()
    {
        if (World.Scenes.ActiveScene != itemSelectionScene) return;
        foreach (var s in scripts) if (s != null) s.Enabled = false;
    }
}
