using Engine.UI;

namespace Zandrel.DeveloperMenu.Presentation;

/// <summary>Relays the pointer going down and up on its object (the slider views listen for the release).</summary>
public sealed class DeveloperMenuUiEventBroadcaster : Engine.Component, IPointerPressHandler, IPointerReleaseHandler
{
    internal event Action? OnPointerDownCallback;

    internal event Action? OnPointerUpCallback;

    public void OnPointerDown(PointerEvent eventData) => OnPointerDownCallback?.Invoke();

    public void OnPointerUp(PointerEvent eventData) => OnPointerUpCallback?.Invoke();

    void IPointerPressHandler.OnPointerPress(PointerEvent e) => OnPointerDown(e);

    void IPointerReleaseHandler.OnPointerRelease(PointerEvent e) => OnPointerUp(e);
}

/// <summary>Draws nothing but takes the pointer over its rectangle, so touches do not reach what lies behind the menu.</summary>
public sealed class DeveloperMenuUiTouchBlockerComponent : Graphic
{
    public override bool Draws => false;
}
