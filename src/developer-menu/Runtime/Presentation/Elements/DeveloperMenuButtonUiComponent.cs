/*
 * Draws single buttons and groups of buttons. A group view makes its rows, then creates one button
 * view per button from its template and binds it, so a grouped button looks and clicks like a
 * single one. Each bind of a group destroys the earlier buttons and rows before it builds new
 * ones.
 */
using Engine;
using Engine.UI;
using Zandrel.DeveloperMenu.Domain.Elements;

namespace Zandrel.DeveloperMenu.Presentation.Elements;

/// <summary>Shows a button element: its label, and its colours by whether it can be pressed.</summary>
public sealed class DeveloperMenuButtonUiComponent : DeveloperMenuLabelledButtonUiComponent
{
    internal Text? Label => label;

    internal void Configure(Button target, Text text) => ConfigureButton(target, text);

    public override Type GetDomainType() => typeof(DeveloperMenuButton);

    public override void Bind(DeveloperMenuElement? binding)
    {
        if (binding is not DeveloperMenuButton element)
        {
            return;
        }

        // The listener captures this element, so each bind must replace it; otherwise a click
        // would still reach the element bound before.
        BindButton(element.Label, () => OnClick(element));
        if (button.Alive())
        {
            button!.Interactable = element.Interactable;
        }

        if (Style is { } style)
        {
            Paint(TargetGraphic(button), element.Interactable ? style.FinalActionButtonColor : style.DisabledButtonColor);
            Paint(label, element.Interactable ? style.TextColor : style.DisabledTextColor);
        }
    }

    private static void OnClick(DeveloperMenuButton element)
    {
        // The click is reported even when the element has no handlers.
        Report("Button '" + element.Label + "' clicked");
        if (element.HasClickHandlers)
        {
            element.Invoke();
        }
    }
}

/// <summary>Shows a button group as rows of button views, <see cref="DeveloperMenuButtonGroup.Columns"/> to a row.</summary>
public sealed class DeveloperMenuButtonGroupUiComponent : DeveloperMenuElementUiComponent
{
    internal const string RowName = "ButtonGroupRow";

    [Configured]
    private DeveloperMenuButtonUiComponent? prefab;

    /// <summary>
    /// Both lists record what this view created, so that the next bind can destroy it.
    /// </summary>
    private readonly List<DeveloperMenuButtonUiComponent> elements = [];
    private readonly List<RectTransform> rows = [];

    internal IReadOnlyList<DeveloperMenuButtonUiComponent> Buttons => elements;

    internal IReadOnlyList<RectTransform> Rows => rows;

    internal void Configure(DeveloperMenuButtonUiComponent buttonTemplate) => prefab = buttonTemplate;

    public override Type GetDomainType() => typeof(DeveloperMenuButtonGroup);

    public override void Bind(DeveloperMenuElement? binding)
    {
        if (binding is not DeveloperMenuButtonGroup group)
        {
            return;
        }

        DestroyAllElements();

        // Fewer than one column would divide by nothing: it counts as one.
        int columns = Math.Max(1, group.Columns);
        // Rounds up so that a part-filled last row counts: 7 buttons in 3 columns give (7 + 2) / 3
        // = 3 rows, and no buttons give 0.
        int rowCount = (group.Buttons.Length + columns - 1) / columns;
        for (int r = 0; r < rowCount; r++)
        {
            rows.Add(ButtonRows.Create(World!, RowName, Transform, group.Spacing).GameObject.RectTransform!);
        }

        for (int i = 0; i < group.Buttons.Length; i++)
        {
            // Integer division fills the rows in order: with 3 columns, buttons 0 to 2 go to row 0
            // and button 3 starts row 1.
            AddElement(group.Buttons[i], rows[i / columns]);
        }
    }

    public void DestroyAllElements()
    {
        // Buttons go before the rows that hold them, and both lists end up empty.
        DestroyNow(elements);
        DestroyNow(rows);
    }

    public void AddElement(DeveloperMenuButton element, Transform parent)
    {
        // Without a template the group keeps its rows but shows no buttons.
        if (prefab is null)
        {
            return;
        }

        var view = ButtonRows.Add(World!, prefab, parent);
        view.OnBind(element);
        elements.Add(view);
    }
}
