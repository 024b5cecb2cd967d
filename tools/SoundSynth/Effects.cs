/*
 * Synthesises each effect from formulas into a float buffer at one fixed sample rate. A method
 * creates a Track, adds layers to it as functions of time or as notes from Voices, in some cases
 * adds reverb, and ends in Finish.OneShot, which removes DC, fades the ends and scales the peak to
 * -3 dB. Levels inside an effect therefore set the balance between its layers, not the final
 * loudness. Functions that advance a phase, a filter or a random generator carry state from sample
 * to sample, so they rely on being called once per sample in time order. Noise seeds are fixed,
 * which keeps the output repeatable.
 */
namespace Glimwell.Tools.SoundSynth;

/// <summary>The game's one-shot sound effects.</summary>
public static class Effects
{
    /// <summary>
    /// The tracks, filters, phase steps and finishing all use this one value; if they disagreed,
    /// pitches and times would shift.
    /// </summary>
    public const int SampleRate = 44100;
    private const double TwoPi = 2 * Math.PI;

    /// <summary>A block sucked into the hose: a short rising "bloop" with a breath of air.</summary>
    public static float[] BlockCapture(int variant)
    {
        // The variant indexes this table directly, so it must be 0, 1 or 2; anything else throws.
        double[] baseFreqs = [520, 600, 455];
        double f0 = baseFreqs[variant];
        const double length = 0.16;
        var track = new Track(SampleRate, length);
        // The variant is added to the seed, so each one gets its own noise as well as its own
        // pitch.
        var rng = new Rng(0xB10C_0000UL + (ulong)variant);
        var air = new Svf(SampleRate);
        double phase = 0;
        track.Add(0, length, t =>
        {
            // Climbs from 0.6 to nearly 1.8 times the base with a 30 ms time constant: variant 0
            // starts at 312 Hz and heads for 936 Hz.
            double f = f0 * (0.6 + 1.2 * (1 - Math.Exp(-t / 0.03)));
            // The phase is summed step by step because the frequency moves; sin(2 * pi * f * t)
            // with a changing f would give the wrong pitch.
            phase += TwoPi * f / SampleRate;
            double tone = (Math.Sin(phase) + 0.2 * Math.Sin(2 * phase)) * Env.Pluck(t, 0.004, 0.035);
            // The band opens from 1500 to 4000 Hz over the first 60 ms, so the air brightens along
            // with the rising tone.
            air.Process(rng.Bipolar(), 1500 + 2500 * Env.Smooth(t / 0.06), 1.5);
            double breath = 0.25 * air.Band * Env.Pluck(t, 0.01, 0.03);
            // Brings both layers smoothly to zero between 0.12 s and the end of the buffer, so the
            // sound is not cut off.
            return (tone + breath) * Env.Tail(t, 0.12, length);
        });
        return Finish.OneShot(track.Samples, SampleRate);
    }

    /// <summary>A block settling in the chamber: a soft falling plop.</summary>
    public static float[] ChamberDrop(int variant)
    {
        // Two variants here, so the index must be 0 or 1.
        double[] baseFreqs = [330, 280];
        double f0 = baseFreqs[variant];
        const double length = 0.26;
        var track = new Track(SampleRate, length);
        var rng = new Rng(0xD40B_0000UL + (ulong)variant);
        var thump = new Svf(SampleRate);
        double phase = 0;
        track.Add(0, length, t =>
        {
            // Falls from the base towards 0.6 of it: 330 Hz sinks to about 198 Hz.
            double f = f0 * (0.6 + 0.4 * Math.Exp(-t / 0.035));
            phase += TwoPi * f / SampleRate;
            // The second partial, at 2.4 times the pitch, is not a harmonic, and it dies away in
            // 18 ms against 60 ms, so it colours just the start.
            double body = Math.Sin(phase) * Env.Pluck(t, 0.003, 0.06)
                + 0.25 * Math.Sin(2.4 * phase) * Env.Pluck(t, 0.002, 0.018);
            thump.Process(rng.Bipolar(), 800, 0.7);
            double noise = 0.5 * thump.Low * Env.Pluck(t, 0.002, 0.015);
            return (body + noise) * Env.Tail(t, 0.2, length);
        });
        return Finish.OneShot(track.Samples, SampleRate);
    }

    /// <summary>A block landing in a capsule: a tiny bright tick.</summary>
    public static float[] CapsuleFill(int variant)
    {
        double[] freqs = [Pitch.Midi(91), Pitch.Midi(95)]; // G6, B6
        double f0 = freqs[variant];
        const double length = 0.12;
        var track = new Track(SampleRate, length);
        track.Add(0, length, t =>
        {
            // The pitch is constant, so the phase can come straight from t and no state is needed.
            // Higher partials decay faster (30, 15 and 8 ms), leaving a nearly pure tone.
            double s = Math.Sin(TwoPi * f0 * t) * Env.Pluck(t, 0.0015, 0.03)
                + 0.3 * Math.Sin(TwoPi * 2 * f0 * t) * Env.Pluck(t, 0.001, 0.015)
                + 0.12 * Math.Sin(TwoPi * 3.9 * f0 * t) * Env.Pluck(t, 0.001, 0.008);
            return s * Env.Tail(t, 0.09, length);
        });
        return Finish.OneShot(track.Samples, SampleRate);
    }

    /// <summary>A capsule filled: two bell notes a fifth apart.</summary>
    public static float[] CapsuleFull()
    {
        const double length = 0.95;
        var track = new Track(SampleRate, length);
        track.Add(0.0, Voices.Bell(Pitch.Midi(79), 0.8, 0.14));  // G5
        track.Add(0.09, Voices.Bell(Pitch.Midi(86), 1.0, 0.15)); // D6
        // Reverb must come before OneShot, so that the peak is measured and the end faded with the
        // tail included. The buffer does not grow, so its length has to leave room for that tail.
        Finish.AddReverb(track.Samples, SampleRate, 0.35);
        return Finish.OneShot(track.Samples, SampleRate, 0.15);
    }

    /// <summary>A booster fired: an airy rising whoosh with a few sparkles.</summary>
    public static float[] Booster()
    {
        const double length = 0.95;
        var track = new Track(SampleRate, length);
        var rng = new Rng(0xB005_7E40UL);
        var band = new Svf(SampleRate);
        double phase = 0;
        track.Add(0, 0.85, t =>
        {
            double x = t / 0.85;
            // Sweeps from 600 to 5000 Hz by equal ratios, which sounds like an even rise: halfway
            // it is at about 1732 Hz.
            band.Process(rng.Bipolar(), 600 * Math.Pow(5000.0 / 600, x), 2.0);
            // Reaches full level at x = 0.3, holds until 0.35, then falls to zero at x = 1.
            double swell = Env.Smooth(x / 0.3) * (1 - Env.Smooth((x - 0.35) / 0.65));
            phase += TwoPi * (400 * Math.Pow(4, x)) / SampleRate;
            return swell * (0.9 * band.Band + 0.15 * Math.Sin(phase));
        });

        double[] sparkleNotes = [91, 93, 96, 98, 100, 103]; // G6 pentatonic, climbing
        // Separate from the noise generator, so a change to the sparkles leaves the whoosh as it
        // was.
        var timing = new Rng(0x5BA2_C1E0UL);
        for (int i = 0; i < 9; i++)
        {
            // Starts are 65 ms apart and move by at most 15 ms either way, so neighbours stay at
            // least 35 ms apart and in order.
            double start = 0.1 + i * 0.065 + timing.Range(-0.015, 0.015);
            // Integer division spreads nine sparkles over six notes as 0, 0, 1, 2, 2, 3, 4, 4, 5.
            // About three in ten move up one step, and Min keeps the last from running past the
            // table.
            double note = sparkleNotes[Math.Min(sparkleNotes.Length - 1, (i * sparkleNotes.Length / 9) + (timing.Next() < 0.3 ? 1 : 0))];
            track.Add(start, Voices.Bell(Pitch.Midi(note), 0.18 + 0.04 * timing.Next(), 0.05));
        }

        Finish.AddReverb(track.Samples, SampleRate, 0.3);
        return Finish.OneShot(track.Samples, SampleRate, 0.1);
    }

    /// <summary>The chamber emptied: a vacuum sweep that rises, then a soft pop.</summary>
    public static float[] ClearChamberBooster()
    {
        const double length = 1.15;
        var track = new Track(SampleRate, length);
        var rng = new Rng(0xC1EA_C4A0UL);
        var band = new Svf(SampleRate);
        var rumble = new Svf(SampleRate);
        double whine = 0;
        track.Add(0, 0.95, t =>
        {
            // x reaches 1 at 0.8 s but the layer lasts 0.95 s, so the Min calls below hold cutoff
            // and pitch at their top values.
            double x = t / 0.8;
            double cutoff = 250 * Math.Pow(16, Math.Min(x, 1.0));
            // One draw feeds both filters, so the hiss and the rumble are two bands of the same
            // noise.
            double n = rng.Bipolar();
            band.Process(n, cutoff, 1.4);
            rumble.Process(n, 180, 0.7);
            double amp = Env.Smooth(t / 0.15) * Env.Tail(t, 0.65, 0.95);
            double f = 150 + 750 * Env.Smooth(Math.Min(x, 1.0));
            // Adds a vibrato of 1 percent, seven times a second, to the climbing whine.
            whine += TwoPi * f * (1 + 0.01 * Math.Sin(TwoPi * 7 * t)) / SampleRate;
            return amp * (0.8 * band.Band + 0.6 * rumble.Low + 0.12 * Math.Sin(whine));
        });

        double popPhase = 0;
        // Starts while the sweep is still fading, so there is no gap between them. Its envelopes
        // count from the pop's own start.
        track.Add(0.82, 0.2, t =>
        {
            popPhase += TwoPi * (400 + 500 * (1 - Math.Exp(-t / 0.025))) / SampleRate;
            return 0.55 * Math.Sin(popPhase) * Env.Pluck(t, 0.003, 0.04) * Env.Tail(t, 0.15, 0.2);
        });

        Finish.AddReverb(track.Samples, SampleRate, 0.2);
        return Finish.OneShot(track.Samples, SampleRate, 0.1);
    }

    /// <summary>Level won: a rising run into a bright major chord.</summary>
    public static float[] LevelComplete()
    {
        const double length = 1.55;
        var track = new Track(SampleRate, length);
        (double Time, int Note)[] run = [(0.0, 67), (0.12, 72), (0.24, 76)]; // G4 C5 E5
        foreach (var (time, note) in run)
        {
            // Played an octave above the table: 67 sounds as 79.
            track.Add(time, Voices.Mallet(Pitch.Midi(note + 12), 0.55, 0.22));
        }

        const double chord = 0.42;
        foreach (int note in new[] { 84, 88, 91 }) // C6 E6 G6
        {
            track.Add(chord, Voices.Mallet(Pitch.Midi(note), 0.45, 0.32));
            // Doubles each chord note an octave lower, so 84 is joined by 72.
            track.Add(chord, Voices.Lead(Pitch.Midi(note - 12), 0.12, 0.55, 0.45));
        }

        track.Add(chord, Voices.Bass(Pitch.Midi(48), 0.35, 0.5, 0.4)); // C3
        track.Add(chord + 0.05, Voices.Bell(Pitch.Midi(96), 0.12, 0.15)); // C7 sparkle
        Finish.AddReverb(track.Samples, SampleRate, 0.35);
        return Finish.OneShot(track.Samples, SampleRate, 0.3);
    }

    /// <summary>Level lost: a slow minor phrase stepping down to rest on C.</summary>
    public static float[] GameOver()
    {
        const double length = 1.6;
        var track = new Track(SampleRate, length);
        (double Time, int Note, double Hold)[] phrase = [(0.0, 67, 0.26), (0.3, 65, 0.26), (0.6, 63, 0.26), (0.9, 60, 0.38)];
        foreach (var (time, note, hold) in phrase)
        {
            // The closing note is recognised by its number, so changing 60 in the phrase means
            // changing this test as well.
            track.Add(time, Voices.Lead(Pitch.Midi(note), 0.5, hold, note == 60 ? 0.3 : 0.1));
        }

        foreach (int note in new[] { 48, 55, 63 }) // C minor underneath
        {
            track.Add(0.0, Voices.Pad(Pitch.Midi(note), 0.09, 1.05, 0.25, 0.4));
        }

        Finish.AddReverb(track.Samples, SampleRate, 0.3);
        return Finish.OneShot(track.Samples, SampleRate, 0.12);
    }

    /// <summary>Encouragement text: a quick bright arpeggio.</summary>
    public static float[] Milestone()
    {
        const double length = 0.75;
        var track = new Track(SampleRate, length);
        int[] notes = [84, 88, 91, 96]; // C6 E6 G6 C7
        for (int i = 0; i < notes.Length; i++)
        {
            // Notes start 60 ms apart; the third argument grows from 0.12 to 0.24 and the last
            // note is louder, which puts the weight on the top C.
            track.Add(i * 0.06, Voices.Mallet(Pitch.Midi(notes[i]), i == notes.Length - 1 ? 0.6 : 0.45, 0.12 + 0.04 * i, 0.25));
        }

        Finish.AddReverb(track.Samples, SampleRate, 0.3);
        return Finish.OneShot(track.Samples, SampleRate, 0.1);
    }

    /// <summary>Interface button: a soft wooden click.</summary>
    public static float[] Button()
    {
        const double length = 0.07;
        var track = new Track(SampleRate, length);
        var rng = new Rng(0xB077_0000UL);
        var noise = new Svf(SampleRate);
        var soften = new Svf(SampleRate);
        double phase = 0;
        track.Add(0, length, t =>
        {
            // Drops from 900 towards 720 Hz with a 10 ms time constant.
            phase += TwoPi * 900 * (0.8 + 0.2 * Math.Exp(-t / 0.01)) / SampleRate;
            double tone = (Math.Sin(phase) + 0.2 * Math.Sin(2.7 * phase)) * Env.Pluck(t, 0.001, 0.012);
            noise.Process(rng.Bipolar(), 3000, 1.0);
            double tick = 0.3 * noise.Band * Env.Pluck(t, 0.0005, 0.004);
            // Tone and tick share one low-pass at 5 kHz, which rounds off the click; a q of 0.707
            // adds no resonant peak.
            soften.Process(tone + tick, 5000, 0.707);
            return soften.Low * Env.Tail(t, 0.05, length);
        });
        // Half the default fade, since the whole buffer lasts just 70 ms.
        return Finish.OneShot(track.Samples, SampleRate, 0.01);
    }
}
