namespace Dipole.Core.Audio;

/// <summary>
/// The software mixer: a fixed pool of voices that play <see cref="AudioClip"/>s into a
/// stereo interleaved float buffer at <see cref="SampleRate"/>.
/// Main thread only, no locks, and no allocation after construction.
/// </summary>
/// <remarks>
/// A voice is reached through an int handle that combines the pool index with a generation
/// counter; once the voice ends, is stopped or is reused, its old handle no longer matches and
/// every call with it does nothing. 0 is never a valid handle.
/// Gain changes (voice volume, group volume, master volume) ramp over a few milliseconds, and a
/// stopped or paused voice fades out over <see cref="TailFrames"/> frames, so nothing clicks.
/// </remarks>
public sealed class AudioMixer
{
    public const int SampleRate = 44100;
    public const int DefaultVoiceCount = 64;

    /// <summary>The handle that never names a voice (what <see cref="Play"/> answers when it cannot play).</summary>
    public const int InvalidHandle = 0;

    /// <summary>Length of the fade when a voice is stopped or paused (about 6 ms).</summary>
    public const int TailFrames = 256;

    /// <summary>Frames over which a gain change is spread.</summary>
    public const int RampFrames = 256;

    private const int IndexBits = 8;
    private const int IndexMask = (1 << IndexBits) - 1;
    private const int MaxGeneration = (int.MaxValue >> IndexBits) - 1;

    // Soft clipping: samples inside the knee pass unchanged, louder ones bend towards +-1.
    private const float Knee = 0.8f;

    private enum VoiceState : byte { Free, Playing, Paused }

    private struct Voice
    {
        public AudioClip? Clip;
        public VolumeGroup? Group;
        public double Position; // in clip samples
        public double Step;     // clip samples per output frame
        public float Volume;
        public float Gain;      // gain applied at the end of the last mixed block
        public int Generation;
        public long Order;      // start order, for stealing the oldest
        public VoiceState State;
        public bool Loop;
        public int Tail;        // frames of fade-out still to render (after Stop or Pause)
        public double ResumePosition; // where a paused voice continues once its tail is done
    }

    private readonly Voice[] voices;
    private long nextOrder;
    private float masterVolume = 1f;

    public AudioMixer(int voiceCount = DefaultVoiceCount)
    {
        if (voiceCount < 1 || voiceCount > IndexMask + 1) throw new ArgumentOutOfRangeException(nameof(voiceCount));
        voices = new Voice[voiceCount];
        for (int i = 0; i < voices.Length; i++) voices[i].Generation = 1;
    }

    public int VoiceCount => voices.Length;

    /// <summary>Number of voices that are playing or paused.</summary>
    public int ActiveVoices
    {
        get
        {
            int n = 0;
            for (int i = 0; i < voices.Length; i++)
            {
                if (voices[i].State != VoiceState.Free) n++;
            }
            return n;
        }
    }

    /// <summary>Overall gain, 0..1 (clamped; NaN reads as 0).</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// Starts <paramref name="clip"/> on a free voice and answers its handle. When every voice is
    /// busy the oldest non-looping voice (a playing one before a paused one) is taken over; when all
    /// are looping, nothing plays and the answer is <see cref="InvalidHandle"/>. An empty clip plays nothing.
    /// </summary>
    /// <param name="clip">The sound to play.</param>
    /// <param name="volume">The voice's own gain (negative or NaN counts as 0).</param>
    /// <param name="loop">Whether the voice starts again at the end instead of stopping.</param>
    /// <param name="group">Optional shared volume the voice follows while it plays.</param>
    public int Play(AudioClip clip, float volume, bool loop, VolumeGroup? group = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.Samples.Length == 0) return InvalidHandle;
        int index = FindVoice();
        if (index < 0) return InvalidHandle;

        ref Voice v = ref voices[index];
        Retire(ref v);
        v.Clip = clip;
        v.Group = group;
        v.Position = 0;
        v.Step = (double)clip.SampleRate / SampleRate;
        v.Volume = SanitizeVolume(volume);
        v.Loop = loop;
        v.State = VoiceState.Playing;
        v.Order = ++nextOrder;
        v.Tail = 0;
        v.Gain = TargetGain(in v); // clips start from their own envelope
        return (v.Generation << IndexBits) | index;
    }

    /// <summary>Ends the voice (with a short fade); its handle becomes stale.</summary>
    public void Stop(int handle)
    {
        int index = Resolve(handle);
        if (index < 0) return;
        ref Voice v = ref voices[index];
        BeginRelease(ref v);
    }

    /// <summary>Holds the voice where it is; <see cref="Resume"/> continues from there.</summary>
    public void Pause(int handle)
    {
        int index = Resolve(handle);
        if (index < 0) return;
        ref Voice v = ref voices[index];
        if (v.State != VoiceState.Playing) return;
        v.State = VoiceState.Paused;
        v.ResumePosition = v.Position;
        v.Tail = TailFrames;
    }

    /// <summary>Continues a paused voice from where it was paused; any other voice is left as it is.</summary>
    public void Resume(int handle)
    {
        int index = Resolve(handle);
        if (index < 0) return;
        ref Voice v = ref voices[index];
        if (v.State != VoiceState.Paused) return;
        if (v.Tail > 0)
        {
            v.Tail = 0;
            v.Position = v.ResumePosition;
        }
        v.State = VoiceState.Playing;
        v.Gain = 0f; // fades back in over one ramp
    }

    /// <summary>True while the voice plays (not paused, not ended).</summary>
    public bool IsPlaying(int handle)
    {
        int index = Resolve(handle);
        return index >= 0 && voices[index].State == VoiceState.Playing;
    }

    public bool IsPaused(int handle)
    {
        int index = Resolve(handle);
        return index >= 0 && voices[index].State == VoiceState.Paused;
    }

    public void SetVolume(int handle, float volume)
    {
        int index = Resolve(handle);
        if (index < 0) return;
        voices[index].Volume = SanitizeVolume(volume);
    }

    /// <summary>Turns looping of a playing or paused voice on or off.</summary>
    public void SetLoop(int handle, bool loop)
    {
        int index = Resolve(handle);
        if (index >= 0) voices[index].Loop = loop;
    }

    /// <summary>The voice's own volume, or 0 for a stale handle.</summary>
    public float GetVolume(int handle)
    {
        int index = Resolve(handle);
        return index < 0 ? 0f : voices[index].Volume;
    }

    /// <summary>Play position in seconds of the clip, or -1 for a stale handle.</summary>
    public double GetTime(int handle)
    {
        int index = Resolve(handle);
        if (index < 0) return -1;
        ref Voice v = ref voices[index];
        double pos = v.State == VoiceState.Paused ? v.ResumePosition : v.Position;
        return pos / v.Clip!.SampleRate;
    }

    /// <summary>Stops every voice started with <paramref name="group"/>.</summary>
    public void StopGroup(VolumeGroup group)
    {
        ArgumentNullException.ThrowIfNull(group);
        for (int i = 0; i < voices.Length; i++)
        {
            ref Voice v = ref voices[i];
            if (v.State != VoiceState.Free && ReferenceEquals(v.Group, group)) BeginRelease(ref v);
        }
    }

    public void StopAll()
    {
        for (int i = 0; i < voices.Length; i++)
        {
            ref Voice v = ref voices[i];
            if (v.State != VoiceState.Free) BeginRelease(ref v);
        }
    }

    /// <summary>
    /// Renders the next <c>buffer.Length / 2</c> frames into <paramref name="interleavedStereo"/>
    /// (left, right, left, ...), overwriting it, and moves every playing voice on.
    /// </summary>
    public void Mix(Span<float> interleavedStereo)
    {
        int frames = interleavedStereo.Length / 2;
        Span<float> buffer = interleavedStereo[..(frames * 2)];
        buffer.Clear();
        if (interleavedStereo.Length > buffer.Length) interleavedStereo[^1] = 0f;
        if (frames == 0) return;

        for (int i = 0; i < voices.Length; i++)
        {
            ref Voice v = ref voices[i];
            if (v.Clip == null) continue;
            if (v.Tail > 0) RenderTail(ref v, buffer, frames);
            else if (v.State == VoiceState.Playing) RenderVoice(ref v, buffer, frames);
        }

        for (int i = 0; i < buffer.Length; i++)
        {
            float s = buffer[i];
            float a = MathF.Abs(s);
            if (a > Knee)
            {
                float bent = Knee + (1f - Knee) * MathF.Tanh((a - Knee) / (1f - Knee));
                buffer[i] = s < 0 ? -bent : bent;
            }
        }
    }

    /// <summary>Moves every playing voice on by <paramref name="frames"/> output frames without producing sound.</summary>
    public void Advance(int frames)
    {
        if (frames <= 0) return;
        for (int i = 0; i < voices.Length; i++)
        {
            ref Voice v = ref voices[i];
            if (v.Clip == null) continue;
            if (v.Tail > 0) FinishTail(ref v);
            if (v.State != VoiceState.Playing || v.Clip == null) continue;

            double length = v.Clip.Samples.Length;
            double pos = v.Position + v.Step * frames;
            if (pos >= length)
            {
                if (!v.Loop)
                {
                    Retire(ref v);
                    continue;
                }
                pos %= length;
            }
            v.Position = pos;
            v.Gain = TargetGain(in v);
        }
    }

    private void RenderVoice(ref Voice v, Span<float> buffer, int frames)
    {
        float target = TargetGain(in v);
        float gain = v.Gain;
        int ramp = gain == target ? 0 : Math.Min(frames, RampFrames);
        float delta = ramp > 0 ? (target - gain) / ramp : 0f;
        if (!Render(ref v, buffer, frames, ref gain, delta, ramp))
        {
            Retire(ref v);
            return;
        }
        v.Gain = target;
    }

    private void RenderTail(ref Voice v, Span<float> buffer, int frames)
    {
        int n = Math.Min(frames, v.Tail);
        float gain = v.Gain;
        float delta = -gain / v.Tail;
        bool alive = Render(ref v, buffer, n, ref gain, delta, n);
        v.Gain = gain;
        v.Tail -= n;
        if (!alive) v.Tail = 0;
        if (v.Tail == 0) FinishTail(ref v);
    }

    /// <summary>Adds <paramref name="frames"/> frames of the voice; false when a one-shot reached its end.</summary>
    private static bool Render(ref Voice v, Span<float> buffer, int frames, ref float gain, float delta, int ramp)
    {
        float[] samples = v.Clip!.Samples;
        int length = samples.Length;
        double pos = v.Position;
        double step = v.Step;
        bool loop = v.Loop;
        for (int f = 0; f < frames; f++)
        {
            if (f < ramp) gain += delta;
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            float s0 = samples[i0];
            int i1 = i0 + 1;
            float s1 = i1 < length ? samples[i1] : (loop ? samples[0] : 0f);
            float s = (s0 + (s1 - s0) * frac) * gain;
            buffer[2 * f] += s;
            buffer[2 * f + 1] += s;
            pos += step;
            if (pos >= length)
            {
                if (!loop)
                {
                    v.Position = pos;
                    return false;
                }
                pos -= length;
                if (pos >= length) pos %= length;
            }
        }
        v.Position = pos;
        return true;
    }

    private void FinishTail(ref Voice v)
    {
        v.Tail = 0;
        if (v.State == VoiceState.Paused)
        {
            v.Position = v.ResumePosition;
            v.Gain = 0f;
        }
        else if (v.State == VoiceState.Free)
        {
            v.Clip = null;
            v.Group = null;
        }
    }

    /// <summary>Makes the handle stale and lets the voice fade out; its slot is free at once.</summary>
    private void BeginRelease(ref Voice v)
    {
        bool wasPaused = v.State == VoiceState.Paused;
        if (wasPaused && v.Tail == 0)
        {
            Retire(ref v); // silent already
            return;
        }
        v.State = VoiceState.Free;
        v.Generation = NextGeneration(v.Generation);
        if (!wasPaused) v.Tail = TailFrames;
        if (v.Tail == 0) Retire(ref v);
    }

    /// <summary>Frees the voice at once, without a tail.</summary>
    private static void Retire(ref Voice v)
    {
        if (v.State != VoiceState.Free) v.Generation = NextGeneration(v.Generation);
        v.State = VoiceState.Free;
        v.Clip = null;
        v.Group = null;
        v.Tail = 0;
    }

    private static int NextGeneration(int g) => g >= MaxGeneration ? 1 : g + 1;

    private int FindVoice()
    {
        int fading = -1;
        for (int i = 0; i < voices.Length; i++)
        {
            if (voices[i].State != VoiceState.Free) continue;
            if (voices[i].Tail == 0) return i;
            if (fading < 0) fading = i;
        }
        if (fading >= 0) return fading;

        int oldestPlaying = -1, oldestPaused = -1;
        for (int i = 0; i < voices.Length; i++)
        {
            ref Voice v = ref voices[i];
            if (v.Loop) continue;
            if (v.State == VoiceState.Playing)
            {
                if (oldestPlaying < 0 || v.Order < voices[oldestPlaying].Order) oldestPlaying = i;
            }
            else if (oldestPaused < 0 || v.Order < voices[oldestPaused].Order)
            {
                oldestPaused = i;
            }
        }
        return oldestPlaying >= 0 ? oldestPlaying : oldestPaused;
    }

    private int Resolve(int handle)
    {
        if (handle <= 0) return -1;
        int index = handle & IndexMask;
        int generation = handle >> IndexBits;
        if (index >= voices.Length) return -1;
        ref Voice v = ref voices[index];
        if (v.State == VoiceState.Free || v.Generation != generation) return -1;
        return index;
    }

    private float TargetGain(in Voice v) => v.Volume * (v.Group?.Volume ?? 1f) * masterVolume;

    private static float SanitizeVolume(float volume) => float.IsNaN(volume) || volume < 0f ? 0f : volume;
}
