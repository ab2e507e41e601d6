using Dipole.Core.Runtime;

namespace Dipole.Core.Audio;

/// <summary>
/// Plays sounds from a scene object through the engine's mixer.
/// </summary>
/// <remarks>
/// The source has one main clip (<see cref="Clip"/>, started by <see cref="Play"/>) and any number of
/// overlapping one-shots (<see cref="PlayOneShot"/>). <see cref="Volume"/> applies to all of them at once,
/// including ones already playing. <see cref="Pause"/> and <see cref="UnPause"/> act on the main clip only;
/// one-shots run to their end. <see cref="Stop"/> ends the main clip and every one-shot. When its object is
/// deactivated or removed, everything the source plays stops. An inactive object's source plays nothing.
/// </remarks>
public sealed class AudioSource : Component
{
    private readonly VolumeGroup group = new();
    private AudioClip? clip;
    private bool loop;
    private float clipVolumeScale = 1f;
    private int voice = AudioMixer.InvalidHandle;

    /// <summary>The main clip. Setting a different clip stops the one that plays; setting the same clip leaves it playing.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            clip = value;
            StopMain();
        }
    }

    /// <summary>Whether the main clip repeats; applies to a clip that is already playing too.</summary>
    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            Mixer.SetLoop(voice, value);
        }
    }

    /// <summary>0..1 (clamped): the gain of everything this source plays, applied at once to playing sounds.</summary>
    public float Volume
    {
        get => group.Volume;
        set => group.Volume = value;
    }

    /// <summary>
    /// An extra gain 0..1 for the main clip only (for example a stored music volume on a source that also
    /// plays effect one-shots); applied at once.
    /// </summary>
    public float ClipVolumeScale
    {
        get => clipVolumeScale;
        set
        {
            clipVolumeScale = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            Mixer.SetVolume(voice, clipVolumeScale);
        }
    }

    /// <summary>True while the main clip plays and is not paused.</summary>
    public bool IsPlaying => Mixer.IsPlaying(voice);

    /// <summary>True while the main clip is paused.</summary>
    public bool IsPaused => Mixer.IsPaused(voice);

    /// <summary>Play position of the main clip in seconds (0 when it is not playing or paused).</summary>
    public double PlaybackTime => Math.Max(0, Mixer.GetTime(voice));

    /// <summary>Starts the main clip from its beginning (restarting it when it plays or is paused).</summary>
    public void Play()
    {
        StopMain();
        if (clip == null || !GameObject.ActiveInHierarchy || !this.IsAlive()) return;
        voice = Mixer.Play(clip, clipVolumeScale, loop, group);
    }

    /// <summary>Ends the main clip and every one-shot of this source.</summary>
    public void Stop()
    {
        Mixer.StopGroup(group);
        voice = AudioMixer.InvalidHandle;
    }

    /// <summary>Holds the main clip where it is.</summary>
    public void Pause() => Mixer.Pause(voice);

    /// <summary>Continues a paused main clip from where it was paused; does nothing when it was never started.</summary>
    public void UnPause() => Mixer.Resume(voice);

    /// <summary>Plays <paramref name="oneShot"/> once, overlapping whatever else plays, at <paramref name="volumeScale"/> times <see cref="Volume"/>.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(oneShot);
        if (!GameObject.ActiveInHierarchy || !this.IsAlive()) return;
        Mixer.Play(oneShot, volumeScale, loop: false, group);
    }

    internal override void OnOwnerDeactivated() => Stop();

    internal override void OnOwnerDestroyed() => Stop();

    private AudioMixer Mixer => GameObject.Engine.Mixer;

    private void StopMain()
    {
        if (voice == AudioMixer.InvalidHandle) return;
        Mixer.Stop(voice);
        voice = AudioMixer.InvalidHandle;
    }
}
