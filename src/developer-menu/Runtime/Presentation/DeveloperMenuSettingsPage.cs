using Engine;
using Engine.Services;
using Zandrel.DeveloperMenu.Domain;
using Zandrel.DeveloperMenu.Domain.Elements;

namespace Zandrel.DeveloperMenu.Presentation;

/// <summary>The menu's own settings: its opacity, kept in the preference store across runs.</summary>
public sealed class DeveloperMenuSettingsPage : DeveloperMenuPage
{
    public const string OpacityKey = "developerMenuPrefs-opacity";

    internal const float InitialDefaultOpacity = 0.8f;

    /// <summary>The opacity read when none is stored.</summary>
    public static float DefaultOpacityValue { get; private set; } = InitialDefaultOpacity;

    /// <summary>Applies the stored (or default) opacity to the live menu at once, before the page is ever shown.</summary>
    internal DeveloperMenuSettingsPage(string name, string id)
        : base(name, id)
    {
        Live.SetOpacity(GetOpacity());
    }

    private static DeveloperMenuComponent Live =>
        DeveloperMenuComponent.Instance ?? throw new InvalidOperationException("The settings page needs a live developer menu.");

    public static void OverrideDefaultOpacity(float defaultOpacity) => DefaultOpacityValue = defaultOpacity;

    /// <summary>The stored opacity, as stored: out-of-range values are clamped on writing, not on reading.</summary>
    internal static float GetOpacity() => Prefs.GetFloat(OpacityKey, DefaultOpacityValue);

    /// <summary>Clamps to the menu's limits, stores the result (without flushing the store) and returns it.</summary>
    internal static float SetOpacity(float opacity)
    {
        var limits = Live.DeveloperMenuSettingsUiComponent;
        float min = limits?.MinOpacity ?? DeveloperMenuSettingsUiComponent.DefaultMinOpacity;
        float max = limits?.MaxOpacity ?? DeveloperMenuSettingsUiComponent.DefaultMaxOpacity;
        float value = opacity < min ? min : opacity > max ? max : opacity;
        Prefs.SetFloat(OpacityKey, value);
        return value;
    }

    /// <summary>Puts the default back to its first value (tests run many menus in one process).</summary>
    internal static void ResetDefaultOpacity() => DefaultOpacityValue = InitialDefaultOpacity;

    protected override void Build()
    {
        var limits = Live.DeveloperMenuSettingsUiComponent;
        AddFloatSlider(
            "Opacity",
            GetOpacity(),
            limits?.MinOpacity ?? DeveloperMenuSettingsUiComponent.DefaultMinOpacity,
            limits?.MaxOpacity ?? DeveloperMenuSettingsUiComponent.DefaultMaxOpacity,
            2,
            SliderCallbackMode.OnChange,
            value => Live.SetOpacity(value),
            0.1f,
            0.1f);

        // Touches passing through the menu are not built; the switch only shows its state.
        AddToggle("Click Through", false, _ => { });
    }
}
