using Rallyline.Game;
using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Platform.Services;
using Rallyline.Platform.UI;

namespace Rallyline.Desktop;

/// <summary>The game without a window: the world, its scenes, its preferences and the per-frame order of work.</summary>
public sealed class GameHost : IDisposable
{
    public const float HeadlessFrameTime = 1f / 60f;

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

    /// <summary>
    /// One frame once the input is fed: UI routing first, so clicks act in the same frame, then the world.
    /// An interstitial on screen is modal: a click, Enter or pad A closes it and nothing under it gets the input.
    /// </summary>
    public void Step(float dt)
    {
        var input = World.Input;
        if (VisibleInterstitial is { } ad)
        {
            if (input.PointerDown[0] || input.ActionDown(GameAction.Confirm) || input.ActionDown(GameAction.Pause))
                ad.Click();
            input.ConsumeAll();
        }
        else
        {
            try { EventSystem.For(World).Process(); }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // A widget's own code failed; the frame goes on, as it does for a failing component hook.
                Log.Error($"UI input handling failed: {ex.GetType().Name}: {ex.Message}");
            }
        }
        World.Frame(dt);
        (World.Services.Get<IAdvertising>() as HouseAdvertising)?.Update();
    }

    /// <summary>Runs up to <paramref name="frames"/> frames; stops early when the game asks to quit.</summary>
    public void RunHeadless(int frames)
    {
        for (int i = 0; i < frames && !World.QuitRequested; i++)
        {
            World.Input.BeginFrame();
            World.Input.ApplyBindings();
            Step(HeadlessFrameTime);
        }
    }

    public void Dispose()
    {
        try { StandardServices.Shutdown(World); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Error($"Saved data could not be written: {ex.Message}"); }
    }
}
