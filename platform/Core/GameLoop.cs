using Rallyline.Platform.UI;

namespace Rallyline.Platform;

/// <summary>Writes a frame's raw input (keys, pointer, pad) into the input state; the window's backend is one.</summary>
public interface IInputSource
{
    /// <param name="keyboardToUI">A text field has the keys this frame.</param>
    void Feed(InputState input, bool keyboardToUI);
}

/// <summary>A service with work once a frame after the world's frame (the advertisement's real-time close, …).</summary>
public interface IFrameService
{
    void AfterFrame();
}

/// <summary>
/// The one frame order of the game, driven the same way by the window, headless runs, the frame harness and the
/// tests: input in, UI routing (so a click acts in the same frame and a press the UI takes reaches nothing else),
/// the world's frame, then the services.
/// </summary>
public sealed class GameLoop
{
    /// <summary>The frame time of headless and bounded runs.</summary>
    public const float FixedFrameTime = 1f / 60f;

    public GameLoop(World world) { World = world; }

    /// <summary>The world's loop.</summary>
    public static GameLoop For(World world) => world.Services.Get<GameLoop>() ?? Add(world);

    private static GameLoop Add(World world)
    {
        var loop = new GameLoop(world);
        world.Services.Set(loop);
        return loop;
    }

    public World World { get; }

    /// <summary>Where real input comes from; null headless (the input stays released unless a feed writes it).</summary>
    public IInputSource? Source { get; set; }

    /// <summary>Runs one frame of <paramref name="dt"/> seconds; <paramref name="feed"/> writes input after the source (tests).</summary>
    public void Step(float dt, Action<InputState>? feed = null)
    {
        var input = World.Input;
        var events = EventSystem.For(World);
        bool captured = events.KeyboardCaptured;
        input.BeginFrame();
        Source?.Feed(input, captured);
        feed?.Invoke(input);
        input.ApplyBindings(useKeyboard: !captured);
        try { events.Process(); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A widget's own code failed; the frame goes on, as it does for a failing component hook.
            Log.Error($"UI input handling failed: {ex.GetType().Name}: {ex.Message}");
        }
        World.Frame(dt);
        foreach (var s in FrameServices()) AfterFrame(s);
        // Sound is mixed in step with the frames, so a recording lasts exactly as long as the frames it covers.
        AudioOutput.Of(World)?.Frame(dt);
    }

    private IFrameService[] frameServices = [];
    private int servicesVersion = -1;

    // Looked up again only when the services change, so a frame allocates nothing.
    private IFrameService[] FrameServices()
    {
        var set = World.Services;
        if (set.Version != servicesVersion)
        {
            frameServices = set.All.OfType<IFrameService>().ToArray();
            servicesVersion = set.Version;
        }
        return frameServices;
    }

    private static void AfterFrame(IFrameService service)
    {
        try { service.AfterFrame(); }
        catch (Exception ex) when (ex is not OutOfMemoryException) { Log.Error($"{service.GetType().Name} failed after the frame: {ex.GetType().Name}: {ex.Message}"); }
    }

    /// <summary>Runs up to <paramref name="frames"/> frames of <see cref="FixedFrameTime"/>; stops early once the game asks to quit or <paramref name="until"/> holds.</summary>
    public long Run(long frames, Func<bool>? until = null)
    {
        long f = 0;
        for (; f < frames && !World.QuitRequested; f++)
        {
            if (until != null && until()) break;
            Step(FixedFrameTime);
        }
        return f;
    }
}
