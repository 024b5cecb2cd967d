namespace Zandrel.DeveloperMenu.Domain.Elements;

/// <summary>A name and a value side by side.</summary>
public sealed class DeveloperMenuLabel : DeveloperMenuElement
{
    public DeveloperMenuLabel(string label, string value)
    {
        Label = label;
        Value = value;
    }

    public string Label { get; }

    public string Value { get; private set; }

    public void SetValue(string value)
    {
        Value = value;
        SetDirty();
    }
}

/// <summary>A section title; an empty one makes room between groups.</summary>
public sealed class DeveloperMenuHeader : DeveloperMenuElement
{
    public DeveloperMenuHeader(string? label)
    {
        Label = label;
    }

    public string? Label { get; private set; }

    public void SetLabel(string? label)
    {
        Label = label;
        SetDirty();
    }
}

/// <summary>A closing line of text under a group.</summary>
public sealed class DeveloperMenuFooter : DeveloperMenuElement
{
    public DeveloperMenuFooter(string label)
    {
        Label = label;
        SetDirty();
    }

    public string Label { get; }
}

/// <summary>A titled list of texts; clicking an entry removes it and tells the callback.</summary>
public sealed class DeveloperMenuList : DeveloperMenuElement
{
    private readonly Action<int, string>? onRemove;
    private string[] list;

    public DeveloperMenuList(string label, string[] list, Action<int, string>? onRemove)
    {
        Label = label;
        this.list = list ?? [];
        this.onRemove = onRemove;
        SetDirty();
    }

    public string Label { get; private set; }

    public IReadOnlyList<string> List => list;

    public void SetList(string[] newList)
    {
        list = newList ?? [];
        SetDirty();
    }

    public void SetLabel(string label)
    {
        Label = label;
        SetDirty();
    }

    /// <summary>
    /// Removes the entry at <paramref name="indexToRemove"/> (by position, not by text) and tells the callback.
    /// An index outside the list removes nothing and calls nobody: there is no such entry to report.
    /// </summary>
    public void Invoke(int indexToRemove, string listItem)
    {
        if (indexToRemove < 0 || indexToRemove >= list.Length)
        {
            return;
        }

        var kept = new string[list.Length - 1];
        for (int i = 0, w = 0; i < list.Length; i++)
        {
            if (i != indexToRemove)
            {
                kept[w++] = list[i];
            }
        }

        list = kept;
        onRemove?.Invoke(indexToRemove, listItem);
    }
}

/// <summary>A link to a sub-page; its view opens the page through the menu.</summary>
public sealed class DeveloperMenuOpenPageButton : DeveloperMenuElement
{
    public DeveloperMenuOpenPageButton(DeveloperMenuPage page)
    {
        Page = page;
        Interactable = true;
    }

    public DeveloperMenuPage Page { get; }

    public bool Interactable { get; private set; }

    public void SetInteractable(bool interactable)
    {
        Interactable = interactable;
        SetDirty();
    }
}
