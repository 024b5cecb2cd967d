using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>Which axes a joystick reports.</summary>
public enum AxisOptions
{
    Both = 0,
    Horizontal = 1,
    Vertical = 2,
}

/// <summary>
/// An on-screen joystick: a background (the base) and a handle that follows the finger within it. A press on
/// the joystick's rectangle holds it; drags set <see cref="Direction"/>, each axis in -1..1; releasing, or
/// disabling the component, lets go. W, A, S and D add a keyboard direction on top.
/// </summary>
public class Joystick : Component, IPointerPressHandler, IDragHandler, IPointerReleaseHandler
{
    internal const string NoCanvas = "The Joystick is not placed inside a canvas";

    [Configured]
    private float handleRange = 1;

    [Configured]
    private float deadZone;

    [Configured]
    private AxisOptions axisOptions = AxisOptions.Both;

    [Configured]
    private bool snapX;

    [Configured]
    private bool snapY;

    protected bool isPressed;

    [Configured]
    protected internal RectTransform? background;

    [Configured]
    internal RectTransform? handle;

    private RectTransform? baseRect;
    private Canvas? canvas;
    private Camera? cam;
    private Vector2 input = Vector2.Zero;

    public float Horizontal => snapX ? SnapFloat(input.X, AxisOptions.Horizontal) : input.X;

    public float Vertical => snapY ? SnapFloat(input.Y, AxisOptions.Vertical) : input.Y;

    /// <summary>The joystick's input plus the keyboard's: W, A, S and D held while the joystick's object is active, as one unit vector.</summary>
    public Vector2 Direction
    {
        get
        {
            var k = Vector2.Zero;
            if (GameObject.ActiveInHierarchy && World is { } world)
            {
                var keys = world.Input;
                if (keys.GetKey(Key.W))
                {
                    k += new Vector2(0, 1);
                }

                if (keys.GetKey(Key.S))
                {
                    k += new Vector2(0, -1);
                }

                if (keys.GetKey(Key.A))
                {
                    k += new Vector2(-1, 0);
                }

                if (keys.GetKey(Key.D))
                {
                    k += new Vector2(1, 0);
                }

                k = k.Length() > 1e-5f ? Vector2.Normalize(k) : Vector2.Zero;
            }

            return k + new Vector2(Horizontal, Vertical);
        }
    }

    /// <summary>How far the handle may travel, in background radii.</summary>
    public float HandleRange
    {
        get => handleRange;
        set => handleRange = MathF.Abs(value);
    }

    /// <summary>Input magnitude at or below which the input is zero.</summary>
    public float DeadZone
    {
        get => deadZone;
        set => deadZone = MathF.Abs(value);
    }

    public AxisOptions AxisOptions
    {
        get => axisOptions;
        set => axisOptions = value;
    }

    public bool SnapX
    {
        get => snapX;
        set => snapX = value;
    }

    public bool SnapY
    {
        get => snapY;
        set => snapY = value;
    }

    /// <summary>Whether the joystick found a canvas: without one it cannot turn pointer positions into input, so it ignores them.</summary>
    protected bool HasCanvas => canvas.Alive();

    protected override void OnFirstFrame()
    {
        HandleRange = handleRange;
        DeadZone = deadZone;
        baseRect = Transform as RectTransform;
        canvas = GetComponentInParent<Canvas>();
        if (canvas is null)
        {
            Log.Error(NoCanvas);
        }

        var centre = new Vector2(0.5f, 0.5f);
        if (background is not null)
        {
            background.Pivot = centre;
        }

        if (handle is not null)
        {
            handle.AnchorMin = centre;
            handle.AnchorMax = centre;
            handle.Pivot = centre;
            handle.AnchoredPosition = Vector2.Zero;
        }
    }

    public virtual void OnPointerPress(PointerEvent e)
    {
        if (!HasCanvas)
        {
            return;
        }

        isPressed = true;
        OnDrag(e);
    }

    public void OnDrag(PointerEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (!isPressed || !HasCanvas || background is null)
        {
            return;
        }

        cam = CanvasCamera();
        var centre = new Vector2(background.Position.X, background.Position.Y);
        var radius = background.SizeDelta / 2f;
        float scale = canvas!.RootCanvas.ScaleFactor;
        input = (e.Position - centre) / (radius * scale);
        if (axisOptions == AxisOptions.Vertical)
        {
            input.X = 0f;
        }
        else if (axisOptions == AxisOptions.Horizontal)
        {
            input.Y = 0f;
        }

        float magnitude = input.Length();
        HandleInput(magnitude, magnitude <= 1e-5f ? Vector2.Zero : input / magnitude, radius, cam);
        if (handle is not null)
        {
            handle.AnchoredPosition = input * radius * handleRange;
        }
    }

    protected virtual void HandleInput(float magnitude, Vector2 normalised, Vector2 radius, Camera? cam)
    {
        if (magnitude > deadZone)
        {
            if (magnitude > 1f)
            {
                input = normalised;
            }
        }
        else
        {
            input = Vector2.Zero;
        }
    }

    public virtual void OnPointerRelease(PointerEvent e) => ResetInputState();

    protected override void OnDisable() => ResetInputState();

    /// <summary>Lets go: not pressed, no input, the handle back in the middle.</summary>
    public void ResetInputState()
    {
        isPressed = false;
        input = Vector2.Zero;
        if (handle is not null)
        {
            handle.AnchoredPosition = Vector2.Zero;
        }
    }

    /// <summary>A screen point as an anchored position for the background within the joystick's own rectangle.</summary>
    protected Vector2 ScreenPointToAnchoredPosition(Vector2 screenPosition)
    {
        baseRect ??= Transform as RectTransform;
        canvas ??= GetComponentInParent<Canvas>();
        cam = CanvasCamera();
        if (baseRect is null)
        {
            return Vector2.Zero;
        }

        baseRect.ApplyLayout();
        var local = UiSpace.ScreenToLocal(baseRect, screenPosition);
        if (!float.IsFinite(local.X) || !float.IsFinite(local.Y))
        {
            return Vector2.Zero;
        }

        var size = baseRect.SizeDelta;
        if (size.LengthSquared() <= 0.0001f)
        {
            size = new Vector2(baseRect.Rect.Width, baseRect.Rect.Height);
        }

        var anchorMax = background?.AnchorMax ?? Vector2.Zero;
        return local - (anchorMax * size) + (baseRect.Pivot * size);
    }

    private Camera? CanvasCamera() =>
        canvas.Alive() && canvas!.RootCanvas.RenderMode == CanvasRenderMode.ScreenCamera ? canvas.RootCanvas.WorldCamera : null;

    private float SnapFloat(float value, AxisOptions snapAxis)
    {
        if (value == 0f)
        {
            return value;
        }

        if (axisOptions != AxisOptions.Both)
        {
            return value > 0f ? 1f : -1f;
        }

        float lengths = input.Length();
        float angle = lengths < 1e-15f ? 0f : MathF.Acos(Math.Clamp(Vector2.Dot(input, Vector2.UnitY) / lengths, -1f, 1f)) * MathUtil.Rad2Deg;
        float sign = value > 0f ? 1f : -1f;
        return snapAxis switch
        {
            AxisOptions.Horizontal => angle < 22.5f || angle > 157.5f ? 0f : sign,
            AxisOptions.Vertical => angle > 67.5f && angle < 112.5f ? 0f : sign,
            _ => value,
        };
    }
}
