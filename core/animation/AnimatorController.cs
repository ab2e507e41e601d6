using System.Numerics;
using Dipole.Core.Rendering;
using Dipole.Core.Runtime;
using Dipole.Core.Ui;

namespace Dipole.Core.Animation;

/// <summary>
/// The description of an animation controller, built by scene data: named states (the first added is the default),
/// declared parameters with their starting values, and transitions. One controller belongs to one
/// <see cref="Animator"/>, because its tracks and events point at that animator's objects.
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimationState> states = new(StringComparer.Ordinal);
    internal readonly List<AnimatorTransition> transitions = new(4);
    internal readonly Dictionary<string, bool> boolDefaults = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, float> floatDefaults = new(StringComparer.Ordinal);

    /// <summary>The state entered first; the first state added unless set.</summary>
    public string? DefaultState { get; set; }

    public int StateCount => states.Count;

    /// <summary>Adds a state. <paramref name="length"/> is in seconds; a state that does not loop holds its last frame at the end unless it has a <see cref="AnimationState.Next"/>.</summary>
    public AnimationState AddState(string name, float length, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (states.ContainsKey(name)) throw new ArgumentException($"The controller already has a state '{name}'.", nameof(name));
        var s = new AnimationState(name, length, loop);
        states.Add(name, s);
        DefaultState ??= name;
        return s;
    }

    public AnimationState? GetState(string name) => states.TryGetValue(name, out var s) ? s : null;

    public bool HasState(string name) => states.ContainsKey(name);

    public AnimatorController AddBool(string name, bool initial = false)
    {
        boolDefaults[name] = initial;
        return this;
    }

    public AnimatorController AddFloat(string name, float initial = 0f)
    {
        floatDefaults[name] = initial;
        return this;
    }

    /// <summary>
    /// Adds a transition from the state <paramref name="from"/> (null: from any state) to <paramref name="to"/>,
    /// taken when all its conditions hold. Transitions are tried in the order added, those from any state first;
    /// at most one is taken per frame. A transition from any state does not restart the state it leads to.
    /// </summary>
    public AnimatorTransition AddTransition(string? from, string to)
    {
        ArgumentNullException.ThrowIfNull(to);
        var t = new AnimatorTransition(from, to);
        transitions.Add(t);
        return t;
    }
}

public enum ConditionKind : byte { BoolIs, FloatGreater, FloatLess }

/// <summary>A change of state taken when all its conditions over the parameters hold.</summary>
public sealed class AnimatorTransition
{
    internal readonly List<Condition> conditions = new(2);

    internal AnimatorTransition(string? from, string to)
    {
        From = from;
        To = to;
    }

    /// <summary>The state it leaves, or null for any state.</summary>
    public string? From { get; }

    public string To { get; }

    /// <summary>When set, the transition waits until the state's normalized time of this pass reaches it (0..1).</summary>
    public float? ExitTime { get; private set; }

    public AnimatorTransition WhenBool(string parameter, bool value)
    {
        conditions.Add(new Condition(ConditionKind.BoolIs, parameter, value, 0f));
        return this;
    }

    public AnimatorTransition WhenFloatGreater(string parameter, float threshold)
    {
        conditions.Add(new Condition(ConditionKind.FloatGreater, parameter, false, threshold));
        return this;
    }

    public AnimatorTransition WhenFloatLess(string parameter, float threshold)
    {
        conditions.Add(new Condition(ConditionKind.FloatLess, parameter, false, threshold));
        return this;
    }

    public AnimatorTransition AfterExitTime(float normalizedTime)
    {
        ExitTime = normalizedTime;
        return this;
    }

    internal readonly record struct Condition(ConditionKind Kind, string Parameter, bool BoolValue, float Threshold);
}

/// <summary>
/// Code attached to a state: told when the state is entered, on each frame it plays, and when it is left
/// (by a transition, by <see cref="Animator.Play(string)"/> of another state, or by moving on to its
/// <see cref="AnimationState.Next"/>). It is not told when the animator's object is removed or deactivated, or
/// when the animator is switched off: the state is not left then, it just stops.
/// </summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator)
    {
    }

    public virtual void OnStateUpdate(Animator animator)
    {
    }

    public virtual void OnStateExit(Animator animator)
    {
    }
}

/// <summary>
/// A named clip: its length, looping, the state that follows it, property tracks sampled at the state's time every
/// frame it plays, events at times, and attached behaviours.
/// </summary>
public sealed class AnimationState
{
    internal readonly List<Track> tracks = new(4);
    internal readonly List<AnimationEvent> events = new(2);
    internal readonly List<StateMachineBehaviour> behaviours = new(1);

    internal AnimationState(string name, float length, bool loop)
    {
        Name = name;
        Length = float.IsNaN(length) || length < 0 ? 0f : length;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    public bool Loop { get; }

    /// <summary>The state to go to when this one (not looping) reaches its end; null holds the last frame.</summary>
    public string? Next { get; set; }

    /// <summary>This state's own playback rate (multiplied by the animator's "Speed" parameter).</summary>
    public float Speed { get; set; } = 1f;

    public AnimationState SetNext(string? next)
    {
        Next = next;
        return this;
    }

    /// <summary>Runs <paramref name="action"/> when playback passes <paramref name="time"/> (seconds): once per pass, so once per loop.</summary>
    public AnimationState AddEvent(float time, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        time = Math.Clamp(time, 0f, Length);
        int i = events.Count;
        while (i > 0 && events[i - 1].Time > time) i--;
        events.Insert(i, new AnimationEvent(time, action));
        return this;
    }

    public AnimationState AddBehaviour(StateMachineBehaviour behaviour)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        behaviours.Add(behaviour);
        return this;
    }

    public T AddTrack<T>(T track) where T : Track
    {
        ArgumentNullException.ThrowIfNull(track);
        tracks.Add(track);
        return track;
    }

    public KeyframeTrack<Vector3> LocalPosition(Transform target) => AddTrack(new KeyframeTrack<Vector3>(v => target.LocalPosition = v, Vector3.Lerp));

    /// <summary>Euler angles in degrees, interpolated angle by angle (so 0 to 360 is a whole turn).</summary>
    public KeyframeTrack<Vector3> LocalEulerAngles(Transform target) => AddTrack(new KeyframeTrack<Vector3>(v => target.LocalEulerAngles = v, Vector3.Lerp));

    public KeyframeTrack<Vector3> LocalScale(Transform target) => AddTrack(new KeyframeTrack<Vector3>(v => target.LocalScale = v, Vector3.Lerp));

    /// <summary>Shows or hides an object; each key holds until the next.</summary>
    public KeyframeTrack<bool> Active(GameObject target) => AddTrack(new KeyframeTrack<bool>(target.SetActive, static (a, b, t) => t >= 1f ? b : a));

    /// <summary>The alpha of a text's or image's colour, 0..1.</summary>
    public KeyframeTrack<float> ColorAlpha(UiGraphic target) => AddTrack(new KeyframeTrack<float>(v => target.Color = target.Color.WithAlpha(v), Lerp));

    public KeyframeTrack<Color32> Color(UiGraphic target) => AddTrack(new KeyframeTrack<Color32>(v => target.Color = v, Color32.Lerp));

    public KeyframeTrack<Vector2> AnchoredPosition(RectTransform target) => AddTrack(new KeyframeTrack<Vector2>(v => target.AnchoredPosition = v, Vector2.Lerp));

    public KeyframeTrack<float> RectRotation(RectTransform target) => AddTrack(new KeyframeTrack<float>(v => target.Rotation = v, Lerp));

    public KeyframeTrack<Vector2> RectScale(RectTransform target) => AddTrack(new KeyframeTrack<Vector2>(v => target.LocalScale = v, Vector2.Lerp));

    /// <summary>Any float property, through a setter.</summary>
    public KeyframeTrack<float> Float(Action<float> setter) => AddTrack(new KeyframeTrack<float>(setter, Lerp));

    /// <summary>Calls <paramref name="action"/> with the state's time in seconds on every frame the state plays.</summary>
    public CallTrack Call(Action<float> action) => AddTrack(new CallTrack(action));

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}

internal readonly record struct AnimationEvent(float Time, Action Action);

/// <summary>Something a state sets from its time every frame it plays.</summary>
public abstract class Track
{
    internal abstract void Sample(float time);
}

/// <summary>Calls an action with the state's time (seconds).</summary>
public sealed class CallTrack(Action<float> action) : Track
{
    private readonly Action<float> action = action ?? throw new ArgumentNullException(nameof(action));

    internal override void Sample(float time) => action(time);
}

/// <summary>
/// Values at times, interpolated between neighbouring keys; before the first key the first value holds, after the
/// last the last. A track without keys sets nothing.
/// </summary>
public sealed class KeyframeTrack<T> : Track where T : struct
{
    private readonly List<(float Time, T Value)> keys = new(4);
    private readonly Action<T> apply;
    private readonly Func<T, T, float, T> lerp;

    public KeyframeTrack(Action<T> apply, Func<T, T, float, T> lerp)
    {
        this.apply = apply ?? throw new ArgumentNullException(nameof(apply));
        this.lerp = lerp ?? throw new ArgumentNullException(nameof(lerp));
    }

    public int KeyCount => keys.Count;

    /// <summary>Adds a key (kept in time order).</summary>
    public KeyframeTrack<T> Key(float time, T value)
    {
        int i = keys.Count;
        while (i > 0 && keys[i - 1].Time > time) i--;
        keys.Insert(i, (time, value));
        return this;
    }

    public T Evaluate(float time)
    {
        if (keys.Count == 0) return default;
        if (time <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Count; i++)
        {
            var (t1, v1) = keys[i];
            if (time < t1)
            {
                var (t0, v0) = keys[i - 1];
                float span = t1 - t0;
                return span > 0f ? lerp(v0, v1, (time - t0) / span) : v1;
            }
        }
        return keys[^1].Value;
    }

    internal override void Sample(float time)
    {
        if (keys.Count > 0) apply(Evaluate(time));
    }
}
