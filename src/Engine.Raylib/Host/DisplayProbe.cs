using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Asks the X server whether a window can be had. The window library goes on initialising the graphics
/// device after failing to reach a display and crashes, so the host asks first.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>
    /// How long a named display that refuses the connection is given to answer. An X server whose last client has
    /// just left resets itself and refuses connections meanwhile, for a few milliseconds or, on a busy machine, more:
    /// a game started again straight after the last one closed would otherwise be told there is no display.
    /// </summary>
    public static readonly TimeSpan ResetPatience = TimeSpan.FromSeconds(2);

    /// <summary>The pause between two tries within <see cref="ResetPatience"/>.</summary>
    public static readonly TimeSpan RetryPause = TimeSpan.FromMilliseconds(20);

    private static IntPtr held;

    /// <summary>
    /// When it answers yes, the probe's connection stays open until <see cref="Release"/>: an X server that
    /// loses its last client resets itself, and a window asked for during the reset fails, crash and all.
    /// </summary>
    public static bool DisplayAvailable()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        try
        {
            bool named = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
            var display = Connect(() => XOpenDisplay(IntPtr.Zero), named, Thread.Sleep);
            if (display == IntPtr.Zero)
            {
                return false;
            }

            Release();
            held = display;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>
    /// A connection from <paramref name="open"/>, tried again after each <see cref="RetryPause"/> for as long as
    /// <see cref="ResetPatience"/> when a display is <paramref name="named"/>; without one there is nothing to wait for.
    /// </summary>
    internal static IntPtr Connect(Func<IntPtr> open, bool named, Action<TimeSpan> pause)
    {
        var display = open();
        int retries = named ? (int)(ResetPatience / RetryPause) : 0;
        for (int i = 0; display == IntPtr.Zero && i < retries; i++)
        {
            pause(RetryPause);
            display = open();
        }

        return display;
    }

    /// <summary>Closes the probe's connection, once the window has one of its own.</summary>
    public static void Release()
    {
        if (held != IntPtr.Zero)
        {
            _ = XCloseDisplay(held);
            held = IntPtr.Zero;
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
