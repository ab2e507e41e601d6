/*
 * Feeds mixed audio to raylib, or advances the mixer by the clock when no device or stream opens.
 * The constructor settles which through Available; after that the owner must call Pump often, as
 * nothing else here runs the mixer. Dispose ends both modes and closes the shared device.
 */
using System.Diagnostics;
using Dipole.Core.Audio;
using Dipole.Core.Logging;
using Dipole.Core.Platform;
using Raylib_cs;

namespace Dipole.Desktop;

/// <summary>
/// Streams the mixer to the sound device: 44.1 kHz, 32-bit float, stereo. Without a device it
/// still runs the mixer at real-time pace (into a scratch buffer) so playing voices progress and
/// finish as they would with sound.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    /// <summary>Frames per stream sub-buffer (raylib double-buffers): about 35 ms.</summary>
    public const int BufferFrames = 1536;
    private const double MaxSilentCatchUpSeconds = 0.25;

    /// <summary>
    /// Shared by all instances: the first opens the device, and Dispose resets this so that a later
    /// instance can open it again.
    /// </summary>
    private static bool deviceInitialized;

    private readonly float[] buffer = new float[BufferFrames * 2];
    private AudioStream stream;
    private bool streaming;
    private long lastTimestamp;
    /// <summary>
    /// Carries the fraction of a frame between calls: 16 ms is 705.6 frames, so 705 are mixed and
    /// 0.6 waits.
    /// </summary>
    private double pendingFrames;
    private bool disposed;

    public RaylibAudioOutput()
    {
        if (!deviceInitialized)
        {
            NativeLog.InitAudioDevice();
            deviceInitialized = true;
        }
        Available = Raylib.IsAudioDeviceReady();
        if (!Available)
        {
            Log.Warning("No sound device: the game runs silently");
            return;
        }
        // Applies to streams loaded afterwards, so it must come before LoadAudioStream.
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Log.Warning("Could not open an audio stream: the game runs silently");
            Available = false;
        }
    }

    public bool Available { get; private set; }

    public void Pump(AudioMixer mixer)
    {
        if (disposed) return;
        if (!Available)
        {
            RunSilently(mixer);
            return;
        }
        // raylib has two sub-buffers; refill each one the device has finished with.
        for (int guard = 0; guard < 2 && (!streaming || Raylib.IsAudioStreamProcessed(stream)); guard++)
        {
            mixer.Mix(buffer);
            fixed (float* p = buffer) Raylib.UpdateAudioStream(stream, p, BufferFrames);
            // Playback starts only once the first block is in the stream.
            if (!streaming)
            {
                Raylib.PlayAudioStream(stream);
                streaming = true;
            }
        }
    }

    private void RunSilently(AudioMixer mixer)
    {
        long now = Stopwatch.GetTimestamp();
        // The first call has no earlier time to measure from, so it only starts the clock.
        if (lastTimestamp == 0)
        {
            lastTimestamp = now;
            return;
        }
        // A long pause is cut to 0.25 s, or 11025 frames: seven full buffers and one of 273.
        double seconds = Math.Min(MaxSilentCatchUpSeconds, (now - lastTimestamp) / (double)Stopwatch.Frequency);
        lastTimestamp = now;
        pendingFrames += seconds * AudioMixer.SampleRate;
        while (pendingFrames >= 1)
        {
            int frames = (int)Math.Min(BufferFrames, pendingFrames);
            mixer.Mix(buffer.AsSpan(0, frames * 2));
            pendingFrames -= frames;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (Available)
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
        }
        // The stream is unloaded before the device that plays it closes.
        if (deviceInitialized)
        {
            if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
            deviceInitialized = false;
        }
    }
}
