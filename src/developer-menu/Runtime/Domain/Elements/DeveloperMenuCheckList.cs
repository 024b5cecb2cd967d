namespace Zandrel.DeveloperMenu.Domain.Elements;

/// <summary>
/// A titled list of options of which any number are ticked, by index. Ticking does not check for
/// duplicates, so an option selected twice is listed twice.
/// </summary>
public abstract class DeveloperMenuCheckList<T> : DeveloperMenuElement
{
    private readonly Action<int, T>? onChange;

    protected DeveloperMenuCheckList(string label, IReadOnlyList<T> selectedOptions, T[] options, Action<int, T>? onChange)
    {
        Label = label;
        SelectedIndexes = [];
        SetOptions(options);
        foreach (var selected in selectedOptions ?? [])
        {
            int index = Array.FindIndex(Options, o => EqualityComparer<T>.Default.Equals(o, selected));
            if (index >= 0)
            {
                SetSelectedOptionIndex(index);
            }
        }

        this.onChange = onChange;
    }

    public string Label { get; }

    public T[] Options { get; private set; } = [];

    public List<int> SelectedIndexes { get; }

    /// <summary>Ticks an unticked index, unticks a ticked one (its first occurrence), then tells the callback.</summary>
    internal void Invoke(int newSelection, T selectedOption)
    {
        int at = SelectedIndexes.IndexOf(newSelection);
        if (at >= 0)
        {
            SelectedIndexes.RemoveAt(at);
        }
        else
        {
            SelectedIndexes.Add(newSelection);
        }

        onChange?.Invoke(newSelection, selectedOption);
    }

    /// <summary>The option at each selected index, in selection order; indexes outside the options are skipped.</summary>
    public T[] GetSelectedOptions()
    {
        var result = new List<T>(SelectedIndexes.Count);
        foreach (int i in SelectedIndexes)
        {
            if (i >= 0 && i < Options.Length)
            {
                result.Add(Options[i]);
            }
        }

        return [.. result];
    }

    private void SetSelectedOptionIndex(int index)
    {
        SelectedIndexes.Add(Math.Max(Math.Min(index, Options.Length - 1), 0));
        SetDirty();
    }

    private void SetOptions(T[] newOptions)
    {
        Options = newOptions ?? [];
        SetDirty();
    }
}

/// <summary>A check list of texts.</summary>
public sealed class DeveloperMenuCheckListString : DeveloperMenuCheckList<string>
{
    public DeveloperMenuCheckListString(string label, IReadOnlyList<string> selectedOptions, string[] options, Action<int, string>? onChange)
        : base(label, selectedOptions, options, onChange)
    {
    }
}

/// <summary>A check list of enumeration values; needs at least one option, whose type it takes.</summary>
public sealed class DeveloperMenuCheckListEnum : DeveloperMenuCheckList<Enum>
{
    public DeveloperMenuCheckListEnum(string label, IReadOnlyList<Enum> selectedOptions, Enum[] options, Action<int, Enum>? onChange)
        : base(label, selectedOptions, options, onChange)
    {
        Type = Options[0].GetType();
    }

    public Type Type { get; }
}
