using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>Where a joystick's base sits: fixed, placed under each press (floating), or also dragged along (dynamic).</summary>
public enum JoystickType
{
    Fixed = 0,
    Floating = 1,
    Dynamic = 2,
}

/// <summary>
/// A joystick whose base can stay put, jump under the finger on each press, or follow a finger that goes past
/// <see cref="MoveThreshold"/>; it tells others about presses and releases, and counts W, A, S, D as pressing.
/// </summary>
public class VariableJoystick : Joystick
{
    [Configured]
    private float moveThreshold = 1;

    [Configured]
    private JoystickType joystickType = JoystickType.Fixed;

    private Action? onPointerUpAction;
    private Vector2 fixedPosition = Vector2.Zero;

    public event Action<PointerEvent>? OnPointerDownEvent;

    public event Action<PointerEvent>? OnPointerUpEvent;

    /// <summary>A released floating or dynamic base goes back to where it started.</summary>
    public bool AutoResetPosition { get; set; } = true;

    public float MoveThreshold
    {
        get => moveThreshold;
        set => moveThreshold = MathF.Abs(value);
    }

    public RectTransform? JoystickBackground => background;

    /// <summary>A pointer holds the joystick, or one of W, A, S, D is held.</summary>
    public bool IsPressed =>
        isPressed || (World is { } world && (world.Input.GetKey(Key.W) || world.Input.GetKey(Key.A) || world.Input.GetKey(Key.S) || world.Input.GetKey(Key.D)));

    public void SetMode(JoystickType joystickType)
    {
        this.joystickType = joystickType;
        if (joystickType == JoystickType.Fixed && background is not null)
        {
            background.AnchoredPosition = fixedPosition;
        }
    }

    /// <summary>Called on each release of a floating or dynamic joystick whose base returns to its place.</summary>
    public void RegisterOnPointerUp(Action callback) => onPointerUpAction = callback;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        fixedPosition = background?.AnchoredPosition ?? Vector2.Zero;
        SetMode(joystickType);
    }

    public override void OnPointerPress(PointerEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (!HasCanvas)
        {
            return;
        }

        if (joystickType != JoystickType.Fixed && background is not null)
        {
            background.AnchoredPosition = ScreenPointToAnchoredPosition(e.Position);
        }

        base.OnPointerPress(e);
        OnPointerDownEvent?.Invoke(e);
    }

    public override void OnPointerRelease(PointerEvent e)
    {
        if (!HasCanvas)
        {
            return;
        }

        if (joystickType != JoystickType.Fixed && AutoResetPosition)
        {
            if (background is not null)
            {
                background.AnchoredPosition = fixedPosition;
            }

            onPointerUpAction?.Invoke();
        }

        ResetInputState();
        OnPointerUpEvent?.Invoke(e);
    }

    protected override void HandleInput(float magnitude, Vector2 normalised, Vector2 radius, Camera? cam)
    {
        if (joystickType == JoystickType.Dynamic && magnitude > moveThreshold && background is not null)
        {
            var difference = normalised * (magnitude - moveThreshold) * radius;
            background.AnchoredPosition += difference;
        }

        base.HandleInput(magnitude, normalised, radius, cam);
    }
}
