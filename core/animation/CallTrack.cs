namespace Dipole.Core.Animation;

/// <summary>Calls an action with the state's time (seconds).</summary>
public sealed class CallTrack(Action<float> action) : Track
{
    private readonly Action<float> action = action ?? throw new ArgumentNullException(nameof(action));

    internal override void Sample(float time) => action(time);
}
