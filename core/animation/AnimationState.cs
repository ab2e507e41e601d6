using System.Numerics;
using Dipole.Core.Rendering;
using Dipole.Core.Runtime;
using Dipole.Core.Ui;

namespace Dipole.Core.Animation;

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
