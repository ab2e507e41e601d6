/*
 * Pins down the engine's clock and its random draws, both read through static classes that the
 * most recently created headless engine drives. The time tests attach a DeltaRecorder, step the
 * engine and compare the recorded frames with multiples of 1/60 s, with and without a stall pushed
 * into the manual clock. The random tests create an engine with a fixed seed and then check
 * repeatability, bounds and coverage over many draws, so a failure comes back on each run.
 */
namespace Dipole.Tests.Core.Runtime;

[Collection("Engine")]
public class TimeAndRandomTests
{
    private sealed class DeltaRecorder : Behaviour
    {
        /// <summary>
        /// Gains one entry per Update, so its length is the number of frames run and its last entry
        /// is the latest frame.
        /// </summary>
        public readonly List<(int Frame, float Delta, float Unscaled, float Game)> Seen = new();

        public override void Update() => Seen.Add((Time.FrameCount, Time.DeltaTime, Time.UnscaledDeltaTime, Time.GameTime));
    }

    [Fact]
    public void A_headless_frame_lasts_one_sixtieth_of_a_second_and_counts()
    {
        using var engine = Engine.CreateHeadless(seed: 1);
        var rec = new GameObject("rec").AddComponent<DeltaRecorder>();
        Assert.Equal(0, Time.FrameCount);

        engine.Step(120);

        Assert.Equal(120, Time.FrameCount);
        Assert.Equal(120, rec.Seen.Count);
        Assert.All(rec.Seen, s => Assert.Equal(1f / 60f, s.Delta, 1e-6f));
        Assert.Equal(Enumerable.Range(1, 120), rec.Seen.Select(s => s.Frame));
        Assert.Equal(2f, Time.GameTime, 1e-4f);
        Assert.Equal(2f, Time.RealTimeSinceStartup, 1e-4f);

        // Half a second at 60 frames a second is 30 frames, which takes the count from 120 to 150.
        engine.StepSeconds(0.5);
        Assert.Equal(150, Time.FrameCount);
    }

    /// <summary>
    /// The cap comes first and the time scale after it: a 5 s stall at scale 0.5 gives half the
    /// maximum. At scale 0 the scaled delta is 0 while the unscaled one still shows the cap.
    /// </summary>
    [Theory]
    [InlineData(5.0, 1f, Time.MaximumDeltaTime)]
    [InlineData(5.0, 0.5f, Time.MaximumDeltaTime * 0.5f)]
    [InlineData(5.0, 0f, 0f)]
    [InlineData(0.05, 1f, 0.05f + 1f / 60f)] // a short hitch below the cap is kept as it is
    public void A_stall_caps_the_frame_time(double stall, float scale, float expectedDelta)
    {
        using var engine = Engine.CreateHeadless(seed: 1);
        var rec = new GameObject("rec").AddComponent<DeltaRecorder>();
        engine.Step(10);
        Time.TimeScale = scale;
        float gameBefore = Time.GameTime;
        float realBefore = Time.RealTimeSinceStartup;

        // Comes on top of the 1/60 s that Step itself adds, so a stall of 0.05 makes a frame of
        // about 0.0667 s.
        engine.ManualClock!.Advance(stall);
        engine.Step(1);

        var s = rec.Seen[^1];
        Assert.Equal(expectedDelta, s.Delta, 1e-5f);
        Assert.Equal(Math.Min(stall + 1 / 60.0, Time.MaximumDeltaTime), s.Unscaled, 1e-5);
        Assert.Equal(gameBefore + expectedDelta, Time.GameTime, 1e-4f);
        Assert.Equal(realBefore + stall + 1 / 60.0, Time.RealTimeSinceStartup, 1e-4); // real time is not capped
        // The next frame is an ordinary one again: time cut off by the cap is dropped, not paid
        // back later.
        engine.Step(1);
        Assert.Equal(scale / 60f, rec.Seen[^1].Delta, 1e-6f);
    }

    /// <summary>
    /// Makes a fixed sequence of integer, float and sphere draws; repeating a seed gives equal
    /// results only if the calls and their order are equal too.
    /// </summary>
    private static (int[] Ints, float[] Floats, System.Numerics.Vector3 Point) Draw()
    {
        var ints = new int[32];
        var floats = new float[32];
        for (int i = 0; i < ints.Length; i++)
        {
            ints[i] = Rand.Range(0, 1000);
            floats[i] = Rand.Range(-5f, 5f);
        }
        return (ints, floats, Rand.InsideUnitSphere);
    }

    [Fact]
    public void The_same_seed_repeats_the_same_draws()
    {
        var engine = Engine.CreateHeadless(seed: 1);
        var first = Draw();
        engine.Dispose();

        // Creating an engine seeds Rand afresh, so this Draw starts again from the beginning of
        // the sequence.
        engine = Engine.CreateHeadless(seed: 1);
        var again = Draw();
        engine.Dispose();

        using var other = Engine.CreateHeadless(seed: 2);
        var different = Draw();

        Assert.Equal(first.Ints, again.Ints);
        Assert.Equal(first.Floats, again.Floats);
        Assert.Equal(first.Point, again.Point);
        Assert.NotEqual(first.Ints, different.Ints);
        Assert.True(first.Point.Length() <= 1f);
    }

    /// <summary>
    /// An empty range such as (10, 10) yields the minimum. The last case leaves two possible values
    /// just below int.MaxValue, where careless arithmetic on the ends would overflow.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(-3, 3)]
    [InlineData(5, 6)]
    [InlineData(10, 10)]
    [InlineData(int.MaxValue - 2, int.MaxValue)]
    public void An_integer_draw_never_reaches_the_maximum(int min, int max)
    {
        using var engine = Engine.CreateHeadless(seed: 1);
        var seen = new HashSet<int>();
        // The widest range here has six values, so 5000 draws leave practically no chance of
        // missing one.
        for (int i = 0; i < 5000; i++)
        {
            int v = Rand.Range(min, max);
            if (max > min) Assert.InRange(v, min, max - 1);
            else Assert.Equal(min, v);
            seen.Add(v);
        }
        if (max > min) Assert.Equal(max - min, seen.Count); // every value below the maximum turns up
    }

    /// <summary>
    /// The ends are awkward on purpose: around 1000 floats lie about 0.00006 apart, so few values
    /// fit in that range, and the width of the last range, 6e38, is beyond float.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-1f, 1f)]
    [InlineData(0.1f, 0.3f)]
    [InlineData(1000f, 1000.001f)]
    [InlineData(-3e7f, 1e-3f)]
    [InlineData(2.5f, 2.5f)]
    [InlineData(-3e38f, 3e38f)]
    public void A_float_draw_stays_within_both_ends(float min, float max)
    {
        using var engine = Engine.CreateHeadless(seed: 1);
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 20000; i++)
        {
            float v = Rand.Range(min, max);
            Assert.InRange(v, min, max);
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);
        }
        float span = max - min;
        // About 200 of the 20000 even draws should fall in the lowest hundredth of the range, and
        // as many in the highest.
        Assert.True(lo <= min + span * 0.01f, $"lowest draw {lo}");
        Assert.True(hi >= max - span * 0.01f, $"highest draw {hi}");
        for (int i = 0; i < 1000; i++) Assert.InRange(Rand.Value, 0f, 1f);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-94.58464f, 13.941341f)] // ends for which min + (max - min) rounds past max
    public void A_float_draw_reaches_each_end_exactly_and_never_passes_it(float min, float max)
    {
        using var engine = Engine.CreateHeadless(seed: 1);
        bool sawMin = false, sawMax = false;
        long draws = 0;
        // Stops as soon as both ends have turned up; the cap makes a generator that cannot reach
        // one of them fail with a message and not run for ever.
        while (!(sawMin && sawMax) && draws < 200_000_000)
        {
            float v = Rand.Range(min, max);
            draws++;
            // A plain comparison keeps this very long loop cheap, as the message is built only on
            // failure.
            if (v < min || v > max) Assert.Fail($"draw {draws} gave {v:R}, outside [{min:R}, {max:R}]");
            // Exact equality is meant: a draw merely close to the end does not count.
            sawMin |= v == min;
            sawMax |= v == max;
        }
        Assert.True(sawMin, $"never drew {min:R} in {draws} draws");
        Assert.True(sawMax, $"never drew {max:R} in {draws} draws");
    }
}
