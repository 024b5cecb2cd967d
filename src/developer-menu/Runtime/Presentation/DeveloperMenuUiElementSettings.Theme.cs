/*
 * Builds the dark style in code by filling the private colour fields of the settings class, which
 * it can reach as another part of that class.
 */
using Engine;

namespace Zandrel.DeveloperMenu.Presentation;

/// <summary>The style asset the menu template ships with: a dark theme, light text, one warm accent for titles.</summary>
public sealed partial class DeveloperMenuUiElementSettings
{
    /// <summary>
    /// Each call returns a new instance. The initializer sets all 21 colour fields; a colour field
    /// added to the class needs a line here too, or it stays at the default value of Color, because
    /// the class itself assigns none.
    /// </summary>
    public static DeveloperMenuUiElementSettings CreateDarkTheme() => new()
    {
        _textColor = Color.FromHex("#E8EAF0"),
        _selectedTextColor = Color.FromHex("#FFFFFF"),
        _deselectedTextColor = Color.FromHex("#AEB4C2"),
        _disabledTextColor = Color.FromHex("#6B7080"),
        _infoTextColor = Color.FromHex("#9FD3FF"),
        _infoTextDescriptionColor = Color.FromHex("#7FA7C9"),
        _labelDescriptionColor = Color.FromHex("#8FD19E"),
        _headerTextColor = Color.FromHex("#FFC857"),
        _iconColor = Color.FromHex("#E8EAF0"),
        _selectedIconColor = Color.FromHex("#4CD08A"),
        _deselectedIconColor = Color.FromHex("#6B7080"),
        _disabledIconColor = Color.FromHex("#4A4F5C"),
        _canvasColor = Color.FromHex("#16181D"),
        _backgroundColor = Color.FromHex("#23262E"),
        _selectedBackgroundColor = Color.FromHex("#2F5D50"),
        _deselectedBackgroundColor = Color.FromHex("#2A2D36"),
        _actionButtonColor = Color.FromHex("#36557F"),
        _finalActionButtonColor = Color.FromHex("#3D5A80"),
        _disabledButtonColor = Color.FromHex("#2B2E36"),
        _activeToggleBackgroundColor = Color.FromHex("#3FA66B"),
        _inactiveToggleBackgroundColor = Color.FromHex("#50545F"),
    };
}
