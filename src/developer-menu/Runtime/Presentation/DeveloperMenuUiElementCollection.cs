using Zandrel.DeveloperMenu.Domain.Elements;
using Zandrel.DeveloperMenu.Presentation.Elements;

namespace Zandrel.DeveloperMenu.Presentation;

/// <summary>The view templates, one per element class, looked up by the element's exact class.</summary>
public sealed class DeveloperMenuUiElementCollection
{
    public const string AssetMenuEntry = "Zandrel/DeveloperMenu/Create DeveloperMenuUiElementCollection";
    public const string DefaultFileName = "DeveloperMenuUiElementCollection";

    public List<DeveloperMenuUiElementCollectionEntry> elements = [];

    /// <summary>The first template whose view shows exactly the element's class (a subclass does not match), or null.</summary>
    internal DeveloperMenuElementUiComponent? GetDeveloperMenuElementUiComponentPrefab(DeveloperMenuElement element)
    {
        var type = element.GetType();
        foreach (var entry in elements)
        {
            if (entry.Element is { } template && template.GetDomainType() == type)
            {
                return template;
            }
        }

        return null;
    }
}

/// <summary>One view template of the collection.</summary>
public sealed class DeveloperMenuUiElementCollectionEntry
{
    private DeveloperMenuElementUiComponent? element;

    public DeveloperMenuUiElementCollectionEntry(DeveloperMenuElementUiComponent? element = null)
    {
        this.element = element;
    }

    public DeveloperMenuElementUiComponent? Element
    {
        get => element;
        set => element = value;
    }
}
