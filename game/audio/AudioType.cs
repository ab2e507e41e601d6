namespace Dipole;

/// <summary>Which switch a <see cref="ControlAudioSource"/> follows.</summary>
public enum AudioType
{
    SoundEffect = 0,
    Music = 1,
}
