using Engine.Hosting;

namespace Engine.Raylib;

/// <summary>
/// Draws one frame of the world. The host opens and closes the frame around <see cref="Draw"/> (so it can
/// read the finished picture back before the buffers swap); the renderer draws everything in between,
/// the world's immediate-mode steps included.
/// </summary>
public interface IFrameRenderer
{
    /// <summary>Draws the world's screen into <paramref name="view"/>, its place in the window; nothing outside it.</summary>
    void Draw(World world, PortraitView view);

    /// <summary>Releases what the renderer holds on the graphics device; the window is still open.</summary>
    void Unload();
}
