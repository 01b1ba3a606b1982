/*
 * Checks the hints and buttons that depend on how often a player has been somewhere. Each call to
 * Visit builds a new world around the same preference store and runs one frame, which imitates
 * coming back to a scene with the memory kept. Tests then look at whether nodes are active and at
 * the counters or flags left in the store.
 */
using Rallyline.Game.Records;
using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Game.Tests;

public class RecordsHintTests
{
    /// <summary>
    /// xUnit creates the class anew for each test, so the store starts empty there but lasts
    /// through all visits within one test.
    /// </summary>
    private readonly PrefStore prefs = new();

    /// <summary>
    /// The scene is built after the store is registered and before the frame, so components find
    /// their flags when they start. The world is returned for tests that need more frames.
    /// </summary>
    private World Visit(Action<World> scene)
    {
        var world = new World();
        world.Services.Set(prefs);
        scene(world);
        world.Frame(0.1f);
        return world;
    }

    /// <summary>
    /// Both labels start hidden, so an active label means the hint component turned it on.
    /// </summary>
    private (Label, Label) Hint<T>(World world) where T : OneTimeHint, new()
    {
        var a = world.CreateNode("Hint1").AddComponent<Label>();
        var b = world.CreateNode("Hint2").AddComponent<Label>();
        a.Node.SetActive(false);
        b.Node.SetActive(false);
        world.CreateNode("Hints").AddComponent<T>(h => { h.textToShow = a; h.textToShow1 = b; });
        return (a, b);
    }

    [Fact]
    public void Each_stage_shows_its_hints_on_its_first_visit_only()
    {
        (Label a, Label b) one = default, twelve = default;
        Visit(w => one = Hint<dontshowagain>(w));
        Assert.True(one.a!.Node.ActiveSelf && one.b!.Node.ActiveSelf);
        // The flag is a single key whose name contains a comma, not one key for each label.
        Assert.Equal(1, prefs.GetInt("textShown, textShown1"));

        Visit(w => one = Hint<dontshowagain>(w));
        Assert.False(one.a!.Node.ActiveSelf || one.b!.Node.ActiveSelf);

        // Another stage keeps its own flag.
        Visit(w => twelve = Hint<dontshowagain12>(w));
        Assert.True(twelve.a!.Node.ActiveSelf);
        Assert.Equal(1, prefs.GetInt("textShownt12, textShown1t12"));

        // Clearing the store shows them again.
        prefs.DeleteAll();
        Visit(w => one = Hint<dontshowagain>(w));
        Assert.True(one.a!.Node.ActiveSelf);
    }

    [Fact]
    public void The_tutorial_hints_show_once()
    {
        SceneNode? a = null;
        void Scene(World w)
        {
            a = w.CreateNode("A"); a.SetActive(false);
            var b = w.CreateNode("B"); b.SetActive(false);
            w.CreateNode("Tut").AddComponent<DontshowTut>(t => { t.textToShow = a; t.textToShow1 = b; });
        }
        Visit(Scene);
        Assert.True(a!.ActiveSelf);
        // The tutorial flag has a key of its own, separate from the first stage's, and the
        // component switches plain nodes instead of labels.
        Assert.Equal(1, prefs.GetInt("textShown, textShownTut"));
        Visit(Scene);
        Assert.False(a!.ActiveSelf);
    }

    /// <summary>
    /// The count goes up before the test for odd or even: the first visit makes it 1 and hides the
    /// button, the second makes it 2 and shows it.
    /// </summary>
    [Fact]
    public void Every_second_time_buttons_hide_on_odd_visits_and_count_by_their_own_key()
    {
        Button? counter = null, next = null;
        void Scene(World w)
        {
            counter = w.CreateNode("Counter").AddComponent<Button>();
            next = w.CreateNode("Next").AddComponent<Button>();
            w.CreateNode("A").AddComponent<ShowSecondTime>(s => s.button = counter);
            w.CreateNode("B").AddComponent<ShowSecondTimeNext>(s => s.button = next);
        }
        Visit(Scene);
        Assert.False(counter!.Node.ActiveSelf);
        Assert.Equal(1, prefs.GetInt("Counter"));
        Visit(Scene);
        Assert.True(counter!.Node.ActiveSelf);
        Assert.Equal(2, prefs.GetInt("Counter"));
        Assert.Equal(2, prefs.GetInt("Next"));
        Assert.Equal(0, prefs.GetInt("Replay"));

        // A Next counter that is ahead answers for itself.
        prefs.SetInt("Next", 4);
        // Counter goes from 2 to 3 and Next from 4 to 5. Both are odd, so both buttons hide
        // although the counts differ.
        Visit(Scene);
        Assert.False(counter!.Node.ActiveSelf);
        Assert.False(next!.Node.ActiveSelf);
        Assert.Equal(5, prefs.GetInt("Next"));
    }

    [Fact]
    public void ButtonHide_with_one_frame_hides_on_its_first_step_for_good()
    {
        ButtonHide? hide = null;
        var world = Visit(w => hide = w.CreateNode("Button").AddComponent<ButtonHide>(b => b.showCount = 1));
        Assert.False(hide!.Node.ActiveSelf);
        Assert.Equal(1, prefs.GetInt("thingShown"));
        // The default of -1 shows that the zero was really stored.
        Assert.Equal(0, prefs.GetInt("showCount", -1));

        // This button has the default count, which alone would keep it visible on a first frame;
        // what the earlier visit stored hides it at once.
        Visit(w => hide = w.CreateNode("Button").AddComponent<ButtonHide>());
        Assert.False(hide!.Node.ActiveSelf);
    }

    [Fact]
    public void ButtonHide_by_default_stays_nine_frames()
    {
        ButtonHide? hide = null;
        var world = Visit(w => hide = w.CreateNode("Button").AddComponent<ButtonHide>());
        // Visit has already run frame 1, so the loop starts at 2. The button is still there after
        // frame 9 and goes on the tenth.
        for (int f = 2; f <= 9; f++) { world.Frame(0.1f); Assert.True(hide!.Node.ActiveSelf, $"frame {f}"); }
        world.Frame(0.1f);
        Assert.False(hide!.Node.ActiveSelf);
    }
}
