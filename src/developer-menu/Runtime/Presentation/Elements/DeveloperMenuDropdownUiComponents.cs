using Engine;
using Engine.UI;
using Zandrel.DeveloperMenu.Domain;
using Zandrel.DeveloperMenu.Domain.Elements;

namespace Zandrel.DeveloperMenu.Presentation.Elements;

/// <summary>The common part of the three dropdown views: a title over one row per option.</summary>
public abstract class DeveloperMenuDropdownUiComponentBase : DeveloperMenuRowListUiComponent<DeveloperMenuDropdownItemUiComponent>
{
    private protected void AddRow(int index, string label, bool selected, Action<int, string> onClick) =>
        AddRow()?.Bind(index, label, selected, onClick);

    /// <summary>Highlights exactly the row of <paramref name="index"/>; none when no row has it.</summary>
    private protected void HighlightOnly(int index)
    {
        foreach (var row in elements)
        {
            row.SetSelected(row.Index == index);
        }
    }
}

/// <summary>Shows a string dropdown: every option a row, the selected one highlighted.</summary>
public sealed class DeveloperMenuDropdownUiComponent : DeveloperMenuDropdownUiComponentBase
{
    public override Type GetDomainType() => typeof(DeveloperMenuDropdown);

    public override void Bind(DeveloperMenuElement? binding)
    {
        if (binding is not DeveloperMenuDropdown element)
        {
            return;
        }

        SetTitle(element.Label);
        DestroyAllElements();
        void OnRowClicked(int index, string option)
        {
            Report("Dropdown '" + element.Label + "' selected with value of '" + option + "'");
            element.Invoke(index, option);
            OnOptionSelected(index);
        }

        for (int i = 0; i < element.Options.Count; i++)
        {
            AddRow(i, element.Options[i], i == element.SelectedOptionIndex, OnRowClicked);
        }

        OnOptionSelected(element.SelectedOptionIndex);
    }

    /// <summary>Highlights exactly the row of <paramref name="index"/>; none when no row has it.</summary>
    public void OnOptionSelected(int index) => HighlightOnly(index);
}

/// <summary>Shows an enum dropdown: one row per value of the enumeration, in value order.</summary>
public sealed class DeveloperMenuDropdownEnumUiComponent : DeveloperMenuDropdownUiComponentBase
{
    public override Type GetDomainType() => typeof(DeveloperMenuDropdownEnum);

    public override void Bind(DeveloperMenuElement? binding)
    {
        if (binding is not DeveloperMenuDropdownEnum element)
        {
            return;
        }

        SetTitle(element.Label);
        var values = EnumValues.InValueOrder(element.State.GetType());
        DestroyAllElements();
        void OnRowClicked(int index, string name)
        {
            Report(Format("DropdownEnum '{0}' selected with value of '{1}'", element.Label, name));
            element.Invoke(values[index]);
            OnEnumSelected(index);
        }

        for (int i = 0; i < values.Length; i++)
        {
            AddRow(i, values[i].ToString(), values[i].Equals(element.State), OnRowClicked);
        }
    }

    public void OnEnumSelected(int index) => HighlightOnly(index);
}

/// <summary>Shows a flags dropdown: a row per value, highlighted while the state holds all of its bits.</summary>
public sealed class DeveloperMenuDropdownEnumFlagsUiComponent : DeveloperMenuDropdownUiComponentBase
{
    private Enum[] values = [];

    public override Type GetDomainType() => typeof(DeveloperMenuDropdownEnumFlags);

    public override void Bind(DeveloperMenuElement? binding)
    {
        if (binding is not DeveloperMenuDropdownEnumFlags element)
        {
            return;
        }

        SetTitle(element.Label);
        values = EnumValues.InValueOrder(element.State.GetType());
        DestroyAllElements();
        void OnRowClicked(int index, string name)
        {
            Report(Format("DropdownEnum '{0}' selected with value of '{1}'", element.Label, name));
            element.Invoke(values[index]);
            OnEnumSelected(element.State);
        }

        int state = DeveloperMenuDropdownEnumFlags.ToInt32(element.State);
        for (int i = 0; i < values.Length; i++)
        {
            int bits = ValueBits(values[i]);
            AddRow(i, values[i].ToString(), (state & bits) == bits, OnRowClicked);
        }

        OnEnumSelected(element.State);
    }

    /// <summary>A non-zero value's row shows selected while the state has all its bits; the zero row only when the state is zero.</summary>
    public void OnEnumSelected(Enum state)
    {
        ArgumentNullException.ThrowIfNull(state);
        int bits = DeveloperMenuDropdownEnumFlags.ToInt32(state);
        foreach (var row in elements)
        {
            if (row.Index < 0 || row.Index >= values.Length)
            {
                throw new InvalidOperationException("Invalid button index");
            }

            int value = ValueBits(values[row.Index]);
            row.SetSelected(value == 0 ? bits == 0 : (bits & value) == value);
        }
    }

    private static int ValueBits(Enum value)
    {
        if (!Enum.IsDefined(value.GetType(), value))
        {
            throw new InvalidOperationException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Invalid value: {0}", value));
        }

        return DeveloperMenuDropdownEnumFlags.ToInt32(value);
    }
}

/// <summary>One row of a dropdown view: the option's text, an icon and a background, by selection.</summary>
public sealed class DeveloperMenuDropdownItemUiComponent : DeveloperMenuOptionRowUiComponent
{
    [Configured]
    private Image? image;

    internal Image? Background => background;

    private protected override Image? SelectionIcon => image;

    internal void Configure(Button target, Text text, Image icon, Image back)
    {
        ConfigureRow(target, text, back);
        image = icon;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        SetSelected(false);
    }
}
