/*
 * Drives the game's sound settings, the menu music player and the buttons behind `UIUtilities`
 * through a real engine and mixer. The constructor registers small stand-alone scenes, and `Load`
 * switches to one of them and runs the frame that completes the switch. The scene builders read
 * this class's fields when a scene loads, so a test sets its flags and stored prefs first and
 * calls `Load` afterwards. The clips hold one constant sample value, so `Level` can check volumes
 * as plain products. Other tests look at source states, stored keys, voice counts and log lines.
 */
namespace Dipole.Tests.Game.AudioTests;

/// <summary>
/// Tests in one xUnit collection do not run in parallel. These need that, because scenes, prefs,
/// `Audio.instance` and the link opener are static and shared with the other engine tests.
/// </summary>
[Collection("Engine")]
public sealed class AudioPlayerTests : IDisposable
{
    private readonly GameRig rig;
    private readonly Engine engine;
    /// <summary>
    /// Collects the links the code under test would open, so no browser starts and a test can
    /// compare them.
    /// </summary>
    private readonly List<string> opened = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the opener as it was
    /// before the constructor replaces it.
    /// </summary>
    private readonly Action<string> originalOpener = UIUtilities.LinkOpener;
    /// <summary>
    /// The value 0.1 differs from the effects' 0.2, so a measured level tells which of the two is
    /// heard.
    /// </summary>
    private readonly AudioClip music = Constant("music", 0.1f, 30);
    private readonly AudioClip[] effects;

    // Scene contents the builders put out, for the tests to reach.
    private UIUtilities ui = null!;
    /// <summary>
    /// Holds the sources of the latest "Game" load only, since the builder clears it before filling
    /// it.
    /// </summary>
    private readonly List<AudioSource> gameMusicSources = new();
    private AudioSource? gameEffectSource;
    /// <summary>
    /// This flag and the ones below are read inside the scene builders, so a change takes effect at
    /// the next load of the scene concerned.
    /// </summary>
    private bool gameHasPlayer = true;
    private bool gameStartsMusicSources = true;
    private bool sceneHasAudioControl = true;
    private Task<RunSounds>? soundsInTheMaking; // set: the menu's music player waits for these sounds

    public AudioPlayerTests()
    {
        rig = new GameRig();
        engine = rig.Engine;
        UIUtilities.LinkOpener = opened.Add;
        effects = new AudioClip[SoundBank.EffectCount];
        for (int i = 0; i < effects.Length; i++) effects[i] = Constant("fx" + i, 0.2f, 0.5);

        // Registering only stores the builder. It runs at each load of the scene, so loading
        // "Menu" twice asks for a second music player and makes a new `ui`.
        Scenes.Register("Menu", () =>
        {
            if (soundsInTheMaking != null) Audio.CreateWith(soundsInTheMaking);
            else Audio.Create(effects, music);
            if (sceneHasAudioControl) new GameObject("Settings").AddComponent<AudioControl>();
            ui = new GameObject("UI").AddComponent<UIUtilities>();
        });
        // An empty scene: whatever is alive after loading it was carried over from an earlier
        // scene.
        Scenes.Register("Loading", () => { });
        Scenes.Register("Tutorial", () => new GameObject("Settings").AddComponent<AudioControl>());
        Scenes.Register("Game", () =>
        {
            new GameObject("Settings").AddComponent<AudioControl>();
            ui = new GameObject("UI").AddComponent<UIUtilities>();
            if (gameHasPlayer)
            {
                // The music player looks for this object's source when the game scene loads; with
                // `gameHasPlayer` false there is none to find.
                var player = new GameObject("Player") { Tag = "Player" };
                player.AddComponent<AudioSource>();
            }
            // Without this, a second load would leave the sources of the previous scene in the
            // list.
            gameMusicSources.Clear();
            for (int i = 0; i < 2; i++)
            {
                var obj = new GameObject("Ambience" + i);
                var source = obj.AddComponent<AudioSource>();
                source.Clip = Constant("ambience", 0.05f, 10);
                source.Loop = true;
                obj.AddComponent<ControlAudioSource>().audioType = AudioType.Music;
                if (gameStartsMusicSources) source.Play();
                gameMusicSources.Add(source);
            }
            var fx = new GameObject("Effects");
            gameEffectSource = fx.AddComponent<AudioSource>();
            gameEffectSource.Clip = Constant("hum", 0.05f, 10);
            gameEffectSource.Loop = true;
            fx.AddComponent<ControlAudioSource>().audioType = AudioType.SoundEffect;
            gameEffectSource.Play();
        });
    }

    /// <summary>
    /// xUnit makes a new instance for each fact and each theory row, so the constructor and this
    /// method surround every single case. The opener is static and would otherwise keep adding to
    /// this instance's list.
    /// </summary>
    public void Dispose()
    {
        rig.Dispose();
        UIUtilities.LinkOpener = originalOpener;
    }

    /// <summary>
    /// Makes a clip in which each sample has the same value, so its loudness does not depend on
    /// when it is measured. The length is seconds times the sample rate, cut to a whole number.
    /// </summary>
    private static AudioClip Constant(string name, float value, double seconds)
    {
        var s = new float[(int)(seconds * AudioMixer.SampleRate)];
        Array.Fill(s, value);
        return new AudioClip(name, s);
    }

    private void Load(string scene)
    {
        Scenes.Load(scene);
        engine.Step(); // the switch happens at the end of this frame
    }

    /// <summary>
    /// Returns the output level once volume changes have settled. The buffer takes two floats a
    /// frame, so the first mix runs `RampFrames` + 1 frames, past the volume ramp, and the second
    /// reads a single frame. Mixing moves playback on, so each call uses up a little of the
    /// sounding clips.
    /// </summary>
    private float Level()
    {
        engine.Mixer.Mix(new float[AudioMixer.RampFrames * 2 + 2]);
        var b = new float[2];
        engine.Mixer.Mix(b);
        return b[0];
    }

    /// <summary>
    /// Looked up at each use, because the scenes that have settings build their own `AudioControl`
    /// on every load.
    /// </summary>
    private AudioControl Control => AudioControl.instance!;

    /// <summary>
    /// The defaults are answered without being written: after four reads the "Sound" key is still
    /// absent.
    /// </summary>
    [Fact]
    public void WithNoStoredKeysSoundAndMusicAreOnAtFullVolume()
    {
        Load("Menu");
        Assert.True(Control.GetIsSoundOn());
        Assert.True(Control.GetIsMusicOn());
        Assert.Equal(1.0f, Control.GetSoundVolume());
        Assert.Equal(1.0f, Control.GetMusicVolume());
        Assert.False(Prefs.HasKey("Sound"));

        // Storing false and then deleting the key rules out both the prefs and the default of true
        // as the source of the answer below.
        Control.SetSound(false);
        Prefs.DeleteAll();
        Assert.False(Control.GetIsSoundOn()); // the last value of this run answers while the key is absent
    }

    /// <summary>
    /// Both ends of the range are accepted. NaN has its own row because comparisons with it are
    /// false, so a check written as "below 0 or above 1" would let it pass.
    /// </summary>
    [Theory]
    [InlineData(1.5f, false)]
    [InlineData(-0.1f, false)]
    [InlineData(float.NaN, false)]
    [InlineData(1.0f, true)]
    [InlineData(0.0f, true)]
    [InlineData(0.25f, true)]
    public void VolumesOutsideZeroToOneAreRefusedAndChangeNothing(float volume, bool accepted)
    {
        Load("Menu");
        foreach (bool music in new[] { false, true })
        {
            string key = music ? "MusicVolume" : "SoundVolume";
            void Set() { if (music) ui.SetMusicVolume(volume); else ui.SetSoundVolume(volume); }
            var setting = music ? GameSettings.MusicVolume : GameSettings.SoundVolume;
            var heard = new List<float>();
            Action<float> listener = heard.Add;
            // The setting outlives this test, so the listener is taken off again in the `finally`,
            // even when an assertion fails.
            setting.Changed += listener;
            try
            {
                // With 0.25 the key holds 0.25, the listener hears it once and the second call
                // leaves the count at 1. With 1.0 the key is written too, but the listener hears
                // nothing.
                if (accepted)
                {
                    Set();
                    Assert.Equal(volume, Prefs.GetFloat(key));
                    Assert.Equal(volume, music ? Control.GetMusicVolume() : Control.GetSoundVolume());
                    // Heard once, unless the value is the one a missing key already reads (full volume).
                    Assert.Equal(volume == 1.0f ? Array.Empty<float>() : new[] { volume }, heard);
                    Set();
                    Assert.Equal(volume == 1.0f ? 0 : 1, heard.Count); // the same value again is no change
                }
                else
                {
                    // The refusal has to come before the write: afterwards there is neither a key
                    // nor a notification.
                    Assert.Throws<ArgumentOutOfRangeException>(Set);
                    Assert.False(Prefs.HasKey(key));
                    Assert.Empty(heard);
                }
            }
            finally
            {
                setting.Changed -= listener;
            }
            engine.Step();
        }
    }

    [Fact]
    public void SwitchingMusicTwiceInOneFrameLeavesItAsItWasAndEverySourceSeesTheChange()
    {
        Load("Game");
        engine.Step();
        Assert.All(gameMusicSources, s => Assert.True(s.IsPlaying));

        // Switched off and on again within a frame: the music stays on.
        ui.SwitchOnMusic();
        ui.SwitchOnMusic();
        Assert.True(Control.GetIsMusicOn());
        Assert.Equal(1, Prefs.GetInt("Music"));
        engine.Step();
        Assert.All(gameMusicSources, s => Assert.True(s.IsPlaying));

        // Music off: every playing music source pauses on the next frame; on again: every one resumes.
        ui.SetMusicOff();
        engine.Step();
        Assert.All(gameMusicSources, s => Assert.True(s.IsPaused));
        // Taken while paused. Ten more paused frames must not move the position, and the 0.05 s
        // allowed below covers only the frame that follows the resume.
        double[] at = gameMusicSources.Select(s => s.PlaybackTime).ToArray();
        engine.Step(10);
        ui.SwitchOnMusic();
        ui.SetMusicVolume(0.3f);
        engine.Step();
        Assert.All(gameMusicSources, s => Assert.True(s.IsPlaying));
        for (int i = 0; i < at.Length; i++) Assert.InRange(gameMusicSources[i].PlaybackTime, at[i], at[i] + 0.05);
        Assert.All(gameMusicSources, s => Assert.Equal(0.3f, s.ClipVolumeScale));
        Assert.True(gameEffectSource!.IsPlaying); // an effect source follows the sound switch only
    }

    /// <summary>
    /// The switch and the volume reach a source by different routes: the switch is applied on a
    /// frame, the volume at the moment it changes.
    /// </summary>
    [Fact]
    public void AMusicSourceStartedWhileTheMusicIsOffIsPausedOnItsNextFrameAndAVolumeChangeReachesItAtOnce()
    {
        gameStartsMusicSources = false;
        Load("Game");
        engine.Step();
        ui.SetMusicOff();
        var source = gameMusicSources[0];
        source.Play(); // a scene's own start, against the switch
        engine.Step();
        Assert.True(source.IsPaused);

        ui.SetMusicVolume(0.4f); // heard when it happens, not on a later frame
        Assert.Equal(0.4f, source.ClipVolumeScale);
        Assert.True(source.IsPaused);
    }

    [Fact]
    public void TheMusicPlayerTakesTheStoredMusicVolumeAtItsStartAndEachChangeAsItHappens()
    {
        // Stored before the load, because the player is to pick it up when it starts, with no
        // change event to tell it.
        Prefs.SetFloat("MusicVolume", 0.6f);
        Load("Menu");
        var player = Audio.instance!.audioSource!;
        Assert.Equal(0.6f, player.ClipVolumeScale);
        ui.SetMusicVolume(0.2f);
        Assert.Equal(0.2f, player.ClipVolumeScale);
        // Written straight to the prefs, past the range check that makes `SetMusicVolume` throw.
        // The player still hears the change and limits 7 to 1.
        Prefs.SetFloat("MusicVolume", 7f); // a hand-edited value is heard within range
        Assert.Equal(1f, player.ClipVolumeScale);
    }

    [Fact]
    public void SoundSwitchPausesEffectSourcesAndASoundChangeReachesEveryPausedOne()
    {
        gameStartsMusicSources = false;
        Load("Game");
        engine.Step();
        // A second effect source shows that a change is seen by both; if the first one used the
        // change up, the other would stay as it was.
        var second = new GameObject("Effects2");
        var other = second.AddComponent<AudioSource>();
        other.Clip = Constant("hum2", 0.05f, 10);
        other.Loop = true;
        second.AddComponent<ControlAudioSource>().audioType = AudioType.SoundEffect;
        other.Play();
        engine.Step();

        ui.SwitchOnSound();
        engine.Step();
        Assert.True(gameEffectSource!.IsPaused);
        Assert.True(other.IsPaused);
        Assert.All(gameMusicSources, s => Assert.False(s.IsPlaying)); // never started: music on does not start them

        ui.SetSoundOn();
        engine.Step();
        Assert.True(gameEffectSource.IsPlaying);
        Assert.True(other.IsPlaying);
        // Checking both states tells a source that was never started from one that was started and
        // then paused.
        Assert.All(gameMusicSources, s => Assert.False(s.IsPlaying || s.IsPaused));
    }

    [Fact]
    public void MusicSourceInASceneWithMusicOffIsPausedOnItsFirstFrame()
    {
        // Set before the load, so the builder starts the sources while the switch is already off.
        Prefs.SetInt("Music", 0);
        Load("Game");
        engine.Step();
        Assert.All(gameMusicSources, s => Assert.True(s.IsPaused));
        Assert.Null(Audio.instance); // no music player in this scene
    }

    [Fact]
    public void SecondMenuLoadKeepsTheFirstMusicPlayer()
    {
        Load("Menu");
        Audio first = Audio.instance!;
        // Serves as a marker: a fresh player taking the first one's place would not carry it.
        first.isPermanentlyInvincible = true;
        engine.Step();
        Load("Menu");
        engine.Step();

        Assert.Same(first, Audio.instance);
        Assert.False(first.GameObject.IsDestroyed);
        Assert.True(first.isPermanentlyInvincible);
        Assert.Equal(1, CountNamed("Audio"));
        Assert.True(first.audioSource!.IsPlaying);
        Assert.Equal(1, engine.Mixer.ActiveVoices); // the copy neither played nor registered for scene loads
        Load("Loading");
        Load("Menu");
        Assert.Equal(1, engine.Mixer.ActiveVoices);
    }

    /// <summary>
    /// Counts objects by name although `Find` gives one at a time: each one found is renamed so the
    /// next search passes it by. The objects keep the new name, so a second call with the same name
    /// would return 0.
    /// </summary>
    private static int CountNamed(string name)
    {
        int n = 0;
        var obj = GameObject.Find(name);
        while (obj.IsAlive())
        {
            n++;
            obj.Name = name + "-counted";
            obj = GameObject.Find(name);
        }
        return n;
    }

    [Fact]
    public void MenuMusicStartsOnEveryMenuLoadButNotOnGameOrTutorial()
    {
        Load("Menu");
        var source = Audio.instance!.audioSource!;
        Assert.True(source.IsPlaying);
        Assert.Same(music, source.Clip);
        Assert.True(source.Loop);
        Assert.Equal("Menu", Audio.instance.currentScene);

        // Stopped by hand so that the state after each load shows whether that load started the
        // music: "Game" and "Tutorial" must not, "Menu" must.
        source.Stop();
        Load("Game");
        Assert.False(source.IsPlaying);
        Assert.Same(music, source.Clip);
        Assert.True(source.Loop);
        Assert.NotNull(Audio.instance.playerAudioSource);
        Assert.Equal("Game", Audio.instance.currentScene);

        Load("Loading");
        Assert.Equal("Loading", Audio.instance.currentScene);
        Load("Tutorial");
        Assert.False(source.IsPlaying);
        Load("Menu");
        Assert.True(source.IsPlaying);

        // Music already playing carries on into the game scene.
        Load("Game");
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void GameSceneWithoutAPlayerLeavesThePlayerSourceEmpty()
    {
        // A missing player must give a null source, not a failure, and the music player's own
        // source keeps its loop setting.
        gameHasPlayer = false;
        Load("Menu");
        Load("Game");
        Assert.Null(Audio.instance!.playerAudioSource);
        Assert.True(Audio.instance.audioSource!.Loop);
    }

    [Fact]
    public void EffectsPlayByIndexAtTheStoredSoundVolumeAndOnlyWhileSoundIsOn()
    {
        Load("Menu");
        var audio = Audio.instance!;
        // With the menu music stopped, the voice count below counts effects alone.
        audio.audioSource!.Stop();
        // Covers just below the range, the first index past its end and far outside on both sides.
        // Each must be ignored without an exception or a voice.
        foreach (int bad in new[] { -1, SoundBank.EffectCount, 100, int.MinValue })
        {
            audio.PlayOneShotSound(bad, 1f);
        }
        audio.effectSounds[3] = null;
        audio.PlayOneShotSound(3);
        Assert.Equal(0, engine.Mixer.ActiveVoices);

        ui.SetSoundVolume(0.5f);
        audio.PlayOneShotSound(5, 0.75f);
        Assert.Equal(1, engine.Mixer.ActiveVoices);
        // Clip sample times call volume times stored sound volume: 0.2 × 0.75 × 0.5 = 0.075.
        Assert.Equal(0.2f * 0.75f * 0.5f, Level(), 4);

        audio.TurnOffAudio(); // mute silences the effects already playing
        Assert.Equal(0f, Level(), 4);
        Assert.Equal(0, Prefs.GetInt("VOLUME"));
        Assert.Equal(0f, Audio.RememberedSliderValue());
        audio.TurnOnAudio();
        Assert.Equal(1, Prefs.GetInt("VOLUME"));
        Assert.Equal(1f, Audio.RememberedSliderValue());
        // Only 0 and 1 stand for slider positions, 0 and 1 respectively; another stored number
        // gives null.
        Prefs.SetInt("VOLUME", 7);
        Assert.Null(Audio.RememberedSliderValue());

        // Clears the effect started above, so that a count of 0 proves the last call played
        // nothing.
        engine.Mixer.StopAll();
        ui.SetSoundOff();
        audio.PlayOneShotSound(5);
        Assert.Equal(0, engine.Mixer.ActiveVoices);
    }

    /// <summary>
    /// The test holds the sound-making task open itself, so it decides on which frame the sounds
    /// arrive. The "Game" row checks that late music does not start in a scene whose load would not
    /// have started it.
    /// </summary>
    [Theory]
    [InlineData("Menu", true)]
    [InlineData("Menu", false)]
    [InlineData("Game", true)]
    public void SoundsMadeAfterTheSceneIsUpAreSkippedUntilThenAndTheSceneMusicStartsWhenTheyArrive(string scene, bool musicOn)
    {
        var making = new TaskCompletionSource<RunSounds>();
        soundsInTheMaking = making.Task;
        Prefs.SetInt("Music", musicOn ? 1 : 0);
        Load("Menu");
        // The player is made by the "Menu" builder and lives on into the next scene, still waiting
        // for its sounds.
        if (scene != "Menu") Load(scene);
        var audio = Audio.instance!;
        engine.Mixer.StopAll(); // the game scene's own sources
        audio.PlayOneShotSound(5);
        engine.Step(3);
        Assert.Equal(0, engine.Mixer.ActiveVoices); // nothing to play yet, and nothing fails
        Assert.Null(audio.audioSource!.Clip);

        making.SetResult(new RunSounds(effects, music));
        engine.Step();

        var source = audio.audioSource;
        Assert.Same(music, source.Clip);
        Assert.True(source.Loop);
        Assert.Equal(scene == "Menu" && musicOn, source.IsPlaying); // as the scene's load would have
        Assert.Equal(scene == "Menu" && !musicOn, source.IsPaused); // paused before a sample is mixed
        // Measured before the effect below is played, since that would change the level.
        if (scene == "Menu") Assert.Equal(musicOn ? 0.1f : 0f, Level(), 4);
        audio.PlayOneShotSound(5);
        // One voice is the effect alone, two are the effect with the music, so either count is
        // accepted.
        Assert.Contains(engine.Mixer.ActiveVoices, new[] { 1, 2 });
        Assert.Equal(1, rig.Logs.Count("Sounds ready after"));
    }

    [Fact]
    public void SoundsThatCannotBeMadeLeaveTheGameSilentWithOneWarning()
    {
        var making = new TaskCompletionSource<RunSounds>();
        soundsInTheMaking = making.Task;
        Load("Menu");
        // The task fails after the scene is up. The player has to turn that into one warning
        // carrying the exception's text, with no engine error, and effect calls stay harmless.
        making.SetException(new OutOfMemoryException("no room for the music"));
        engine.Step(5);
        Audio.instance!.PlayOneShotSound(5);
        Assert.Equal(0, engine.Mixer.ActiveVoices);
        Assert.Equal(1, rig.Logs.Count("The sounds could not be made; the game plays without them: no room for the music"));
        Assert.Equal(0, engine.ErrorCount);
    }

    [Fact]
    public void MusicPlaysAtTheStoredMusicVolumeAndMuteSilencesIt()
    {
        Load("Menu");
        Assert.Equal(0.1f, Level(), 4);
        // Half of the clip's 0.1 gives the 0.05 expected below.
        ui.SetMusicVolume(0.5f);
        engine.Step();
        Assert.Equal(0.05f, Level(), 4);
        new GameObject("Muter").AddComponent<Muter>().Mute();
        Assert.Equal(0f, Level(), 4);
    }

    [Fact]
    public void MusicSwitchPausesTheMusicPlayerButNotItsEffects()
    {
        Load("Menu");
        var audio = Audio.instance!;
        ui.SetMusicOff();
        engine.Step();
        Assert.True(audio.audioSource!.IsPaused);
        audio.PlayOneShotSound(1);
        // 0.2 is the effect's own sample value, so the paused music adds nothing and the music
        // switch does not hold the effect back.
        Assert.Equal(0.2f, Level(), 4);
        Load("Menu"); // restarted by the load, paused again on the next frame
        engine.Step();
        Assert.True(audio.audioSource.IsPaused);
    }

    /// <summary>
    /// Only a time scale of exactly 0 goes to 1; the others go to 0. The earlier speed is not
    /// remembered: 0.5 pauses to 0, and a further switch would give 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(2f, 0f)]
    public void SwitchOnPauseTogglesGameTime(float before, float after)
    {
        Load("Menu");
        Time.TimeScale = before;
        ui.SwitchOnPause();
        Assert.Equal(after, Time.TimeScale);
        // The time scale is static, so it is set back to normal speed for whatever runs next.
        Time.TimeScale = 1f;
    }

    [Fact]
    public void SwitchOnActiveObjectTogglesIt()
    {
        Load("Menu");
        var obj = new GameObject("panel");
        ui.SwitchOnActiveObject(obj);
        Assert.False(obj.ActiveSelf);
        ui.SwitchOnActiveObject(obj);
        Assert.True(obj.ActiveSelf);
    }

    [Fact]
    public void OpenPlatformLinkOpensTheFirstOfSeveralAddresses()
    {
        Load("Menu");
        // The text is split at the space and only the first piece is opened, whereas `OpenLink`
        // below takes its whole text as one address and escapes the spaces.
        ui.OpenPlatformLink("https://one.example/a?x=1 https://two.example/b");
        Assert.Equal(new[] { "https://one.example/a?x=1" }, opened);
        ui.OpenLink("http://example.org/path with space");
        Assert.Equal("http://example.org/path%20with%20space", opened[1]);
        // An empty first piece is refused instead of moving on to the next one, so the count stays
        // at 2.
        ui.OpenPlatformLink(" https://three.example"); // the first piece is empty
        Assert.Equal(2, opened.Count);
    }

    /// <summary>
    /// The rows cover other schemes, text with no scheme, a bare path, empty text and text that
    /// starts like a command-line option. In the last row `OpenPlatformLink` sees only "--help",
    /// while `OpenLink` sees the whole text.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.org/x")]
    [InlineData("example.org")]
    [InlineData("/relative/path")]
    [InlineData("")]
    [InlineData("--help https://example.org")]
    public void OnlyHttpAndHttpsLinksAreOpened(string link)
    {
        Load("Menu");
        using var log = new LogCapture();
        ui.OpenPlatformLink(link);
        ui.OpenLink(link);
        Assert.Empty(opened);
        // One line for each of the two calls.
        Assert.Equal(2, log.Count("Refused to open a link"));
    }

    [Fact]
    public void SteadyFramesWithAudioSwitchesAllocateNothing()
    {
        // Going through "Menu" first keeps the music player alive beside the game scene's own
        // sources, so the measured frames run both with the music switched off.
        Load("Menu");
        Load("Game");
        ui.SetMusicOff();
        engine.Step(300); // warm-up: first runs, routines, change flags, tiered compilation
        Allocations.Quietest(() => engine.Step(120)).AssertNone();
    }

    [Fact]
    public void SceneLoadsGoThroughTheSceneController()
    {
        Load("Menu");
        // Without a controller the request is only logged and the scene stays, even after a frame.
        // The block ends the log capture before the controller is made.
        using (var log = new LogCapture())
        {
            ui.LoadScene("Game");
            engine.Step();
            Assert.Equal("Menu", Scenes.ActiveName);
            Assert.Equal(1, log.Count("No scene controller"));
        }

        var controller = new GameObject("Scene Controller").AddComponent<SceneController>();
        // The controller has to outlive the load it starts, because `LoadLastScene` needs it again
        // in the next scene.
        Objects.DontDestroyOnLoad(controller.GameObject);
        ui.LoadScene("Game");
        engine.Step();
        Assert.Equal("Game", Scenes.ActiveName);
        // By now `ui` is the object built by the "Game" scene, since its builder assigned the
        // field anew.
        ui.LoadLastScene();
        engine.Step();
        Assert.Equal("Menu", Scenes.ActiveName);
    }

    /// <summary>
    /// Leaving the app only raises a request on the engine, which is why the test can go on and
    /// read it.
    /// </summary>
    [Fact]
    public void ExitAppAsksTheEngineToQuit()
    {
        Load("Menu");
        Assert.False(engine.QuitRequested);
        ui.ExitApp();
        Assert.True(engine.QuitRequested);
    }

    [Fact]
    public void SwitchesWithoutASettingsObjectAreIgnoredWithALogLine()
    {
        // Set before the load, so that the menu comes up with no `AudioControl` for the switches
        // to reach.
        sceneHasAudioControl = false;
        Load("Menu");
        using var log = new LogCapture();
        ui.SwitchOnSound();
        ui.SetMusicVolume(0.5f);
        // With no settings object nothing is stored, and each of the two calls leaves its own log
        // line.
        Assert.False(Prefs.HasKey("Sound"));
        Assert.False(Prefs.HasKey("MusicVolume"));
        Assert.Equal(2, log.Count("No audio settings"));
    }
}
