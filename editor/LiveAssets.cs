using Rallyline.Game.Stages;

namespace Rallyline.Editor;

/// <summary>
/// The built stage (shaped ground, draped road, surface map, trees) of what is being edited, kept up to date after
/// every edit on a background task so editing never waits for it. Views draw <see cref="Current"/> and redraw
/// when <see cref="Version"/> moves on.
/// </summary>
public sealed class LiveAssets : IDisposable
{
    private readonly EditorDocument doc;
    private Task<(StageAssets assets, int revision, double ms)>? building;
    private bool again;

    public LiveAssets(EditorDocument doc)
    {
        this.doc = doc;
        doc.Changed += OnChanged;
        Start();
    }

    /// <summary>The latest stage built; null until the first build is done, or while the file cannot be built.</summary>
    public StageAssets? Current { get; private set; }
    /// <summary>Moves on each time <see cref="Current"/> is replaced.</summary>
    public int Version { get; private set; }
    /// <summary>The document revision <see cref="Current"/> was built from.</summary>
    public int BuiltRevision { get; private set; } = -1;
    public bool Building => building != null;
    /// <summary>Why the last build failed, or null.</summary>
    public string? Error { get; private set; }
    /// <summary>How long the last build took, in milliseconds.</summary>
    public double LastBuildMs { get; private set; }

    private void OnChanged(EditCommand _)
    {
        if (building != null) again = true;
        else Start();
    }

    private void Start()
    {
        again = false;
        var data = doc.Data;
        if (data == null) { Error = doc.DataError; return; }
        int revision = doc.Revision;
        building = Task.Run(() =>
        {
            var (assets, ms) = StageRebuild.Timed(data);
            return (assets, revision, ms);
        });
    }

    /// <summary>Takes a finished build, once a frame; gives whether <see cref="Current"/> changed.</summary>
    public bool Poll()
    {
        if (building is not { IsCompleted: true } done) return false;
        building = null;
        bool changed = false;
        if (done.IsFaulted) Error = done.Exception?.InnerException?.Message;
        else
        {
            (Current, BuiltRevision, LastBuildMs) = done.Result;
            Error = null;
            Version++;
            changed = true;
        }
        if (again) Start();
        return changed;
    }

    /// <summary>Waits for the build under way (tests and harnesses).</summary>
    public void Wait()
    {
        while (building is { } b)
        {
            try { b.Wait(); } catch (AggregateException) { }
            Poll();
        }
    }

    public void Dispose() => doc.Changed -= OnChanged;
}
