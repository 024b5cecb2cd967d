using Engine.Hosting;
using Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Draws a world into the open window: each base camera by depth (cleared by its flags) with its
/// renderers, then its stack's overlay cameras in order (depth cleared between), each camera's canvases
/// in its own pass, and the screen-overlay canvases last. Call between BeginDrawing and EndDrawing.
/// </summary>
public sealed class Renderer : IFrameRenderer
{
    private readonly GpuResources gpu = new();
    private readonly Shaders shaders = new();
    private readonly Fonts fonts = new();
    private readonly WorldRenderer worldRenderer;
    private readonly CanvasRenderer canvasRenderer;
    private readonly ImmediateRenderer immediate;

    // Gathered again each frame into the same lists: a frame's drawing allocates nothing once these have grown.
    private readonly List<Canvas> canvases = [];
    private readonly List<Camera> baseCameras = [];
    private readonly List<Camera> overlays = [];

    public Renderer()
    {
        worldRenderer = new WorldRenderer(gpu, shaders);
        canvasRenderer = new CanvasRenderer(gpu, fonts);
        immediate = new ImmediateRenderer(gpu, fonts);

        // Layout measures with the real faces from now on; they load on first use, once the window exists.
        TextMetrics.Current = fonts;
    }

    public void Draw(World world, PortraitView view)
    {
        ArgumentNullException.ThrowIfNull(world);
        DrawSkips.NextFrame();
        gpu.BeginFrame();

        // The world's screen is the view: cameras and canvases map onto it, and clears stay inside it.
        int windowHeight = RL.GetScreenHeight();
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(view.X, windowHeight - view.Y - view.Height, view.Width, view.Height);
        RL.BeginScissorMode(view.X, view.Y, view.Width, view.Height);
        canvasRenderer.View = view;
        // Laid out at the end of the world's frame; only the drawing order is the renderer's.
        canvases.Clear();
        canvases.AddRange(world.RootCanvases);
        Canvas.SortForDrawing(canvases);

        var renderers = world.LiveRenderers;

        Camera.BaseCamerasInOrder(world, baseCameras);
        if (baseCameras.Count == 0)
        {
            RL.ClearBackground(Raylib_cs.Color.Black);
        }

        Rlgl.DisableBackfaceCulling();
        try
        {
            foreach (var baseCamera in baseCameras)
            {
                baseCamera.ActiveOverlays(overlays);
                worldRenderer.Clear(baseCamera, isBase: true);
                worldRenderer.Draw(world, baseCamera, renderers);
                canvasRenderer.Draw(canvases, baseCamera);
                foreach (var overlay in overlays)
                {
                    worldRenderer.Clear(overlay, isBase: false);
                    worldRenderer.Draw(world, overlay, renderers);
                    canvasRenderer.Draw(canvases, overlay);
                }
            }

            canvasRenderer.Draw(canvases, null);
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }

        if (!DrawSkips.Has(DrawSkips.Immediate))
        {
            immediate.Run(world, view.Width, view.Height);
        }
        RL.EndScissorMode();
        Rlgl.Viewport(0, 0, RL.GetScreenWidth(), windowHeight);
    }

    /// <summary>What the renderer leaves out by turns (a measuring aid, see <see cref="DrawSkips"/>), or null.</summary>
    public static string? SkipsByTurns => DrawSkips.Alternating ? DrawSkips.AlternateNames : null;

    /// <summary>Whether the last frame drawn left those names out.</summary>
    public static bool LastFrameSkipped => DrawSkips.AlternatesSkipped;

    /// <summary>Releases the GPU copies, programs and fonts; layout falls back to approximate metrics.</summary>
    public void Unload()
    {
        if (ReferenceEquals(TextMetrics.Current, fonts))
        {
            TextMetrics.Current = ApproximateFontMetrics.Instance;
        }

        fonts.Unload();
        shaders.Unload();
        gpu.Unload();
    }
}
