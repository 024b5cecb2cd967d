using Zandrel.DeveloperMenu.Presentation;

namespace Zandrel.DeveloperMenu.Domain.Elements;

/// <summary>One option of a radio group, made by the group's view; it is never on a page itself.</summary>
public sealed class DeveloperMenuRadioButton : DeveloperMenuElement
{
    private readonly Action<int>? onClick;

    public DeveloperMenuRadioButton(string label, Action<int>? onClick, int index)
    {
        Label = label;
        this.onClick = onClick;
        Index = index;
    }

    public string Label { get; }

    public int Index { get; }

    internal bool HasClickHandlers => onClick is not null;

    internal void Invoke() => onClick?.Invoke(Index);
}

/// <summary>A choice of exactly one option, shown as buttons in rows of <see cref="Columns"/>.</summary>
public sealed class DeveloperMenuRadioButtonGroup : DeveloperMenuElement
{
    private readonly Action<int, string>? onSelect;

    public DeveloperMenuRadioButtonGroup(string label, int columns, IReadOnlyList<string> options, int selectedOptionIndex, Action<int, string>? onSelect)
    {
        Label = label;
        Columns = columns;
        Options = options ?? [];
        SelectedOptionIndex = selectedOptionIndex;
        this.onSelect = onSelect;
    }

    public string Label { get; }

    public int Columns { get; }

    public IReadOnlyList<string> Options { get; }

    public int SelectedOptionIndex { get; private set; }

    public void SelectOption(int index, string optionLabel)
    {
        if (index < 0 || index >= Options.Count)
        {
            DeveloperMenuComponent.Report(string.Format(
                System.Globalization.CultureInfo.InvariantCulture,
                "Index '{0}' is out of range for {1} with {2} options! You're passing in wrong data.",
                index, nameof(DeveloperMenuRadioButtonGroup), Options.Count));
            return;
        }

        if (index == SelectedOptionIndex)
        {
            return;
        }

        DeveloperMenuComponent.Report(string.Format(
            System.Globalization.CultureInfo.InvariantCulture,
            "Radio button group selection changed from '{0}'[{1}] to '{2}'[{3}]",
            OptionAt(SelectedOptionIndex), SelectedOptionIndex, Options[index], index));
        SelectedOptionIndex = index;
        onSelect?.Invoke(index, optionLabel);
        SetDirty();
    }

    // The group is built without checks, so the old selection may lie outside the options.
    private string OptionAt(int index) => index >= 0 && index < Options.Count ? Options[index] : string.Empty;
}
