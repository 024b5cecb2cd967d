/*
 * Draws a link that opens another page of the menu when clicked. Bind sets the text, the click
 * listener, the usable state and the colours together, so a change in any of them shows only after
 * the next bind.
 */
using Engine;
using Engine.UI;
using Zandrel.DeveloperMenu.Domain.Elements;

namespace Zandrel.DeveloperMenu.Presentation.Elements;

/// <summary>A link to a sub-page; usable only when the page can build, as judged when it binds.</summary>
public sealed class DeveloperMenuOpenPageButtonUiComponent : DeveloperMenuElementUiComponent
{
    [Configured]
    private Button? button;

    [Configured]
    private Text? label;

    [Configured]
    private Image? arrow;

    internal Button? Button => button;

    internal void Configure(Button target, Text text, Image arrowImage)
    {
        button = target;
        label = text;
        arrow = arrowImage;
    }

    public override Type GetDomainType() => typeof(DeveloperMenuOpenPageButton);

    public override void Bind(DeveloperMenuElement? binding)
    {
        if (binding is not DeveloperMenuOpenPageButton element)
        {
            return;
        }

        var page = element.Page;
        SetText(label, page.Name);
        // The listener holds the page read at this bind. Its click is reported first; without a
        // live menu, nothing opens.
        ReplaceClick(button, () =>
        {
            Report("Page '" + page.Name + "' opened");
            DeveloperMenuComponent.Instance?.Open(page);
        });

        // Both conditions must hold, and the one result drives the button and all three colours,
        // so they cannot disagree.
        bool usable = page.CanBuild() && element.Interactable;
        if (button.Alive())
        {
            button!.Interactable = usable;
        }

        if (Style is { } style)
        {
            Paint(TargetGraphic(button), usable ? style.ActionButtonColor : style.DisabledButtonColor);
            Paint(label, usable ? style.TextColor : style.DisabledTextColor);
            Paint(arrow, usable ? style.IconColor : style.DisabledIconColor);
        }
    }
}
