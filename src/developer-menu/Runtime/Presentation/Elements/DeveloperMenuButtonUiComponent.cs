using Engine;
using Engine.UI;
using Zandrel.DeveloperMenu.Domain.Elements;

namespace Zandrel.DeveloperMenu.Presentation.Elements;

/// <summary>Shows a button element: its label, and its colours by whether it can be pressed.</summary>
public sealed class DeveloperMenuButtonUiComponent : DeveloperMenuElementUiComponent
{
    [Configured]
    private Button? button;

    [Configured]
    private Text? label;

    internal Button? Button => button;

    internal Text? Label => label;

    internal void Configure(Button target, Text text)
    {
        button = target;
        label = text;
    }

    public override Type GetDomainType() => typeof(DeveloperMenuButton);

    public override void Bind(DeveloperMenuElement? binding)
    {
        if (binding is not DeveloperMenuButton element)
        {
            return;
        }

        SetText(label, element.Label);
        if (button.Alive())
        {
            button!.Interactable = element.Interactable;
        }

        ReplaceClick(button, () => OnClick(element));
        if (Style is { } style)
        {
            Paint(Background, element.Interactable ? style.FinalActionButtonColor : style.DisabledButtonColor);
            Paint(label, element.Interactable ? style.TextColor : style.DisabledTextColor);
        }
    }

    public void SetTextAlignment(Alignment alignment)
    {
        if (label.Alive())
        {
            label!.Alignment = alignment;
        }
    }

    private Graphic? Background => button.Alive() ? button!.TargetGraphic ?? button.GetComponent<Graphic>() : null;

    private static void OnClick(DeveloperMenuButton element)
    {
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
        int rowCount = (group.Buttons.Length + columns - 1) / columns;
        for (int r = 0; r < rowCount; r++)
        {
            var row = World!.CreateObject(RowName, Transform, ui: true);
            var layout = row.AddComponent<HorizontalLayoutGroup>();
            layout.Spacing = group.Spacing;
            layout.ChildForceExpandWidth = true;
            rows.Add(row.RectTransform!);
        }

        for (int i = 0; i < group.Buttons.Length; i++)
        {
            AddElement(group.Buttons[i], rows[i / columns]);
        }
    }

    public void DestroyAllElements()
    {
        DestroyNow(elements);
        foreach (var row in rows)
        {
            if (row.Alive())
            {
                World!.DestroyImmediate(row.GameObject);
            }
        }

        rows.Clear();
    }

    public void AddElement(DeveloperMenuButton element, Transform parent)
    {
        if (prefab is null)
        {
            return;
        }

        var view = World!.Instantiate(prefab, parent);

        // Buttons of a row share its width evenly, whatever their own size.
        var share = view.GameObject.GetComponent<LayoutElement>() ?? view.GameObject.AddComponent<LayoutElement>();
        share.PreferredWidth = 0;
        share.FlexibleWidth = 1;
        view.SetTextAlignment(Alignment.MiddleCenter);
        view.OnBind(element);
        elements.Add(view);
    }
}
