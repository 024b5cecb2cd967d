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
