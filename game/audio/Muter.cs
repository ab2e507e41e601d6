using Dipole.Core;

namespace Dipole;

/// <summary>Mute and unmute buttons for the music player.</summary>
public sealed class Muter : Behaviour
{
    public void Mute() => Audio.instance?.TurnOffAudio();

    public void UnMute() => Audio.instance?.TurnOnAudio();
}
