using Engine;
using Engine.UI;

namespace Zandrel.DeveloperMenu.Presentation;

/// <summary>Holds the canvas group over the whole menu, whose alpha is the menu's opacity, and its limits.</summary>
public sealed class DeveloperMenuSettingsUiComponent : Component
{
    internal const float DefaultMinOpacity = 0.1f;
    internal const float DefaultMaxOpacity = 1f;

    [Configured]
    private CanvasGroup? canvasGroup;

    [Configured]
    private float minOpacity = DefaultMinOpacity;

    [Configured]
    private float maxOpacity = DefaultMaxOpacity;

    internal float MinOpacity => minOpacity;

    internal float MaxOpacity => maxOpacity;

    internal GameObject? RootGameObject => canvasGroup.Alive() ? canvasGroup!.GameObject : null;

    internal CanvasGroup? Group => canvasGroup;

    internal void Configure(CanvasGroup group, float min = DefaultMinOpacity, float max = DefaultMaxOpacity)
    {
        canvasGroup = group;
        minOpacity = min;
        maxOpacity = max;
    }

    internal void SetOpacity(float opacity)
    {
        if (canvasGroup.Alive())
        {
            canvasGroup!.Alpha = opacity;
        }
    }

    /// <summary>Letting touches through to the game is not offered: this changes nothing.</summary>
    internal void SetClickThroughEnabled(bool clickThroughEnabled)
    {
    }
}
