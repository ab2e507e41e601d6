namespace Dipole;

/// <summary>
/// The run's sounds (<see cref="SoundBank"/>), synthesised once on a worker thread that starts at launch, so the first
/// frame does not wait for them (about 200 ms of work). The music player takes them when they are ready; until then
/// an effect asked for is skipped and the music starts when it arrives. The clips are the same on every run (seeded
/// noise), and nothing changes them once made, so every engine of the process may share them.
/// </summary>
public static class SoundSynthesis
{
    private static readonly object Gate = new();
    private static Task<RunSounds>? work;

    /// <summary>Starts the synthesis unless it has started already (from any thread); answers its work.</summary>
    public static Task<RunSounds> Start()
    {
        lock (Gate)
        {
            return work ??= Task.Factory.StartNew(Make, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
    }

    /// <summary>Waits for the sounds (tools and tests); starts the synthesis if need be.</summary>
    public static RunSounds Wait() => Start().GetAwaiter().GetResult();

    private static RunSounds Make() => new(SoundBank.CreateEffects(), SoundBank.CreateMusic());
}

/// <summary>The effect clips by <see cref="SoundId"/> and the looping music.</summary>
public sealed record RunSounds(AudioClip[] Effects, AudioClip Music);
