/*
 * Renders each effect clip and the music into float sample arrays with the Synth kit.
 * CreateEffects calls one recipe method per slot: it allocates a buffer, adds tones or noise, may
 * filter the result, and ends in Finish, which fades both ends and scales to that sound's peak.
 * CreateMusic writes pad, arpeggio and bass into separate loop-length buffers, echoes the
 * arpeggio, then sums and normalises them. Recipes share no state and seed their own noise, so
 * they can run in any order with the same result. Within a recipe, layer gains are only relative,
 * because the final scaling sets the level.
 */
using static Dipole.Synth;

namespace Dipole;

/// <summary>
/// The game's sounds, synthesised at start-up: the effect clips played by index through
/// <c>Audio.PlayOneShotSound</c> (see <see cref="SoundId"/>) and the looping music. Deterministic (seeded noise).
/// Levels: the music peaks at <see cref="MusicPeak"/> and no effect is louder.
/// </summary>
public static class SoundBank
{
    /// <summary>
    /// Must stay one above the highest SoundId, now ShotMiss at 23. A new id needs this raised and
    /// an entry in CreateEffects.
    /// </summary>
    public const int EffectCount = 24;
    /// <summary>
    /// The loudest effect is Boom at 0.48, which leaves little room under this value.
    /// </summary>
    public const float MusicPeak = 0.5f;

    // Tempo and form of the music: 80 beats a minute, four chords of two bars each.
    private const double Beat = 0.75;
    /// <summary>
    /// Eight beats of 0.75 s make a chord last 6 s.
    /// </summary>
    private const int BeatsPerChord = 8;

    public static AudioClip[] CreateEffects()
    {
        // Slots are filled by SoundId, not by line order, and an id left out would stay null.
        var clips = new AudioClip[EffectCount];
        clips[SoundId.PlayButton] = Clip("play", PlayChime());
        clips[SoundId.PanelButton] = Clip("panel", Click());
        clips[SoundId.LaserWall] = Clip("laserWall", LaserHum());
        clips[SoundId.Shockwave] = Clip("shockwave", Boom());
        clips[SoundId.Volley] = Clip("volley", Pops());
        clips[SoundId.AttackWarning] = Clip("attackWarning", ChargeGrowl());
        clips[SoundId.HitMarker] = Clip("hitMarker", MarkerPing());
        clips[SoundId.HomingShot] = Clip("homing", Whistle());
        clips[SoundId.Unused8] = Clip("unused8", Blip(620, 0.06));
        clips[SoundId.AimLine] = Clip("aimLine", AimBeep());
        clips[SoundId.SprayShot] = Clip("spray", Tick());
        clips[SoundId.SnakeCycle] = Clip("snake", Wobble());
        clips[SoundId.NegativeShot] = Clip("negativeShot", Shot(620, 300, Wave.Triangle, 12));
        clips[SoundId.PositiveShot] = Clip("positiveShot", Shot(520, 1100, Wave.Sine, 13));
        clips[SoundId.PlayerHit1] = Clip("hitThud", Thud());
        // The two pitches, two formants and length tell the three grunts apart. The last argument
        // is the noise seed; seeds across the bank equal the clip's SoundId, so no two effects
        // share a noise sequence.
        clips[SoundId.PlayerHit2] = Clip("hitUh", Grunt(125, 105, 650, 1100, 0.28, 15));
        clips[SoundId.PlayerHit3] = Clip("hitOof", Grunt(150, 92, 420, 820, 0.30, 16));
        clips[SoundId.PlayerHit4] = Clip("hitAh", Grunt(195, 150, 820, 1250, 0.26, 17));
        clips[SoundId.Death] = Clip("death", Fall());
        clips[SoundId.Unused19] = Clip("unused19", Blip(930, 0.05));
        clips[SoundId.GlideStart] = Clip("glideStart", Whoosh(rising: true));
        clips[SoundId.GlideEnd] = Clip("glideEnd", Whoosh(rising: false));
        clips[SoundId.LikeRepel] = Clip("likeRepel", Boing());
        clips[SoundId.ShotMiss] = Clip("shotMiss", Fizzle());
        return clips;
    }

    /// <summary>
    /// A calm 24-second loop in C major (C, Am, F, G): a soft detuned pad, a plucked arpeggio with
    /// a gentle echo and a round bass. Every note's tail wraps to the start, so the loop is seamless.
    /// </summary>
    public static AudioClip CreateMusic()
    {
        // MIDI note numbers. Element 0 feeds the bass and elements 1 to 3 the pad and arpeggio, so
        // each row needs four entries.
        int[][] chords =
        {
            new[] { 48, 60, 64, 67 }, // C: bass C3, pad C4 E4 G4
            new[] { 45, 57, 60, 64 }, // Am
            new[] { 41, 57, 60, 65 }, // F (A3 C4 F4)
            new[] { 43, 55, 59, 62 }, // G
        };
        // Each entry is an index into the four-element tones array built per chord, so values must
        // stay within 0 to 3.
        int[][] patterns =
        {
            new[] { 0, 1, 2, 3, 2, 1, 2, 3 },
            new[] { 0, 2, 1, 3, 2, 3, 1, 2 },
        };
        double chordLength = BeatsPerChord * Beat;
        // Four chords of 6 s give 24 s, or 1,058,400 samples. All three layers use this length,
        // which the wrapping and the final sum depend on.
        double total = chords.Length * chordLength;
        float[] pad = Buffer(total);
        float[] arp = Buffer(total);
        float[] bass = Buffer(total);

        // Shared note shapes, sampled once.
        double padLength = chordLength + 1.6; // overlaps the next chord by its release; the last wraps to the start
        // The next chord's 1.6 s attack starts exactly when this chord's 1.6 s release does. The
        // raised-cosine halves add up to 1, so the pad's envelope level holds steady through each
        // change.
        float[] padEnv = Envelope(padLength, t => Ar(t, padLength, 1.6, 1.6));
        float[] padHarmonicEnv = Envelope(padLength, t => Ar(t, padLength, 2.0, 1.6));
        // Perc only approaches zero, so the Ar factor brings the note fully to silence at 2.8 s,
        // just before the next bass note 3 s after the first.
        float[] bassEnv = Envelope(2.8, t => Perc(t, 0.03, 0.9) * Ar(t, 2.8, 0.01, 0.4));
        float[] pluckEnv = Envelope(1.4, t => Perc(t, 0.006, 0.32) * Ar(t, 1.4, 0.001, 0.3));
        // The extra decay shortens the time constant from 0.32 s to about 0.09 s, so a pluck
        // starts bright and quickly mellows to its fundamental.
        float[] pluckHarmonicEnv = Envelope(1.4, t => Perc(t, 0.006, 0.32) * Ar(t, 1.4, 0.001, 0.3) * Math.Exp(-t / 0.12));

        for (int c = 0; c < chords.Length; c++)
        {
            int[] chord = chords[c];
            double start = c * chordLength;

            // Pad: two slightly detuned sines per note (a slow chorus) and a faint octave.
            for (int n = 1; n < chord.Length; n++)
            {
                double f = Note(chord[n]);
                // The pair differs by 0.3% of the pitch: for C4 at about 262 Hz they beat roughly
                // 0.8 times a second. The second starts 0.3 of a cycle ahead, so the two do not
                // begin in step.
                Partial(pad, start, f * 1.0015, padEnv, 0.05, 0, wrap: true);
                Partial(pad, start, f * 0.9985, padEnv, 0.05, 0.3, wrap: true);
                Partial(pad, start, f * 2, padHarmonicEnv, 0.009, 0, wrap: true);
            }

            // Bass: the root on beats 1 and 5.
            double root = Note(chord[0]);
            for (int b = 0; b < BeatsPerChord; b += 4) Partial(bass, start + b * Beat, root, bassEnv, 0.16, wrap: true);

            // Arpeggio: eighth notes on the pad's notes an octave up, and the lowest two octaves up.
            int[] tones = { chord[1] + 12, chord[2] + 12, chord[3] + 12, chord[1] + 24 };
            int[] pattern = patterns[c % 2];
            // Sixteen eighth notes of 0.375 s fill the 6 s chord, so the eight-step pattern plays
            // twice.
            for (int e = 0; e < BeatsPerChord * 2; e++)
            {
                if (c == chords.Length - 1 && e == BeatsPerChord * 2 - 1) continue; // a breath before the loop turns
                // In the C chord, step 3 picks tone 3, which is 60 + 24 = 84, or C6.
                double f = Note(tones[pattern[e % pattern.Length]]);
                double accent = e % 4 == 0 ? 1.0 : 0.7;
                double at = start + e * Beat / 2;
                // Wrapping matters near the end: the last note of the G chord starts at 23.25 s
                // and lasts 1.4 s, so its final 0.65 s lands at the start of the loop.
                Partial(arp, at, f, pluckEnv, 0.06 * accent, wrap: true);
                Partial(arp, at, f * 2, pluckHarmonicEnv, 0.015 * accent, wrap: true);
            }
        }

        // The delay is 1.125 s, three eighth notes. The first repeat comes back at 0.35 × 0.6 =
        // 0.21 of the note and the second at about 0.07. This has to follow the last arpeggio note
        // and precede the sum, which keeps pad and bass dry.
        LoopEcho(arp, 3 * Beat / 2, 0.35, 0.6);
        float[] music = new float[pad.Length];
        for (int i = 0; i < music.Length; i++) music[i] = pad[i] + arp[i] + bass[i];
        // Normalize is used instead of Finish because end fades would make an audible dip at the
        // loop point.
        Normalize(music, MusicPeak);
        return Clip("music", music);
    }

    private static AudioClip Clip(string name, float[] samples) => new(name, samples, Rate);

    // Effect peaks stay below the music's; frequent sounds are quieter than rare ones.

    private static float[] PlayChime()
    {
        float[] b = Buffer(1.0);
        double[] notes = { Note(79), Note(84), Note(88) }; // G5 C6 E6, rising
        for (int i = 0; i < notes.Length; i++)
        {
            double f = notes[i];
            double at = i * 0.09;
            // Subtracting the start time ends every note with the buffer, whatever its offset.
            Tone(b, at, 1.0 - at, Const(f), t => Perc(t, 0.003, 0.32));
            Tone(b, at, 1.0 - at, Const(f * 2.0), t => 0.35 * Perc(t, 0.003, 0.12));
            Tone(b, at, 1.0 - at, Const(f * 3.01), t => 0.15 * Perc(t, 0.002, 0.06));
        }
        // The last note is still at about 8% of its level when the buffer ends, so the longer fade
        // avoids a click.
        return Finish(b, 0.45f, fadeOut: 0.08);
    }

    private static float[] Click()
    {
        float[] b = Buffer(0.07);
        var rng = new Rng(1);
        Tone(b, 0, 0.07, Const(1800), t => Perc(t, 0.0015, 0.008));
        Noise(b, 0, 0.07, t => 1.5 * Perc(t, 0.0005, 0.004), Const(3200), FilterKind.BandPass, 2, ref rng);
        // The default 2 ms fade-in would swallow much of the noise burst, which peaks at 0.5 ms
        // and decays with a 4 ms constant.
        return Finish(b, 0.35f, fadeIn: 0.0005, fadeOut: 0.01);
    }

    private static float[] LaserHum()
    {
        const double length = 0.9;
        float[] b = Buffer(length);
        // The zap: a fast downward sweep.
        Tone(b, 0, 0.18, Glide(2400, 300, 0.15), t => 0.6 * Perc(t, 0.004, 0.05));
        // The hum: a buzzing 110 Hz with a slight vibrato, darkened.
        float[] hum = Buffer(length);
        // The hum has its own buffer because Filter works in place on a whole array, and would
        // dull the zap too.
        Tone(hum, 0, length, t => 110 * (1 + 0.02 * Math.Sin(2 * Math.PI * 6 * t)), t => Ar(t, length, 0.04, 0.3), Wave.Buzz);
        Tone(hum, 0, length, Const(220), t => 0.4 * Ar(t, length, 0.04, 0.3));
        Filter(hum, Const(1200), 0.7, FilterKind.LowPass);
        Mix(b, hum, 0, 0.6);
        return Finish(b, 0.42f);
    }

    private static float[] Boom()
    {
        const double length = 1.3;
        float[] b = Buffer(length);
        var rng = new Rng(3);
        Tone(b, 0, length, Glide(110, 35, 0.8), t => Perc(t, 0.005, 0.35));
        Noise(b, 0, length, t => 0.9 * Perc(t, 0.002, 0.25), Glide(1500, 150, 0.7), FilterKind.LowPass, 0.7, ref rng);
        return Finish(b, 0.48f, fadeOut: 0.1);
    }

    private static float[] Pops()
    {
        float[] b = Buffer(0.3);
        var rng = new Rng(4);
        double[] times = { 0, 0.07, 0.14 };
        for (int i = 0; i < times.Length; i++)
        {
            // The pops start at 900, 780 and 660 Hz, each dropping to 250 Hz within 40 ms.
            double top = 900 - 120 * i;
            Tone(b, times[i], 0.12, Glide(top, 250, 0.04), t => Perc(t, 0.002, 0.025));
            Noise(b, times[i], 0.05, t => 0.6 * Perc(t, 0.001, 0.01), Const(2000), FilterKind.LowPass, 0.7, ref rng);
        }
        return Finish(b, 0.35f);
    }

    private static float[] ChargeGrowl()
    {
        const double length = 0.8;
        float[] b = Buffer(length);
        // The 12 Hz tremolo swings the level between 0.5 and 1 while the pitch climbs an octave;
        // the filter below opens over the same 0.7 s.
        Tone(b, 0, length, Glide(70, 140, 0.7), t => (0.75 + 0.25 * Math.Sin(2 * Math.PI * 12 * t)) * Ar(t, length, 0.03, 0.2), Wave.Buzz);
        Filter(b, Glide(300, 2500, 0.7), 1.5, FilterKind.LowPass);
        return Finish(b, 0.4f);
    }

    private static float[] MarkerPing()
    {
        float[] b = Buffer(0.45);
        for (int i = 0; i < 2; i++)
        {
            double at = i * 0.12;
            // Each ping sags 1% in its first 0.1 s, from 1568 to about 1552 Hz, then holds.
            Tone(b, at, 0.45 - at, t => 1568 * (1 - 0.01 * Math.Min(t / 0.1, 1)), t => Perc(t, 0.002, 0.1));
            Tone(b, at, 0.45 - at, Const(2349), t => 0.4 * Perc(t, 0.002, 0.06));
        }
        return Finish(b, 0.38f, fadeOut: 0.05);
    }

    private static float[] Whistle()
    {
        const double length = 0.7;
        float[] b = Buffer(length);
        var rng = new Rng(7);
        Curve glide = Glide(700, 1600, 0.5);
        // Tone and noise band share this curve, so the breath follows the whistle's glide and its
        // 3% vibrato.
        Curve freq = t => glide(t) * (1 + 0.03 * Math.Sin(2 * Math.PI * 7 * t));
        Tone(b, 0, length, freq, t => Ar(t, length, 0.04, 0.2));
        Noise(b, 0, length, t => 0.25 * Ar(t, length, 0.04, 0.2), freq, FilterKind.BandPass, 6, ref rng);
        return Finish(b, 0.32f);
    }

    private static float[] Blip(double freq, double length)
    {
        float[] b = Buffer(length);
        Tone(b, 0, length, Const(freq), t => Ar(t, length, 0.005, 0.03));
        return Finish(b, 0.08f);
    }

    /// <summary>A soft springy bounce: two quick falling sine notes, rounded off, quieter than the shots.</summary>
    private static float[] Boing()
    {
        const double length = 0.3;
        float[] b = Buffer(length);
        // The pitch starts near 648 Hz (480 × 1.35) and settles towards 480 with a 30 ms constant,
        // under a slight 18 Hz wobble.
        Tone(b, 0, length, t => 480 * (1 + 0.35 * Math.Exp(-t / 0.03)) * (1 + 0.04 * Math.Sin(2 * Math.PI * 18 * t)), t => Perc(t, 0.004, 0.09));
        Tone(b, 0.07, length - 0.07, Glide(720, 560, 0.1), t => 0.45 * Perc(t, 0.004, 0.06));
        Filter(b, Const(2000), 0.7, FilterKind.LowPass);
        return Finish(b, 0.26f, fadeOut: 0.04);
    }

    /// <summary>A dull falling puff of filtered noise: the shot came to nothing.</summary>
    private static float[] Fizzle()
    {
        const double length = 0.25;
        float[] b = Buffer(length);
        var rng = new Rng(23);
        Noise(b, 0, length, t => Perc(t, 0.006, 0.07), Glide(1400, 300, 0.2), FilterKind.LowPass, 0.8, ref rng);
        Tone(b, 0, length, Glide(300, 160, 0.2), t => 0.5 * Perc(t, 0.004, 0.06), Wave.Triangle);
        return Finish(b, 0.22f, fadeOut: 0.04);
    }

    private static float[] AimBeep()
    {
        const double length = 0.13;
        float[] b = Buffer(length);
        Tone(b, 0, length, Const(1200), t => Ar(t, length, 0.004, 0.03), Wave.SoftSquare);
        Filter(b, Const(3500), 0.7, FilterKind.LowPass);
        return Finish(b, 0.3f);
    }

    private static float[] Tick()
    {
        float[] b = Buffer(0.05);
        var rng = new Rng(10);
        // The generator is passed by ref because Rng is a struct; a copy would not advance the
        // caller's sequence.
        Noise(b, 0, 0.05, t => Perc(t, 0.0005, 0.006), Const(4000), FilterKind.HighPass, 0.7, ref rng);
        Tone(b, 0, 0.05, Const(2600), t => 0.5 * Perc(t, 0.001, 0.01));
        return Finish(b, 0.28f, fadeIn: 0.0005, fadeOut: 0.008);
    }

    private static float[] Wobble()
    {
        const double length = 0.55;
        float[] b = Buffer(length);
        // The pitch swings between about 229 and 291 Hz, nearly five times in the clip.
        Tone(b, 0, length, t => 260 * (1 + 0.12 * Math.Sin(2 * Math.PI * 9 * t)), t => Ar(t, length, 0.02, 0.15), Wave.Triangle);
        Filter(b, Const(1500), 0.7, FilterKind.LowPass);
        return Finish(b, 0.35f);
    }

    /// <summary>A shot: the negative one falls and is darker, the positive one rises and is brighter.</summary>
    private static float[] Shot(double from, double to, Wave wave, uint seed)
    {
        const double length = 0.22;
        float[] b = Buffer(length);
        var rng = new Rng(seed);
        Tone(b, 0, length, Glide(from, to, 0.16), t => Perc(t, 0.003, 0.08), wave);
        // The direction of the glide selects the timbre: 520 to 1100 Hz gains an octave layer and
        // a 5000 Hz click, while 620 to 300 Hz gets no layer and an 1800 Hz click.
        if (to > from) Tone(b, 0, length, Glide(from * 2, to * 2, 0.16), t => 0.25 * Perc(t, 0.003, 0.05));
        Noise(b, 0, 0.03, t => 0.3 * Perc(t, 0.0005, 0.005), Const(to > from ? 5000 : 1800), FilterKind.BandPass, 1, ref rng);
        return Finish(b, 0.36f);
    }

    private static float[] Thud()
    {
        const double length = 0.3;
        float[] b = Buffer(length);
        var rng = new Rng(14);
        Tone(b, 0, length, Glide(140, 55, 0.15), t => Perc(t, 0.002, 0.07));
        Noise(b, 0, 0.12, t => 0.7 * Perc(t, 0.001, 0.03), Const(800), FilterKind.LowPass, 0.7, ref rng);
        return Finish(b, 0.45f);
    }

    /// <summary>A voiced grunt: a buzz gliding between two pitches through two vowel formants, over a soft body hit.</summary>
    private static float[] Grunt(double pitchFrom, double pitchTo, double formant1, double formant2, double length, uint seed)
    {
        float[] b = Buffer(length);
        float[] voice = Buffer(length);
        var rng = new Rng(seed);
        Tone(voice, 0, length, Glide(pitchFrom, pitchTo, length), t => Ar(t, length, 0.015, length * 0.6), Wave.Buzz);
        // Each formant needs the unfiltered voice, and Filter overwrites its input, hence two
        // copies.
        float[] f1 = (float[])voice.Clone();
        float[] f2 = (float[])voice.Clone();
        Filter(f1, Const(formant1), 5, FilterKind.BandPass);
        Filter(f2, Const(formant2), 6, FilterKind.BandPass);
        Mix(b, f1, 0, 1.0);
        Mix(b, f2, 0, 0.6);
        // Band-pass output varies with pitch and formant, so the voice is brought to a peak of 1
        // before the body hit is added at fixed gains.
        Normalize(b, 1f);
        Tone(b, 0, 0.12, Glide(120, 60, 0.08), t => 0.5 * Perc(t, 0.002, 0.03));
        Noise(b, 0, 0.06, t => 0.3 * Perc(t, 0.001, 0.015), Const(900), FilterKind.LowPass, 0.7, ref rng);
        return Finish(b, 0.42f);
    }

    /// <summary>Death: three sinking notes and a long falling wail.</summary>
    private static float[] Fall()
    {
        const double length = 2.0;
        float[] b = Buffer(length);
        double[] steps = { Note(67), Note(66), Note(65) }; // G4, F#4, F4
        for (int i = 0; i < steps.Length; i++)
        {
            double at = i * 0.3;
            // Notes last 0.32 s but start 0.3 s apart, so each overlaps the next by 20 ms; the
            // third likewise overlaps the wail starting at 0.9 s.
            Tone(b, at, 0.32, Const(steps[i]), t => Ar(t, 0.32, 0.02, 0.1), Wave.Buzz);
        }
        double tailStart = 0.9, tailLength = length - tailStart;
        Curve glide = Glide(Note(64), 90, tailLength);
        // The wail's vibrato deepens from 1% to 5% as it falls from E4 to 90 Hz.
        Tone(b, tailStart, tailLength,
            t => glide(t) * (1 + (0.01 + 0.04 * t / tailLength) * Math.Sin(2 * Math.PI * 5 * t)),
            t => Ar(t, tailLength, 0.02, 0.7), Wave.Buzz);
        // The cutoff sweeps between 200 and 1200 Hz every 0.3 s, matching the note spacing, so
        // each of the three notes gets the same sweep.
        Filter(b, t => 700 + 500 * Math.Sin(2 * Math.PI * t / 0.3), 1.2, FilterKind.LowPass);
        return Finish(b, 0.45f, fadeOut: 0.05);
    }

    private static float[] Whoosh(bool rising)
    {
        double length = rising ? 0.4 : 0.35;
        float[] b = Buffer(length);
        var rng = new Rng(rising ? 20u : 21u);
        Curve cutoff = rising ? Glide(400, 2500, length) : Glide(2200, 350, length);
        // The 0.75 power moves the rising swell's peak forward to about 40% of the clip, near 0.16
        // s; the falling one peaks at 20 ms and dies away.
        Curve env = rising
            ? t => Math.Sin(Math.PI * Math.Pow(t / length, 0.75))
            : t => Perc(t, 0.02, 0.1);
        Noise(b, 0, length, env, cutoff, FilterKind.BandPass, 2, ref rng);
        // The closing thump runs from 0.18 to 0.33 s, inside the 0.35 s buffer.
        if (!rising) Tone(b, 0.18, 0.15, Const(90), t => 0.3 * Perc(t, 0.003, 0.04));
        return Finish(b, 0.3f);
    }
}
