using System.Collections;

namespace Rallyline.Platform;

/// <summary>A node's behaviour. The frame loop calls the hooks; public operations are plain methods.</summary>
public abstract class Component
{
    private bool enabled = true;

    public SceneNode Node { get; internal set; } = null!;
    public World World => Node.World;
    public string Name => Node.Name;

    internal bool created, started, enabledCalled, queuedStart, attaching;
    public bool IsDestroyed { get; internal set; }

    /// <summary>An enabled component on an active node gets per-frame hooks.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            // Authored before the component is attached: nothing to wake yet.
            if (Node != null) World.EnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && Node != null && Node.ActiveInHierarchy;

    // ---- hooks -----------------------------------------------------------
    /// <summary>When the component is added (deferred until its node is first active).</summary>
    public virtual void OnCreated() { }
    public virtual void OnEnabled() { }
    public virtual void OnDisabled() { }
    /// <summary>On the first frame on which its node is active and it is enabled, before its first <see cref="OnFrame"/>.</summary>
    public virtual void OnFirstFrame() { }
    public virtual void OnFrame() { }
    /// <summary>After every component's <see cref="OnFrame"/>: cameras and followers.</summary>
    public virtual void OnLateFrame() { }
    /// <summary>Each fixed physics step, before the bodies move.</summary>
    public virtual void OnFixedStep(float dt) { }
    public virtual void OnTriggerEntered(Collider other) { }
    public virtual void OnTriggerExited(Collider other) { }
    public virtual void OnCollision(Contact contact) { }
    public virtual void OnApplicationPause(bool paused) { }
    public virtual void OnDestroyed() { }
    /// <summary>Editor guides: called when guides are drawn (the desktop's F3 overlay).</summary>
    public virtual void OnDrawGuides(GuideLines guides) { }

    // ---- timed steps -----------------------------------------------------
    public TimedStep StartTimedStep(string name, IEnumerator routine) => World.TimedSteps.Start(this, name, routine);
    public TimedStep StartTimedStep(IEnumerator routine) => World.TimedSteps.Start(this, routine.GetType().Name, routine);
    public void StopTimedStep(string name) => World.TimedSteps.Stop(this, name);
    public void StopAllTimedSteps() => World.TimedSteps.StopAll(this);

    // ---- helpers ---------------------------------------------------------
    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();
    public T AddComponent<T>(Action<T>? init = null) where T : Component, new() => Node.AddComponent(init);

    /// <summary>Removes this component alone from its node.</summary>
    public void Destroy() => World.DestroyComponent(this);

    internal Component CloneShallow()
    {
        var copy = (Component)MemberwiseClone();
        copy.created = copy.started = copy.enabledCalled = copy.queuedStart = copy.attaching = false;
        copy.IsDestroyed = false;
        copy.ResetAfterClone();
        return copy;
    }

    /// <summary>Clears engine-side caches a copy must not share with its template.</summary>
    internal virtual void ResetAfterClone() { }

    public override string ToString() => $"{GetType().Name} on \"{Node?.Name}\"";
}

/// <summary>A value a component holds that a clone must not share with its template (a widget's event): the clone gets this copy.</summary>
internal interface ICopiedWithClone
{
    object CopyForClone();
}
