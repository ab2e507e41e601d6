namespace Dipole;

/// <summary>
/// Small offline synthesis kit used to build the game's sounds at start-up: oscillators with
/// gliding pitch, seeded noise, a state-variable filter, envelopes and normalisation.
/// Everything is deterministic. Not for per-frame use (it allocates and uses delegates).
/// </summary>
internal static class Synth
{
    public const int Rate = 44100;

    public enum Wave { Sine, Triangle, SoftSquare, Buzz }

    public enum FilterKind { LowPass, BandPass, HighPass }

    /// <summary>A value as a function of seconds since the start of the event.</summary>
    public delegate double Curve(double t);

    public static float[] Buffer(double seconds) => new float[(int)Math.Round(seconds * Rate)];

    public static Curve Const(double v) => _ => v;

    /// <summary>Exponential glide from <paramref name="from"/> to <paramref name="to"/> over <paramref name="seconds"/>, then holds.</summary>
    public static Curve Glide(double from, double to, double seconds) =>
        t => t >= seconds ? to : from * Math.Pow(to / from, t / seconds);

    /// <summary>Linear attack then exponential decay with time constant <paramref name="tau"/>.</summary>
    public static double Perc(double t, double attack, double tau) =>
        t < 0 ? 0 : t < attack ? t / attack : Math.Exp(-(t - attack) / tau);

    /// <summary>Rises over <paramref name="attack"/>, holds, and falls over <paramref name="release"/> to 0 at <paramref name="length"/>.</summary>
    public static double Ar(double t, double length, double attack, double release)
    {
        if (t < 0 || t >= length) return 0;
        double a = t < attack ? Smooth(t / attack) : 1;
        double r = t > length - release ? Smooth((length - t) / release) : 1;
        return a * r;
    }

    /// <summary>Smooth 0..1 step (raised cosine).</summary>
    public static double Smooth(double x) => x <= 0 ? 0 : x >= 1 ? 1 : 0.5 - 0.5 * Math.Cos(Math.PI * x);

    /// <summary>
    /// Adds a tone starting at <paramref name="start"/> seconds. With <paramref name="wrap"/> the
    /// samples past the end continue at the start of the buffer (for seamless loops).
    /// </summary>
    public static void Tone(float[] buf, double start, double length, Curve freq, Curve amp,
        Wave wave = Wave.Sine, bool wrap = false, double phase = 0)
    {
        int first = (int)Math.Round(start * Rate);
        int count = (int)Math.Round(length * Rate);
        double ph = phase;
        for (int i = 0; i < count; i++)
        {
            double t = (double)i / Rate;
            double a = amp(t);
            double f = freq(t);
            if (a != 0) Add(buf, first + i, (float)(a * Shape(wave, ph, f)), wrap);
            ph += f / Rate;
            if (ph >= 1) ph -= Math.Floor(ph);
        }
    }

    /// <summary>Samples an envelope curve into an array (for notes that share one shape).</summary>
    public static float[] Envelope(double length, Curve env)
    {
        float[] e = Buffer(length);
        for (int i = 0; i < e.Length; i++) e[i] = (float)env((double)i / Rate);
        return e;
    }

    /// <summary>
    /// Fast steady sine (no pitch change) shaped by a sampled envelope, added at
    /// <paramref name="start"/> seconds; uses the two-term recurrence instead of a sine per sample.
    /// </summary>
    public static void Partial(float[] buf, double start, double freq, float[] env, double gain,
        double phase = 0, bool wrap = false)
    {
        int first = (int)Math.Round(start * Rate);
        double w = 2 * Math.PI * freq / Rate;
        double k = 2 * Math.Cos(w);
        double p0 = 2 * Math.PI * phase;
        double prev = Math.Sin(p0 - w), cur = Math.Sin(p0);
        int n = buf.Length;
        for (int i = 0; i < env.Length; i++)
        {
            int index = first + i;
            if (wrap && index >= n) index -= n * (index / n);
            if ((uint)index < (uint)n) buf[index] += (float)(gain * env[i] * cur);
            double next = k * cur - prev;
            prev = cur;
            cur = next;
        }
    }

    /// <summary>Adds filtered noise; cutoff in Hz, q is the filter's resonance (0.5 gentle .. 8 narrow).</summary>
    public static void Noise(float[] buf, double start, double length, Curve amp, Curve cutoff,
        FilterKind kind, double q, ref Rng rng, bool wrap = false)
    {
        int first = (int)Math.Round(start * Rate);
        int count = (int)Math.Round(length * Rate);
        var filter = new Svf();
        for (int i = 0; i < count; i++)
        {
            double t = (double)i / Rate;
            float x = filter.Process(rng.Next(), cutoff(t), q, kind);
            double a = amp(t);
            if (a != 0) Add(buf, first + i, (float)(a * x), wrap);
        }
    }

    /// <summary>Filters <paramref name="src"/> in place with a time-varying cutoff.</summary>
    public static void Filter(float[] src, Curve cutoff, double q, FilterKind kind)
    {
        var filter = new Svf();
        for (int i = 0; i < src.Length; i++) src[i] = filter.Process(src[i], cutoff((double)i / Rate), q, kind);
    }

    /// <summary>Adds <paramref name="src"/> times <paramref name="gain"/> into <paramref name="dst"/> starting at <paramref name="start"/> seconds.</summary>
    public static void Mix(float[] dst, float[] src, double start = 0, double gain = 1, bool wrap = false)
    {
        int first = (int)Math.Round(start * Rate);
        for (int i = 0; i < src.Length; i++) Add(dst, first + i, (float)(src[i] * gain), wrap);
    }

    /// <summary>Circular feedback echo (the loop's end feeds its start), for seamless loops.</summary>
    public static void LoopEcho(float[] buf, double delaySeconds, double feedback, double wet)
    {
        int n = buf.Length;
        int d = (int)Math.Round(delaySeconds * Rate);
        var echo = new float[n];
        // Two passes round the loop settle the feedback tail that wraps over the end.
        for (int pass = 0; pass < 3; pass++)
        {
            for (int i = 0; i < n; i++)
            {
                int j = i - d;
                if (j < 0) j += n;
                echo[i] = (float)((buf[j] + echo[j]) * feedback);
            }
        }
        for (int i = 0; i < n; i++) buf[i] += (float)(echo[i] * wet);
    }

    /// <summary>Short fades at both ends (no clicks) and scaling so the loudest sample is <paramref name="peak"/>.</summary>
    public static float[] Finish(float[] buf, float peak, double fadeIn = 0.002, double fadeOut = 0.01)
    {
        int fi = Math.Min(buf.Length / 2, (int)(fadeIn * Rate));
        int fo = Math.Min(buf.Length / 2, (int)(fadeOut * Rate));
        for (int i = 0; i < fi; i++) buf[i] *= (float)Smooth((double)i / fi);
        for (int i = 0; i < fo; i++) buf[buf.Length - 1 - i] *= (float)Smooth((double)i / fo);
        Normalize(buf, peak);
        return buf;
    }

    public static void Normalize(float[] buf, float peak)
    {
        float max = 0;
        for (int i = 0; i < buf.Length; i++) max = Math.Max(max, Math.Abs(buf[i]));
        if (max <= 0) return;
        float k = peak / max;
        for (int i = 0; i < buf.Length; i++) buf[i] *= k;
    }

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static double Note(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    private static void Add(float[] buf, int index, float value, bool wrap)
    {
        if (wrap) index %= buf.Length;
        if ((uint)index < (uint)buf.Length) buf[index] += value;
    }

    private static double Shape(Wave wave, double phase, double freq)
    {
        double x = 2 * Math.PI * phase;
        switch (wave)
        {
            case Wave.Sine:
                return Math.Sin(x);
            case Wave.Triangle:
                return phase < 0.25 ? 4 * phase : phase < 0.75 ? 2 - 4 * phase : 4 * phase - 4;
            case Wave.SoftSquare:
                return Math.Tanh(3 * Math.Sin(x)) / Math.Tanh(3);
            default:
            {
                // Band-limited sawtooth: harmonics up to about 8 kHz.
                int harmonics = Math.Max(1, Math.Min(24, (int)(8000 / Math.Max(freq, 1))));
                double s = 0;
                for (int k = 1; k <= harmonics; k++) s += Math.Sin(k * x) / k;
                return s * 0.55;
            }
        }
    }

    /// <summary>Seeded xorshift noise source, values in -1..1.</summary>
    public struct Rng
    {
        private uint state;

        public Rng(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

        public float Next()
        {
            uint x = state;
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            state = x;
            return (x >> 8) * (2f / (1 << 24)) - 1f;
        }
    }

    /// <summary>Chamberlin state-variable filter.</summary>
    private struct Svf
    {
        private double low, band;

        public float Process(float x, double cutoff, double q, FilterKind kind)
        {
            double fc = Math.Clamp(cutoff, 20, 7000);
            double f = 2 * Math.Sin(Math.PI * fc / Rate);
            double damp = 1 / Math.Max(q, 0.5);
            low += f * band;
            double high = x - low - damp * band;
            band += f * high;
            return (float)(kind switch { FilterKind.LowPass => low, FilterKind.BandPass => band, _ => high });
        }
    }
}
