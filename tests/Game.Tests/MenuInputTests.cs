using Rallyline.Game.Levels;
using Rallyline.Platform;
using Rallyline.Platform.Services;
using Rallyline.Platform.UI;

namespace Game.Tests;

/// <summary>The menus through the one game loop, fed as the window's backend feeds it: taps, Esc, and focus around dialogs.</summary>
public class MenuInputTests : IDisposable
{
    private readonly World world;
    private readonly PrefStore prefs = new();
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("rallyline-menu-input");

    public MenuInputTests()
    {
        DataFolder.Override(folder.FullName);
        Log.Clear();
        GraphicsSettings.Reset();
        world = new World();
        world.Services.Set(prefs);
        world.Services.Set<ILeaderboards>(new LocalLeaderboards());
        var screen = UIScreen.For(world);
        screen.Width = 1280; screen.Height = 720;
        Rallyline.Game.GameScenes.RegisterAll(world.Scenes);
    }

    public void Dispose()
    {
        DataFolder.Override(null);
        GraphicsSettings.Reset();
        try { folder.Delete(true); } catch (IOException) { }
    }

    private EventSystem Events => EventSystem.For(world);
    private GameLoop Loop => GameLoop.For(world);

    private void Step(Action<InputState>? feed = null) => Loop.Step(GameLoop.FixedFrameTime, feed);

    private void Frames(int n) { for (int i = 0; i < n; i++) Step(); }

    private void Open(string scene, int frames = 5)
    {
        world.Scenes.LoadNow(scene);
        Frames(frames);
    }

    /// <summary>A press and its release both between two frames, as a touchpad tap arrives.</summary>
    private void Tap(Selectable target) => Step(i =>
    {
        i.PointerPosition = target.Rect.ScreenRect.Center;
        i.PointerButtonEvent(0, true);
        i.PointerButtonEvent(0, false);
    });

    private void TapKey(Key key) => Step(i => { i.PressKey(key); i.SetKey(key, false); });

    private T Find<T>(string node) where T : Component => world.FindNode(node)!.GetComponent<T>()!;

    [Fact]
    public void A_tap_between_two_frames_clicks_the_button_under_the_pointer()
    {
        Open("Home");
        var home = world.FindAll<HomeManager>().Single();
        Assert.Equal(2, home.Selected);
        Tap(Find<Button>("IconRight"));
        Assert.Equal(3, home.Selected);
    }
}
