/*
 * Runs iterator routines for components a piece at a time, resuming each one when the wait it last
 * yielded is over. Start adds a step to the runner's list and advances it to its first yield; from
 * later frames on, Tick polls the pending wait and calls Advance again once it is ready. The wait
 * objects keep their deadline on the step, not in themselves. Stopping, failing and finishing all
 * just clear IsRunning, and Tick drops such steps from the list when its pass ends.
 */
using System.Collections;

namespace Rallyline.Platform;

/// <summary>What a timed step yields to wait.</summary>
public abstract class WaitInstruction
{
    internal abstract bool Ready(World world, TimedStep step);
    internal virtual void Begin(World world, TimedStep step) { }
}

public static class Wait
{
    /// <summary>Resume on the next frame (yielding null does the same).</summary>
    public static readonly WaitInstruction NextFrame = new NextFrameWait();

    /// <summary>Wait on scaled game time: a time scale of 0 holds it.</summary>
    public static WaitInstruction Seconds(float seconds) => new SecondsWait(seconds, false);

    /// <summary>Wait on unscaled time, for menus that run while the game is paused.</summary>
    public static WaitInstruction RealSeconds(float seconds) => new SecondsWait(seconds, true);

    public static WaitInstruction Until(Func<bool> condition) => new UntilWait(condition);

    private sealed class NextFrameWait : WaitInstruction
    {
        /// <summary>
        /// The delay comes from Tick, which visits a step at most once per frame, so this can be
        /// true at once.
        /// </summary>
        internal override bool Ready(World world, TimedStep step) => true;
    }

    private sealed class SecondsWait(float seconds, bool real) : WaitInstruction
    {
        /// <summary>
        /// Yielding 0.5 seconds at clock time 2.0 sets wakeAt to 2.5, and the first Tick at or past
        /// 2.5 resumes the step.
        /// </summary>
        internal override void Begin(World world, TimedStep step) =>
            step.wakeAt = (real ? world.Clock.UnscaledTimeExact : world.Clock.TimeExact) + seconds;
        internal override bool Ready(World world, TimedStep step) =>
            (real ? world.Clock.UnscaledTimeExact : world.Clock.TimeExact) >= step.wakeAt;
    }

    private sealed class UntilWait(Func<bool> condition) : WaitInstruction
    {
        internal override bool Ready(World world, TimedStep step) => condition();
    }
}

/// <summary>A running iterator owned by a component.</summary>
public sealed class TimedStep
{
    internal readonly Stack<IEnumerator> stack = new();
    internal WaitInstruction? waiting;
    internal double wakeAt;
    internal long startedFrame;

    internal TimedStep(Component owner, string name, IEnumerator routine)
    {
        Owner = owner; Name = name; stack.Push(routine);
    }

    public Component Owner { get; }
    public string Name { get; }
    public bool IsRunning { get; internal set; } = true;
}

/// <summary>Runs timed steps once per frame after the per-frame hooks.</summary>
public sealed class TimedStepRunner
{
    private readonly World world;
    private readonly List<TimedStep> steps = new();

    internal TimedStepRunner(World world) { this.world = world; }

    /// <summary>
    /// Includes stopped steps until the next Tick removes them.
    /// </summary>
    public int Count => steps.Count;
    public IEnumerable<TimedStep> Running => steps.Where(s => s.IsRunning);

    internal TimedStep Start(Component owner, string name, IEnumerator routine)
    {
        var step = new TimedStep(owner, name, routine) { startedFrame = world.Clock.FrameCount };
        // A refused step is returned already ended and never listed, so a routine that yields it
        // is not held up.
        if (owner.IsDestroyed || !owner.Node.ActiveInHierarchy)
        {
            Log.Error($"Timed step \"{name}\" couldn't be started because node \"{owner.Node.Name}\" is inactive or destroyed.");
            step.IsRunning = false;
            return step;
        }
        steps.Add(step);
        // Runs up to its first yield at once, as the engine does.
        Advance(step);
        return step;
    }

    internal void Stop(Component owner, string name)
    {
        // Only flags the steps, because a routine may call this while Tick is walking the list by
        // index.
        foreach (var s in steps) if (s.Owner == owner && s.Name == name) s.IsRunning = false;
    }

    internal void StopAll(Component owner)
    {
        foreach (var s in steps) if (s.Owner == owner) s.IsRunning = false;
    }

    internal void StopAllOf(SceneNode node)
    {
        foreach (var s in steps) if (s.Owner.Node == node) s.IsRunning = false;
    }

    internal void Tick()
    {
        int n = steps.Count;
        for (int i = 0; i < n; i++)
        {
            var s = steps[i];
            if (!s.IsRunning) continue;
            // Deactivating the node ends the step for good; disabling only the component leaves it
            // running.
            if (s.Owner.IsDestroyed || !s.Owner.Node.ActiveInHierarchy) { s.IsRunning = false; continue; }
            // Start already advanced this step in the current frame; without this check it would
            // move twice.
            if (s.startedFrame == world.Clock.FrameCount) continue;
            if (s.waiting != null && !s.waiting.Ready(world, s)) continue;
            Advance(s);
        }
        steps.RemoveAll(static s => !s.IsRunning);
    }

    // Kept out of Advance: a lambda there would make every call allocate its closure.
    private static WaitInstruction AfterStep(TimedStep other) => Wait.Until(() => !other.IsRunning);

    private void Advance(TimedStep s)
    {
        s.waiting = null;
        while (s.stack.Count > 0)
        {
            var top = s.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                // A throw in a nested iterator ends the whole step, so the iterators that yielded
                // it never resume.
                World.ReportHookFailure(s.Owner, "timed step \"" + s.Name + "\"", ex);
                s.IsRunning = false;
                return;
            }
            // The outer iterator continues within this same call, so a finished nested routine
            // costs no extra frame.
            if (!moved) { s.stack.Pop(); continue; }
            switch (top.Current)
            {
                case null: s.waiting = Wait.NextFrame; return;
                case WaitInstruction w: w.Begin(world, s); s.waiting = w; return;
                case IEnumerator nested: s.stack.Push(nested); continue;
                // If the other step sits earlier in the list and ends during a Tick, this one
                // resumes in that Tick; if later, on the next frame.
                case TimedStep other: s.waiting = AfterStep(other); return;
                default: s.waiting = Wait.NextFrame; return;
            }
        }
        s.IsRunning = false;
    }
}
