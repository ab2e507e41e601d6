using Dipole.Core.Logging;
using Dipole.Core.Runtime;

namespace Dipole.Core.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object. Each frame (after the timed routines, before
/// LateUpdate) an enabled animator on an active object takes at most one transition whose conditions hold,
/// advances the current state's time by the frame time × the state's speed × the float parameter "Speed"
/// (1 unless set; negative plays backwards), runs the events passed over, moves on to the state's
/// <see cref="AnimationState.Next"/> at its end, and sets every track of the state from its time.
///
/// Time is game time (standing still at time scale 0) unless <see cref="UseRealTime"/>. A switched-off animator
/// does nothing: time, tracks, events and transitions all wait, and a <see cref="Play(string)"/> asked of it is
/// kept and carried out when it is switched on again. The state is kept while the object is inactive.
/// </summary>
public sealed class Animator : Behaviour, IEngineComponent
{
    private const int MaxHopsPerFrame = 16;
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private WarnOnce missingState;
    private AnimatorController? controller;
    private AnimationState? current;
    private string? pendingPlay;
    private float pendingTime = float.NaN;
    private float time;
    private int loops;
    private bool startInclusive;
    private float speedParameter = 1f;
    private int serial;

    /// <summary>The description played. Setting it resets parameters to the controller's and starts its default state on the next frame.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            current = null;
            pendingPlay = null;
            bools.Clear();
            floats.Clear();
            if (value != null)
            {
                foreach (var kv in value.boolDefaults) bools[kv.Key] = kv.Value;
                foreach (var kv in value.floatDefaults) floats[kv.Key] = kv.Value;
            }
            if (!floats.ContainsKey("Speed")) floats["Speed"] = 1f;
            speedParameter = floats["Speed"];
        }
    }

    /// <summary>Advance on real time instead of game time.</summary>
    public bool UseRealTime { get; set; }

    public string CurrentStateName => current?.Name ?? "";

    public AnimationState? CurrentState => current;

    /// <summary>Seconds into the current pass of the current state.</summary>
    public float StateTime => time;

    /// <summary>Passes completed plus the fraction of the current one (a finished state that holds reads 1).</summary>
    public float NormalizedTime => current == null ? 0f : current.Length > 0f ? loops + time / current.Length : loops + 1f;

    public bool IsPlaying(string state) => current != null && current.Name == state;

    /// <summary>
    /// Starts a state from its beginning (its end when the speed is negative). A request for the state that is
    /// already playing leaves it running; an unknown name is refused with one log line per name.
    /// </summary>
    public void Play(string state)
    {
        if (current != null && current.Name == state && pendingPlay == null) return;
        Request(state, float.NaN);
    }

    /// <summary>Starts a state at a normalized time (0..1), also when it is the one already playing.</summary>
    public void Play(string state, float normalizedTime) => Request(state, Math.Clamp(normalizedTime, 0f, 1f));

    public void SetBool(string name, bool value) => bools[name] = value;

    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    public void SetFloat(string name, float value)
    {
        floats[name] = value;
        if (name == "Speed") speedParameter = value;
    }

    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;

    private void Request(string state, float normalizedTime)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (controller == null || !controller.HasState(state))
        {
            if (!missingState.HasWarned) missingState.Warn($"Animator on '{GameObject.Name}' has no state '{state}'.");
            return;
        }
        if (!IsActiveAndEnabled)
        {
            pendingPlay = state;
            pendingTime = normalizedTime;
            return;
        }
        pendingPlay = null;
        Enter(controller.GetState(state)!, normalizedTime);
    }

    private void Enter(AnimationState next, float normalizedTime)
    {
        var old = current;
        if (old != null) Notify(old, 2);
        current = next;
        serial++;
        loops = 0;
        float speed = next.Speed * speedParameter;
        time = !float.IsNaN(normalizedTime) ? normalizedTime * next.Length : speed < 0f ? next.Length : 0f;
        startInclusive = true;
        Notify(next, 0);
    }

    private void Notify(AnimationState state, int what)
    {
        var list = state.behaviours;
        for (int i = 0; i < list.Count; i++)
        {
            try
            {
                if (what == 0) list[i].OnStateEnter(this);
                else if (what == 1) list[i].OnStateUpdate(this);
                else list[i].OnStateExit(this);
            }
            catch (Exception e)
            {
                GameObject.Engine.ReportError(this, what == 0 ? "OnStateEnter" : what == 1 ? "OnStateUpdate" : "OnStateExit", e);
            }
        }
    }

    void IEngineComponent.OnAdded(Engine engine) => engine.Animation.Add(this);

    /// <summary>One frame of playback; <paramref name="gameDelta"/> and <paramref name="realDelta"/> are this frame's times.</summary>
    internal void Tick(float gameDelta, float realDelta)
    {
        if (controller == null || !Enabled || !awoken || !GameObject.ActiveInHierarchy) return;
        if (pendingPlay != null)
        {
            string p = pendingPlay;
            pendingPlay = null;
            if (current == null || current.Name != p || !float.IsNaN(pendingTime)) Enter(controller.GetState(p)!, pendingTime);
        }
        if (current == null)
        {
            var first = controller.DefaultState != null ? controller.GetState(controller.DefaultState) : null;
            if (first == null) return;
            Enter(first, float.NaN);
        }
        if (!CanPlay()) return;
        TryTransition();
        if (!CanPlay() || current == null) return;

        float dt = (UseRealTime ? realDelta : gameDelta) * current.Speed * speedParameter;
        if (dt != 0f) Advance(dt);
        if (!CanPlay() || current == null) return;
        var state = current;
        SampleAll(state, Math.Clamp(time, 0f, state.Length));
        Notify(state, 1);
    }

    private bool CanPlay() => this.IsAlive() && Enabled && GameObject.ActiveInHierarchy;

    private void TryTransition()
    {
        var list = controller!.transitions;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < list.Count; i++)
            {
                var tr = list[i];
                bool fromAny = tr.From == null;
                if ((pass == 0) != fromAny) continue;
                if (!fromAny && tr.From != current!.Name) continue;
                if (fromAny && current != null && tr.To == current.Name) continue;
                if (tr.ExitTime is { } exit && PassFraction() < exit) continue;
                if (!ConditionsHold(tr)) continue;
                var to = controller.GetState(tr.To);
                if (to == null) continue;
                Enter(to, float.NaN);
                return;
            }
        }
    }

    private float PassFraction() => current == null ? 0f : current.Length > 0f ? time / current.Length : 1f;

    private bool ConditionsHold(AnimatorTransition tr)
    {
        var conds = tr.conditions;
        for (int i = 0; i < conds.Count; i++)
        {
            var c = conds[i];
            switch (c.Kind)
            {
                case ConditionKind.BoolIs:
                    if (GetBool(c.Parameter) != c.BoolValue) return false;
                    break;
                case ConditionKind.FloatGreater:
                    if (!(GetFloat(c.Parameter) > c.Threshold)) return false;
                    break;
                case ConditionKind.FloatLess:
                    if (!(GetFloat(c.Parameter) < c.Threshold)) return false;
                    break;
            }
        }
        return true;
    }

    /// <summary>Moves the state's time by <paramref name="dt"/> (signed), firing events and following Next.</summary>
    private void Advance(float dt)
    {
        float remaining = dt;
        for (int hops = 0; hops < MaxHopsPerFrame; hops++)
        {
            var state = current!;
            int mine = serial;
            float len = state.Length;
            if (remaining > 0f)
            {
                float end = time + remaining;
                if (end < len)
                {
                    FireForward(state, time, end, mine);
                    if (serial == mine) time = end;
                    return;
                }
                FireForward(state, time, len, mine);
                if (serial != mine || !CanPlay()) return;
                if (state.Loop && len > 0f)
                {
                    remaining = end - len;
                    time = 0f;
                    loops++;
                    startInclusive = true;
                    continue;
                }
                time = len;
                var next = state.Next != null ? controller!.GetState(state.Next) : null;
                if (next == null) return; // holds its last frame
                SampleAll(state, len); // leave the finished state at its last frame
                remaining = end - len;
                Enter(next, 0f);
                if (serial != mine + 1 || !CanPlay()) return;
                continue;
            }
            else
            {
                float end = time + remaining;
                if (end > 0f)
                {
                    FireBackward(state, end, time, mine);
                    if (serial == mine) time = end;
                    return;
                }
                FireBackward(state, 0f, time, mine);
                if (serial != mine || !CanPlay()) return;
                if (state.Loop && len > 0f)
                {
                    remaining = end;
                    time = len;
                    loops++;
                    startInclusive = true;
                    continue;
                }
                time = 0f; // backwards, a state holds its first frame
                return;
            }
        }
    }

    private void SampleAll(AnimationState state, float t)
    {
        var tracks = state.tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            try
            {
                tracks[i].Sample(t);
            }
            catch (Exception e)
            {
                GameObject.Engine.ReportError(this, $"Animation track of '{state.Name}'", e);
            }
        }
    }

    /// <summary>Events with from &lt; time ≤ to (from ≤ time on the first pass step of a state), in order.</summary>
    private void FireForward(AnimationState state, float from, float to, int mine)
    {
        bool inclusive = startInclusive;
        startInclusive = false;
        var events = state.events;
        for (int i = 0; i < events.Count; i++)
        {
            float t = events[i].Time;
            if (t > to) break;
            if (t < from || (t == from && !inclusive)) continue;
            Fire(events[i]);
            if (serial != mine || !CanPlay()) return;
        }
    }

    /// <summary>Events with from ≤ time &lt; to (≤ to on a state's first step), latest first.</summary>
    private void FireBackward(AnimationState state, float from, float to, int mine)
    {
        bool inclusive = startInclusive;
        startInclusive = false;
        var events = state.events;
        for (int i = events.Count - 1; i >= 0; i--)
        {
            float t = events[i].Time;
            if (t < from) break;
            if (t > to || (t == to && !inclusive)) continue;
            Fire(events[i]);
            if (serial != mine || !CanPlay()) return;
        }
    }

    private void Fire(AnimationEvent e)
    {
        try
        {
            e.Action();
        }
        catch (Exception ex)
        {
            GameObject.Engine.ReportError(this, "An animation event", ex);
        }
    }
}
