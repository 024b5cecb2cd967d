using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Draws one frame of the world. The host opens and closes the frame around <see cref="Draw"/> (so it can
/// read the finished picture back before the buffers swap); the renderer draws everything in between,
/// the world's immediate-mode steps included.
/// </summary>
public interface IFrameRenderer
{
    void Draw(World world);

    /// <summary>Releases what the renderer holds on the graphics device; the window is still open.</summary>
    void Unload();
}

/// <summary>Stands in until the world's drawing code is wired in: clears the screen and nothing else.</summary>
public sealed class PlaceholderRenderer : IFrameRenderer
{
    private static readonly Raylib_cs.Color Background = new(48, 77, 120, 255);

    public void Draw(World world) => RL.ClearBackground(Background);

    public void Unload()
    {
    }
}
