namespace Glimwell.Tools.SoundSynth;

/// <summary>A mono buffer that instruments add notes into; times are in seconds.</summary>
public sealed class Track(int sampleRate, double seconds)
{
    public int SampleRate { get; } = sampleRate;
    public float[] Samples { get; } = new float[(int)Math.Ceiling(seconds * sampleRate)];

    /// <summary>
    /// Adds <paramref name="voice"/>(t) for t in [0, length) starting at <paramref name="start"/>;
    /// the voice must already reach zero at its end.
    /// </summary>
    public void Add(double start, double length, Func<double, double> voice)
    {
        int first = (int)Math.Round(start * SampleRate);
        int count = (int)Math.Ceiling(length * SampleRate);
        double dt = 1.0 / SampleRate;
        for (int i = 0; i < count; i++)
        {
            int index = first + i;
            if (index < 0)
            {
                continue;
            }

            if (index >= Samples.Length)
            {
                break;
            }

            Samples[index] += (float)voice(i * dt);
        }
    }

    /// <summary>Folds everything after <paramref name="loopSeconds"/> back onto the start, and cuts there.</summary>
    public float[] WrapLoop(double loopSeconds)
    {
        int loopLength = (int)Math.Round(loopSeconds * SampleRate);
        var loop = new float[loopLength];
        for (int i = 0; i < Samples.Length; i++)
        {
            loop[i % loopLength] += Samples[i];
        }

        return loop;
    }
}

/// <summary>
/// Instrument voices. Each returns a function of time since the note start that is zero at t = 0 and at the
/// returned length, so notes can be summed freely without clicks.
/// </summary>
public static class Voices
{
    private const double TwoPi = 2 * Math.PI;

    // Partials above this would fold back as inharmonic whistles at 44.1 kHz.
    private const double MaxPartial = 18000;

    private static double Partial(double freq, double t) => freq < MaxPartial ? Math.Sin(TwoPi * freq * t) : 0;

    /// <summary>Phase accumulator for a frequency that changes over time.</summary>
    private sealed class Phase(int sampleRate)
    {
        private double phase;
        public double Step(double frequency)
        {
            double p = phase;
            phase += TwoPi * frequency / sampleRate;
            if (phase > TwoPi)
            {
                phase -= TwoPi;
            }

            return p;
        }
    }

    /// <summary>Soft mallet: a few harmonics that fade faster than the fundamental.</summary>
    public static (double Length, Func<double, double> Voice) Mallet(double freq, double amp, double tau, double brightness = 0.35)
    {
        double length = Math.Min(tau * 6, 4.0);
        Func<double, double> voice = t =>
        {
            double e = Env.Tail(t, length * 0.7, length);
            double s = Partial(freq, t) * Env.Pluck(t, 0.004, tau)
                + brightness * Partial(2 * freq, t) * Env.Pluck(t, 0.003, tau * 0.45)
                + brightness * 0.35 * Partial(3 * freq, t) * Env.Pluck(t, 0.002, tau * 0.25)
                + brightness * 0.15 * Partial(4.2 * freq, t) * Env.Pluck(t, 0.002, tau * 0.12);
            return amp * e * s;
        };
        return (length, voice);
    }

    /// <summary>Bell: inharmonic partials, long ring.</summary>
    public static (double Length, Func<double, double> Voice) Bell(double freq, double amp, double tau)
    {
        double[] ratios = [1.0, 2.0, 3.0, 4.16, 5.43];
        double[] amps = [1.0, 0.45, 0.22, 0.12, 0.06];
        double[] taus = [1.0, 0.6, 0.35, 0.2, 0.12];
        double length = tau * 5;
        Func<double, double> voice = t =>
        {
            double s = 0;
            for (int k = 0; k < ratios.Length; k++)
            {
                s += amps[k] * Partial(ratios[k] * freq, t) * Env.Pluck(t, 0.002, tau * taus[k]);
            }

            return amp * Env.Tail(t, length * 0.75, length) * s;
        };
        return (length, voice);
    }

    /// <summary>Rounded lead: sine and a little second harmonic, vibrato fading in on long notes.</summary>
    public static (double Length, Func<double, double> Voice) Lead(double freq, double amp, double hold, double release = 0.12)
    {
        double length = hold + release;
        Func<double, double> voice = t =>
        {
            // Vibrato of 0.4 % as a phase offset (the integral of the frequency wobble).
            double depth = 0.004 * Env.Smooth((t - 0.15) / 0.3);
            double ph = TwoPi * freq * t;
            double mod = -depth * freq / 5.2 * Math.Cos(TwoPi * 5.2 * t);
            double s = Math.Sin(ph + mod) + 0.18 * Math.Sin(2 * (ph + mod)) + 0.05 * Math.Sin(3 * (ph + mod));
            return amp * Env.Adsr(t, 0.012, 0.25, 0.6, hold, release) * s;
        };
        return (length, voice);
    }

    /// <summary>Triangle-like pad tone, two slightly detuned copies for width.</summary>
    public static (double Length, Func<double, double> Voice) Pad(double freq, double amp, double hold, double attack = 0.35, double release = 0.5)
    {
        double length = hold + release;
        double f1 = freq * Pitch.Cents(-5), f2 = freq * Pitch.Cents(5);
        Func<double, double> voice = t =>
        {
            double s = Triangle(f1, t) + Triangle(f2, t);
            return amp * 0.5 * Env.Adsr(t, attack, 0.6, 0.85, hold, release) * s;
        };
        return (length, voice);
    }

    private static double Triangle(double freq, double t)
    {
        double p = TwoPi * freq * t;
        return Math.Sin(p) - Math.Sin(3 * p) / 9 + Math.Sin(5 * p) / 25;
    }

    /// <summary>Electric-piano-like key: a phase-modulated sine whose brightness dies away.</summary>
    public static (double Length, Func<double, double> Voice) Key(double freq, double amp, double hold, double release = 0.15)
    {
        double length = hold + release;
        Func<double, double> voice = t =>
        {
            double index = 1.1 * Math.Exp(-t / 0.12);
            double p = TwoPi * freq * t;
            double s = Math.Sin(p + index * Math.Sin(p));
            return amp * Env.Adsr(t, 0.004, 0.45, 0.25, hold, release) * s;
        };
        return (length, voice);
    }

    /// <summary>Round bass: fundamental plus low harmonics so small speakers still carry it.</summary>
    public static (double Length, Func<double, double> Voice) Bass(double freq, double amp, double hold, double release = 0.08)
    {
        double length = hold + release;
        Func<double, double> voice = t =>
        {
            double p = TwoPi * freq * t;
            double s = Math.Sin(p) + 0.35 * Math.Sin(2 * p) * Math.Exp(-t / 0.3) + 0.12 * Math.Sin(3 * p) * Math.Exp(-t / 0.15);
            return amp * Env.Adsr(t, 0.008, 0.25, 0.7, hold, release) * s;
        };
        return (length, voice);
    }

    /// <summary>Soft kick: a short sine drop.</summary>
    public static (double Length, Func<double, double> Voice) Kick(int sampleRate, double amp)
    {
        const double length = 0.35;
        var phase = new Phase(sampleRate);
        Func<double, double> voice = t =>
        {
            double f = 52 + 95 * Math.Exp(-t / 0.028);
            double p = phase.Step(f);
            return amp * Env.Pluck(t, 0.002, 0.11) * Env.Tail(t, 0.25, length) * Math.Sin(p);
        };
        return (length, voice);
    }

    /// <summary>Soft snare/clap: band-limited noise with a faint body tone.</summary>
    public static (double Length, Func<double, double> Voice) Snare(int sampleRate, double amp, ulong seed)
    {
        const double length = 0.3;
        var rng = new Rng(seed);
        var filter = new Svf(sampleRate);
        Func<double, double> voice = t =>
        {
            filter.Process(rng.Bipolar(), 1900, 0.9);
            double noise = filter.Band * Env.Pluck(t, 0.002, 0.055);
            double body = 0.4 * Math.Sin(TwoPi * 190 * t) * Env.Pluck(t, 0.002, 0.035);
            return amp * Env.Tail(t, 0.2, length) * (noise + body);
        };
        return (length, voice);
    }

    /// <summary>Shaker tick: high noise burst.</summary>
    public static (double Length, Func<double, double> Voice) Shaker(int sampleRate, double amp, ulong seed)
    {
        const double length = 0.12;
        var rng = new Rng(seed);
        var filter = new Svf(sampleRate);
        Func<double, double> voice = t =>
        {
            filter.Process(rng.Bipolar(), 6500, 0.7);
            return amp * Env.Pluck(t, 0.004, 0.022) * Env.Tail(t, 0.08, length) * filter.High;
        };
        return (length, voice);
    }

    public static void Add(this Track track, double start, (double Length, Func<double, double> Voice) note) =>
        track.Add(start, note.Length, note.Voice);
}
