using Engine;
using Engine.UI;
using Zandrel.DeveloperMenu.Domain.Elements;

namespace Zandrel.DeveloperMenu.Presentation.Elements;

/// <summary>Shows a list element as a titled column of rows; a row's button deletes its entry.</summary>
public sealed class DeveloperMenuListUiComponent : DeveloperMenuElementUiComponent
{
    [Configured]
    private DeveloperMenuListItemUiComponent? prefab;

    [Configured]
    private Text? labelText;

    [Configured]
    private Transform? content;

    private readonly List<DeveloperMenuListItemUiComponent> elements = [];

    internal IReadOnlyList<DeveloperMenuListItemUiComponent> Rows => elements;

    internal void Configure(DeveloperMenuListItemUiComponent rowTemplate, Text title, Transform rowParent)
    {
        prefab = rowTemplate;
        labelText = title;
        content = rowParent;
    }

    public override Type GetDomainType() => typeof(DeveloperMenuList);

    public override void Bind(DeveloperMenuElement? binding)
    {
        if (binding is not DeveloperMenuList element)
        {
            return;
        }

        SetText(labelText, element.Label);
        if (Style is { } style)
        {
            Paint(labelText, style.HeaderTextColor);
        }

        DestroyAllElements();
        if (prefab is null)
        {
            return;
        }

        // One handler for every row of this binding.
        void OnRowClicked(int index, string entry)
        {
            Report(Format("List '{0}' deleted element '{1}' with index '{2}'", element.Label, entry, index));
            element.Invoke(index, entry);
            element.SetDirty();
        }

        for (int i = 0; i < element.List.Count; i++)
        {
            var row = World!.Instantiate(prefab, content ?? Transform);
            row.Bind(i, element.List[i], OnRowClicked);
            elements.Add(row);
        }
    }

    public void DestroyAllElements() => DestroyNow(elements);
}

/// <summary>One row of a list view: the entry's text and a button that reports (index, text).</summary>
public sealed class DeveloperMenuListItemUiComponent : Component
{
    [Configured]
    private Button? button;

    [Configured]
    private Text? labelText;

    [Configured]
    private Image? background;

    public string Label { get; private set; } = string.Empty;

    public int Index { get; private set; }

    public event Action<int, string>? OnButtonClickCallback;

    internal Button? Button => button;

    internal void Configure(Button target, Text text, Image back)
    {
        button = target;
        labelText = text;
        background = back;
    }

    public void Bind(int index, string label, Action<int, string> onClick)
    {
        Label = label;
        Index = index;
        if (labelText.Alive())
        {
            labelText!.Content = label;
        }

        if (DeveloperMenuComponent.Instance?.DeveloperMenuUiElementSettings is { } style)
        {
            Paint(labelText, style.TextColor);
            Paint(button.Alive() ? button!.TargetGraphic ?? button.GetComponent<Graphic>() : null, style.DeselectedTextColor);
            Paint(background, style.ActionButtonColor);
        }

        OnButtonClickCallback = onClick;
    }

    protected override void OnCreate()
    {
        button?.OnClick.AddListener(() => OnButtonClickCallback?.Invoke(Index, Label));
    }

    private static void Paint(Graphic? graphic, Color color)
    {
        if (graphic.Alive())
        {
            graphic!.Color = color;
        }
    }
}
