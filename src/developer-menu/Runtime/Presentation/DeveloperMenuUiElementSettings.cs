/*
 * Holds the menu's colours as private fields with read-only properties over them, so code outside
 * the class can read a style but not change it. Views read the colours while they bind, and the
 * menu reads the canvas colour when it renders a page. A different style therefore shows on a view
 * only after its next bind.
 */
using Engine;

namespace Zandrel.DeveloperMenu.Presentation;

/// <summary>The menu's style: 21 colours, all from the asset, none defaulted in code.</summary>
public sealed partial class DeveloperMenuUiElementSettings
{
    public const string AssetMenuEntry = "Zandrel/DeveloperMenu/Create DeveloperMenuUiElementSettings";
    public const string DefaultFileName = "DeveloperMenuUiElementSettings";

    private Color _textColor;
    private Color _selectedTextColor;
    /// <summary>
    /// Reaches beyond text: list rows also paint their button's graphic with it.
    /// </summary>
    private Color _deselectedTextColor;
    private Color _disabledTextColor;
    private Color _infoTextColor;
    private Color _infoTextDescriptionColor;
    private Color _labelDescriptionColor;
    private Color _headerTextColor;
    private Color _iconColor;
    private Color _selectedIconColor;
    private Color _deselectedIconColor;
    private Color _disabledIconColor;
    /// <summary>
    /// Painted on both the header and the body background whenever a page is rendered.
    /// </summary>
    private Color _canvasColor;
    private Color _backgroundColor;
    private Color _selectedBackgroundColor;
    private Color _deselectedBackgroundColor;
    /// <summary>
    /// Shared by usable page links and the background of list rows, so a change here shows on both.
    /// </summary>
    private Color _actionButtonColor;
    /// <summary>
    /// Marks a plain button that can be pressed, which sets it apart from a link to a page.
    /// </summary>
    private Color _finalActionButtonColor;
    /// <summary>
    /// Used for plain buttons and page links alike while they cannot be used.
    /// </summary>
    private Color _disabledButtonColor;
    private Color _activeToggleBackgroundColor;
    private Color _inactiveToggleBackgroundColor;

    public Color TextColor => _textColor;

    public Color SelectedTextColor => _selectedTextColor;

    public Color DeselectedTextColor => _deselectedTextColor;

    public Color DisabledTextColor => _disabledTextColor;

    public Color InfoTextColor => _infoTextColor;

    public Color InfoTextDescriptionColor => _infoTextDescriptionColor;

    public Color LabelDescriptionColor => _labelDescriptionColor;

    public Color HeaderTextColor => _headerTextColor;

    public Color IconColor => _iconColor;

    public Color SelectedIconColor => _selectedIconColor;

    public Color DeselectedIconColor => _deselectedIconColor;

    public Color DisabledIconColor => _disabledIconColor;

    public Color CanvasColor => _canvasColor;

    public Color BackgroundColor => _backgroundColor;

    public Color SelectedBackgroundColor => _selectedBackgroundColor;

    public Color DeselectedBackgroundColor => _deselectedBackgroundColor;

    public Color ActionButtonColor => _actionButtonColor;

    public Color FinalActionButtonColor => _finalActionButtonColor;

    public Color DisabledButtonColor => _disabledButtonColor;

    public Color ActiveToggleBackgroundColor => _activeToggleBackgroundColor;

    public Color InactiveToggleBackgroundColor => _inactiveToggleBackgroundColor;
}
