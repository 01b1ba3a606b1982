namespace Rallyline.Platform;

/// <summary>Maps scene names to builders. A load replaces the current scene at the start of the next frame, keeping surviving nodes.</summary>
public sealed class SceneCatalog
{
    private readonly World world;
    private readonly Dictionary<string, Action<World>> builders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<World, Func<LoadProgress, Action<World>>>> prepared = new(StringComparer.Ordinal);
    private string? pending;
    private SceneLoadOperation? asyncOp;

    internal SceneCatalog(World world) { this.world = world; }

    /// <summary>The world whose scenes these are.</summary>
    public World World => world;

    public string ActiveScene { get; private set; } = "";
    public IEnumerable<string> Names => builders.Keys;
    /// <summary>Raised after a scene has been built, with its name.</summary>
    public event Action<string>? Loaded;

    public void Register(string name, Action<World> builder)
    {
        builders[name] = builder;
        prepared.Remove(name);
    }

    /// <summary>
    /// A scene with heavy work before its nodes go in (reading and building assets). <paramref name="prepare"/> runs on
    /// the main thread and reads what it needs from the world; the work it returns touches no world, reports its
    /// progress 0..1 and gives the builder that places the nodes. On an asynchronous load that work runs off the frame
    /// and the load's progress follows it; a plain load runs it at once.
    /// </summary>
    public void RegisterPrepared(string name, Func<World, Func<LoadProgress, Action<World>>> prepare)
    {
        prepared[name] = prepare;
        builders[name] = w => prepare(w)(new LoadProgress())(w);
    }

    public bool IsPrepared(string name) => prepared.ContainsKey(name);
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
        if (prepared.TryGetValue(name, out var prepare))
        {
            var op = asyncOp;
            try
            {
                var work = prepare(world);
                op.work = Task.Run(() => work(op.progress));
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                asyncOp = null;
                Log.Error($"Scene '{name}' failed to load: {ex.GetType().Name}: {ex.Message}");
                return null;
            }
        }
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
            if (op.work != null)
            {
                op.Progress = 0.9f * System.Math.Clamp(op.progress.Fraction, 0f, 1f);
                if (op.work.IsCompleted)
                {
                    if (op.work.IsFaulted || op.work.IsCanceled)
                    {
                        // The current scene stays, as for a scene that cannot be found.
                        asyncOp = null;
                        var ex = op.work.Exception?.InnerException;
                        Log.Error($"Scene '{op.SceneName}' failed to load: {ex?.GetType().Name}: {ex?.Message}");
                        op.Failed = true;
                    }
                    else
                    {
                        op.Progress = 0.9f;
                        if (op.AllowActivation)
                        {
                            asyncOp = null;
                            var build = op.work.Result;
                            Build(op.SceneName, build);
                            op.Progress = 1f;
                            op.IsDone = true;
                            op.RaiseCompleted();
                        }
                    }
                }
            }
            else if (op.framesDone < op.framesNeeded)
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

    private void Build(string name, Action<World>? builder = null)
    {
        builder ??= builders[name];
        ActiveScene = name;
        // A new scene never starts frozen by the pause of the one it replaces.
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

    internal readonly LoadProgress progress = new();
    internal Task<Action<World>>? work;

    internal SceneLoadOperation(string name, int frames) { SceneName = name; framesNeeded = frames; }

    /// <summary>The scene's preparation failed; the current scene stays.</summary>
    public bool Failed { get; internal set; }

    public string SceneName { get; }
    /// <summary>0 … 0.9 while loading; 1 once the scene is active.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>When false the load stops at 0.9 until it is set.</summary>
    public bool AllowActivation { get; set; } = true;
    public event Action<SceneLoadOperation>? Completed;
    internal void RaiseCompleted() => Completed?.Invoke(this);

    internal override bool Ready(World world, TimedStep step) => IsDone || Failed;
}

/// <summary>How far a scene's preparation has got, 0..1; written by the work, read by the frame.</summary>
public sealed class LoadProgress
{
    private float fraction;
    public float Fraction => Volatile.Read(ref fraction);

    /// <summary>Moves the progress on; it never goes back.</summary>
    public void Report(float value)
    {
        if (!float.IsFinite(value)) return;
        value = System.Math.Clamp(value, 0f, 1f);
        if (value > Fraction) Volatile.Write(ref fraction, value);
    }
}
