using Engine;
using Engine.UI;

namespace Zandrel.DeveloperMenu.Presentation.Elements;

/// <summary>
/// Base of the rows that list, dropdown and check-list views make, one per entry: the entry's text on a background,
/// and a button whose one listener, added when the row is created, reports the row's (index, text).
/// </summary>
public abstract class DeveloperMenuRowUiComponent : Component
{
    [Configured]
    private protected Button? button;

    [Configured]
    private protected Text? labelText;

    [Configured]
    private protected Image? background;

    public string Label { get; private set; } = string.Empty;

    public int Index { get; private set; }

    public event Action<int, string>? OnButtonClickCallback;

    internal Button? Button => button;

    private protected void ConfigureRow(Button target, Text text, Image back)
    {
        button = target;
        labelText = text;
        background = back;
    }

    /// <summary>Shows the entry and makes <paramref name="onClick"/> the row's only click callback.</summary>
    private protected void SetEntry(int index, string label, Action<int, string> onClick)
    {
        Label = label;
        Index = index;
        ViewPaint.SetText(labelText, label);
        OnButtonClickCallback = onClick;
    }

    private protected static DeveloperMenuUiElementSettings? Style => DeveloperMenuComponent.Instance?.DeveloperMenuUiElementSettings;

    protected override void OnCreate()
    {
        button?.OnClick.AddListener(() => OnButtonClickCallback?.Invoke(Index, Label));
    }
}

/// <summary>A row that shows whether its option is chosen: the rows of the dropdowns and of the check lists.</summary>
public abstract class DeveloperMenuOptionRowUiComponent : DeveloperMenuRowUiComponent
{
    public bool IsSelected { get; private set; }

    /// <summary>The image painted in the selected or deselected icon colour.</summary>
    private protected abstract Image? SelectionIcon { get; }

    public void Bind(int index, string label, bool isSelected, Action<int, string> onClick)
    {
        SetEntry(index, label, onClick);
        SetSelected(isSelected);
    }

    public void SetSelected(bool selected)
    {
        IsSelected = selected;
        ShowSelection(selected);
        if (Style is not { } style)
        {
            return;
        }

        ViewPaint.Paint(labelText, selected ? style.SelectedTextColor : style.DeselectedTextColor);
        ViewPaint.Paint(background, selected ? style.SelectedBackgroundColor : style.DeselectedBackgroundColor);
        ViewPaint.Paint(SelectionIcon, selected ? style.SelectedIconColor : style.DeselectedIconColor);
    }

    /// <summary>What a row shows of its selection beyond the style's colours, with or without a live menu.</summary>
    private protected virtual void ShowSelection(bool selected)
    {
    }
}
