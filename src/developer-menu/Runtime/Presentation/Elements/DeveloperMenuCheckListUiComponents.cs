using Engine;
using Engine.UI;
using Zandrel.DeveloperMenu.Domain.Elements;

namespace Zandrel.DeveloperMenu.Presentation.Elements;

/// <summary>The common part of both check-list views: a title over one row per option.</summary>
public abstract class DeveloperMenuCheckListUiComponent : DeveloperMenuRowListUiComponent<DeveloperMenuCheckListItemUiComponent>
{
    public void Init(string label, int optionsSize)
    {
        SetTitle(label);
        DestroyAllElements();
        elements.Capacity = Math.Max(elements.Capacity, optionsSize);
    }

    /// <summary>Flips the look of row <paramref name="index"/>, whatever the element's own rule decided.</summary>
    public void OnOptionSelected(int index)
    {
        if (index >= 0 && index < elements.Count)
        {
            var row = elements[index];
            row.SetSelected(!row.IsSelected);
        }
    }

    /// <summary>
    /// One row per option, ticked when the element's selection holds its index. A click reports the row's text,
    /// hands the element the index with the option that <paramref name="optionOf"/> gives for (index, text), and
    /// flips the row's look.
    /// </summary>
    private protected void BindRows<T>(DeveloperMenuCheckList<T> element, Func<T, string> textOf, Func<int, string, T> optionOf)
    {
        Init(element.Label, element.Options.Length);
        void OnRowClicked(int index, string text)
        {
            Report("Checkbox '" + element.Label + "' selected with value of '" + text + "'");
            element.Invoke(index, optionOf(index, text));
            OnOptionSelected(index);
        }

        for (int i = 0; i < element.Options.Length; i++)
        {
            AddRow()?.Bind(i, textOf(element.Options[i]), element.SelectedIndexes.Contains(i), OnRowClicked);
        }
    }
}

/// <summary>Shows a check list of texts.</summary>
public sealed class DeveloperMenuCheckListStringUiComponent : DeveloperMenuCheckListUiComponent
{
    public override Type GetDomainType() => typeof(DeveloperMenuCheckListString);

    public override void Bind(DeveloperMenuElement? binding)
    {
        if (binding is DeveloperMenuCheckListString element)
        {
            BindRows(element, static option => option ?? string.Empty, static (_, text) => text);
        }
    }
}

/// <summary>Shows a check list of enumeration values; a click passes the option its row shows.</summary>
public sealed class DeveloperMenuCheckListEnumUiComponent : DeveloperMenuCheckListUiComponent
{
    public override Type GetDomainType() => typeof(DeveloperMenuCheckListEnum);

    public override void Bind(DeveloperMenuElement? binding)
    {
        if (binding is DeveloperMenuCheckListEnum element)
        {
            // The row's own option, not the index-th value of the type: the two differ when the options are a
            // part of the type's values or in another order.
            BindRows(element, static option => option.ToString(), (index, _) => element.Options[index]);
        }
    }
}

/// <summary>One row of a check list: the option's text, a ticked or unticked icon, and a background.</summary>
public sealed class DeveloperMenuCheckListItemUiComponent : DeveloperMenuOptionRowUiComponent
{
    [Configured]
    private Texture2D? deselectedIcon;

    [Configured]
    private Texture2D? selectedIcon;

    [Configured]
    private Image? icon;

    internal Image? Icon => icon;

    private protected override Image? SelectionIcon => icon;

    internal void Configure(Button target, Text text, Image back, Texture2D off, Texture2D on, Image iconImage)
    {
        ConfigureRow(target, text, back);
        deselectedIcon = off;
        selectedIcon = on;
        icon = iconImage;
    }

    private protected override void ShowSelection(bool selected)
    {
        if (icon.Alive())
        {
            icon!.Texture = selected ? selectedIcon : deselectedIcon;
        }
    }
}
