namespace Dipole;

/// <summary>
/// Put next to an audio source: pauses or resumes it according to the switch of its kind, and applies the
/// stored volume of that kind to the source's main clip.
/// </summary>
public sealed class ControlAudioSource : Behaviour
{
    public AudioType audioType;

    private AudioSource? source;

    public override void Start()
    {
        source = GetComponent<AudioSource>();
        DecideAudioSetting();
    }

    public override void OnEnable()
    {
        if (source != null) DecideAudioSetting(); // the very first activation waits for Start
    }

    public override void Update()
    {
        if (source == null) return;
        if (source.IsPlaying)
        {
            DecideAudioSetting();
            return;
        }
        var control = AudioControl.instance;
        if (!control.IsAlive()) return;
        if (control!.CheckMusicSettingChange()) DecideAudioSetting();
        else if (control.CheckSoundSettingChange()) DecideAudioSetting();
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
