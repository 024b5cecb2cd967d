namespace Engine.Hosting;

/// <summary>
/// Runs a world's frame loop without a window: a fixed frame time, input from a script, and a real-time
/// clock that advances with the frames, so a run is the same every time. Tests and the game bot use it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private double simulatedSeconds;
    private bool installed;
    private SynchronizationContext? previousContext;
    private float frameTime;

    /// <summary>A host with a fresh world whose real-time clock is the host's frame count times the frame time.</summary>
    public HeadlessHost(float frameTime = 1f / 60f)
    {
        FrameTime = frameTime;
        World = new World(() => simulatedSeconds);
    }

    /// <summary>A host driving an existing world (whose real-time clock stays its own).</summary>
    public HeadlessHost(World world, float frameTime = 1f / 60f)
    {
        ArgumentNullException.ThrowIfNull(world);
        FrameTime = frameTime;
        World = world;
    }

    public World World { get; }

    /// <summary>Unscaled seconds each frame takes.</summary>
    public float FrameTime
    {
        get => frameTime;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The frame time must be a positive number of seconds.");
            }

            frameTime = value;
        }
    }

    /// <summary>Whether each frame also runs the immediate-mode drawing steps, as the windowed loop does.</summary>
    public bool RunImmediateDrawing { get; set; } = true;

    /// <summary>Frames this host has run.</summary>
    public int FramesRun { get; private set; }

    public int ScreenWidth
    {
        get => World.Screen.Width;
        set => World.Screen.Width = value;
    }

    public int ScreenHeight
    {
        get => World.Screen.Height;
        set => World.Screen.Height = value;
    }

    public void SetScreenSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        World.Screen.Width = width;
        World.Screen.Height = height;
    }

    /// <summary>Runs one frame with <paramref name="input"/>.</summary>
    public void Step(in InputSnapshot input = default)
    {
        EnsureMainThread();
        simulatedSeconds += frameTime;
        World.Step(frameTime, input);
        if (RunImmediateDrawing)
        {
            World.DrawImmediate();
        }

        FramesRun++;
    }

    /// <summary>
    /// Runs up to <paramref name="count"/> frames; <paramref name="input"/> gets the frame's index within this
    /// run (0 first). Stops early when the game asks to quit. Returns the frames run.
    /// </summary>
    public int RunFrames(int count, Func<int, InputSnapshot>? input = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        for (int i = 0; i < count; i++)
        {
            if (World.Screen.QuitRequested)
            {
                return i;
            }

            Step(input is null ? default : input(i));
        }

        return count;
    }

    /// <summary>Puts back the synchronization context the running thread had before the host installed its own.</summary>
    public void Dispose()
    {
        if (installed && SynchronizationContext.Current == World.MainThread)
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }

        installed = false;
    }

    // Work the game posts (and continuations of its awaits) must come back to the frame loop's thread.
    private void EnsureMainThread()
    {
        if (SynchronizationContext.Current == World.MainThread && World.MainThread.IsMainThread)
        {
            return;
        }

        if (!installed)
        {
            previousContext = SynchronizationContext.Current;
            installed = true;
        }

        World.MainThread.Install();
    }
}
