using Engine.UI;
using Zandrel.DeveloperMenu.Domain.Elements;

namespace Zandrel.DeveloperMenu.Presentation.Elements;

/// <summary>Shows a list element as a titled column of rows; a row's button deletes its entry.</summary>
public sealed class DeveloperMenuListUiComponent : DeveloperMenuRowListUiComponent<DeveloperMenuListItemUiComponent>
{
    public override Type GetDomainType() => typeof(DeveloperMenuList);

    public override void Bind(DeveloperMenuElement? binding)
    {
        if (binding is not DeveloperMenuList element)
        {
            return;
        }

        SetTitle(element.Label);
        DestroyAllElements();

        // One handler for every row of this binding.
        void OnRowClicked(int index, string entry)
        {
            Report(Format("List '{0}' deleted element '{1}' with index '{2}'", element.Label, entry, index));
            element.Invoke(index, entry);
            element.SetDirty();
        }

        for (int i = 0; i < element.List.Count; i++)
        {
            AddRow()?.Bind(i, element.List[i], OnRowClicked);
        }
    }
}

/// <summary>One row of a list view: the entry's text and a button that reports (index, text).</summary>
public sealed class DeveloperMenuListItemUiComponent : DeveloperMenuRowUiComponent
{
    internal void Configure(Button target, Text text, Image back) => ConfigureRow(target, text, back);

    public void Bind(int index, string label, Action<int, string> onClick)
    {
        SetEntry(index, label, onClick);
        if (Style is { } style)
        {
            ViewPaint.Paint(labelText, style.TextColor);
            ViewPaint.Paint(ViewPaint.TargetGraphic(button), style.DeselectedTextColor);
            ViewPaint.Paint(background, style.ActionButtonColor);
        }
    }
}
