namespace Rallyline.Platform;

/// <summary>Maps scene names to builders. A load replaces the current scene at the start of the next frame, keeping surviving nodes.</summary>
public sealed class SceneCatalog
{
    private readonly World world;
    private readonly Dictionary<string, Action<World>> builders = new(StringComparer.Ordinal);
    private string? pending;
    private SceneLoadOperation? asyncOp;

    internal SceneCatalog(World world) { this.world = world; }

    public string ActiveScene { get; private set; } = "";
    public IEnumerable<string> Names => builders.Keys;
    /// <summary>Raised after a scene has been built, with its name.</summary>
    public event Action<string>? Loaded;

    public void Register(string name, Action<World> builder) => builders[name] = builder;
    public bool Contains(string name) => builders.ContainsKey(name);

    /// <summary>Loads a scene by name at the start of the next frame. An unknown name logs an error and keeps the current scene.</summary>
    public bool Load(string name)
    {
        if (!builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the scene catalog.");
            return false;
        }
        pending = name;
        // A plain load supersedes an unfinished asynchronous one.
        asyncOp = null;
        return true;
    }

    /// <summary>Builds a scene at once, outside the frame loop (start-up, tests).</summary>
    public bool LoadNow(string name)
    {
        if (!Load(name)) return false;
        ApplyPending();
        return true;
    }

    /// <summary>Loads over several frames: progress climbs 0 … 0.9, then the scene is activated (when allowed).</summary>
    public SceneLoadOperation? LoadAsync(string name, int framesToLoad = 4)
    {
        if (!builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the scene catalog.");
            return null;
        }
        asyncOp = new SceneLoadOperation(name, System.Math.Max(1, framesToLoad));
        return asyncOp;
    }

    /// <summary>True while an asynchronous load is under way.</summary>
    public bool IsLoading => asyncOp != null;

    /// <summary>Builds a plain load that is waiting; at the start of a frame also moves an asynchronous load on by one frame.</summary>
    internal void ApplyPending(bool frameStart = false)
    {
        if (frameStart && asyncOp != null)
        {
            var op = asyncOp;
            if (op.framesDone < op.framesNeeded)
            {
                op.framesDone++;
                op.Progress = 0.9f * op.framesDone / op.framesNeeded;
            }
            else if (op.AllowActivation)
            {
                asyncOp = null;
                Build(op.SceneName);
                op.Progress = 1f;
                op.IsDone = true;
                op.RaiseCompleted();
            }
        }
        if (pending != null)
        {
            var name = pending;
            pending = null;
            Build(name);
        }
    }

    private void Build(string name)
    {
        var builder = builders[name];
        ActiveScene = name;
        // A pause left behind must not freeze the next scene's menus, pop-ups and timers.
        world.Clock.TimeScale = 1f;
        world.ReplaceScene(w =>
        {
            try { builder(w); }
            catch (Exception ex) { Log.Error($"Scene '{name}' failed to build: {ex.GetType().Name}: {ex.Message}"); }
        });
        Loaded?.Invoke(name);
    }
}

/// <summary>An asynchronous scene load. A timed step may yield it to wait until the scene is active.</summary>
public sealed class SceneLoadOperation : WaitInstruction
{
    internal readonly int framesNeeded;
    internal int framesDone;

    internal SceneLoadOperation(string name, int frames) { SceneName = name; framesNeeded = frames; }

    public string SceneName { get; }
    /// <summary>0 … 0.9 while loading; 1 once the scene is active.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>When false the load stops at 0.9 until it is set.</summary>
    public bool AllowActivation { get; set; } = true;
    public event Action<SceneLoadOperation>? Completed;
    internal void RaiseCompleted() => Completed?.Invoke(this);

    internal override bool Ready(World world, TimedStep step) => IsDone;
}
