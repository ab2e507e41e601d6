namespace Dipole;

/// <summary>
/// The player's sound and music switches and volumes, kept in the stored settings; the audio sources hear of a
/// change through <see cref="GameSettings"/>. The last one created is <see cref="instance"/>.
/// </summary>
public sealed class AudioControl : Behaviour
{
    public const float VOL_MAX = 1.0f;

    public static AudioControl? instance;

    private bool isSoundOn = true;
    private bool isMusicOn = true;

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public bool GetIsSoundOn()
    {
        if (Prefs.HasKey(DefaultPrefKeys.PP_SOUND_KEY)) isSoundOn = Prefs.GetInt(DefaultPrefKeys.PP_SOUND_KEY) != 0;
        return isSoundOn;
    }

    public bool GetIsMusicOn()
    {
        if (Prefs.HasKey(DefaultPrefKeys.PP_MUSIC_KEY)) isMusicOn = Prefs.GetInt(DefaultPrefKeys.PP_MUSIC_KEY) != 0;
        return isMusicOn;
    }

    public float GetSoundVolume() => StoredVolume(DefaultPrefKeys.PP_SOUND_VOL_KEY);

    public float GetMusicVolume() => StoredVolume(DefaultPrefKeys.PP_MUSIC_VOL_KEY);

    public void SetSound(bool val)
    {
        Prefs.SetInt(DefaultPrefKeys.PP_SOUND_KEY, val ? 1 : 0);
        isSoundOn = Prefs.GetInt(DefaultPrefKeys.PP_SOUND_KEY) != 0;
    }

    public void SetMusic(bool val)
    {
        Prefs.SetInt(DefaultPrefKeys.PP_MUSIC_KEY, val ? 1 : 0);
        isMusicOn = Prefs.GetInt(DefaultPrefKeys.PP_MUSIC_KEY) != 0;
    }

    /// <summary>Stores the effect volume; outside 0..1 (or NaN) it throws and changes nothing.</summary>
    public void SetSoundVolume(float volume)
    {
        CheckVolume(volume);
        Prefs.SetFloat(DefaultPrefKeys.PP_SOUND_VOL_KEY, volume);
    }

    /// <summary>Stores the music volume; outside 0..1 (or NaN) it throws and changes nothing.</summary>
    public void SetMusicVolume(float volume)
    {
        CheckVolume(volume);
        Prefs.SetFloat(DefaultPrefKeys.PP_MUSIC_VOL_KEY, volume);
    }

    // What the rest of the audio code reads, with or without a settings object in the scene.

    internal static bool SoundOnNow() => instance.IsAlive() ? instance!.GetIsSoundOn() : StoredSwitch(DefaultPrefKeys.PP_SOUND_KEY);

    internal static bool MusicOnNow() => instance.IsAlive() ? instance!.GetIsMusicOn() : StoredSwitch(DefaultPrefKeys.PP_MUSIC_KEY);

    internal static float SoundVolumeNow() => StoredVolume(DefaultPrefKeys.PP_SOUND_VOL_KEY);

    internal static float MusicVolumeNow() => StoredVolume(DefaultPrefKeys.PP_MUSIC_VOL_KEY);

    private static bool StoredSwitch(string key) => !Prefs.HasKey(key) || Prefs.GetInt(key) != 0;

    private static float StoredVolume(string key)
    {
        if (!Prefs.HasKey(key)) return VOL_MAX;
        float v = Prefs.GetFloat(key, VOL_MAX);
        return float.IsNaN(v) ? VOL_MAX : Math.Clamp(v, 0f, VOL_MAX); // a hand-edited file cannot push it out of range
    }

    private static void CheckVolume(float volume)
    {
        if (!(volume >= 0f && volume <= VOL_MAX))
        {
            throw new ArgumentOutOfRangeException(nameof(volume), volume, "A volume lies between 0 and 1.");
        }
    }
}
