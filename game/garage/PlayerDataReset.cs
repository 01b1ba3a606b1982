using Rallyline.Platform;

namespace Rallyline.Game.Garage;

/// <summary>
/// Raised once "delete all data" has been confirmed and the preferences are gone, so every store kept outside the
/// preferences (level progress and the like) can clear itself too.
/// </summary>
public static class PlayerDataReset
{
    public static event Action<World>? AllDeleted;

    public static void Raise(World w) => AllDeleted?.Invoke(w);
}
