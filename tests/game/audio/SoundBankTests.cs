/*
 * Checks the generated sound clips by measuring them. One test writes each clip to a WAV file in a
 * temporary directory, has sox report its duration, peak and RMS, and compares these with the
 * table of durations and with level limits that depend on the music's measured peak. The other
 * tests read the sample arrays directly and need no external tool: silent ends, a smooth loop,
 * repeatable generation. Effects and music are generated once and shared, so a test must not
 * change their samples.
 */
using System.Diagnostics;
using System.Globalization;

namespace Dipole.Tests.Game.AudioTests;

/// <summary>Finds the sox command line tool on PATH.</summary>
internal static class Sox
{
    /// <summary>
    /// Searched for once, when the class is first used; null means no directory on PATH holds sox.
    /// Both the skip decision and Run depend on this one result.
    /// </summary>
    public static readonly string? Path = Find();

    private static string? Find()
    {
        string[] names = OperatingSystem.IsWindows() ? new[] { "sox.exe" } : new[] { "sox" };
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(System.IO.Path.PathSeparator))
        {
            // An empty PATH entry would combine to a bare file name, which File.Exists would look
            // up in the current directory.
            if (dir.Length == 0) continue;
            foreach (string name in names)
            {
                string candidate = System.IO.Path.Combine(dir, name);
                if (File.Exists(candidate)) return candidate;
            }
        }
        return null;
    }

    /// <summary>Runs sox with the given arguments; answers standard output and standard error.</summary>
    public static (string Out, string Err) Run(params string[] args)
    {
        var psi = new ProcessStartInfo(Path ?? throw new InvalidOperationException("sox is not installed"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read here. Reading
        // one after the other could deadlock: sox would block on a full pipe that nobody is
        // emptying.
        Task<string> err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(30_000))
        {
            p.Kill();
            throw new TimeoutException("sox did not finish");
        }
        string error = err.Result;
        // A non-zero exit code fails the calling test with sox's own error text, so callers can
        // parse the output without checking for failure.
        Assert.True(p.ExitCode == 0, $"sox {string.Join(' ', args)} failed: {error}");
        return (output, error);
    }
}

/// <summary>A test that needs sox: skipped when it is missing, unless CI is set (then it fails).</summary>
public sealed class SoxFactAttribute : FactAttribute
{
    public SoxFactAttribute()
    {
        // With CI set, Skip stays null, so the test runs and its first assertion reports the
        // missing tool.
        if (Sox.Path == null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
        {
            Skip = "sox is not installed (with CI set this test fails instead)";
        }
    }
}

public class SoundBankTests
{
    /// <summary>Allowed length in seconds of each effect.</summary>
    private static readonly (double Min, double Max)[] Durations =
    {
        (0.5, 1.5),   // 0 play button chime
        (0.03, 0.15), // 1 panel click
        (0.5, 1.2),   // 2 laser wall
        (0.8, 2.0),   // 3 shockwave
        (0.15, 0.5),  // 4 volley
        (0.4, 1.2),   // 5 attack warning
        (0.2, 0.8),   // 6 hit marker
        (0.4, 1.0),   // 7 homing shot
        (0.02, 0.2),  // 8 unused
        (0.05, 0.3),  // 9 aim line
        (0.02, 0.1),  // 10 spray shot
        (0.3, 0.8),   // 11 snake
        (0.1, 0.4),   // 12 negative shot
        (0.1, 0.4),   // 13 positive shot
        (0.15, 0.5),  // 14 player hit
        (0.15, 0.5),  // 15
        (0.15, 0.5),  // 16
        (0.15, 0.5),  // 17
        (1.0, 3.0),   // 18 death
        (0.02, 0.2),  // 19 unused
        (0.2, 0.6),   // 20 glide start
        (0.2, 0.6),   // 21 glide end
        (0.15, 0.5),  // 22 like charges repel
        (0.1, 0.4),   // 23 a shot's miss
    };

    /// <summary>
    /// Static because xunit creates a new instance of the class for each test; instance fields
    /// would generate the clips again each time.
    /// </summary>
    private static readonly AudioClip[] Effects = SoundBank.CreateEffects();
    private static readonly AudioClip Music = SoundBank.CreateMusic();

    private readonly Xunit.Abstractions.ITestOutputHelper output;

    public SoundBankTests(Xunit.Abstractions.ITestOutputHelper output) => this.output = output;

    [SoxFact]
    public void EveryClipMeasuredBySoxHasItsLengthAndLevel()
    {
        Assert.True(Sox.Path != null, "sox is required when CI is set: install it (apt-get install sox)");
        // The random part of the name keeps simultaneous runs from writing over, or deleting, each
        // other's files.
        string dir = Path.Combine(Path.GetTempPath(), "dipole-sound-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Measured before the effects because its peak is the upper limit for the effects in
            // use.
            var music = Measure(dir, "music", Music);
            Assert.InRange(music.Duration, 16, 32);
            Assert.InRange(music.Peak, 0.45, 0.55);
            Assert.InRange(music.Rms, 0.03, 0.2); // calm: well below its peak

            Assert.Equal(SoundBank.EffectCount, Effects.Length);
            for (int i = 0; i < Effects.Length; i++)
            {
                var m = Measure(dir, $"effect{i:00}", Effects[i]);
                // The effect's index selects its row in Durations, so the order of the table must
                // follow the order of CreateEffects.
                Assert.True(m.Duration >= Durations[i].Min && m.Duration <= Durations[i].Max,
                    $"effect {i} lasts {m.Duration} s, expected {Durations[i].Min}..{Durations[i].Max}");
                // Effects 8 and 19 must be quiet but not empty: a peak of 0.02 to 0.15, where the
                // others need at least 0.2.
                bool unused = i is 8 or 19;
                double minPeak = unused ? 0.02 : 0.2;
                double maxPeak = unused ? 0.15 : music.Peak;
                Assert.True(m.Peak >= minPeak && m.Peak <= maxPeak,
                    $"effect {i} peaks at {m.Peak}, expected {minPeak}..{maxPeak} (music peak {music.Peak})");
                // Catches a clip that is one short spike in silence: with a peak of 0.4 the RMS
                // must exceed 0.02.
                Assert.True(m.Rms > m.Peak * 0.05, $"effect {i} is nearly silent: RMS {m.Rms}, peak {m.Peak}");
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void EffectsStartAndEndSilentlySoTheyDoNotClick()
    {
        for (int i = 0; i < Effects.Length; i++)
        {
            float[] s = Effects[i].Samples;
            Assert.Equal(AudioMixer.SampleRate, Effects[i].SampleRate);
            Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, $"effect {i} starts or ends abruptly");
        }
    }

    [Fact]
    public void MusicLoopJoinsSmoothly()
    {
        float[] s = Music.Samples;
        float largestStep = 0;
        // The largest jump between neighbouring samples inside the music is the yardstick for the
        // jump from the last sample back to the first.
        for (int i = 1; i < s.Length; i++) largestStep = Math.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(MathF.Abs(s[0] - s[^1]) <= largestStep, "the end of the music does not run on into its start");
        Assert.True(MathF.Abs(s[0] - s[^1]) < 0.02f);
    }

    [Fact]
    public void GenerationIsDeterministicAndEveryEffectDiffers()
    {
        AudioClip[] again = SoundBank.CreateEffects();
        for (int i = 0; i < Effects.Length; i++)
        {
            Assert.Equal(Effects[i].Samples, again[i].Samples);
            // Comparing only with lower indexes covers each pair once and never compares an effect
            // with itself.
            for (int j = 0; j < i; j++)
            {
                Assert.False(Effects[i].Samples.AsSpan().SequenceEqual(Effects[j].Samples), $"effects {i} and {j} are the same");
            }
        }
        Assert.Equal(Music.Samples, SoundBank.CreateMusic().Samples);
    }

    private readonly record struct Measured(double Duration, double Peak, double Rms);

    private Measured Measure(string dir, string name, AudioClip clip)
    {
        string path = Path.Combine(dir, name + ".wav");
        WavWriter.WriteFile(path, clip);
        double duration = double.Parse(Sox.Run("--i", "-D", path).Out.Trim(), CultureInfo.InvariantCulture);
        // The -n output discards the audio, and sox's stat effect prints its report on standard
        // error, hence Err and not Out.
        string stat = Sox.Run(path, "-n", "stat").Err;
        double max = StatValue(stat, "Maximum amplitude");
        double min = StatValue(stat, "Minimum amplitude");
        // The run of spaces is part of the label as sox prints it; StatValue matches the start of
        // the line exactly.
        double rms = StatValue(stat, "RMS     amplitude");
        // The peak is the larger swing in either direction: a maximum of 0.3 and a minimum of -0.5
        // give 0.5.
        var m = new Measured(duration, Math.Max(Math.Abs(max), Math.Abs(min)), rms);
        output.WriteLine(FormattableString.Invariant($"{name}: {m.Duration:0.000} s, peak {m.Peak:0.000}, RMS {m.Rms:0.000}"));
        return m;
    }

    private static double StatValue(string stat, string label)
    {
        foreach (string line in stat.Split('\n'))
        {
            if (!line.StartsWith(label, StringComparison.Ordinal)) continue;
            // Takes what follows the colon, so "Maximum amplitude:     0.498" yields 0.498. The
            // invariant culture keeps the decimal point readable on any machine.
            string value = line[(line.IndexOf(':') + 1)..].Trim();
            return double.Parse(value, CultureInfo.InvariantCulture);
        }
        throw new Xunit.Sdk.XunitException($"sox stat printed no '{label}':\n{stat}");
    }
}
