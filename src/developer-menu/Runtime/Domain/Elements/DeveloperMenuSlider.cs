namespace Zandrel.DeveloperMenu.Domain.Elements;

/// <summary>
/// A value in a range, with minus and plus steps. The range widens to take in the initial value; the value
/// is clamped on every store, but the callback gets the value as it was passed in.
/// </summary>
public abstract class DeveloperMenuSlider<T> : DeveloperMenuElement where T : struct, IComparable<T>
{
    private readonly Action<T>? callback;

    protected DeveloperMenuSlider(string label, T value, T minValue, T maxValue, SliderCallbackMode mode, Action<T>? callback, T decrementStep, T incrementStep)
    {
        Label = label;
        Mode = mode;
        this.callback = callback;
        DecrementStep = decrementStep;
        IncrementStep = incrementStep;
        MinValue = value.CompareTo(minValue) < 0 ? value : minValue;
        MaxValue = value.CompareTo(maxValue) > 0 ? value : maxValue;
        SetDirty();
        Value = GetClampedValue(value);
        SetDirty();
    }

    public string Label { get; private set; }

    public T Value { get; private set; }

    public T MinValue { get; private set; }

    public T MaxValue { get; private set; }

    public T DecrementStep { get; }

    public T IncrementStep { get; }

    public SliderCallbackMode Mode { get; private set; }

    public void SetLabel(string label)
    {
        Label = label;
        SetDirty();
    }

    public void SetValue(T value)
    {
        Value = GetClampedValue(value);
        SetDirty();
    }

    /// <summary>Stores both ends as given; the value is left alone until it is next stored.</summary>
    public void SetRange(T minRange, T maxRange)
    {
        MinValue = minRange;
        MaxValue = maxRange;
        SetDirty();
    }

    public void SetSliderCallbackMode(SliderCallbackMode mode) => Mode = mode;

    internal void Invoke(T value)
    {
        Value = GetClampedValue(value);
        callback?.Invoke(value);
    }

    protected abstract T GetClampedValue(T value);
}

/// <summary>A slider over whole numbers.</summary>
public sealed class DeveloperMenuIntSlider : DeveloperMenuSlider<int>
{
    public DeveloperMenuIntSlider(string label, int value, int minValue, int maxValue, SliderCallbackMode mode, Action<int>? callback, int decrementStep = 1, int incrementStep = 1)
        : base(label, value, minValue, maxValue, mode, callback, decrementStep, incrementStep)
    {
    }

    // With the ends crossed, every value clamps to the minimum.
    protected override int GetClampedValue(int value) => Math.Max(Math.Min(value, MaxValue), MinValue);
}

/// <summary>A slider over single-precision numbers, shown and rounded to <see cref="NumDecimalPlaces"/> decimals.</summary>
public sealed class DeveloperMenuFloatSlider : DeveloperMenuSlider<float>
{
    public DeveloperMenuFloatSlider(
        string label, float value, float minValue, float maxValue, int numDecimalPlaces, SliderCallbackMode mode,
        Action<float>? callback, float decrementStep = 0.1f, float incrementStep = 0.1f)
        : base(label, value, minValue, maxValue, mode, callback, decrementStep, incrementStep)
    {
        NumDecimalPlaces = numDecimalPlaces;
    }

    public int NumDecimalPlaces { get; }

    protected override float GetClampedValue(float value) => Math.Max(Math.Min(value, MaxValue), MinValue);
}
