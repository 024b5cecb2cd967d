using Engine;
using Engine.UI;
using Zandrel.DeveloperMenu.Domain.Elements;

namespace Zandrel.DeveloperMenu.Presentation.Elements;

/// <summary>The common part of both check-list views: a title over one row per option.</summary>
public abstract class DeveloperMenuCheckListUiComponent : DeveloperMenuElementUiComponent
{
    [Configured]
    protected DeveloperMenuCheckListItemUiComponent? prefab;

    [Configured]
    protected Text? labelText;

    [Configured]
    protected Transform? content;

    protected readonly List<DeveloperMenuCheckListItemUiComponent> elements = [];

    internal IReadOnlyList<DeveloperMenuCheckListItemUiComponent> Rows => elements;

    internal void Configure(DeveloperMenuCheckListItemUiComponent rowTemplate, Text title, Transform rowParent)
    {
        prefab = rowTemplate;
        labelText = title;
        content = rowParent;
    }

    public void Init(string label, int optionsSize)
    {
        SetText(labelText, label);
        if (Style is { } style)
        {
            Paint(labelText, style.HeaderTextColor);
        }

        DestroyAllElements();
        elements.Capacity = Math.Max(elements.Capacity, optionsSize);
    }

    public void DestroyAllElements() => DestroyNow(elements);

    /// <summary>Flips the look of row <paramref name="index"/>, whatever the element's own rule decided.</summary>
    public void OnOptionSelected(int index)
    {
        if (index >= 0 && index < elements.Count)
        {
            var row = elements[index];
            row.SetSelected(!row.IsSelected);
        }
    }

    protected void AddRow(int index, string label, bool selected, Action<int, string> onClick)
    {
        if (prefab is null)
        {
            return;
        }

        var row = World!.Instantiate(prefab, content ?? Transform);
        row.Bind(index, label, selected, onClick);
        elements.Add(row);
    }

    protected static void ReportClick(string label, string text) =>
        Report("Checkbox '" + label + "' selected with value of '" + text + "'");
}

/// <summary>Shows a check list of texts.</summary>
public sealed class DeveloperMenuCheckListStringUiComponent : DeveloperMenuCheckListUiComponent
{
    public override Type GetDomainType() => typeof(DeveloperMenuCheckListString);

    public override void Bind(DeveloperMenuElement? binding)
    {
        if (binding is not DeveloperMenuCheckListString element)
        {
            return;
        }

        Init(element.Label, element.Options.Length);
        void OnRowClicked(int index, string text)
        {
            ReportClick(element.Label, text);
            element.Invoke(index, text);
            OnOptionSelected(index);
        }

        for (int i = 0; i < element.Options.Length; i++)
        {
            AddRow(i, element.Options[i] ?? string.Empty, element.SelectedIndexes.Contains(i), OnRowClicked);
        }
    }
}

/// <summary>Shows a check list of enumeration values; a click passes the option its row shows.</summary>
public sealed class DeveloperMenuCheckListEnumUiComponent : DeveloperMenuCheckListUiComponent
{
    public override Type GetDomainType() => typeof(DeveloperMenuCheckListEnum);

    public override void Bind(DeveloperMenuElement? binding)
    {
        if (binding is not DeveloperMenuCheckListEnum element)
        {
            return;
        }

        Init(element.Label, element.Options.Length);
        void OnRowClicked(int index, string text)
        {
            ReportClick(element.Label, text);

            // The row's own option, not the index-th value of the type: the two differ when the options are a
            // part of the type's values or in another order.
            element.Invoke(index, element.Options[index]);
            OnOptionSelected(index);
        }

        for (int i = 0; i < element.Options.Length; i++)
        {
            AddRow(i, element.Options[i].ToString(), element.SelectedIndexes.Contains(i), OnRowClicked);
        }
    }
}

/// <summary>One row of a check list: the option's text, a ticked or unticked icon, and a background.</summary>
public sealed class DeveloperMenuCheckListItemUiComponent : Component
{
    [Configured]
    private Button? button;

    [Configured]
    private Text? labelText;

    [Configured]
    private Image? background;

    [Configured]
    private Texture2D? deselectedIcon;

    [Configured]
    private Texture2D? selectedIcon;

    [Configured]
    private Image? icon;

    public string Label { get; private set; } = string.Empty;

    public int Index { get; private set; }

    public bool IsSelected { get; private set; }

    public event Action<int, string>? OnButtonClickCallback;

    internal Button? Button => button;

    internal Image? Icon => icon;

    internal void Configure(Button target, Text text, Image back, Texture2D off, Texture2D on, Image iconImage)
    {
        button = target;
        labelText = text;
        background = back;
        deselectedIcon = off;
        selectedIcon = on;
        icon = iconImage;
    }

    public void Bind(int index, string label, bool isSelected, Action<int, string> onClick)
    {
        Label = label;
        Index = index;
        if (labelText.Alive())
        {
            labelText!.Content = label;
        }

        SetSelected(isSelected);
        OnButtonClickCallback = onClick;
    }

    public void SetSelected(bool selected)
    {
        IsSelected = selected;
        if (icon.Alive())
        {
            icon!.Texture = selected ? selectedIcon : deselectedIcon;
        }

        if (DeveloperMenuComponent.Instance?.DeveloperMenuUiElementSettings is not { } style)
        {
            return;
        }

        RowPaint.Set(labelText, selected ? style.SelectedTextColor : style.DeselectedTextColor);
        RowPaint.Set(background, selected ? style.SelectedBackgroundColor : style.DeselectedBackgroundColor);
        RowPaint.Set(icon, selected ? style.SelectedIconColor : style.DeselectedIconColor);
    }

    protected override void OnCreate()
    {
        button?.OnClick.AddListener(() => OnButtonClickCallback?.Invoke(Index, Label));
    }
}
