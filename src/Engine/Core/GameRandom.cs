using System.Numerics;

namespace Engine;

/// <summary>
/// The engine's global random source for everything that need not repeat between runs. Tests seed it
/// to make a run repeatable.
/// </summary>
public static class GameRandom
{
    private static readonly object Gate = new();
    private static Random random = new();

    public static void Seed(int seed)
    {
        lock (Gate)
        {
            random = new Random(seed);
        }
    }

    /// <summary>A float in [0, 1).</summary>
    public static float Value
    {
        get
        {
            lock (Gate)
            {
                return (float)random.NextDouble();
            }
        }
    }

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max)
    {
        lock (Gate)
        {
            return min + ((max - min) * (float)random.NextDouble());
        }
    }

    /// <summary>An int in [min, max) - the upper bound is excluded.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }

        lock (Gate)
        {
            return random.Next(min, max);
        }
    }

    public static double NextDouble()
    {
        lock (Gate)
        {
            return random.NextDouble();
        }
    }

    // Compound draws take their numbers under one lock, in the same order as separate draws would.
    public static Vector2 InsideUnitCircle
    {
        get
        {
            float angle, r;
            lock (Gate)
            {
                angle = MathF.PI * 2f * (float)random.NextDouble();
                r = MathF.Sqrt((float)random.NextDouble());
            }

            return new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
        }
    }

    public static Vector3 InsideUnitSphere
    {
        get
        {
            float z, angle, radius;
            lock (Gate)
            {
                z = -1f + (2f * (float)random.NextDouble());
                angle = MathF.PI * 2f * (float)random.NextDouble();
                radius = MathF.Cbrt((float)random.NextDouble());
            }

            return OnSphere(z, angle) * radius;
        }
    }

    public static Vector3 OnUnitSphere
    {
        get
        {
            float z, angle;
            lock (Gate)
            {
                z = -1f + (2f * (float)random.NextDouble());
                angle = MathF.PI * 2f * (float)random.NextDouble();
            }

            return OnSphere(z, angle);
        }
    }

    private static Vector3 OnSphere(float z, float angle)
    {
        float r = MathF.Sqrt(1f - (z * z));
        return new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), z);
    }
}
