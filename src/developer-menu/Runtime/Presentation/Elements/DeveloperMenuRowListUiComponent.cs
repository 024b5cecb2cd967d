using Engine;
using Engine.UI;

namespace Zandrel.DeveloperMenu.Presentation.Elements;

/// <summary>
/// Base of the views that show a title over one row per entry or option: the list, the dropdowns and the check
/// lists. Every binding destroys the rows of the one before and makes them again from the element.
/// </summary>
public abstract class DeveloperMenuRowListUiComponent<TRow> : DeveloperMenuElementUiComponent
    where TRow : DeveloperMenuRowUiComponent
{
    [Configured]
    protected TRow? prefab;

    [Configured]
    protected Text? labelText;

    [Configured]
    protected Transform? content;

    protected readonly List<TRow> elements = [];

    internal IReadOnlyList<TRow> Rows => elements;

    internal void Configure(TRow rowTemplate, Text title, Transform rowParent)
    {
        prefab = rowTemplate;
        labelText = title;
        content = rowParent;
    }

    public void DestroyAllElements() => DestroyNow(elements);

    /// <summary>The title, in the style's header colour.</summary>
    private protected void SetTitle(string label)
    {
        SetText(labelText, label);
        if (Style is { } style)
        {
            Paint(labelText, style.HeaderTextColor);
        }
    }

    /// <summary>A new row under the content, appended to the rows; none without a row template.</summary>
    private protected TRow? AddRow()
    {
        if (prefab is null)
        {
            return null;
        }

        var row = World!.Instantiate(prefab, content ?? Transform);
        elements.Add(row);
        return row;
    }
}
