using Dipole.Core.Audio;

namespace Dipole.Core.Platform;

/// <summary>Sound output for machines without a sound device: voices advance in time, nothing is heard.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private const int FramesPerPump = AudioMixer.SampleRate / 60;

    public bool Available => false;

    public void Pump(AudioMixer mixer) => mixer.Advance(FramesPerPump);

    public void Dispose()
    {
    }
}
