namespace Dipole;

/// <summary>Mute and unmute buttons for the music player.</summary>
public sealed class Muter : Behaviour
{
    public void Mute()
    {
        if (Audio.instance.IsAlive()) Audio.instance!.TurnOffAudio();
    }

    public void UnMute()
    {
        if (Audio.instance.IsAlive()) Audio.instance!.TurnOnAudio();
    }
}
