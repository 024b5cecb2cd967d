namespace Glimwell.Tools.SoundSynth;

/// <summary>Small seeded generator so every run writes the same bytes.</summary>
public sealed class Rng(ulong seed)
{
    private ulong state = seed;

    // SplitMix64: tiny, well mixed, and independent of the runtime's Random.
    public ulong NextUInt64()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Next() => (NextUInt64() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform in [-1, 1).</summary>
    public double Bipolar() => Next() * 2.0 - 1.0;

    public double Range(double min, double max) => min + (max - min) * Next();
}

public static class Env
{
    /// <summary>0 to 1 with zero slope at both ends, so attacks and fades never click.</summary>
    public static double Smooth(double x) => x <= 0 ? 0 : x >= 1 ? 1 : 0.5 - 0.5 * Math.Cos(Math.PI * x);

    /// <summary>Smooth attack, then exponential decay with time constant <paramref name="tau"/>.</summary>
    public static double Pluck(double t, double attack, double tau) =>
        t < 0 ? 0 : t < attack ? Smooth(t / attack) : Math.Exp(-(t - attack) / tau);

    /// <summary>Attack, decay towards sustain, then a smooth release starting at <paramref name="length"/>.</summary>
    public static double Adsr(double t, double attack, double decay, double sustain, double length, double release)
    {
        if (t < 0)
        {
            return 0;
        }

        double held = Hold(Math.Min(t, length), attack, decay, sustain);
        return t <= length ? held : held * (1 - Smooth((t - length) / release));
    }

    private static double Hold(double t, double attack, double decay, double sustain) =>
        t < attack ? Smooth(t / attack) : sustain + (1 - sustain) * Math.Exp(-(t - attack) / decay);

    /// <summary>1 until <paramref name="fadeStart"/>, then smoothly to 0 at <paramref name="end"/>.</summary>
    public static double Tail(double t, double fadeStart, double end) =>
        t <= fadeStart ? 1 : 1 - Smooth((t - fadeStart) / (end - fadeStart));
}

public static class Pitch
{
    public static double Midi(double note) => 440.0 * Math.Pow(2.0, (note - 69.0) / 12.0);

    public static double Cents(double cents) => Math.Pow(2.0, cents / 1200.0);
}

/// <summary>
/// Two-pole state-variable filter (trapezoidal form); stays stable while the cutoff is swept every sample.
/// </summary>
public sealed class Svf(int sampleRate)
{
    private double ic1, ic2;

    public double Low { get; private set; }
    public double Band { get; private set; }
    public double High { get; private set; }

    public void Process(double input, double cutoff, double q)
    {
        cutoff = Math.Clamp(cutoff, 10.0, sampleRate * 0.45);
        double g = Math.Tan(Math.PI * cutoff / sampleRate);
        double k = 1.0 / q;
        double a1 = 1.0 / (1.0 + g * (g + k));
        double a2 = g * a1;
        double a3 = g * a2;
        double v3 = input - ic2;
        double v1 = a1 * ic1 + a2 * v3;
        double v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2 * v1 - ic1;
        ic2 = 2 * v2 - ic2;
        Low = v2;
        Band = v1;
        High = input - k * v1 - v2;
    }
}

/// <summary>A small room: parallel damped combs into series all-passes.</summary>
public sealed class Reverb
{
    private static readonly int[] CombLengths = [1116, 1188, 1277, 1356, 1422, 1491];
    private static readonly int[] AllPassLengths = [556, 441, 341];

    private readonly float[][] combs;
    private readonly int[] combPos;
    private readonly double[] combLow;
    private readonly float[][] allPasses;
    private readonly int[] allPassPos;
    private readonly double feedback;
    private readonly double damp;

    public Reverb(int sampleRate, double feedback = 0.8, double damp = 0.35)
    {
        double scale = sampleRate / 44100.0;
        combs = [.. CombLengths.Select(n => new float[Math.Max(1, (int)(n * scale))])];
        combPos = new int[combs.Length];
        combLow = new double[combs.Length];
        allPasses = [.. AllPassLengths.Select(n => new float[Math.Max(1, (int)(n * scale))])];
        allPassPos = new int[allPasses.Length];
        this.feedback = feedback;
        this.damp = damp;
    }

    public double Process(double input)
    {
        double sum = 0;
        for (int i = 0; i < combs.Length; i++)
        {
            float[] line = combs[i];
            double delayed = line[combPos[i]];
            sum += delayed;
            combLow[i] = delayed * (1 - damp) + combLow[i] * damp;
            line[combPos[i]] = (float)(input * 0.02 + combLow[i] * feedback);
            combPos[i] = (combPos[i] + 1) % line.Length;
        }

        double output = sum;
        for (int i = 0; i < allPasses.Length; i++)
        {
            float[] line = allPasses[i];
            double delayed = line[allPassPos[i]];
            line[allPassPos[i]] = (float)(output + delayed * 0.5);
            output = delayed - output;
            allPassPos[i] = (allPassPos[i] + 1) % line.Length;
        }

        return output;
    }
}

/// <summary>Clean-up shared by every rendered sound.</summary>
public static class Finish
{
    public const double TargetPeakDb = -3.0;

    /// <summary>Adds a reverberated copy; the buffer must already leave room for the tail.</summary>
    public static void AddReverb(float[] buffer, int sampleRate, double wet, double feedback = 0.8)
    {
        var reverb = new Reverb(sampleRate, feedback);
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer[i] += (float)(wet * reverb.Process(buffer[i]));
        }
    }

    /// <summary>
    /// Reverb for a loop: runs the loop through twice and keeps the second pass, so the tail that rings
    /// past the loop end is already present at its start.
    /// </summary>
    public static void AddLoopedReverb(float[] loop, int sampleRate, double wet, double feedback = 0.8)
    {
        var reverb = new Reverb(sampleRate, feedback);
        foreach (float s in loop)
        {
            reverb.Process(s);
        }

        for (int i = 0; i < loop.Length; i++)
        {
            loop[i] += (float)(wet * reverb.Process(loop[i]));
        }
    }

    /// <summary>DC blocker (one-pole high-pass near 20 Hz).</summary>
    public static void RemoveDc(float[] buffer, int sampleRate)
    {
        double r = Math.Exp(-2 * Math.PI * 20.0 / sampleRate);
        double prevIn = 0, prevOut = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            double y = buffer[i] - prevIn + r * prevOut;
            prevIn = buffer[i];
            prevOut = y;
            buffer[i] = (float)y;
        }
    }

    /// <summary>Subtracts the mean; keeps a loop seamless, unlike a filter.</summary>
    public static void RemoveMean(float[] buffer)
    {
        double mean = buffer.Average(s => (double)s);
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer[i] = (float)(buffer[i] - mean);
        }
    }

    public static void Fade(float[] buffer, int sampleRate, double fadeIn, double fadeOut)
    {
        int inCount = Math.Max(1, (int)(fadeIn * sampleRate));
        int outCount = Math.Max(1, (int)(fadeOut * sampleRate));
        for (int i = 0; i < inCount && i < buffer.Length; i++)
        {
            buffer[i] *= (float)Env.Smooth((double)i / inCount);
        }

        for (int i = 0; i < outCount && i < buffer.Length; i++)
        {
            buffer[buffer.Length - 1 - i] *= (float)Env.Smooth((double)i / outCount);
        }
    }

    public static void Normalize(float[] buffer, double peakDb = TargetPeakDb)
    {
        double peak = buffer.Max(s => Math.Abs((double)s));
        if (peak <= 0)
        {
            return;
        }

        double gain = Math.Pow(10, peakDb / 20) / peak;
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer[i] = (float)(buffer[i] * gain);
        }
    }

    /// <summary>The usual chain for a one-shot effect.</summary>
    public static float[] OneShot(float[] buffer, int sampleRate, double fadeOut = 0.02)
    {
        RemoveDc(buffer, sampleRate);
        Fade(buffer, sampleRate, 0.002, fadeOut);
        Normalize(buffer);
        return buffer;
    }
}
