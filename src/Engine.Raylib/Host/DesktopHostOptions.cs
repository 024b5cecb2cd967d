using Engine.Hosting;

namespace Engine.Raylib;

/// <summary>How <see cref="DesktopHost"/> opens its window and when a scripted run ends.</summary>
public sealed class DesktopHostOptions
{
    public string Title { get; init; } = "Glimwell";

    /// <summary>A PNG the window shows as its icon; null leaves the desktop's default.</summary>
    public string? IconPath { get; init; }

    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    /// <summary>Quit after this many frames; null runs until the window is closed.</summary>
    public int? Frames { get; init; }

    /// <summary>Where to write a PNG of the last frame drawn; null writes none.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// When set, each frame's input comes from here instead of the mouse and keyboard (a scripted or automatic
    /// player); the window's own input is still read, so closing it works as usual.
    /// </summary>
    public Func<World, InputSnapshot>? ScriptedInput { get; init; }

    /// <summary>When set, every frame advances the game by this many seconds whatever the wall clock did.</summary>
    public float? FixedFrameTime { get; init; }

    /// <summary>Timed pointer events and screenshots; while set, the pointer is the script's, not the mouse's.</summary>
    public InputScript? Script { get; init; }

    /// <summary>Registers services on the fresh world before the boot objects are built.</summary>
    public Action<World>? ConfigureWorld { get; init; }

    /// <summary>
    /// Runs once after the world has heard quit: the last chance to write what must survive. The argument is
    /// true for a normal quit and false when the frame loop failed.
    /// </summary>
    public Action<bool>? AfterQuit { get; init; }

    /// <summary>Logs where the start-up went (<see cref="StartupTimes"/>) once the first frame is shown.</summary>
    public bool ReportStartup { get; init; }

    /// <summary>Makes the renderer once the window (and so the graphics device) exists.</summary>
    public Func<IFrameRenderer> CreateRenderer { get; init; } = static () => new Renderer();
}
