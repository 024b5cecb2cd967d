using System.Numerics;

namespace Engine.UI;

/// <summary>Base of elements the player presses: interactable state and a colour tint on a target graphic.</summary>
public abstract class Selectable : Component, IPointerPressHandler, IPointerReleaseHandler
{
    public bool Interactable = true;

    /// <summary>The graphic tinted by state; the element's own graphic when left empty.</summary>
    public Graphic? TargetGraphic;
    public Color NormalColor = Color.White;
    public Color PressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    [RuntimeOnly]
    public bool IsPressed;

    /// <summary>Interactable here and in every canvas group above.</summary>
    public bool IsInteractable() => Interactable && CanvasGroup.InteractableAt(Transform);

    protected Graphic? Target => TargetGraphic.Alive() ? TargetGraphic : GetComponent<Graphic>();

    protected internal override void OnEnable() => ApplyTint();

    protected internal override void OnDisable()
    {
        IsPressed = false;
        if (Target is { } g)
        {
            g.Tint = NormalColor;
        }
    }

    protected internal override void OnFrame() => ApplyTint();

    public virtual void OnPointerPress(PointerEvent e)
    {
        if (IsInteractable())
        {
            IsPressed = true;
            ApplyTint();
        }
    }

    public virtual void OnPointerRelease(PointerEvent e)
    {
        IsPressed = false;
        ApplyTint();
    }

    protected void ApplyTint()
    {
        if (Target is not { } g)
        {
            return;
        }

        g.Tint = !IsInteractable() ? DisabledColor : IsPressed ? PressedColor : NormalColor;
    }
}

/// <summary>Raises <see cref="OnClick"/> when pressed and released on it while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public ConfiguredEvent OnClick = new();

    public void OnPointerClick(PointerEvent e)
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            OnClick.Invoke();
        }
    }
}

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, set by code or by pressing and
/// dragging along its track (the handle's parent, else the fill's parent, else the slider itself).
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    public float MinValue;
    public float MaxValue = 1f;
    public bool WholeNumbers;
    public SliderDirection Direction = SliderDirection.LeftToRight;

    /// <summary>Stretched from the start of the track to the value.</summary>
    public RectTransform? FillRect;

    /// <summary>Placed at the value.</summary>
    public RectTransform? HandleRect;

    public ConfiguredEvent<float> OnValueChanged = new();

    [Configured]
    private float value;

    public float Value
    {
        get => Clamp(value);
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0f : MathUtil.InverseLerp(MinValue, MaxValue, Value);
        set => Value = MathUtil.Lerp(MinValue, MaxValue, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private float Clamp(float v)
    {
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        v = Math.Clamp(float.IsNaN(v) ? lo : v, lo, hi);
        return WholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        float next = Clamp(v);
        float before = Clamp(value);
        value = next;
        UpdateVisuals();
        if (notify && next != before)
        {
            OnValueChanged.Invoke(next);
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    protected internal override void OnFrame()
    {
        base.OnFrame();
        UpdateVisuals();
    }

    public override void OnPointerPress(PointerEvent e)
    {
        base.OnPointerPress(e);
        if (IsInteractable())
        {
            FollowPointer(e.Position);
        }
    }

    public void OnBeginDrag(PointerEvent e)
    {
        if (IsInteractable())
        {
            FollowPointer(e.Position);
        }
    }

    public void OnDrag(PointerEvent e)
    {
        if (IsInteractable())
        {
            FollowPointer(e.Position);
        }
    }

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private bool VerticalAxis => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    private RectTransform? Track =>
        HandleRect?.Parent as RectTransform ?? FillRect?.Parent as RectTransform ?? Transform as RectTransform;

    private void FollowPointer(Vector2 screen)
    {
        if (Track is not { } track)
        {
            return;
        }

        var local = UiSpace.ScreenToLocal(track, screen);
        var r = track.Rect;
        float t = VerticalAxis
            ? (r.Height > 0 ? (local.Y - r.Y) / r.Height : 0)
            : (r.Width > 0 ? (local.X - r.X) / r.Width : 0);
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    private void UpdateVisuals()
    {
        float t = NormalizedValue;
        int axis = VerticalAxis ? 1 : 0;
        if (FillRect.Alive())
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (Reversed)
            {
                SetAxis(ref min, axis, 1f - t);
            }
            else
            {
                SetAxis(ref max, axis, t);
            }

            if (FillRect!.AnchorMin != min)
            {
                FillRect.AnchorMin = min;
            }

            if (FillRect.AnchorMax != max)
            {
                FillRect.AnchorMax = max;
            }
        }

        if (HandleRect.Alive())
        {
            float at = Reversed ? 1f - t : t;
            var min = HandleRect!.AnchorMin;
            var max = HandleRect.AnchorMax;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            SetAxis(ref min, 1 - axis, 0f);
            SetAxis(ref max, 1 - axis, 1f);
            if (HandleRect.AnchorMin != min || HandleRect.AnchorMax != max)
            {
                HandleRect.AnchorMin = min;
                HandleRect.AnchorMax = max;
            }
        }

        static void SetAxis(ref Vector2 v, int axis, float x)
        {
            if (axis == 0)
            {
                v.X = x;
            }
            else
            {
                v.Y = x;
            }
        }
    }
}

/// <summary>Clips the drawing and the hit tests of everything below it to its rectangle.</summary>
public sealed class RectMask : Component;

/// <summary>
/// A viewport (clipped) over a taller content rectangle that the player scrolls vertically by dragging
/// or with the wheel. <see cref="VerticalNormalizedPosition"/> is 1 at the top and 0 at the bottom.
/// </summary>
public sealed class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? Viewport;
    public RectTransform? Content;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity = 40f;

    /// <summary>How fast a flung list slows down (fraction of speed lost per second).</summary>
    public float DecelerationRate = 0.135f;
    public bool Inertia = true;

    public ConfiguredEvent<float> OnScrolled = new();

    private float velocity;
    private bool dragging;

    private RectTransform? View => Viewport.Alive() ? Viewport : Transform as RectTransform;

    /// <summary>How far the content can move: its height beyond the viewport's.</summary>
    public float ScrollRange => Content.Alive() && View is { } v ? MathF.Max(0, Content!.Rect.Height - v.Rect.Height) : 0;

    /// <summary>How far the content is scrolled down from its top, in canvas units.</summary>
    public float Offset => Content.Alive() && View is { } v ? TopOffset(v) : 0;

    public float VerticalNormalizedPosition
    {
        get => ScrollRange <= 0 ? 1f : 1f - Math.Clamp(Offset / ScrollRange, 0f, 1f);
        set => SetOffset((1f - Math.Clamp(value, 0f, 1f)) * ScrollRange);
    }

    // Distance of the content's top below the viewport's top.
    private float TopOffset(RectTransform view)
    {
        var contentTop = Content!.TransformPoint(new Vector3(0, Content.Rect.Y + Content.Rect.Height, 0));
        var local = view.InverseTransformPoint(contentTop);
        return local.Y - (view.Rect.Y + view.Rect.Height);
    }

    public void SetOffset(float offset)
    {
        if (!Content.Alive() || View is not { } view)
        {
            return;
        }

        offset = Math.Clamp(offset, 0, ScrollRange);
        float now = TopOffset(view);
        if (MathF.Abs(now - offset) < 1e-4f)
        {
            return;
        }

        // Move by the difference in the content parent's units.
        float scale = ContentUnitsPerViewUnit();
        Content!.AnchoredPosition += new Vector2(0, (offset - now) * scale);
        OnScrolled.Invoke(VerticalNormalizedPosition);
    }

    private float ContentUnitsPerViewUnit()
    {
        var viewScale = View?.LossyScale.Y ?? 1f;
        var parentScale = (Content?.Parent?.LossyScale.Y) ?? 1f;
        return parentScale == 0 ? 1f : viewScale / parentScale;
    }

    public void OnBeginDrag(PointerEvent e)
    {
        dragging = true;
        velocity = 0;
    }

    public void OnDrag(PointerEvent e)
    {
        float scale = View?.LossyScale.Y ?? 1f;
        float delta = scale == 0 ? 0 : e.Delta.Y / scale;
        SetOffset(Offset + delta);
        float dt = World?.Clock.UnscaledDeltaTime ?? 0;
        if (dt > 0)
        {
            velocity = delta / dt;
        }
    }

    public void OnEndDrag(PointerEvent e) => dragging = false;

    public void OnScroll(PointerEvent e)
    {
        velocity = 0;
        // Wheel up (positive) shows what lies above.
        SetOffset(Offset - (e.Scroll * ScrollSensitivity));
    }

    protected internal override void OnFrame()
    {
        if (dragging || !Inertia || velocity == 0)
        {
            // Keep the content inside its range when the viewport or the content changed size.
            if (!dragging && Content.Alive())
            {
                float o = Offset;
                float clamped = Math.Clamp(o, 0, ScrollRange);
                if (MathF.Abs(o - clamped) > 0.01f)
                {
                    SetOffset(clamped);
                }
            }

            return;
        }

        float dt = World?.Clock.UnscaledDeltaTime ?? 0;
        SetOffset(Offset + (velocity * dt));
        velocity *= MathF.Pow(DecelerationRate, dt);
        if (MathF.Abs(velocity) < 1f)
        {
            velocity = 0;
        }
    }
}
