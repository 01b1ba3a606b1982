using Rallyline.Platform;
using Rallyline.Platform.Services;

namespace Rallyline.Game.Garage;

/// <summary>A trigger volume that unlocks the catalogue entry <see cref="itemName"/> whenever a body enters it.</summary>
public sealed class UnlockItem : Component
{
    public string itemName = "";
    /// <summary>Shown when a body enters, to tell the player what was unlocked; may be unset.</summary>
    public SceneNode? notice;

    public override void OnTriggerEntered(Collider other)
    {
        StandardServices.Prefs(World).SetInt(itemName, 1);
        notice?.SetActive(true);
    }
}
