/*
 * Checks AudioSource through a headless engine: sources are built on real game objects, engine
 * steps move both the game and its mixer on, and results are read from the source or from the
 * mixer's voices and output. A source has one main clip, which can be paused and resumed, and any
 * number of one-shots that run beside it. The tests cover how volume, stopping, deactivation and
 * removal act on these two kinds of sound.
 */
namespace Dipole.Tests.Core.AudioTests;

[Collection("Engine")]
public sealed class AudioSourceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test gets its own engine
    /// and mixer, and Dispose ends them.
    /// </summary>
    private readonly Engine engine = Engine.CreateHeadless();

    public void Dispose() => engine.Dispose();

    private static AudioClip Constant(float value, double seconds)
    {
        var s = new float[(int)(seconds * AudioMixer.SampleRate)];
        Array.Fill(s, value);
        return new AudioClip("dc", s);
    }

    /// <summary>
    /// Reads the settled output level from the left channel. The first buffer is RampFrames + 1
    /// stereo frames long and is thrown away. Both calls move the sounds on, so clips must be long
    /// enough to outlast them.
    /// </summary>
    private float Level()
    {
        engine.Mixer.Mix(new float[AudioMixer.RampFrames * 2 + 2]); // let gain ramps settle
        var b = new float[2];
        engine.Mixer.Mix(b);
        return b[0];
    }

    private AudioSource NewSource(AudioClip? clip = null, bool loop = false)
    {
        var s = new GameObject("src").AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        return s;
    }

    [Fact]
    public void PauseHoldsTheClipAndUnPauseContinuesWhereItStopped()
    {
        var s = NewSource(Constant(0.1f, 5));
        s.UnPause(); // never started: nothing
        Assert.False(s.IsPlaying);
        Assert.Equal(0, engine.Mixer.ActiveVoices);

        s.Play();
        engine.Step(30);
        s.Pause();
        Assert.False(s.IsPlaying);
        Assert.True(s.IsPaused);
        double at = s.PlaybackTime;
        // 30 steps are 0.5 s; the range allows for the mixer not ending exactly on a step.
        Assert.InRange(at, 0.45, 0.55);
        engine.Step(60);
        Assert.Equal(at, s.PlaybackTime, 6);
        s.UnPause();
        Assert.True(s.IsPlaying);
        engine.Step(6);
        Assert.InRange(s.PlaybackTime, at + 0.09, at + 0.11);
    }

    [Fact]
    public void PlayRestartsAndAOneShotEndsByItself()
    {
        var s = NewSource(Constant(0.1f, 1), loop: false);
        s.Play();
        engine.Step(30);
        s.Play();
        Assert.InRange(s.PlaybackTime, 0, 0.001);
        // 61 steps pass the full second counted from the second Play.
        engine.Step(61);
        Assert.False(s.IsPlaying);

        s.PlayOneShot(Constant(0.2f, 0.1));
        Assert.False(s.IsPlaying); // one-shots are not the main clip
        Assert.Equal(0.2f, Level(), 4);
        // Seven steps are about 0.117 s, longer than the 0.1 s one-shot.
        engine.Step(7);
        Assert.Equal(0, engine.Mixer.ActiveVoices);
    }

    [Fact]
    public void VolumeReachesPlayingClipAndOneShotsAndPauseLeavesOneShotsRunning()
    {
        var s = NewSource(Constant(0.4f, 10), loop: true);
        s.Play();
        s.PlayOneShot(Constant(0.2f, 10), 0.5f);
        // The main clip gives 0.4, and the one-shot 0.2 * 0.5 = 0.1.
        Assert.Equal(0.5f, Level(), 4);
        s.Volume = 0.5f;
        Assert.Equal(0.25f, Level(), 4);
        s.ClipVolumeScale = 0.5f; // main clip only
        // 0.4 * 0.5 * 0.5 = 0.1 for the main clip, plus an unchanged 0.05 for the one-shot. After
        // Pause only that 0.05 remains.
        Assert.Equal(0.15f, Level(), 4);
        s.Pause();
        Assert.Equal(0.05f, Level(), 4);
        s.Volume = 3f;
        // The source limits its volume to 1, unlike a voice volume set on the mixer.
        Assert.Equal(1f, s.Volume);
    }

    [Fact]
    public void StopEndsEverythingAndADifferentClipStopsTheOldOne()
    {
        var a = Constant(0.1f, 10);
        var s = NewSource(a, loop: true);
        s.Play();
        s.Clip = a; // the same clip keeps playing
        Assert.True(s.IsPlaying);
        // Equal samples do not make it the same clip: this is a new object, so the old sound ends,
        // and the new clip waits for Play.
        s.Clip = Constant(0.1f, 10);
        Assert.False(s.IsPlaying);

        s.Play();
        s.PlayOneShot(a);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0, engine.Mixer.ActiveVoices);
        s.UnPause();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void DeactivationHookAndRemovalSilenceTheSourcesSounds()
    {
        var s = NewSource(Constant(0.1f, 10), loop: true);
        s.Play();
        s.PlayOneShot(Constant(0.1f, 10));
        Assert.Equal(2, engine.Mixer.ActiveVoices);
        s.OnOwnerDeactivated(); // what the engine calls when the object stops being active
        Assert.Equal(0, engine.Mixer.ActiveVoices);

        s.Play();
        s.PlayOneShot(Constant(0.1f, 10));
        Assert.Equal(2, engine.Mixer.ActiveVoices);
        Objects.Destroy(s.GameObject);
        // The voices are counted only after this step, when the removal has been carried out.
        engine.Step();
        Assert.Equal(0, engine.Mixer.ActiveVoices);
        s.Play(); // a removed object's source plays nothing
        Assert.Equal(0, engine.Mixer.ActiveVoices);
    }

    [Fact]
    public void DeactivatingTheObjectSilencesItsSoundsAndAnInactiveSourcePlaysNothing()
    {
        var parent = new GameObject("parent");
        var s = NewSource(Constant(0.1f, 10), loop: true);
        s.Transform.SetParent(parent.Transform);
        s.Play();
        s.PlayOneShot(Constant(0.1f, 10));
        parent.SetActive(false);
        // Deactivating the parent reaches the child's source within the call, with no step needed.
        Assert.Equal(0, engine.Mixer.ActiveVoices);
        s.Play();
        s.PlayOneShot(Constant(0.1f, 10));
        Assert.Equal(0, engine.Mixer.ActiveVoices);

        parent.SetActive(true);
        // The source is started again by hand, so that switching off its own object can be checked
        // as well as switching off a parent.
        s.Play();
        s.GameObject.SetActive(false);
        Assert.Equal(0, engine.Mixer.ActiveVoices);
    }
}
