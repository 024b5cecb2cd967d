using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Zandrel.DeveloperMenu.Domain.Elements;

namespace Zandrel.DeveloperMenu.Presentation.Elements;

/// <summary>
/// A titled slider with a value text and minus and plus buttons. It calls the element back on every change
/// or only when the pointer is released, by the element's mode; the steps call back at once in either mode.
/// </summary>
public abstract class DeveloperMenuSliderUiComponent : DeveloperMenuElementUiComponent
{
    [Configured]
    protected Text? label;

    [Configured]
    protected Text? value;

    [Configured]
    protected DeveloperMenuUiEventBroadcaster? uiEventBroadcaster;

    [Configured]
    protected Image? background;

    [Configured]
    protected Image? knob;

    [Configured]
    protected Image? fillArea;

    [Configured]
    protected Image? fill;

    [Configured]
    protected Slider? slider;

    [Configured]
    protected Button? minusButton;

    [Configured]
    protected Image? minusButtonIcon;

    [Configured]
    protected Button? plusButton;

    [Configured]
    protected Image? plusButtonIcon;

    private Action<float>? valueChangedListener;
    private Action? pointerUpListener;

    internal Slider? Slider => slider;

    internal Text? ValueText => value;

    internal Button? MinusButton => minusButton;

    internal Button? PlusButton => plusButton;

    internal DeveloperMenuUiEventBroadcaster? Broadcaster => uiEventBroadcaster;

    internal void Configure(
        Text title, Text valueText, DeveloperMenuUiEventBroadcaster relay, Image back, Image knobImage, Image fillAreaImage,
        Image fillImage, Slider control, Button minus, Image minusIcon, Button plus, Image plusIcon)
    {
        label = title;
        value = valueText;
        uiEventBroadcaster = relay;
        background = back;
        knob = knobImage;
        fillArea = fillAreaImage;
        fill = fillImage;
        slider = control;
        minusButton = minus;
        minusButtonIcon = minusIcon;
        plusButton = plus;
        plusButtonIcon = plusIcon;
    }

    protected abstract void OnSliderValueChanged(float newValue);

    protected abstract void OnPointerUp();

    protected virtual void RefreshValueText() =>
        SetText(value, string.Format(CultureInfo.InvariantCulture, "{0}", slider.Alive() ? slider!.Value : 0f));

    /// <summary>Title, then the slider's minimum, maximum, whole-number switch and value, in that order.</summary>
    protected void InitSlider(string text, float minValue, float maxValue, bool wholeNumbers, float initValue)
    {
        SetText(label, text);
        if (!slider.Alive())
        {
            return;
        }

        slider!.MinValue = minValue;
        slider.MaxValue = maxValue;
        slider.WholeNumbers = wholeNumbers;

        // Moving the control to the element's own value is not a change made by the user.
        slider.SetValueWithoutNotify(initValue);
    }

    protected void ApplyColors()
    {
        if (Style is not { } style)
        {
            return;
        }

        Paint(label, style.HeaderTextColor);
        Paint(TargetGraphic(minusButton), style.FinalActionButtonColor);
        Paint(TargetGraphic(plusButton), style.FinalActionButtonColor);
        Paint(minusButtonIcon, style.IconColor);
        Paint(plusButtonIcon, style.IconColor);
        Paint(knob, style.IconColor);
        Paint(fillArea, style.IconColor);
        Paint(fill, style.IconColor);
        Paint(background, style.BackgroundColor);
        Paint(value, style.TextColor);
    }

    /// <summary>Leaves exactly one value-changed and one pointer-up listener of this view.</summary>
    protected void SetupSliderCallbackMode()
    {
        valueChangedListener ??= OnSliderValueChanged;
        pointerUpListener ??= OnPointerUp;
        if (slider.Alive())
        {
            slider!.OnValueChanged.RemoveListener(valueChangedListener);
            slider.OnValueChanged.AddListener(valueChangedListener);
        }

        if (uiEventBroadcaster.Alive())
        {
            uiEventBroadcaster!.OnPointerUpCallback -= pointerUpListener;
            uiEventBroadcaster.OnPointerUpCallback += pointerUpListener;
        }
    }

    protected float SliderValue => slider.Alive() ? slider!.Value : 0f;

    protected void BindCommon(string title, float min, float max, bool wholeNumbers, float current, Action decrement, Action increment)
    {
        InitSlider(title, min, max, wholeNumbers, current);
        ApplyColors();
        ReplaceClick(minusButton, decrement);
        ReplaceClick(plusButton, increment);
        RefreshValueText();
        SetupSliderCallbackMode();
    }
}

/// <summary>
/// What the int and float slider views share: the binding, the two callback modes and the minus and plus steps.
/// A view says how a slider position becomes the element's value and how a value is passed on and reported.
/// </summary>
public abstract class DeveloperMenuSliderUiComponent<TElement, TValue> : DeveloperMenuSliderUiComponent
    where TElement : DeveloperMenuSlider<TValue>
    where TValue : struct, INumber<TValue>
{
    private protected TElement? activeElement;

    private protected abstract bool WholeNumbers { get; }

    public override Type GetDomainType() => typeof(TElement);

    public override void Bind(DeveloperMenuElement? binding)
    {
        if (binding is not TElement element)
        {
            return;
        }

        activeElement = element;
        BindCommon(
            element.Label, float.CreateTruncating(element.MinValue), float.CreateTruncating(element.MaxValue), WholeNumbers,
            float.CreateTruncating(element.Value), Decrement, Increment);
    }

    protected override void OnSliderValueChanged(float newValue)
    {
        if (activeElement is { Mode: SliderCallbackMode.OnChange } element)
        {
            element.Invoke(FromSlider(newValue));
        }

        RefreshValueText();
    }

    protected override void OnPointerUp()
    {
        if (activeElement is { Mode: SliderCallbackMode.OnRelease } element)
        {
            element.Invoke(FromSlider(SliderValue));
        }

        Log();
    }

    /// <summary>The element's value for a slider position.</summary>
    private protected abstract TValue FromSlider(float sliderValue);

    /// <summary>A value as the view passes it on and reports it.</summary>
    private protected virtual TValue Passed(TValue value) => value;

    private protected abstract void Log();

    private void Decrement() => Step(-1);

    private void Increment() => Step(1);

    private void Step(int direction)
    {
        if (activeElement is not { } element)
        {
            return;
        }

        element.SetValue(direction < 0 ? element.Value - element.DecrementStep : element.Value + element.IncrementStep);
        element.Invoke(Passed(element.Value));
        Log();
    }
}

/// <summary>Shows an int slider.</summary>
public sealed class DeveloperMenuIntSliderUiComponent : DeveloperMenuSliderUiComponent<DeveloperMenuIntSlider, int>
{
    private protected override bool WholeNumbers => true;

    private protected override int FromSlider(float sliderValue) => (int)sliderValue;

    private protected override void Log()
    {
        if (activeElement is { } element)
        {
            Report(Format("IntSlider '{0}' changed to a value of '{1}'", element.Label, element.Value));
        }
    }
}

/// <summary>Shows a float slider, rounded to the element's number of decimals.</summary>
public sealed class DeveloperMenuFloatSliderUiComponent : DeveloperMenuSliderUiComponent<DeveloperMenuFloatSlider, float>
{
    private protected override bool WholeNumbers => false;

    /// <summary>The value rounded to the element's decimals, half to even.</summary>
    public float GetSliderValue(float value)
    {
        int decimals = Math.Clamp(activeElement?.NumDecimalPlaces ?? 0, 0, 15);
        return MathF.Round(value, decimals, MidpointRounding.ToEven);
    }

    protected override void RefreshValueText()
    {
        int decimals = Math.Clamp(activeElement?.NumDecimalPlaces ?? 0, 0, 15);
        SetText(value, GetSliderValue(SliderValue).ToString("n" + decimals.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture));
    }

    private protected override float FromSlider(float sliderValue) => GetSliderValue(sliderValue);

    private protected override float Passed(float value) => GetSliderValue(value);

    private protected override void Log()
    {
        if (activeElement is { } element)
        {
            Report(Format("FloatSlider '{0}' changed to a value of '{1}'", element.Label, GetSliderValue(element.Value)));
        }
    }
}
