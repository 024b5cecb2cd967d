namespace Engine;

public enum CameraRenderType
{
    /// <summary>Clears and draws first; carries a stack of overlay cameras drawn on top of it.</summary>
    Base,

    /// <summary>Draws only as part of a base camera's stack.</summary>
    Overlay,
}

public enum CameraClear
{
    SolidColor,
    DepthOnly,
    Nothing,
}

/// <summary>
/// A view into the world. Base cameras are drawn in <see cref="Depth"/> order, each followed by the
/// overlay cameras of its <see cref="Stack"/> in list order.
/// </summary>
public sealed class Camera : Component
{
    [Configured]
    private List<Camera> stack = [];

    public CameraRenderType RenderType = CameraRenderType.Base;
    public bool Orthographic;

    /// <summary>Half the view's height in world units, for orthographic cameras.</summary>
    public float OrthographicSize = 5f;

    /// <summary>Vertical field of view in degrees, for perspective cameras.</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;
    public float Depth;
    public CameraClear ClearFlags = CameraClear.SolidColor;
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Bit mask of object layers this camera draws.</summary>
    public int CullingMask = -1;

    /// <summary>The overlay cameras drawn on top of this base camera, in order.</summary>
    public List<Camera> Stack => stack;
}
