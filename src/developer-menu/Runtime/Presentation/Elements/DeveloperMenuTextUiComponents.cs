/*
 * Draws the menu's plain text elements: labels, headers and footers. Each Bind first checks the
 * element's type and leaves the view as it was on a mismatch or null, then writes the text and, if
 * a style is available, the colours. Text and colour are separate steps, so a view without a style
 * still shows its text. None of these views keeps the element, so a later change to it shows only
 * after another Bind.
 */
using Engine;
using Engine.UI;
using Zandrel.DeveloperMenu.Domain.Elements;

namespace Zandrel.DeveloperMenu.Presentation.Elements;

/// <summary>Shows a label element: its name and its value on a background.</summary>
public sealed class DeveloperMenuLabelUiComponent : DeveloperMenuElementUiComponent
{
    [Configured]
    private Text? label;

    [Configured]
    private Text? value;

    [Configured]
    private Image? background;

    internal Text? ValueText => value;

    internal void Configure(Text name, Text valueText, Image back)
    {
        label = name;
        value = valueText;
        background = back;
    }

    public override Type GetDomainType() => typeof(DeveloperMenuLabel);

    public override void Bind(DeveloperMenuElement? binding)
    {
        if (binding is not DeveloperMenuLabel element)
        {
            return;
        }

        SetText(label, element.Label);
        SetText(value, element.Value);
        // Name and value take different text colours, which sets the value apart from its name.
        if (Style is { } style)
        {
            Paint(label, style.TextColor);
            Paint(value, style.LabelDescriptionColor);
            Paint(background, style.BackgroundColor);
        }
    }
}

/// <summary>Shows a header (an empty one is a spacing); the radio group titles itself with it too.</summary>
public sealed class DeveloperMenuHeaderUiComponent : DeveloperMenuElementUiComponent
{
    [Configured]
    private Text? label;

    internal Text? Label => label;

    internal void Configure(Text text) => label = text;

    public override Type GetDomainType() => typeof(DeveloperMenuHeader);

    public override void Bind(DeveloperMenuElement? binding)
    {
        if (binding is DeveloperMenuHeader element)
        {
            SetLabel(element.Label);
        }
    }

    /// <summary>
    /// Works without a header element, which lets the radio group pass its own label straight in. A
    /// null text is shown as empty, because SetText replaces it.
    /// </summary>
    public void SetLabel(string? text)
    {
        SetText(label, text);
        if (Style is { } style)
        {
            Paint(label, style.HeaderTextColor);
        }
    }
}

/// <summary>Shows a footer's text.</summary>
public sealed class DeveloperMenuFooterUiComponent : DeveloperMenuElementUiComponent
{
    [Configured]
    private Text? label;

    internal void Configure(Text text) => label = text;

    public override Type GetDomainType() => typeof(DeveloperMenuFooter);

    public override void Bind(DeveloperMenuElement? binding)
    {
        if (binding is not DeveloperMenuFooter element)
        {
            return;
        }

        SetText(label, element.Label);
        // The footer uses the ordinary text colour, not the header colour that SetLabel applies.
        if (Style is { } style)
        {
            Paint(label, style.TextColor);
        }
    }
}
