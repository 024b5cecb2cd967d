namespace Glimwell.Data;

/// <summary>
/// Knuth's subtractive generator. Level seeds were tuned against exactly this sequence, so it is spelled out
/// here rather than borrowed from the runtime, whose seeded algorithm is not ours to rely on.
/// </summary>
public sealed class SubtractiveRandom
{
    private const int MBig = int.MaxValue;
    private const int MSeed = 161803398;
    private const double Scale = 1.0 / MBig;

    private readonly int[] state = new int[56];
    private int inext;
    private int inextp;

    public SubtractiveRandom(int seed)
    {
        unchecked
        {
            int t = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
            int mj = MSeed - t;
            state[55] = mj;
            int mk = 1;
            for (int i = 1; i < 55; i++)
            {
                int ii = 21 * i % 55;
                state[ii] = mk;
                mk = mj - mk;
                if (mk < 0)
                {
                    mk += MBig;
                }

                mj = state[ii];
            }

            for (int pass = 0; pass < 4; pass++)
            {
                for (int i = 1; i < 56; i++)
                {
                    state[i] -= state[1 + ((i + 30) % 55)];
                    if (state[i] < 0)
                    {
                        state[i] += MBig;
                    }
                }
            }

            inext = 0;
            inextp = 21;
        }
    }

    /// <summary>The next raw value, 0 &lt;= r &lt; 2147483647.</summary>
    public int NextRaw()
    {
        unchecked
        {
            if (++inext >= 56)
            {
                inext = 1;
            }

            if (++inextp >= 56)
            {
                inextp = 1;
            }

            int r = state[inext] - state[inextp];
            if (r == MBig)
            {
                r--;
            }

            if (r < 0)
            {
                r += MBig;
            }

            state[inext] = r;
            return r;
        }
    }

    /// <summary>A sample in [0, 1).</summary>
    public double NextDouble() => NextRaw() * Scale;

    /// <summary>An integer in [0, n), or 0 when n is 0.</summary>
    public int Next(int n)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(n);
        return (int)(NextDouble() * n);
    }
}
