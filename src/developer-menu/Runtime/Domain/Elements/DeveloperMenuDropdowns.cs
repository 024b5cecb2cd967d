namespace Zandrel.DeveloperMenu.Domain.Elements;

/// <summary>A choice of one text among options, every option shown as a row.</summary>
public sealed class DeveloperMenuDropdown : DeveloperMenuElement
{
    private readonly Action<int, string>? onChange;
    private string[] options;

    public DeveloperMenuDropdown(string label, int selectedOptionIndex, string[] options, Action<int, string>? onChange)
    {
        Label = label;
        this.options = options ?? [];
        this.onChange = onChange;
        SetDirty();
        SelectedOptionIndex = ValidIndex(selectedOptionIndex);
    }

    public string Label { get; private set; }

    public IReadOnlyList<string> Options => options;

    public int SelectedOptionIndex { get; private set; }

    /// <summary>The option at the selected index; needs at least one option.</summary>
    public string SelectedOption => options[SelectedOptionIndex];

    public void SetLabel(string label)
    {
        Label = label;
        SetDirty();
    }

    /// <summary>Replaces the options; the selected index is kept as it is, even outside the new options.</summary>
    public void SetOptions(string[] newOptions)
    {
        options = newOptions ?? [];
        SetDirty();
    }

    public void SetSelectedOptionIndex(int index)
    {
        SelectedOptionIndex = ValidIndex(index);
        SetDirty();
    }

    internal void Invoke(int newSelectedOptionIndex, string selectedOption)
    {
        SelectedOptionIndex = newSelectedOptionIndex;
        onChange?.Invoke(newSelectedOptionIndex, selectedOption);
    }

    private int ValidIndex(int i) => Math.Max(Math.Min(i, options.Length - 1), 0);
}

/// <summary>What both enumeration dropdowns share: the label, the state and the call back on a choice.</summary>
public abstract class DeveloperMenuEnumChoice : DeveloperMenuElement
{
    private readonly Action<Enum>? onChange;

    protected DeveloperMenuEnumChoice(string label, Enum defaultState, Action<Enum>? onChange)
    {
        ArgumentNullException.ThrowIfNull(defaultState);
        Label = label;
        State = defaultState;
        this.onChange = onChange;
    }

    public string Label { get; private set; }

    public Enum State { get; private set; }

    public void SetLabel(string label)
    {
        Label = label;
        SetDirty();
    }

    public void SetState(Enum state)
    {
        State = state;
        SetDirty();
    }

    /// <summary>Takes a chosen value as the state and reports it, without marking the element dirty.</summary>
    protected void Choose(Enum state)
    {
        State = state;
        onChange?.Invoke(state);
    }
}

/// <summary>A choice of one value of an enumeration.</summary>
public sealed class DeveloperMenuDropdownEnum : DeveloperMenuEnumChoice
{
    public DeveloperMenuDropdownEnum(string label, Enum defaultState, Action<Enum>? onChange)
        : base(label, defaultState, onChange)
    {
    }

    internal void Invoke(Enum state) => Choose(state);
}

/// <summary>Flags of a flags enumeration, each row switching its bits on or off.</summary>
public sealed class DeveloperMenuDropdownEnumFlags : DeveloperMenuEnumChoice
{
    public DeveloperMenuDropdownEnumFlags(string label, Enum defaultState, Action<Enum>? onChange)
        : base(label, defaultState, onChange)
    {
    }

    /// <summary>
    /// The zero value clears every flag; a value sharing any bit with the state clears all of its bits;
    /// any other value sets its bits. Only enumerations over 32-bit integers are accepted.
    /// </summary>
    internal void Invoke(Enum state)
    {
        ArgumentNullException.ThrowIfNull(state);
        int clicked = ToInt32(state);
        int current = ToInt32(State);
        int next = clicked == 0 ? 0 : (clicked & current) != 0 ? current & ~clicked : current | clicked;
        Choose((Enum)Enum.ToObject(state.GetType(), next));
    }

    internal static int ToInt32(Enum value)
    {
        var underlying = Enum.GetUnderlyingType(value.GetType());
        if (underlying != typeof(int) && underlying != typeof(uint))
        {
            throw new InvalidCastException($"Flags of {value.GetType().Name} are not 32-bit integers.");
        }

        return underlying == typeof(int) ? (int)(object)value : unchecked((int)(uint)(object)value);
    }
}
