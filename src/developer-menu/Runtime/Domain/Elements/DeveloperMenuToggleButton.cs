/*
 * Holds a switch's on/off state, which changes by two paths: SetState marks the element dirty for
 * a redraw, while Invoke flips the state and reports it without that mark.
 */
namespace Zandrel.DeveloperMenu.Domain.Elements;

/// <summary>An on/off switch; a click flips it and hands the new state to the callback.</summary>
public sealed class DeveloperMenuToggleButton : DeveloperMenuElement
{
    private readonly Action<bool>? onClick;

    public DeveloperMenuToggleButton(string label, bool defaultState, Action<bool>? onClick)
    {
        Label = label;
        State = defaultState;
        this.onClick = onClick;
    }

    public string Label { get; private set; }

    public bool State { get; private set; }

    internal bool HasClickHandlers => onClick is not null;

    public void SetLabel(string label)
    {
        Label = label;
        SetDirty();
    }

    public void SetState(bool enabled)
    {
        State = enabled;
        SetDirty();
    }

    internal void Invoke()
    {
        // Flipped before the call, so a callback reading State sees the value it was handed.
        State = !State;
        onClick?.Invoke(State);
    }
}
