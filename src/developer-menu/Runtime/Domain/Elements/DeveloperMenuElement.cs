namespace Zandrel.DeveloperMenu.Domain.Elements;

/// <summary>
/// Base of every menu element: the state its view shows, and a dirty mark that makes the view redraw on its
/// next frame. Setters mark the element; the view clears the mark.
/// </summary>
public abstract class DeveloperMenuElement
{
    private bool isDirty;

    public bool IsDirty => isDirty;

    public void SetDirty(bool dirty = true) => isDirty = dirty;
}

/// <summary>When a slider calls its element back: on every change while dragging, or once on release.</summary>
public enum SliderCallbackMode
{
    OnChange = 0,
    OnRelease = 1,
}
