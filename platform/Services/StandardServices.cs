namespace Rallyline.Platform.Services;

/// <summary>
/// Where components find the shared services: in <see cref="World.Services"/>, by type.
/// The host calls <see cref="InstallDefaults"/> once at start-up to put the file-backed preferences and
/// leaderboards of the data folder there, and <see cref="Shutdown"/> on exit so queued writes reach the disk.
/// Without a host (tests) the lookups add in-memory services on first use.
/// </summary>
public static class StandardServices
{
    public static PrefStore Prefs(World world) => world.Services.GetOrAdd(static () => new PrefStore());

    public static ILeaderboards Leaderboards(World world) => world.Services.GetOrAdd<ILeaderboards>(static () => new LocalLeaderboards());

    public static IAdvertising Advertising(World world) => world.Services.GetOrAdd<IAdvertising>(() => new HouseAdvertising(world));

    /// <summary>Puts the data folder's preference store and leaderboards and the house advertising in place, keeping any already set.</summary>
    public static void InstallDefaults(World world)
    {
        // Saves that a kill interrupted leave their temporary files; the next start clears them.
        StoreFile.RemoveStaleTemporaries(DataFolder.Path, recursive: true);
        if (world.Services.Get<PrefStore>() == null) world.Services.Set(PrefStore.OpenDefault());
        if (world.Services.Get<ILeaderboards>() == null) world.Services.Set<ILeaderboards>(LocalLeaderboards.OpenDefault());
        if (world.Services.Get<IAdvertising>() == null) world.Services.Set<IAdvertising>(new HouseAdvertising(world));
        if (world.Services.Get<IClock>() == null) world.Services.Set<IClock>(SystemClock.Instance);
    }

    /// <summary>Writes what is pending: the preferences and the queued leaderboard scores.</summary>
    public static void Shutdown(World world)
    {
        world.Services.Get<PrefStore>()?.Flush();
        world.Services.Get<ILeaderboards>()?.Flush();
    }
}
