/*
 * Keeps a menu button's label, state and click callback, and groups such buttons into columns; a
 * button's setters call SetDirty after storing the new value.
 */
namespace Zandrel.DeveloperMenu.Domain.Elements;

/// <summary>A button that calls back when clicked.</summary>
public sealed class DeveloperMenuButton : DeveloperMenuElement
{
    private readonly Action? onClick;

    public DeveloperMenuButton(string label, Action? onClick)
    {
        Label = label;
        this.onClick = onClick;
        Interactable = true;
    }

    public string Label { get; private set; }

    public bool Interactable { get; private set; }

    /// <summary>
    /// False when the button was made with a null callback, in which case Invoke does nothing.
    /// </summary>
    internal bool HasClickHandlers => onClick is not null;

    public void SetLabel(string label)
    {
        Label = label;
        SetDirty();
    }

    public void SetInteractable(bool interactable)
    {
        Interactable = interactable;
        SetDirty();
    }

    /// <summary>
    /// Does not consult Interactable, so the callback runs whatever that flag says.
    /// </summary>
    internal void Invoke() => onClick?.Invoke();
}

/// <summary>Buttons laid out in rows of <see cref="Columns"/>.</summary>
public sealed class DeveloperMenuButtonGroup : DeveloperMenuElement
{
    public const int DefaultSpacing = 10;

    public DeveloperMenuButtonGroup(int columns, DeveloperMenuButton[] buttons, int spacing = DefaultSpacing)
    {
        Columns = columns;
        // Null becomes an empty array; otherwise the caller's own array is kept, not a copy.
        Buttons = buttons ?? [];
        Spacing = spacing;
    }

    public int Columns { get; }

    public DeveloperMenuButton[] Buttons { get; }

    public int Spacing { get; }
}
