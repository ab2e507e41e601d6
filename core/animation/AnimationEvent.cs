namespace Dipole.Core.Animation;

/// <summary>An action that a state runs when its playback passes <see cref="Time"/> (seconds).</summary>
internal readonly record struct AnimationEvent(float Time, Action Action);
