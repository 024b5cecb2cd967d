using System.Numerics;

namespace Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over everything in screen pixels.</summary>
    ScreenOverlay,

    /// <summary>Drawn by <see cref="Canvas.WorldCamera"/> as part of its camera's pass.</summary>
    ScreenCamera,
}

/// <summary>
/// Root of an interface tree. A root canvas covers the screen: its rectangle is the screen size divided by
/// the scale factor of its <see cref="CanvasScaler"/>, and its world space is screen pixels (origin bottom
/// left), whatever its render mode. The mode only decides when it is drawn: over everything, or inside
/// its camera's pass (and so under the cameras drawn later).
/// </summary>
public sealed class Canvas : Component
{
    public CanvasRenderMode RenderMode = CanvasRenderMode.ScreenOverlay;
    public Camera? WorldCamera;
    public int SortingOrder;

    /// <summary>Screen width and height and scale last applied, to skip work when nothing moved.</summary>
    private Vector3 applied = new(-1);

    /// <summary>The scale from canvas units to screen pixels.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>True when no canvas sits above this one.</summary>
    public bool IsRootCanvas => Transform.Parent?.GameObject.GetComponentInParent<Canvas>() is null;

    /// <summary>The outermost canvas this one belongs to.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c is not null)
                {
                    root = c;
                }
            }

            return root;
        }
    }

    /// <summary>The camera whose pass draws this canvas, or null when it draws as an overlay.</summary>
    public Camera? DrawingCamera =>
        RenderMode == CanvasRenderMode.ScreenCamera && WorldCamera.Alive() ? WorldCamera : null;

    protected internal override void OnEnable() => Refresh(force: true);

    /// <summary>Fits the canvas to the screen and lays out its tree.</summary>
    public void Refresh(bool force = false)
    {
        var world = World;
        if (world is null || !IsRootCanvas || Transform is not RectTransform rect)
        {
            return;
        }

        int w = Math.Max(1, world.Screen.Width), h = Math.Max(1, world.Screen.Height);
        var scaler = GetComponent<CanvasScaler>();
        float scale = scaler is not null && scaler.Enabled ? scaler.ComputeScale(w, h) : 1f;
        if (!(scale > 0) || float.IsInfinity(scale))
        {
            scale = 1f;
        }

        var key = new Vector3(w, h, scale);
        if (force || key != applied || rect.Position != new Vector3(w / 2f, h / 2f, 0))
        {
            applied = key;
            ScaleFactor = scale;
            rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.SizeDelta = new Vector2(w / scale, h / scale);
            rect.Rotation = Quaternion.Identity;
            var parentScale = rect.Parent?.LossyScale ?? Vector3.One;
            rect.LocalScale = new Vector3(Div(scale, parentScale.X), Div(scale, parentScale.Y), Div(scale, parentScale.Z));
            rect.Position = new Vector3(w / 2f, h / 2f, 0);
        }

        rect.ApplyLayout();
        LayoutPass.Run(rect);

        static float Div(float a, float b) => b == 0 ? a : a / b;
    }

    /// <summary>
    /// Lays out every active root canvas of <paramref name="world"/>, leaving them in <paramref name="roots"/> (scene
    /// order); the world calls it once at the end of each frame, and reads of the layout come after.
    /// </summary>
    public static void RefreshAll(World world, List<Canvas> roots)
    {
        FindRootCanvases(world, roots);
        foreach (var canvas in roots)
        {
            canvas.Refresh();
        }
    }

    /// <summary>The active root canvases of <paramref name="world"/> in scene order, into <paramref name="results"/> (cleared first).</summary>
    public static void FindRootCanvases(World world, List<Canvas> results)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        // Indexed: enumerating the read-only view would allocate an enumerator every frame.
        var live = world.LiveCanvases;
        for (int i = 0; i < live.Count; i++)
        {
            var canvas = live[i];
            if (canvas.IsRootCanvas)
            {
                results.Add(canvas);
            }
        }

        StableSort.InPlace(results, static (a, b) => Transform.CompareSceneOrder(a.Transform, b.Transform) > 0);
    }

    /// <summary>
    /// Puts canvases in drawing order by <see cref="SortingOrder"/>, ties keeping their order in the list; drawn
    /// pass by pass, each pass takes the canvases of its camera in this order.
    /// </summary>
    public static void SortForDrawing(List<Canvas> canvases)
    {
        ArgumentNullException.ThrowIfNull(canvases);

        StableSort.InPlace(canvases, static (a, b) => a.SortingOrder > b.SortingOrder);
    }

    /// <summary>
    /// The active root canvases of <paramref name="world"/> in drawing order: within each camera's pass (base
    /// cameras by depth, each followed by its stack) the canvases of that camera by sorting order, then the
    /// overlay canvases by sorting order. Ties keep scene order. Camera canvases whose camera is not drawn
    /// are skipped.
    /// </summary>
    public static List<Canvas> DrawOrder(World world)
    {
        var canvases = new List<Canvas>();
        FindRootCanvases(world, canvases);
        SortForDrawing(canvases);

        var result = new List<Canvas>();
        foreach (var (baseCam, overlays) in Camera.RenderOrder(world))
        {
            AddFor(baseCam);
            foreach (var o in overlays)
            {
                AddFor(o);
            }
        }

        AddFor(null);
        return result;

        void AddFor(Camera? cam)
        {
            foreach (var c in canvases)
            {
                if (c.DrawingCamera == cam && !result.Contains(c))
                {
                    result.Add(c);
                }
            }
        }
    }

    /// <summary>The canvases of one camera's pass, in drawing order.</summary>
    public static List<Canvas> ForCamera(World world, Camera camera) =>
        DrawOrder(world).Where(c => c.DrawingCamera == camera).ToList();
}

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.ScaleFactor"/> pixels.</summary>
    ConstantPixelSize,

    /// <summary>Scales so the reference resolution fits, matching width, height or between.</summary>
    ScaleWithScreenSize,
}

/// <summary>Decides the scale of its root canvas from the screen size.</summary>
public sealed class CanvasScaler : Component
{
    public CanvasScaleMode ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution = new(1080, 1920);

    /// <summary>0 matches the width, 1 the height, between blends them (logarithmically).</summary>
    public float MatchWidthOrHeight;

    /// <summary>The scale in constant pixel size mode.</summary>
    public float ScaleFactor = 1f;

    public float ComputeScale(int screenWidth, int screenHeight)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
        {
            return ScaleFactor;
        }

        // Blending in log space keeps 0.5 symmetric: half-way between "fit width" and "fit height".
        float logW = MathF.Log2(screenWidth / ReferenceResolution.X);
        float logH = MathF.Log2(screenHeight / ReferenceResolution.Y);
        float t = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, MathUtil.LerpUnclamped(logW, logH, t));
    }
}

/// <summary>Conversions between screen pixels and interface rectangles.</summary>
public static class UiSpace
{
    /// <summary>A screen point in <paramref name="rect"/>'s local space (its pivot at the origin).</summary>
    public static Vector2 ScreenToLocal(RectTransform rect, Vector2 screen)
    {
        var p = rect.InverseTransformPoint(new Vector3(screen, 0));
        return new Vector2(p.X, p.Y);
    }

    public static Vector2 LocalToScreen(RectTransform rect, Vector2 local)
    {
        var p = rect.TransformPoint(new Vector3(local, 0));
        return new Vector2(p.X, p.Y);
    }

    public static bool ContainsScreenPoint(RectTransform rect, Vector2 screen) =>
        rect.Rect.Contains(ScreenToLocal(rect, screen));

    /// <summary>The screen position of a world point seen by <paramref name="camera"/>, for placing interface over the world.</summary>
    public static Vector2 WorldToScreen(Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The screen-space box around an element (its four corners, axis aligned).</summary>
    public static ScreenRect ScreenBounds(RectTransform rect)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rect.GetWorldCorners(c);
        float minX = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float maxX = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float minY = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float maxY = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return new ScreenRect(minX, minY, maxX - minX, maxY - minY);
    }
}
