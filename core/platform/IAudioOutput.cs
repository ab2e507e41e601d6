using Dipole.Core.Audio;

namespace Dipole.Core.Platform;

/// <summary>A sound device that plays what the mixer produces.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>False on a machine without a sound device; the mixer still runs, silently.</summary>
    bool Available { get; }

    /// <summary>Called once per frame on the main thread; tops up the device's buffer from the mixer.</summary>
    void Pump(AudioMixer mixer);
}
