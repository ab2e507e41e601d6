namespace Dipole.Core.Animation;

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
