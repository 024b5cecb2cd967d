namespace Engine;

/// <summary>Rectangle in pixels, origin at the bottom left.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public bool Contains(System.Numerics.Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}

/// <summary>The window's drawable size and the application settings the game asks the host for.</summary>
public sealed class ScreenState
{
    public int Width { get; set; } = 540;

    public int Height { get; set; } = 960;

    public float Dpi { get; set; } = 96f;

    /// <summary>The part of the screen free of notches; the whole screen on the desktop.</summary>
    public ScreenRect SafeArea => new(0, 0, Width, Height);

    /// <summary>Requested frame rate; -1 lets the host choose.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Vertical sync count; 0 is off.</summary>
    public int VSyncCount { get; set; } = 1;

    /// <summary>Multisample count for anti-aliasing; the host applies it when it creates the window.</summary>
    public int MsaaSampleCount { get; set; } = 4;

    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;
}
