namespace Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over everything in screen pixels.</summary>
    ScreenOverlay,

    /// <summary>Drawn by <see cref="Canvas.WorldCamera"/> as part of its camera's pass.</summary>
    ScreenCamera,
}

/// <summary>Root of an interface tree.</summary>
public sealed class Canvas : Component
{
    public CanvasRenderMode RenderMode = CanvasRenderMode.ScreenOverlay;
    public Camera? WorldCamera;
    public int SortingOrder;
}
