namespace Dipole.Core;

/// <summary>Placeholder until the software mixer lands.</summary>
public sealed class AudioMixer
{
    public const int SampleRate = 44100;

    public void Mix(Span<float> interleavedStereo) => interleavedStereo.Clear();

    public void Advance(int frames)
    {
    }
}
