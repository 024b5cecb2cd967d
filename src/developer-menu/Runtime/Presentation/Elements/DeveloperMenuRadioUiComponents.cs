/*
 * Lays a radio group's options out in rows of buttons and hands a click back to the bound group.
 * Bind clears the views of the previous binding, makes the rows, then fills them with one button
 * per option, each given its index and OnOptionSelected as its handler. A click goes from the
 * button view to its element's Invoke, and OnOptionSelected turns the index back into an option
 * for SelectOption. The handler itself repaints nothing.
 */
using Engine;
using Engine.UI;
using Zandrel.DeveloperMenu.Domain.Elements;

namespace Zandrel.DeveloperMenu.Presentation.Elements;

/// <summary>
/// Shows a radio group as a titled grid of buttons. It keeps no selection of its own: a real change marks the
/// element dirty, and the next binding draws the new highlight.
/// </summary>
public sealed class DeveloperMenuRadioButtonGroupUiComponent : DeveloperMenuElementUiComponent
{
    internal const string RowNameFormat = "RadioGroupRow_{0}";

    [Configured]
    private DeveloperMenuRadioButtonUiComponent? prefab;

    [Configured]
    private Transform? _contentParent;

    [Configured]
    private DeveloperMenuHeaderUiComponent? _header;

    private readonly List<DeveloperMenuRadioButtonUiComponent> radioOptionUiElements = [];
    private readonly List<HorizontalLayoutGroup> rows = [];
    /// <summary>
    /// The group that OnOptionSelected acts on; null until the first matching Bind, and until then
    /// a selection is ignored.
    /// </summary>
    private DeveloperMenuRadioButtonGroup? bindingElement;

    internal IReadOnlyList<DeveloperMenuRadioButtonUiComponent> Buttons => radioOptionUiElements;

    internal IReadOnlyList<HorizontalLayoutGroup> Rows => rows;

    internal DeveloperMenuHeaderUiComponent? Header => _header;

    internal void Configure(DeveloperMenuRadioButtonUiComponent buttonTemplate, Transform rowParent, DeveloperMenuHeaderUiComponent header)
    {
        prefab = buttonTemplate;
        _contentParent = rowParent;
        _header = header;
    }

    public override Type GetDomainType() => typeof(DeveloperMenuRadioButtonGroup);

    public override void Bind(DeveloperMenuElement? binding)
    {
        if (binding is not DeveloperMenuRadioButtonGroup element)
        {
            return;
        }

        // The row lookup below counts from zero, so rows of an earlier binding must leave the list
        // first, or new buttons would land in them.
        DestroyAllElements();
        bindingElement = element;

        // Fewer than one column would divide by nothing: it counts as one.
        int columns = Math.Max(1, element.Columns);
        // Division rounded up, so a part-filled last row still gets made: 5 options in 2 columns
        // give (5 + 1) / 2 = 3 rows, and no options give none.
        int rowCount = (element.Options.Count + columns - 1) / columns;
        var parent = _contentParent ?? Transform;
        for (int r = 0; r < rowCount; r++)
        {
            rows.Add(ButtonRows.Create(World!, Format(RowNameFormat, r), parent, 0));
        }

        for (int i = 0; i < element.Options.Count; i++)
        {
            var button = new DeveloperMenuRadioButton(element.Options[i], OnOptionSelected, i);
            // Options fill row by row: with 2 columns, option 3 goes to row 3 / 2 = 1, as its
            // second button.
            AddElement(button, rows[i / columns].Transform, i == element.SelectedOptionIndex);
        }

        _header?.SetLabel(element.Label);
    }

    public void DestroyAllElements()
    {
        DestroyNow(radioOptionUiElements);
        DestroyNow(rows);
    }

    public void AddElement(DeveloperMenuRadioButton element, Transform parent, bool isSelected)
    {
        // Without a button template the group still gets its rows and title, but no buttons.
        if (prefab is null)
        {
            return;
        }

        var view = ButtonRows.Add(World!, prefab, parent);
        view.SetSelected(isSelected);
        view.OnBind(element);
        radioOptionUiElements.Add(view);
    }

    public void OnOptionSelected(int selectedIndex)
    {
        // An index outside the current options is dropped, so the lookup below can't run out of
        // range if the options have shrunk since the buttons were made.
        if (selectedIndex >= 0 && bindingElement is { } group && selectedIndex < group.Options.Count)
        {
            group.SelectOption(selectedIndex, group.Options[selectedIndex]);
        }
    }
}

/// <summary>One button of a radio group.</summary>
public sealed class DeveloperMenuRadioButtonUiComponent : DeveloperMenuLabelledButtonUiComponent
{
    [Configured]
    private Image? _buttonImage;

    internal Image? ButtonImage => _buttonImage;

    internal void Configure(Button target, Image image, Text text)
    {
        ConfigureButton(target, text);
        _buttonImage = image;
    }

    public override Type GetDomainType() => typeof(DeveloperMenuRadioButton);

    public override void Bind(DeveloperMenuElement? binding)
    {
        if (binding is not DeveloperMenuRadioButton element)
        {
            return;
        }

        // The handler keeps the element and reads its label and index at click time; the report
        // goes out before the element's own handlers run.
        BindButton(element.Label, () =>
        {
            Report(Format("Radio button '{0}' at index {1} was clicked", element.Label, element.Index));
            if (element.HasClickHandlers)
            {
                element.Invoke();
            }
        });
    }

    public void SetSelected(bool selected)
    {
        // With no style to read, the button keeps the colours it already has.
        if (Style is not { } style)
        {
            return;
        }

        // The deselected look borrows the disabled button colour, but nothing here stops the
        // button from being clicked.
        Paint(label, selected ? style.SelectedTextColor : style.DeselectedTextColor);
        Paint(_buttonImage, selected ? style.ActionButtonColor : style.DisabledButtonColor);
    }
}
