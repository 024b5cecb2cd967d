using System.Diagnostics;

namespace Engine;

/// <summary>A world's clock: scaled and unscaled frame time, the global time scale and the frame count.</summary>
public sealed class GameClock
{
    private readonly Func<double> realTime;
    private float timeScale = 1f;

    public GameClock(Func<double>? realTime = null)
    {
        if (realTime is null)
        {
            var watch = Stopwatch.StartNew();
            realTime = () => watch.Elapsed.TotalSeconds;
        }

        this.realTime = realTime;
    }

    /// <summary>Scale applied to <see cref="DeltaTime"/>; 0 freezes everything that runs on scaled time.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>Longest scaled step one frame may take, so a hitch does not tunnel the simulation.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the world started.</summary>
    public double Time { get; private set; }

    public double UnscaledTime { get; private set; }

    public int FrameCount { get; private set; }

    /// <summary>Wall-clock seconds since start-up, independent of frames.</summary>
    public double RealTimeSinceStartup => realTime();

    internal void BeginFrame(float unscaledDelta)
    {
        UnscaledDeltaTime = Math.Max(0f, unscaledDelta);
        DeltaTime = Math.Min(UnscaledDeltaTime, MaximumDeltaTime) * timeScale;
        Time += DeltaTime;
        UnscaledTime += UnscaledDeltaTime;
    }

    internal void EndFrame() => FrameCount++;
}

/// <summary>Shorthand for the current world's clock.</summary>
public static class Clock
{
    private static GameClock C => World.Current.Clock;

    public static float DeltaTime => C.DeltaTime;

    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;

    public static float TimeScale
    {
        get => C.TimeScale;
        set => C.TimeScale = value;
    }

    public static double Time => C.Time;

    public static double UnscaledTime => C.UnscaledTime;

    public static int FrameCount => C.FrameCount;

    public static double RealTimeSinceStartup => C.RealTimeSinceStartup;
}
