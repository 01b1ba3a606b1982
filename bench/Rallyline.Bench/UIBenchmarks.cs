using BenchmarkDotNet.Attributes;
using Rallyline.Game;
using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Rallyline.Bench;

/// <summary>The demo scene's frame without a window: UI layout and routing, then the world's frame.</summary>
[MemoryDiagnoser]
[MedianColumn]
[ShortRunJob]
public class UIFrameBenchmarks
{
    private World world = null!;
    private EventSystem events = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        GameScenes.RegisterAll(world.Scenes);
        world.Scenes.LoadNow(SceneNames.Demo);
        events = EventSystem.For(world);
        for (int i = 0; i < 10; i++) { world.Input.BeginFrame(); events.Process(); world.Frame(1 / 60f); }
    }

    /// <summary>Layout and hit-testing with the pointer moving over the panel.</summary>
    [Benchmark]
    public void UIProcess()
    {
        world.Input.BeginFrame();
        world.Input.PointerPosition = new Vec2(100 + (frame++ % 200), 150);
        events.Process();
    }

    [Benchmark]
    public void DemoFrame()
    {
        world.Input.BeginFrame();
        world.Input.PointerPosition = new Vec2(100 + (frame++ % 200), 150);
        events.Process();
        world.Frame(1 / 60f);
    }
}
