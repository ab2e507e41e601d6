namespace Dipole.Tests.Core.Platform;

public sealed class FrameLimiterTests
{
    private const long Frequency = 1_000_000; // a microsecond clock

    /// <summary>A clock that moves only when the limiter reads it (a spin step) or sleeps (waking <see cref="Late"/> µs late).</summary>
    private sealed class FakeTime
    {
        public long Now = 5_000_000;
        public long Late;
        public long Slept;
        public int Reads;

        public long Read()
        {
            Reads++;
            return Now += 2; // each look at the clock while spinning costs 2 µs
        }

        public void Sleep(int ms)
        {
            long d = ms * 1000L + Late;
            Now += d;
            Slept += d;
        }

        public FrameLimiter Limiter(double rate) => new(rate, Read, Sleep, Frequency);
    }

    [Theory]
    [InlineData(60, 0)]
    [InlineData(60, 2000)]
    [InlineData(144, 700)]
    public void Frames_end_on_a_fixed_grid_without_drift_mostly_asleep(double rate, long lateWakeUs)
    {
        var time = new FakeTime { Late = lateWakeUs };
        var limiter = time.Limiter(rate);
        long interval = (long)Math.Round(Frequency / rate);
        var work = new Random(3);

        limiter.EndFrame(); // the grid starts here
        long start = time.Now;
        const int frames = 600;
        long worstLate = 0, waited = 0, slept = 0;
        for (int f = 1; f <= frames; f++)
        {
            time.Now += work.Next(0, (int)(interval * 0.7)); // the frame's own work
            long before = time.Now, sleptBefore = time.Slept;
            limiter.EndFrame();
            long deadline = start + f * interval;
            if (f > 60) // once the wake-up delay is learnt
            {
                worstLate = Math.Max(worstLate, time.Now - deadline);
                waited += time.Now - before;
                slept += time.Slept - sleptBefore;
            }
            Assert.True(time.Now >= deadline, $"frame {f} ended {deadline - time.Now} µs early");
        }

        Assert.InRange(worstLate, 0, 20); // on the deadline to a few spin steps
        Assert.True(slept > waited * 0.6, $"slept {slept} of {waited} µs waited");
        Assert.Equal(1 / rate, limiter.MeasuredInterval, 5);
        Assert.InRange(time.Now - start - frames * interval, 0, 20); // no drift over ten seconds
    }

    [Fact]
    public void A_frame_that_overran_starts_the_grid_afresh_instead_of_hurrying_the_next()
    {
        var time = new FakeTime();
        var limiter = time.Limiter(60);
        for (int f = 0; f < 10; f++) limiter.EndFrame();

        time.Now += 100_000; // a frame of 100 ms
        limiter.EndFrame();
        long after = time.Now;
        var ends = new List<long>();
        for (int f = 0; f < 5; f++)
        {
            limiter.EndFrame();
            ends.Add(time.Now);
        }
        Assert.InRange(ends[0] - after, 16_600, 16_700);
        for (int i = 1; i < ends.Count; i++) Assert.InRange(ends[i] - ends[i - 1], 16_600, 16_720);
    }

    [Fact]
    public void A_frame_late_by_less_than_an_interval_keeps_the_grid()
    {
        var time = new FakeTime();
        var limiter = time.Limiter(50); // 20 ms
        limiter.EndFrame();
        long start = time.Now;
        time.Now += 30_000; // 10 ms past its deadline
        limiter.EndFrame();
        limiter.EndFrame(); // waits for the next grid line only
        Assert.InRange(time.Now - start, 40_000, 40_020);
    }

    [Theory]
    [InlineData(0, 60)]
    [InlineData(-1, 60)]
    [InlineData(23, 60)]
    [InlineData(24, 24)]
    [InlineData(60, 60)]
    [InlineData(75, 75)]
    [InlineData(144, 144)]
    [InlineData(500, 500)]
    [InlineData(501, 60)]
    public void Only_a_plausible_refresh_rate_is_taken(int reported, double expected)
        => Assert.Equal(expected, FrameLimiter.PlausibleRate(reported));

    [Theory]
    [InlineData(0.0)]
    [InlineData(-60.0)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void A_rate_that_is_not_positive_is_refused(double rate)
        => Assert.Throws<ArgumentOutOfRangeException>(() => new FrameLimiter(rate));
}
