namespace Engine.Raylib;

/// <summary>
/// Turns the window's focus and minimised state into pause edges: one pause(true) when the player looks
/// away, one pause(false) when they come back, nothing in between.
/// </summary>
public sealed class WindowAttention
{
    private bool everFocused;

    /// <summary>What was last delivered; the application starts running.</summary>
    public bool Paused { get; private set; }

    /// <summary>Feeds one frame's window state; returns the pause edge to deliver, if any.</summary>
    public bool? Update(bool focused, bool minimised)
    {
        everFocused |= focused;

        // A window that never had focus (no window manager, or started behind another window) has not
        // lost it; minimising always counts.
        bool away = minimised || (everFocused && !focused);
        if (away == Paused)
        {
            return null;
        }

        Paused = away;
        return away;
    }
}
