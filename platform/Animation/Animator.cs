namespace Rallyline.Platform;

/// <summary>One animated property of a clip: it sets its target from the clip time.</summary>
public abstract class AnimationTrack
{
    /// <summary>Node path below the animator's node ("a/b"); empty for the animator's own node.</summary>
    public string Path { get; init; } = "";

    /// <param name="target">The node at <see cref="Path"/>.</param>
    /// <param name="time">Seconds into the clip.</param>
    /// <param name="length">The clip's length in seconds.</param>
    public abstract void Apply(SceneNode target, float time, float length);
}

public enum AnimatedProperty { LocalPosition, LocalScale, LocalEulerAngles }

/// <summary>A node's local position, scale or rotation, one curve per axis (a missing curve keeps that axis).</summary>
public sealed class Vec3Track : AnimationTrack
{
    public AnimatedProperty Property { get; init; }
    public FloatCurve? X { get; init; }
    public FloatCurve? Y { get; init; }
    public FloatCurve? Z { get; init; }

    public override void Apply(SceneNode target, float time, float length)
    {
        var v = Property switch
        {
            AnimatedProperty.LocalPosition => target.LocalPosition,
            AnimatedProperty.LocalScale => target.LocalScale,
            _ => target.LocalEulerAngles,
        };
        if (X != null) v.X = X.Evaluate(time);
        if (Y != null) v.Y = Y.Evaluate(time);
        if (Z != null) v.Z = Z.Evaluate(time);
        switch (Property)
        {
            case AnimatedProperty.LocalPosition: target.LocalPosition = v; break;
            case AnimatedProperty.LocalScale: target.LocalScale = v; break;
            default: target.LocalEulerAngles = v; break;
        }
    }
}

/// <summary>
/// Calls back with a float each frame the clip plays: the curve's value at the clip time, or without a curve the
/// clip's progress 0..1 (a fade, a colour, a UI alpha).
/// </summary>
public sealed class CallbackTrack(Action<float> apply, FloatCurve? curve = null) : AnimationTrack
{
    public override void Apply(SceneNode target, float time, float length) =>
        apply(curve != null ? curve.Evaluate(time) : length > 0 ? System.Math.Clamp(time / length, 0f, 1f) : 1f);
}

/// <summary>A small authored tween: property tracks over <see cref="Length"/> seconds.</summary>
public sealed class AnimationClip(string name, float length)
{
    public string Name { get; } = name;
    public float Length { get; } = MathF.Max(0f, length);
    public bool Loop { get; init; }
    public List<AnimationTrack> Tracks { get; } = new();

    public AnimationClip Add(AnimationTrack track) { Tracks.Add(track); return this; }

    /// <summary>Moves a node's local position from one value to another over the clip, easing in and out.</summary>
    public AnimationClip Move(string path, Vec3 from, Vec3 to) => Add(new Vec3Track
    {
        Path = path, Property = AnimatedProperty.LocalPosition,
        X = FloatCurve.EaseInOut(0, from.X, Length, to.X), Y = FloatCurve.EaseInOut(0, from.Y, Length, to.Y), Z = FloatCurve.EaseInOut(0, from.Z, Length, to.Z),
    });

    /// <summary>Scales a node from one local scale to another over the clip, easing in and out.</summary>
    public AnimationClip Scale(string path, Vec3 from, Vec3 to) => Add(new Vec3Track
    {
        Path = path, Property = AnimatedProperty.LocalScale,
        X = FloatCurve.EaseInOut(0, from.X, Length, to.X), Y = FloatCurve.EaseInOut(0, from.Y, Length, to.Y), Z = FloatCurve.EaseInOut(0, from.Z, Length, to.Z),
    });

    public AnimationClip Callback(Action<float> apply, FloatCurve? curve = null) => Add(new CallbackTrack(apply, curve));
}

public enum AnimatorParameterKind { Trigger, Bool, Float }

public enum ConditionMode { If, IfNot, Greater, Less }

/// <summary>A transition condition: a trigger or bool that is set (If) or clear (IfNot), or a float compared with a threshold.</summary>
public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode = ConditionMode.If, float Threshold = 0f)
{
    public static AnimatorCondition When(string parameter) => new(parameter, ConditionMode.If);
    public static AnimatorCondition WhenNot(string parameter) => new(parameter, ConditionMode.IfNot);
}

public sealed class AnimatorState(string name, AnimationClip? clip)
{
    public string Name { get; } = name;
    public AnimationClip? Clip { get; } = clip;
    public float Speed { get; set; } = 1f;
}

/// <summary>
/// A switch from <see cref="From"/> (null: from any state) to <see cref="To"/> when all conditions hold and, with an
/// exit time, once the state has played that share of its clip.
/// </summary>
public sealed class AnimatorTransition
{
    public AnimatorState? From { get; init; }
    public required AnimatorState To { get; init; }
    public AnimatorCondition[] Conditions { get; init; } = Array.Empty<AnimatorCondition>();
    /// <summary>Normalised time (1 = the end of the clip) before which the transition waits; null: no waiting.</summary>
    public float? ExitTime { get; init; }
    /// <summary>For transitions from any state: whether one may restart the state already playing.</summary>
    public bool CanTransitionToSelf { get; init; }
}

/// <summary>The authored state machine: parameters, states and transitions. One controller may drive many animators.</summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, (AnimatorParameterKind kind, float initial)> parameters = new(StringComparer.Ordinal);

    public List<AnimatorState> States { get; } = new();
    public List<AnimatorTransition> Transitions { get; } = new();
    public AnimatorState? DefaultState { get; set; }

    public IReadOnlyDictionary<string, (AnimatorParameterKind kind, float initial)> Parameters => parameters;

    public AnimatorController AddTrigger(string name) { parameters[name] = (AnimatorParameterKind.Trigger, 0); return this; }
    public AnimatorController AddBool(string name, bool initial = false) { parameters[name] = (AnimatorParameterKind.Bool, initial ? 1 : 0); return this; }
    public AnimatorController AddFloat(string name, float initial = 0f) { parameters[name] = (AnimatorParameterKind.Float, initial); return this; }

    /// <summary>Adds a state; the first one becomes the default.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        var s = new AnimatorState(name, clip);
        States.Add(s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorTransition AddTransition(AnimatorState? from, AnimatorState to, params AnimatorCondition[] conditions)
    {
        var t = new AnimatorTransition { From = from, To = to, Conditions = conditions };
        Transitions.Add(t);
        return t;
    }

    public AnimatorTransition AddTransition(AnimatorTransition transition)
    {
        Transitions.Add(transition);
        return transition;
    }

    public AnimatorState? FindState(string name) => States.Find(s => s.Name == name);
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its node: trigger, bool and float parameters switch states, and the
/// current state's clip is applied every frame on scaled time (or unscaled, for menus shown while paused).
/// </summary>
public sealed class Animator : Component
{
    private AnimatorController? controller;
    private Dictionary<string, float>? values;
    private Dictionary<AnimationTrack, SceneNode?>? targets;

    public AnimatorController? Controller
    {
        get => controller;
        set { controller = value; values = null; CurrentState = null; targets = null; }
    }

    public float Speed { get; set; } = 1f;
    /// <summary>Runs on unscaled time, so it animates while the game is paused.</summary>
    public bool UseUnscaledTime { get; set; }

    public AnimatorState? CurrentState { get; private set; }
    /// <summary>Seconds into the current state.</summary>
    public float StateTime { get; private set; }
    public float NormalizedTime => CurrentState?.Clip is { Length: > 0 } c ? StateTime / c.Length : 1f;

    /// <summary>Raised with the parameter name whenever a trigger is set.</summary>
    public event Action<string>? TriggerSet;

    internal override void ResetAfterClone()
    {
        values = null; targets = null; CurrentState = null; StateTime = 0; TriggerSet = null;
    }

    private Dictionary<string, float>? Values()
    {
        if (controller == null) return null;
        if (values != null) return values;
        values = new Dictionary<string, float>(StringComparer.Ordinal);
        foreach (var (name, p) in controller.Parameters) values[name] = p.initial;
        return values;
    }

    private bool Lookup(string name, AnimatorParameterKind kind, out Dictionary<string, float> v)
    {
        v = Values()!;
        if (v == null)
        {
            Log.Warning($"Animator on \"{Node?.Name}\" has no controller; parameter '{name}' was not set.");
            return false;
        }
        if (!controller!.Parameters.TryGetValue(name, out var p) || p.kind != kind)
        {
            Log.Warning($"Parameter '{name}' does not exist.");
            return false;
        }
        return true;
    }

    public bool HasParameter(string name) => controller?.Parameters.ContainsKey(name) ?? false;

    public void SetTrigger(string name)
    {
        if (!Lookup(name, AnimatorParameterKind.Trigger, out var v)) return;
        v[name] = 1;
        TriggerSet?.Invoke(name);
    }

    public void ResetTrigger(string name) { if (Lookup(name, AnimatorParameterKind.Trigger, out var v)) v[name] = 0; }
    public bool IsTriggerSet(string name) => Values() is { } v && controller!.Parameters.TryGetValue(name, out var p) && p.kind == AnimatorParameterKind.Trigger && v[name] != 0;

    public void SetBool(string name, bool value) { if (Lookup(name, AnimatorParameterKind.Bool, out var v)) v[name] = value ? 1 : 0; }
    public bool GetBool(string name) => Values() is { } v && controller!.Parameters.TryGetValue(name, out var p) && p.kind == AnimatorParameterKind.Bool && v[name] != 0;

    public void SetFloat(string name, float value) { if (Lookup(name, AnimatorParameterKind.Float, out var v)) v[name] = value; }
    public float GetFloat(string name) => Values() is { } v && controller!.Parameters.TryGetValue(name, out var p) && p.kind == AnimatorParameterKind.Float ? v[name] : 0f;

    /// <summary>Jumps to a state by name at its start.</summary>
    public bool Play(string stateName)
    {
        var s = controller?.FindState(stateName);
        if (s == null) { Log.Warning($"Animator on \"{Node?.Name}\" has no state '{stateName}'."); return false; }
        Enter(s);
        return true;
    }

    public override void OnFrame() => Advance(UseUnscaledTime ? World.Clock.UnscaledDeltaTime : World.Clock.DeltaTime);

    /// <summary>One update: take at most one transition, move the state's time on and apply its clip.</summary>
    public void Advance(float dt)
    {
        if (controller == null) return;
        var v = Values()!;
        if (CurrentState == null)
        {
            if (controller.DefaultState == null) return;
            Enter(controller.DefaultState);
        }
        var transitions = controller.Transitions;
        // Transitions from any state first, then those of the current state.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < transitions.Count; i++)
            {
                var t = transitions[i];
                if (pass == 0 ? t.From != null : t.From != CurrentState) continue;
                if (pass == 0 && t.To == CurrentState && !t.CanTransitionToSelf) continue;
                if (t.ExitTime is float exit && NormalizedTime < exit) continue;
                if (t.ExitTime == null && t.Conditions.Length == 0) continue;
                if (!Holds(t, v)) continue;
                foreach (var c in t.Conditions)
                    if (controller.Parameters.TryGetValue(c.Parameter, out var p) && p.kind == AnimatorParameterKind.Trigger) v[c.Parameter] = 0;
                Enter(t.To);
                pass = 2;
                break;
            }
        }
        var state = CurrentState!;
        StateTime += dt * Speed * state.Speed;
        Apply(state);
    }

    private bool Holds(AnimatorTransition t, Dictionary<string, float> v)
    {
        foreach (var c in t.Conditions)
        {
            if (!v.TryGetValue(c.Parameter, out float x)) return false;
            bool ok = c.Mode switch
            {
                ConditionMode.If => x != 0,
                ConditionMode.IfNot => x == 0,
                ConditionMode.Greater => x > c.Threshold,
                _ => x < c.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Enter(AnimatorState s)
    {
        CurrentState = s;
        StateTime = 0;
    }

    private void Apply(AnimatorState state)
    {
        var clip = state.Clip;
        if (clip == null) return;
        float t = clip.Loop && clip.Length > 0 ? StateTime % clip.Length : System.Math.Min(StateTime, clip.Length);
        targets ??= new Dictionary<AnimationTrack, SceneNode?>(ReferenceEqualityComparer.Instance);
        var tracks = clip.Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            if (!targets.TryGetValue(track, out var target))
            {
                target = track.Path.Length == 0 ? Node : Node.Find(track.Path);
                if (target == null) Log.Warning($"Animation '{clip.Name}' on \"{Node.Name}\": no node at '{track.Path}'.");
                targets[track] = target;
            }
            if (target != null && !target.IsDestroyed) track.Apply(target, t, clip.Length);
        }
    }
}
