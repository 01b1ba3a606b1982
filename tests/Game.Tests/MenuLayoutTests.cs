/*
 * Opens each menu screen at three window sizes, with or without one of its panels, and lets
 * LayoutCheck look for layout problems. Screens supplies the combinations as test rows, and the
 * test builds a fresh world for each, loads the scene, opens the panel, lets it settle and then
 * checks.
 */
using Rallyline.Game.Levels;
using Rallyline.Platform;
using Rallyline.Platform.Services;
using Rallyline.Platform.UI;

namespace Game.Tests;

/// <summary>Every menu screen, laid out at the smallest and a large window: nothing off-screen, nothing over anything else.</summary>
public class MenuLayoutTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("rallyline-layout");

    public MenuLayoutTests()
    {
        DataFolder.Override(folder.FullName);
    }

    public void Dispose()
    {
        DataFolder.Override(null);
        try { folder.Delete(true); } catch (IOException) { }
    }

    /// <summary>
    /// Crosses 3 window sizes with 14 pairs of scene and panel, giving 42 rows. An empty second
    /// value means the bare screen; any other value must be handled in the test, by its switch or,
    /// for "setup", by the preference.
    /// </summary>
    public static TheoryData<string, string, int, int> Screens()
    {
        var data = new TheoryData<string, string, int, int>();
        foreach (var (w, h) in new[] { (1024, 576), (1920, 1080), (1200, 500) })
            foreach (var (scene, show) in new[]
            {
                ("Home", ""), ("Home", "setup"), ("Home", "settings"), ("Home", "controls"),
                ("LevelSelection", ""), ("Levels", ""), ("LevelSelection_Mobile", ""),
                ("Garage", ""), ("Garage", "info"), ("Garage", "buy"), ("Garage", "delete"), ("ServicePark", ""),
                ("Leaderboards", ""), ("Home", "online"),
            })
                data.Add(scene, show, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_screen_fits_the_window_and_nothing_lies_over_anything_else(string scene, string show, int width, int height)
    {
        var world = new World();
        var prefs = new PrefStore();
        world.Services.Set(prefs);
        world.Services.Set<ILeaderboards>(new LocalLeaderboards());
        var screen = UIScreen.For(world);
        screen.Width = width; screen.Height = height;
        // Storing 1 keeps the first-run panel away; the "setup" row leaves it unset so that Home
        // opens the panel by itself.
        if (show != "setup") prefs.SetInt("SetUpScreen", 1);
        prefs.SetString("UserName", "Longname Driver");
        // A long name and a six-digit balance make the labels wide, which is where overlaps would
        // show first.
        prefs.SetFloat(Rallyline.Game.Garage.GarageFleet.CoinsKey, 100000f);
        Rallyline.Game.GameScenes.RegisterAll(world.Scenes);
        world.Scenes.LoadNow(scene);
        var loop = GameLoop.For(world);
        for (int i = 0; i < 5; i++) loop.Step(GameLoop.FixedFrameTime);
        // The bare screens and "setup" match no case and go on as they are.
        switch (show)
        {
            case "settings": world.FindAll<Settings>().Single().OpenSettings(); break;
            case "controls": world.FindAll<Settings>().Single().controlsPanel!.Open(); break;
            case "online": world.FindAll<Settings>().Single().onlinePanel!.Open(); break;
            case "info": world.FindAll<Rallyline.Game.Garage.ItemManager>().Single().showDescription(); break;
            case "buy":
                var m = world.FindAll<Rallyline.Game.Garage.ItemManager>().Single();
                // The selection moves to the next car first, because buyItem acts on the selected
                // one.
                m.right(); m.buyItem(); break;
            case "delete": world.FindAll<Rallyline.Game.Garage.ItemManager>().Single().DeletePlayerPrefs(); break;
        }
        // Past the panels' opening animation.
        for (int i = 0; i < 30; i++) loop.Step(GameLoop.FixedFrameTime);
        // The whole list goes into the failure message, so one run shows all the problems found
        // for that row.
        var problems = LayoutCheck.Problems(world);
        Assert.True(problems.Count == 0, $"{scene} {show} at {width} × {height}:\n" + string.Join("\n", problems));
    }
}
