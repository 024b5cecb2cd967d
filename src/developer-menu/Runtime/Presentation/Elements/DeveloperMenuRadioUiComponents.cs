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

        DestroyAllElements();
        bindingElement = element;

        // Fewer than one column would divide by nothing: it counts as one.
        int columns = Math.Max(1, element.Columns);
        int rowCount = (element.Options.Count + columns - 1) / columns;
        var parent = _contentParent ?? Transform;
        for (int r = 0; r < rowCount; r++)
        {
            var row = World!.CreateObject(Format(RowNameFormat, r), parent, ui: true);
            var layout = row.AddComponent<HorizontalLayoutGroup>();
            layout.Spacing = 0;
            layout.ChildForceExpandWidth = true;
            rows.Add(layout);
        }

        for (int i = 0; i < element.Options.Count; i++)
        {
            var button = new DeveloperMenuRadioButton(element.Options[i], OnOptionSelected, i);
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
        if (prefab is null)
        {
            return;
        }

        var view = World!.Instantiate(prefab, parent);
        var share = view.GameObject.GetComponent<LayoutElement>() ?? view.GameObject.AddComponent<LayoutElement>();
        share.PreferredWidth = 0;
        share.FlexibleWidth = 1;
        view.SetTextAlignment(Alignment.MiddleCenter);
        view.SetSelected(isSelected);
        view.OnBind(element);
        radioOptionUiElements.Add(view);
    }

    public void OnOptionSelected(int selectedIndex)
    {
        if (selectedIndex >= 0 && bindingElement is { } group && selectedIndex < group.Options.Count)
        {
            group.SelectOption(selectedIndex, group.Options[selectedIndex]);
        }
    }
}

/// <summary>One button of a radio group.</summary>
public sealed class DeveloperMenuRadioButtonUiComponent : DeveloperMenuElementUiComponent
{
    [Configured]
    private Button? button;

    [Configured]
    private Image? _buttonImage;

    [Configured]
    private Text? label;

    internal Button? Button => button;

    internal Image? ButtonImage => _buttonImage;

    internal void Configure(Button target, Image image, Text text)
    {
        button = target;
        _buttonImage = image;
        label = text;
    }

    public override Type GetDomainType() => typeof(DeveloperMenuRadioButton);

    public override void Bind(DeveloperMenuElement? binding)
    {
        if (binding is not DeveloperMenuRadioButton element)
        {
            return;
        }

        SetText(label, element.Label);
        ReplaceClick(button, () =>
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
        if (Style is not { } style)
        {
            return;
        }

        Paint(label, selected ? style.SelectedTextColor : style.DeselectedTextColor);
        Paint(_buttonImage, selected ? style.ActionButtonColor : style.DisabledButtonColor);
    }

    public void SetTextAlignment(Alignment alignment)
    {
        if (label.Alive())
        {
            label!.Alignment = alignment;
        }
    }
}
