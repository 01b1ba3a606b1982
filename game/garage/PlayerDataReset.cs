using Rallyline.Platform;

namespace Rallyline.Game.Garage;

/// <summary>
/// Raised once "delete all data" has been confirmed and the preferences are gone, so every store kept outside the
/// preferences (level progress and the like) can clear itself too. One per world.
/// </summary>
public sealed class PlayerDataReset
{
    public event Action<World>? AllDeleted;

    public static PlayerDataReset Of(World world) => world.Services.GetOrAdd(static () => new PlayerDataReset());

    public static void Raise(World w) => Of(w).AllDeleted?.Invoke(w);
}
