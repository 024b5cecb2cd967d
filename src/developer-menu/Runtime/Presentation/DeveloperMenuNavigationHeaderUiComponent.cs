/*
 * Fills the menu's header from the page it is given. Configure supplies the texts, button and
 * icons; Refresh then copies in the page's name, its parent's name and the live menu's style
 * colours. Refresh tests each part with Alive before touching it, so one that is not alive misses
 * only its own update.
 */
using Engine;
using Engine.UI;
using Zandrel.DeveloperMenu.Domain;

namespace Zandrel.DeveloperMenu.Presentation;

/// <summary>The header over the page: its title, the way back to the parent page, settings and close.</summary>
public sealed class DeveloperMenuNavigationHeaderUiComponent : Component
{
    [Configured]
    private Text? pageTitleText;

    [Configured]
    private Text? previousPageTitleText;

    [Configured]
    private Button? previousPageButton;

    [Configured]
    private Image? previousPageIcon;

    [Configured]
    private Image? settingsIcon;

    [Configured]
    private Image? exitIcon;

    internal void Configure(Text title, Text previousTitle, Button previous, Image previousIcon, Image settings, Image exit)
    {
        pageTitleText = title;
        previousPageTitleText = previousTitle;
        previousPageButton = previous;
        previousPageIcon = previousIcon;
        settingsIcon = settings;
        exitIcon = exit;
    }

    internal void Refresh(DeveloperMenuPage page)
    {
        if (pageTitleText.Alive())
        {
            pageTitleText!.Content = page.Name;
        }

        if (previousPageButton.Alive())
        {
            // A page without a parent has nowhere to go back to, so the button is hidden.
            previousPageButton!.GameObject.SetActive(page.Parent is not null);
        }

        // With no menu instance the colours stay as they are, but an instance lacking its style
        // asset throws here, after the title is already set.
        if (DeveloperMenuComponent.Instance?.DeveloperMenuUiElementSettings is { } style)
        {
            Paint(pageTitleText, style.TextColor);
            Paint(previousPageTitleText, style.TextColor);
            Paint(previousPageIcon, style.IconColor);
            Paint(exitIcon, style.IconColor);
            Paint(settingsIcon, style.IconColor);
        }

        if (page.Parent is { } parent && previousPageTitleText.Alive())
        {
            previousPageTitleText!.Content = parent.Name;
        }
    }

    private void SetPageTitle(string title) => pageTitleText!.Content = title;

    private void SetPreviousPageTitle(string title) => previousPageTitleText!.Content = title;

    private static void Paint(Graphic? graphic, Color color)
    {
        if (graphic.Alive())
        {
            graphic!.Color = color;
        }
    }
}
