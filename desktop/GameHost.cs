using Rallyline.Game.Scenes;
using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Rallyline.Desktop;

/// <summary>The game without a window: the world, its scenes, its preferences and the per-frame order of work.</summary>
public sealed class GameHost : IDisposable
{
    public const float HeadlessFrameTime = 1f / 60f;

    public GameHost(PrefStore? prefs = null)
    {
        World = new World();
        GameScenes.RegisterAll(World.Scenes);
        Prefs = prefs ?? PrefStore.OpenDefault();
        World.Services.Set(Prefs);
    }

    public World World { get; }
    public PrefStore Prefs { get; }

    public bool HasScene(string name) => World.Scenes.Contains(name);

    public void LoadStartScene(string name) => World.Scenes.LoadNow(name);

    /// <summary>One frame once the input is fed: UI routing first, so clicks act in the same frame, then the world.</summary>
    public void Step(float dt)
    {
        EventSystem.For(World).Process();
        World.Frame(dt);
    }

    public void RunHeadless(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Input.BeginFrame();
            World.Input.ApplyBindings();
            Step(HeadlessFrameTime);
        }
    }

    public void Dispose()
    {
        try { Prefs.Flush(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Error($"Preferences could not be saved: {ex.Message}"); }
    }
}
