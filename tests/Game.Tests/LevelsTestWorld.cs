using Rallyline.Game.Levels;
using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Game.Tests;

/// <summary>A fresh world with in-memory preferences and a data folder of its own, for the menu tests.</summary>
public abstract class LevelsTestWorld : IDisposable
{
    protected const float Frame = 1f / 60f;
    protected readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("levels");
    protected readonly World world;
    protected readonly PrefStore prefs = new();

    protected LevelsTestWorld()
    {
        DataFolder.Override(folder.FullName);
        Log.Clear();
        world = new World();
        world.Services.Set(prefs);
    }

    public virtual void Dispose()
    {
        DataFolder.Override(null);
        try { folder.Delete(true); } catch (IOException) { }
    }

    protected string ProgressFile => Path.Combine(folder.FullName, "LevelData.json");

    /// <summary>One frame as the host runs it: the UI takes the input, then the world.</summary>
    protected void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            world.Input.ApplyBindings();
            EventSystem.For(world).Process();
            world.Frame(Frame);
            world.Input.BeginFrame();
        }
    }

    /// <summary>Presses and releases a key over two frames.</summary>
    protected void Tap(Key key)
    {
        world.Input.SetKey(key, true);
        Step();
        world.Input.SetKey(key, false);
        Step();
    }

    /// <summary>Clicks the middle of a widget with the pointer.</summary>
    protected void Click(Selectable target)
    {
        var screen = UIScreen.For(world);
        screen.Width = 1280; screen.Height = 720;
        EventSystem.For(world).Process();
        var at = target.Rect.ScreenRect.Center;
        world.Input.PointerPosition = at;
        world.Input.SetPointerButton(0, true);
        Step();
        world.Input.SetPointerButton(0, false);
        Step();
    }

    protected LevelSystemManager NewManager(int levels)
    {
        PlayerPrefsData.Ensure(world);
        return world.CreateNode("Manager").AddComponent<LevelSystemManager>(m => m.levelData = LevelData.Default(levels));
    }

    protected static string Json(LevelData d) => JsonRecords.ToJson(d);
}
