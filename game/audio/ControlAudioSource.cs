namespace Dipole;

/// <summary>
/// Put next to an audio source: pauses or resumes it according to the switch of its kind, and applies the
/// stored volume of that kind to the source's main clip. It hears of a change of the switches and volumes once,
/// when it happens (<see cref="GameSettings"/>), and looks again when its source starts playing, which may have
/// been against the switch.
/// </summary>
public sealed class ControlAudioSource : Behaviour
{
    public AudioType audioType;

    private readonly Action<bool> onSwitch;
    private readonly Action<float> onVolume;
    private AudioSource? source;
    private bool listening;
    private bool wasPlaying;

    public ControlAudioSource()
    {
        onSwitch = _ => DecideAudioSetting();
        onVolume = _ => DecideAudioSetting();
    }

    public override void Start()
    {
        source = GetComponent<AudioSource>();
        DecideAudioSetting();
        // Both kinds' settings, as before: a change of either re-applies this source's own kind.
        GameSettings.SoundOn.Changed += onSwitch;
        GameSettings.MusicOn.Changed += onSwitch;
        GameSettings.SoundVolume.Changed += onVolume;
        GameSettings.MusicVolume.Changed += onVolume;
        listening = true;
    }

    public override void OnEnable()
    {
        if (source != null) DecideAudioSetting(); // the very first activation waits for Start
    }

    public override void OnDestroy()
    {
        if (!listening) return;
        GameSettings.SoundOn.Changed -= onSwitch;
        GameSettings.MusicOn.Changed -= onSwitch;
        GameSettings.SoundVolume.Changed -= onVolume;
        GameSettings.MusicVolume.Changed -= onVolume;
        listening = false;
    }

    public override void Update()
    {
        if (source == null) return;
        bool playing = source.IsPlaying;
        if (playing && !wasPlaying)
        {
            DecideAudioSetting();
            playing = source.IsPlaying;
        }
        wasPlaying = playing;
    }

    public void DecideAudioSetting()
    {
        if (audioType == AudioType.SoundEffect) SwitchOnSound();
        else SwitchOnMusic();
    }

    public void SwitchOnSound()
    {
        if (source == null) return;
        source.ClipVolumeScale = AudioControl.SoundVolumeNow();
        if (AudioControl.SoundOnNow()) source.UnPause();
        else source.Pause();
    }

    public void SwitchOnMusic()
    {
        if (source == null) return;
        source.ClipVolumeScale = AudioControl.MusicVolumeNow();
        if (AudioControl.MusicOnNow()) source.UnPause();
        else source.Pause();
    }
}
