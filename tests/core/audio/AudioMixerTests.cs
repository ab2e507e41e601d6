/*
 * Checks the AudioMixer alone, without an engine: a test starts clips with Play, pulls interleaved
 * stereo frames with Mix or skips ahead with Advance, and compares samples with worked values.
 * Time passes only through those two calls. Constant clips turn the output into a direct reading
 * of gain, while Ramp clips turn it into a reading of position. Handles returned by Play are the
 * only link to a voice, and several tests check what happens to them once the voice has ended,
 * been stopped or been replaced.
 */
namespace Dipole.Tests.Core.AudioTests;

public class AudioMixerTests
{
    /// <summary>
    /// With every sample equal, the output depends on gain alone and can be checked at any frame
    /// without knowing the position.
    /// </summary>
    private static AudioClip Constant(float value, int length, int rate = AudioMixer.SampleRate)
    {
        var s = new float[length];
        Array.Fill(s, value);
        return new AudioClip("dc", s, rate);
    }

    /// <summary>Sample i is i * scale.</summary>
    private static AudioClip Ramp(int length, float scale, int rate = AudioMixer.SampleRate)
    {
        // Rising values let a test read the playback position from the output: with scale 0.1, a
        // sample of 0.3 means index 3.
        var s = new float[length];
        for (int i = 0; i < length; i++) s[i] = i * scale;
        return new AudioClip("ramp", s, rate);
    }

    /// <summary>
    /// Takes a count of stereo frames, so the buffer holds twice as many floats. Each call moves
    /// the playing voices on by that many frames.
    /// </summary>
    private static float[] Mix(AudioMixer mixer, int frames)
    {
        var buffer = new float[frames * 2];
        Array.Fill(buffer, 123f); // Mix must overwrite, not add to what is there
        mixer.Mix(buffer);
        return buffer;
    }

    private static float Left(float[] buffer, int frame) => buffer[2 * frame];

    [Fact]
    public void OneShotsOverlapAndEachEndsOnItsOwn()
    {
        var mixer = new AudioMixer();
        int a = mixer.Play(Constant(0.25f, 50), 1f, loop: false);
        int b = mixer.Play(Constant(0.125f, 100), 1f, loop: false);

        float[] out1 = Mix(mixer, 80);
        Assert.Equal(0.375f, Left(out1, 0), 5);
        // Index 99 is the right sample of frame 49, the last frame in which both clips sound: 0.25
        // + 0.125.
        Assert.Equal(0.375f, out1[2 * 49 + 1], 5); // right channel too
        Assert.Equal(0.125f, Left(out1, 50), 5);
        Assert.False(mixer.IsPlaying(a));
        Assert.True(mixer.IsPlaying(b));

        // 80 of the 100 frames of b are gone, so frame 19 is its last and frame 20 must be silent.
        float[] out2 = Mix(mixer, 40);
        Assert.Equal(0.125f, Left(out2, 19), 5);
        Assert.Equal(0f, Left(out2, 20));
        Assert.False(mixer.IsPlaying(b));
        Assert.Equal(0, mixer.ActiveVoices);
    }

    [Fact]
    public void LoopWrapsAroundAndKeepsPlaying()
    {
        var mixer = new AudioMixer();
        int h = mixer.Play(Ramp(4, 0.1f), 1f, loop: true);
        float[] out1 = Mix(mixer, 10);
        float[] expected = { 0f, 0.1f, 0.2f, 0.3f, 0f, 0.1f, 0.2f, 0.3f, 0f, 0.1f };
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], Left(out1, i), 5);

        mixer.Advance(1_000_001); // 1_000_011 frames in all: 3 past a whole number of loops
        Assert.True(mixer.IsPlaying(h));
        // 1_000_011 modulo 4 is 3, and sample 3 of the ramp is 0.3. Any drift in a long Advance
        // would show as another sample.
        Assert.Equal(0.3f, Left(Mix(mixer, 1), 0), 5);
    }

    [Fact]
    public void ClipAtAnotherRateIsResampledLinearly()
    {
        var mixer = new AudioMixer();
        // At half the mixer's rate 100 samples last 200 frames, and frame f reads source position
        // f / 2: frame 3 lies between samples 1 and 2 and gives 0.015.
        mixer.Play(Ramp(100, 0.01f, AudioMixer.SampleRate / 2), 1f, loop: false);
        float[] out1 = Mix(mixer, 20);
        for (int f = 0; f < 20; f++) Assert.Equal(f * 0.005f, Left(out1, f), 5);

        mixer.Advance(178); // 198 frames played, 2 of the 200 left
        Assert.Equal(1, mixer.ActiveVoices);
        mixer.Advance(2);
        Assert.Equal(0, mixer.ActiveVoices);
    }

    [Fact]
    public void PauseKeepsPositionAndResumeContinuesFromIt()
    {
        var mixer = new AudioMixer();
        var clip = Ramp(10_000, 0.0001f);
        int h = mixer.Play(clip, 1f, loop: false);
        Mix(mixer, 100);
        mixer.Pause(h);
        Assert.True(mixer.IsPaused(h));
        Assert.False(mixer.IsPlaying(h));
        // The time is fixed at the moment of pausing; neither the fade-out mixed below nor Advance
        // may move it.
        Assert.Equal(100.0 / AudioMixer.SampleRate, mixer.GetTime(h), 9);

        float[] during = Mix(mixer, AudioMixer.TailFrames + 500);
        Assert.True(MathF.Abs(Left(during, 0)) > 0f); // fades out rather than cutting off
        for (int f = AudioMixer.TailFrames; f < AudioMixer.TailFrames + 500; f++) Assert.Equal(0f, Left(during, f));
        mixer.Advance(5_000);
        Assert.Equal(100.0 / AudioMixer.SampleRate, mixer.GetTime(h), 9);

        mixer.Resume(h);
        Assert.True(mixer.IsPlaying(h));
        // Resuming fades the gain in over RampFrames, so the level is compared only after that.
        // The clip moves on during the ramp, which is why the expected sample is 100 + last.
        float[] after = Mix(mixer, AudioMixer.RampFrames + 10);
        int last = AudioMixer.RampFrames + 9;
        Assert.Equal((100 + last) * 0.0001f, Left(after, last), 5);
    }

    [Fact]
    public void PauseBeforeTheTailEndsStillResumesAtThePausePoint()
    {
        var mixer = new AudioMixer();
        int h = mixer.Play(Ramp(10_000, 0.0001f), 1f, loop: false);
        Mix(mixer, 300);
        mixer.Pause(h);
        Mix(mixer, 10); // part of the fade
        mixer.Resume(h);
        // The 10 frames of fade are not counted as playback, so the position is still 300 and not
        // 310.
        Assert.Equal(300.0 / AudioMixer.SampleRate, mixer.GetTime(h), 9);
    }

    [Fact]
    public void ResumeOnAnInvalidOrPlayingVoiceDoesNothing()
    {
        var mixer = new AudioMixer();
        mixer.Resume(AudioMixer.InvalidHandle);
        mixer.Resume(-5);
        Assert.Equal(0, mixer.ActiveVoices);
        Assert.True(Mix(mixer, 16).All(s => s == 0f));

        int h = mixer.Play(Constant(0.5f, 1000), 1f, loop: false);
        Mix(mixer, 10);
        mixer.Resume(h); // playing: no restart, no dip
        // A restart would put the time back to 0, and a new fade-in would make the next sample
        // lower than 0.5.
        Assert.Equal(10.0 / AudioMixer.SampleRate, mixer.GetTime(h), 9);
        Assert.Equal(0.5f, Left(Mix(mixer, 1), 0), 5);
    }

    [Fact]
    public void StaleHandlesAreIgnoredAfterTheSlotIsReused()
    {
        // With a single voice the second Play has to reuse the slot of the first, so only the
        // handle can tell the two sounds apart.
        var mixer = new AudioMixer(voiceCount: 1);
        int old = mixer.Play(Constant(0.5f, 10), 1f, loop: false);
        mixer.Advance(10);
        int fresh = mixer.Play(Constant(0.25f, 1000), 1f, loop: false);
        Assert.NotEqual(old, fresh);

        mixer.Stop(old);
        mixer.Pause(old);
        mixer.SetVolume(old, 0f);
        Assert.False(mixer.IsPlaying(old));
        Assert.False(mixer.IsPaused(old));
        // -1 marks a handle with no voice, which keeps it distinct from a voice standing at time
        // 0.
        Assert.Equal(-1, mixer.GetTime(old));
        Assert.True(mixer.IsPlaying(fresh));
        Assert.Equal(0.25f, Left(Mix(mixer, 1), 0), 5);

        mixer.Stop(fresh);
        Assert.False(mixer.IsPlaying(fresh));
        // Unlike a paused voice, a stopped one cannot be brought back through its handle.
        mixer.Resume(fresh);
        Assert.False(mixer.IsPlaying(fresh));
    }

    [Fact]
    public void StopFadesOutQuicklyAndFreesTheVoice()
    {
        var mixer = new AudioMixer();
        int h = mixer.Play(Constant(0.5f, 100_000), 1f, loop: true);
        Mix(mixer, 10);
        mixer.Stop(h);
        Assert.False(mixer.IsPlaying(h));
        // The voice stops counting as active at once, although its fade-out is still to be heard
        // in the next Mix.
        Assert.Equal(0, mixer.ActiveVoices);
        float[] tail = Mix(mixer, AudioMixer.TailFrames + 10);
        Assert.InRange(Left(tail, 0), 0.001f, 0.5f);
        // The fade must fall steadily enough to be lower at frame 100 than at frame 0, and be
        // silent once TailFrames have passed.
        Assert.True(Left(tail, 100) < Left(tail, 0));
        Assert.Equal(0f, Left(tail, AudioMixer.TailFrames + 5));
    }

    [Fact]
    public void VoiceGroupAndMasterVolumesMultiplyAndChangesReachPlayingVoices()
    {
        var mixer = new AudioMixer { MasterVolume = 0.5f };
        var group = new VolumeGroup { Volume = 0.5f };
        int h = mixer.Play(Constant(0.8f, 100_000), 0.5f, loop: false, group);
        int other = mixer.Play(Constant(0.1f, 100_000), 1f, loop: false);
        // The first voice has gain 0.5 * 0.5 * 0.5 = 0.125 and adds 0.1; the ungrouped one has
        // only the master's 0.5 and adds 0.05. New voices start at full gain, so frame 0 can be
        // compared directly.
        Assert.Equal(0.8f * 0.125f + 0.05f, Left(Mix(mixer, 1), 0), 5);

        // Doubling the group volume doubles only the grouped voice: 0.2 + 0.05 = 0.25, reached
        // after RampFrames.
        group.Volume = 1f;
        float[] ramp = Mix(mixer, AudioMixer.RampFrames + 1);
        Assert.InRange(Left(ramp, 0), 0.15f, 0.8f * 0.25f + 0.05f); // smoothed, no jump
        Assert.Equal(0.8f * 0.25f + 0.05f, Left(ramp, AudioMixer.RampFrames), 5);

        mixer.SetVolume(h, 0f);
        mixer.SetVolume(other, 2f);
        Mix(mixer, AudioMixer.RampFrames);
        // The first voice is muted, and the other gives 0.1 * 2 * 0.5. A voice volume above 1 is
        // kept, not clamped.
        Assert.Equal(0.1f, Left(Mix(mixer, 1), 0), 5);
        Assert.Equal(2f, mixer.GetVolume(other));
    }

    [Fact]
    public void StopGroupEndsOnlyThatGroupsVoices()
    {
        var mixer = new AudioMixer();
        var group = new VolumeGroup();
        int a = mixer.Play(Constant(0.1f, 1000), 1f, loop: true, group);
        int b = mixer.Play(Constant(0.1f, 1000), 1f, loop: false, group);
        int c = mixer.Play(Constant(0.1f, 1000), 1f, loop: false);
        mixer.StopGroup(group);
        Assert.False(mixer.IsPlaying(a));
        Assert.False(mixer.IsPlaying(b));
        // A voice played without a group is untouched by StopGroup; only StopAll ends it.
        Assert.True(mixer.IsPlaying(c));
        mixer.StopAll();
        Assert.Equal(0, mixer.ActiveVoices);
    }

    [Fact]
    public void FullPoolStealsTheOldestOneShotButNeverALoop()
    {
        var mixer = new AudioMixer(voiceCount: 3);
        var clip = Constant(0.1f, 10_000);
        int loop = mixer.Play(clip, 1f, loop: true);
        int first = mixer.Play(clip, 1f, loop: false);
        int second = mixer.Play(clip, 1f, loop: false);
        // All three voices are taken here. The loop is the oldest, but it is passed over and the
        // older of the two one-shots gives way.
        int third = mixer.Play(clip, 1f, loop: false);
        Assert.True(mixer.IsPlaying(loop));
        Assert.False(mixer.IsPlaying(first));
        Assert.True(mixer.IsPlaying(second));
        Assert.True(mixer.IsPlaying(third));

        var loops = new AudioMixer(voiceCount: 2);
        loops.Play(clip, 1f, loop: true);
        loops.Play(clip, 1f, loop: true);
        // With only loops in the pool nothing may be replaced, so the new sound is refused.
        Assert.Equal(AudioMixer.InvalidHandle, loops.Play(clip, 1f, loop: false));
    }

    [Fact]
    public void LoudSumIsBentIntoRange()
    {
        var mixer = new AudioMixer();
        // Six voices at 0.5 and one at 0.3 add up to 3.3, which must come out close to 1 but not
        // above it.
        for (int i = 0; i < 6; i++) mixer.Play(Constant(0.5f, 100), 1f, loop: false);
        mixer.Play(Constant(0.3f, 100), 1f, loop: false);
        float[] out1 = Mix(mixer, 10);
        Assert.InRange(Left(out1, 0), 0.9f, 1f);
        Assert.Equal(0.3f, Left(Mix(NewWith(0.3f), 1), 0), 5); // quiet signals pass unchanged

        static AudioMixer NewWith(float v)
        {
            var m = new AudioMixer();
            m.Play(Constant(v, 10), 1f, loop: false);
            return m;
        }
    }

    [Fact]
    public void OddBufferLengthLeavesTheLastValueSilent()
    {
        var mixer = new AudioMixer();
        int h = mixer.Play(Constant(0.5f, 100), 1f, loop: false);
        // Seven floats hold three whole stereo frames and one spare value. The spare is set to 0,
        // and playback moves on by three frames only.
        var buffer = new float[7];
        Array.Fill(buffer, 9f);
        mixer.Mix(buffer);
        Assert.Equal(0.5f, buffer[5], 5);
        Assert.Equal(0f, buffer[6]);
        Assert.Equal(3.0 / AudioMixer.SampleRate, mixer.GetTime(h), 9);
    }

    [Fact]
    public void EmptyClipPlaysNothing()
    {
        var mixer = new AudioMixer();
        // A clip without samples gets the invalid handle, while a null clip is an error by the
        // caller and throws.
        Assert.Equal(AudioMixer.InvalidHandle, mixer.Play(new AudioClip("empty", Array.Empty<float>()), 1f, false));
        Assert.Throws<ArgumentNullException>(() => mixer.Play(null!, 1f, false));
    }

    [Fact]
    public void MixAndVoiceControlDoNotAllocate()
    {
        var mixer = new AudioMixer();
        var group = new VolumeGroup();
        // Clips, handles, buffer and group are created outside Work, so the measurement covers
        // only what the mixer calls allocate.
        var clips = new[] { Ramp(5000, 0.0001f), Ramp(3000, 0.0001f, 22050), Constant(0.2f, 700) };
        var handles = new int[200];
        var buffer = new float[1024];

        // Mixes the cases in one loop: every seventh sound loops, every third is paused, every
        // fifth resumed, and both happen when i is a multiple of 15. Some calls use handles whose
        // voice may be gone.
        void Work()
        {
            for (int i = 0; i < handles.Length; i++)
            {
                handles[i] = mixer.Play(clips[i % clips.Length], 0.5f, i % 7 == 0, group);
                if (i % 3 == 0) mixer.Pause(handles[i]);
                if (i % 5 == 0) mixer.Resume(handles[i]);
                mixer.SetVolume(handles[i], 0.3f);
                group.Volume = (i % 10) / 10f;
                mixer.MasterVolume = 0.9f;
                mixer.Mix(buffer);
                if (i % 4 == 0) mixer.Stop(handles[i / 2]);
                _ = mixer.IsPlaying(handles[i]) || mixer.IsPaused(handles[i]);
                mixer.Advance(100);
            }
            mixer.StopGroup(group);
            mixer.StopAll();
            mixer.Mix(buffer);
        }

        Work(); // warm-up (JIT)
        Allocations.Quietest(Work).AssertNone();
    }
}
