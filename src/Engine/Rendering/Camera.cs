using System.Numerics;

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
/// <remarks>
/// Camera space is the world's own handedness: x right, y up, +z forward. The projection maps it to the
/// usual clip space (depth -1 at the near plane, 1 at the far plane), so nothing has to be mirrored.
/// Screen points are pixels from the bottom left with z the distance along the view direction.
/// </remarks>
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

    /// <summary>The tag that marks the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>The current world's main camera: the first live, enabled camera whose object is tagged <see cref="MainCameraTag"/>, or null.</summary>
    public static Camera? Main
    {
        get
        {
            if (!World.HasCurrent)
            {
                return null;
            }

            var cameras = World.Current.LiveCameras;
            for (int i = 0; i < cameras.Count; i++)
            {
                var c = cameras[i];
                if (c.IsActiveAndEnabled && c.GameObject.Tag == MainCameraTag)
                {
                    return c;
                }
            }

            return null;
        }
    }

    /// <summary>The overlay cameras drawn on top of this base camera, in order.</summary>
    public List<Camera> Stack => stack;

    private ScreenState? Screen => GameObject?.World?.Screen;

    public int PixelWidth => Math.Max(1, Screen?.Width ?? 540);

    public int PixelHeight => Math.Max(1, Screen?.Height ?? 960);

    /// <summary>Width over height of the screen the camera draws to.</summary>
    public float Aspect => PixelWidth / (float)PixelHeight;

    /// <summary>World to camera space: the inverse of the camera's position and rotation (scale ignored).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var pose = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(pose, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>Camera space to clip space (row vectors, as System.Numerics).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClip, f = FarClip;
            float range = MathF.Max(f - n, 1e-6f);
            if (Orthographic)
            {
                float h = MathF.Max(OrthographicSize, 1e-6f);
                return new Matrix4x4(
                    1f / (h * Aspect), 0, 0, 0,
                    0, 1f / h, 0, 0,
                    0, 0, 2f / range, 0,
                    0, 0, -(f + n) / range, 1);
            }

            float cot = 1f / MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
            return new Matrix4x4(
                cot / Aspect, 0, 0, 0,
                0, cot, 0, 0,
                0, 0, (f + n) / range, 1,
                0, 0, -2f * f * n / range, 0);
        }
    }

    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>A world point as screen pixels; z is its distance in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    /// <summary>A world point in viewport units (0..1 across the screen); z as in <see cref="WorldToScreenPoint"/>.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(c, 1), ProjectionMatrix);
        float w = Orthographic ? 1f : clip.W;
        if (MathF.Abs(w) < 1e-12f)
        {
            w = 1e-12f;
        }

        return new Vector3(((clip.X / w) + 1f) / 2f, ((clip.Y / w) + 1f) / 2f, c.Z);
    }

    /// <summary>The world point under a screen pixel at the distance <c>screen.Z</c> in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z));

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var camPoint = ViewportToCameraPoint(viewport);
        return Transform.Position + Vector3.Transform(camPoint, Transform.Rotation);
    }

    /// <summary>The ray from the camera through a screen pixel, starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var viewport = new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, NearClip);
        var origin = ViewportToWorldPoint(viewport);
        var direction = Orthographic
            ? Transform.Forward
            : Vector3.Normalize(ViewportToWorldPoint(viewport with { Z = NearClip + 1f }) - origin);
        return new Ray(origin, direction);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);

    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);

    private Vector3 ViewportToCameraPoint(Vector3 viewport)
    {
        float nx = (viewport.X * 2f) - 1f, ny = (viewport.Y * 2f) - 1f, z = viewport.Z;
        if (Orthographic)
        {
            return new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, z);
        }

        float tan = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
        return new Vector3(nx * tan * Aspect * z, ny * tan * z, z);
    }

    /// <summary>
    /// The cameras of <paramref name="world"/> in drawing order: each active base camera by
    /// <see cref="Depth"/> (ties in scene order), followed by the active overlay cameras of its stack.
    /// </summary>
    public static List<(Camera Base, List<Camera> Overlays)> RenderOrder(World world)
    {
        var bases = new List<Camera>();
        BaseCamerasInOrder(world, bases);
        var result = new List<(Camera, List<Camera>)>(bases.Count);
        foreach (var cam in bases)
        {
            var overlays = new List<Camera>();
            cam.ActiveOverlays(overlays);
            result.Add((cam, overlays));
        }

        return result;
    }

    /// <summary>
    /// The active base cameras of <paramref name="world"/> by <see cref="Depth"/>, ties in scene order, into
    /// <paramref name="results"/> (cleared first): the renderer asks every frame and keeps the list.
    /// </summary>
    public static void BaseCamerasInOrder(World world, List<Camera> results)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(results);

        // From the world's live list, not a walk of the whole scene: a board is thousands of objects.
        results.Clear();
        // Indexed, so the read-only list's enumerator is not boxed.
        var live = world.LiveCameras;
        for (int i = 0; i < live.Count; i++)
        {
            if (live[i].RenderType == CameraRenderType.Base)
            {
                results.Add(live[i]);
            }
        }

        StableSort.InPlace(results, static (a, b) =>
        {
            int c = a.Depth.CompareTo(b.Depth);
            return c > 0 || (c == 0 && Transform.CompareSceneOrder(a.Transform, b.Transform) > 0);
        });
    }

    /// <summary>The active overlay cameras of this camera's stack, each once, in order, into <paramref name="results"/> (cleared first).</summary>
    public void ActiveOverlays(List<Camera> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        foreach (var o in stack)
        {
            if (o.Alive() && o.IsActiveAndEnabled && o.RenderType == CameraRenderType.Overlay && !results.Contains(o))
            {
                results.Add(o);
            }
        }
    }
}
