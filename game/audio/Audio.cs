namespace Dipole;

/// <summary>
/// The music player: one per run, kept across scene loads. Starts the menu music, prepares the music for the
/// game scenes, plays every effect sound by index, and can be muted. Also carries
/// <see cref="isPermanentlyInvincible"/>, which must outlive scene loads too.
/// </summary>
/// <remarks>
/// Stored settings are applied to what is heard: the music plays at the stored music volume and effect
/// sounds at the stored sound volume; with the sound switch off, effect sounds are not played. The mute
/// (<see cref="TurnOffAudio"/>) silences both, as they share one source.
/// </remarks>
public sealed class Audio : Behaviour
{
    public const string VOLUME = "VOLUME";

    public static Audio? instance;

    // Audio Clips
    public List<AudioClip?> effectSounds = new();
    public List<AudioClip?> musicSounds = new();

    // Misc (Assigned In Script)
    public AudioSource? audioSource;
    public AudioSource? playerAudioSource;
    public string? currentScene;

    public bool isPermanentlyInvincible;

    /// <summary>The slider that <see cref="RememberSlider"/> sets (scene data).</summary>
    public Slider? soundSlider;

    private readonly Action<float> applyMusicVolume;
    private bool registered;

    public Audio() => applyMusicVolume = _ => ApplyMusicVolume();
    private Task<RunSounds>? awaitedSounds;

    /// <summary>
    /// Builds the music player's object: an audio source, this behaviour and a music switch follower.
    /// Scene builders call it; a copy made when one already exists removes itself.
    /// </summary>
    public static GameObject Create(IReadOnlyList<AudioClip> effects, AudioClip? music, string name = "Audio")
    {
        var obj = new GameObject(name);
        obj.AddComponent<AudioSource>();
        obj.AddComponent<ControlAudioSource>().audioType = AudioType.Music;
        var audio = obj.AddComponent<Audio>();
        audio.effectSounds.AddRange(effects);
        if (music != null) audio.musicSounds.Add(music);
        return obj;
    }

    /// <summary>
    /// Builds the music player with the run's synthesised sounds (<see cref="SoundSynthesis"/>): with them at once
    /// when they are ready, otherwise silent until the worker has made them, then with the music the scene plays.
    /// </summary>
    public static GameObject CreateWithRunSounds() => CreateWith(SoundSynthesis.Start());

    /// <summary>Builds the music player with the sounds <paramref name="sounds"/> makes, taken on the first frame after they are ready.</summary>
    internal static GameObject CreateWith(Task<RunSounds> sounds)
    {
        if (sounds.IsCompletedSuccessfully)
        {
            LogSoundsReady();
            return Create(sounds.Result.Effects, sounds.Result.Music);
        }
        var obj = Create(Array.Empty<AudioClip>(), null);
        obj.GetComponent<Audio>()!.awaitedSounds = sounds;
        return obj;
    }

    public override void Awake()
    {
        if (instance.IsAlive())
        {
            Objects.Destroy(GameObject);
            return;
        }
        instance = this;
        Objects.DontDestroyOnLoad(GameObject);
        audioSource = GetComponent<AudioSource>();
        Scenes.Loaded += OnSceneLoaded;
        GameSettings.MusicVolume.Bind(applyMusicVolume);
        registered = true;
    }

    public override void OnDestroy()
    {
        if (registered)
        {
            Scenes.Loaded -= OnSceneLoaded;
            GameSettings.MusicVolume.Unbind(applyMusicVolume);
            registered = false;
        }
        if (instance == this) instance = null;
    }

    public override void Update()
    {
        if (awaitedSounds is { IsCompleted: true }) TakeRunSounds(awaitedSounds);
    }

    // The music plays at the stored music volume: set when the player starts and when the setting changes.
    private void ApplyMusicVolume()
    {
        if (audioSource != null) audioSource.ClipVolumeScale = AudioControl.MusicVolumeNow();
    }

    public void OnSceneLoaded(string scene)
    {
        currentScene = scene;
        switch (scene)
        {
            case SceneNames.Menu:
                PrepareMusic();
                audioSource?.Play();
                break;
            case "Tutorial":
                PrepareMusic();
                break;
            case SceneNames.Game:
                playerAudioSource = GameObject.FindWithTag(ObjectTags.Player)?.GetComponent<AudioSource>();
                PrepareMusic();
                break;
        }
    }

    /// <summary>Unmutes the music player and its effect sounds, and stores that.</summary>
    public void TurnOnAudio()
    {
        if (audioSource != null) audioSource.Volume = 1f;
        Prefs.SetInt(VOLUME, 1);
    }

    /// <summary>Mutes the music player and its effect sounds, and stores that.</summary>
    public void TurnOffAudio()
    {
        if (audioSource != null) audioSource.Volume = 0f;
        Prefs.SetInt(VOLUME, 0);
    }

    /// <summary>
    /// The value the mute slider takes from the stored "VOLUME": 1 when it is 1, 0 when it is 0 or absent,
    /// null (leave the slider) for anything else.
    /// </summary>
    public static float? RememberedSliderValue()
    {
        int stored = Prefs.GetInt(VOLUME);
        return stored switch { 1 => 1f, 0 => 0f, _ => null };
    }

    /// <summary>Sets <see cref="soundSlider"/> from the stored "VOLUME": 1 → 1, 0 or absent → 0, other values leave it.</summary>
    public void RememberSlider()
    {
        var value = RememberedSliderValue();
        if (value.HasValue && soundSlider != null) soundSlider.Value = value.Value;
    }

    public void PlayOneShotSound(int arrayelement) => PlayOneShotSound(arrayelement, 1f);

    /// <summary>Plays effect <paramref name="arrayelement"/> once over whatever plays; an index outside the list plays nothing.</summary>
    public void PlayOneShotSound(int arrayelement, float volume)
    {
        if ((uint)arrayelement >= (uint)effectSounds.Count) return;
        AudioClip? clip = effectSounds[arrayelement];
        if (clip == null || audioSource == null || !AudioControl.SoundOnNow()) return;
        audioSource.PlayOneShot(clip, volume * AudioControl.SoundVolumeNow());
    }

    /// <summary>Takes the synthesised sounds once they are made, and starts the music the current scene plays.</summary>
    private void TakeRunSounds(Task<RunSounds> sounds)
    {
        awaitedSounds = null;
        if (!sounds.IsCompletedSuccessfully)
        {
            string reason = sounds.Exception?.GetBaseException().Message ?? "the work was cancelled";
            Log.Warning("The sounds could not be made; the game plays without them: " + reason);
            return;
        }
        effectSounds.Clear();
        effectSounds.AddRange(sounds.Result.Effects);
        musicSounds.Clear();
        musicSounds.Add(sounds.Result.Music);
        LogSoundsReady();
        if (currentScene == null) return;
        OnSceneLoaded(currentScene);
        GetComponent<ControlAudioSource>()?.DecideAudioSetting(); // music switched off: paused before it is heard
    }

    private static void LogSoundsReady() => Log.Info($"Sounds ready after {BuildInfo.MillisecondsSinceProcessStart()} ms");

    private void PrepareMusic()
    {
        if (audioSource == null) return;
        audioSource.Clip = musicSounds.Count > 0 ? musicSounds[0] : null;
        audioSource.Loop = true;
    }
}
