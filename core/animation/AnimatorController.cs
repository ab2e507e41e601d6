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
