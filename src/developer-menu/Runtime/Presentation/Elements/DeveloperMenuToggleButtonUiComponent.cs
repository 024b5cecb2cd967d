/*
 * Draws a toggle element and turns a click into a change of its state. Bind writes the label and
 * colours, sets the switch to the current state and attaches a click handler for that element. On
 * a click, OnClick invokes the element first, then reports and shows the state it reads back, so
 * the element stays the only holder of the on/off value.
 */
using Engine;
using Engine.UI;
using Zandrel.DeveloperMenu.Domain.Elements;
using Zandrel.DeveloperMenu.Presentation.Utils;

namespace Zandrel.DeveloperMenu.Presentation.Elements;

/// <summary>Shows a toggle element with an animated switch; a click flips the element.</summary>
public sealed class DeveloperMenuToggleButtonUiComponent : DeveloperMenuElementUiComponent
{
    [Configured]
    private Button? button;

    [Configured]
    private Text? label;

    [Configured]
    private ToggleAnimationComponent? toggleAnimationComponent;

    internal Button? Button => button;

    internal ToggleAnimationComponent? Switch => toggleAnimationComponent;

    internal void Configure(Button target, Text text, ToggleAnimationComponent toggle)
    {
        button = target;
        label = text;
        toggleAnimationComponent = toggle;
    }

    public override Type GetDomainType() => typeof(DeveloperMenuToggleButton);

    public override void Bind(DeveloperMenuElement? binding)
    {
        if (binding is not DeveloperMenuToggleButton element)
        {
            return;
        }

        SetText(label, element.Label);
        if (Style is { } style)
        {
            Paint(label, style.TextColor);
            Paint(TargetGraphic(button), style.BackgroundColor);
            toggleAnimationComponent?.SetOnOffColor(style.ActiveToggleBackgroundColor, style.InactiveToggleBackgroundColor, style.IconColor);
        }

        // Binding isn't a user's change, so the switch takes the state without animation; only
        // OnClick asks for one.
        RefreshState(element, false);
        // The handler captures this element, so each binding has to replace the earlier handler,
        // or a click would also flip the element bound before.
        ReplaceClick(button, () => OnClick(element));
    }

    public void RefreshState(DeveloperMenuToggleButton element, bool animate)
    {
        ArgumentNullException.ThrowIfNull(element);
        // Reads the state from the element at the moment of the call, so call it after the change,
        // not before.
        toggleAnimationComponent?.SetState(element.State, animate);
    }

    private void OnClick(DeveloperMenuToggleButton element)
    {
        // Invoke flips the state and hands the new one to the element's callback, when it has one.
        element.Invoke();
        Report(Format("ToggleButton '{0}' clicked, new value: '{1}'", element.Label, element.State));
        RefreshState(element, true);
    }
}
