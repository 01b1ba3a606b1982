using Rallyline.Game;
using Rallyline.Platform;
using Rallyline.Platform.Services;

namespace Rallyline.Desktop;

/// <summary>The game without a window: the world, its scenes, its services and preferences; frames run through its <see cref="GameLoop"/>.</summary>
public sealed class GameHost : IDisposable
{
    public const float HeadlessFrameTime = GameLoop.FixedFrameTime;

    /// <summary>A host with the data folder's services; pass <paramref name="prefs"/> to keep preferences in memory (tests).</summary>
    public GameHost(PrefStore? prefs = null)
    {
        World = new World();
        GameScenes.RegisterAll(World.Scenes);
        if (prefs != null) World.Services.Set(prefs);
        StandardServices.InstallDefaults(World);
        InputPreferences.Attach(World, StandardServices.Prefs(World));
    }

    public World World { get; }
    public PrefStore Prefs => StandardServices.Prefs(World);

    public bool HasScene(string name) => World.Scenes.Contains(name);

    public void LoadStartScene(string name) => World.Scenes.LoadNow(name);

    /// <summary>The house interstitial while it is up, else null.</summary>
    public HouseAdvertising? VisibleInterstitial => World.Services.Get<IAdvertising>() as HouseAdvertising is { Visible: true } ad ? ad : null;

    /// <summary>The one frame order, the same for the window, headless runs and tests.</summary>
    public GameLoop Loop => GameLoop.For(World);

    /// <summary>One frame of the game loop; <paramref name="feed"/> writes input (tests).</summary>
    public void Step(float dt, Action<InputState>? feed = null) => Loop.Step(dt, feed);

    /// <summary>Runs up to <paramref name="frames"/> frames; stops early when the game asks to quit.</summary>
    public void RunHeadless(int frames) => Loop.Run(frames);

    public void Dispose()
    {
        try { StandardServices.Shutdown(World); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Error($"Saved data could not be written: {ex.Message}"); }
    }
}
