using System.Numerics;
using Engine;
using Engine.Services;
using Engine.UI;

namespace Code.Common;

/// <summary>
/// The floating button that opens the developer menu: a tap opens it, a drag moves it anywhere inside the
/// safe area, and it comes back where it was last dragged to after a restart.
/// </summary>
/// <remarks>
/// A release that ends a drag is no click: the event system delivers the release before the end of the drag,
/// and the begin-drag step has already said to ignore it.
/// </remarks>
public sealed class DevMenuButtonDragger : Component, IDragHandler, IPointerReleaseHandler, IPointerPressHandler, IBeginDragHandler, IEndDragHandler
{
    public const string KeyPosX = "dev_menu_button_x";
    public const string KeyPosY = "dev_menu_button_y";

    [Configured]
    internal RectTransform? _safeArea;

    [Configured]
    internal RectTransform? _dragTransform;

    [Configured]
    internal RectTransform? _canvasRectTransform;

    /// <summary>Raised on a tap.</summary>
    public ConfiguredEvent _buttonClickEvent = new();

    private bool _ignoreNextPointerUpEvent;

    protected override void OnFirstFrame()
    {
        float x = Prefs.GetFloat(KeyPosX, -1f);
        float y = Prefs.GetFloat(KeyPosY, -1f);
        if (x >= 0f && y >= 0f)
        {
            var canvas = _canvasRectTransform?.GameObject.GetComponentInParent<Canvas>();
            var camera = canvas is not null && canvas.RenderMode != CanvasRenderMode.ScreenOverlay ? canvas.WorldCamera : null;
            MoveButtonToScreenPosition(new Vector2(x, y), camera);
        }
    }

    /// <summary>
    /// Stores the point (not yet on disk) and places the button there, kept whole inside the safe area. Our
    /// interface's world space is screen pixels, so the camera only says which camera the point was seen by.
    /// </summary>
    public void MoveButtonToScreenPosition(Vector2 screenPos, Camera? cam)
    {
        Prefs.SetFloat(KeyPosX, screenPos.X);
        Prefs.SetFloat(KeyPosY, screenPos.Y);
        if (!_safeArea.Alive() || !_dragTransform.Alive())
        {
            return;
        }

        var local = UiSpace.ScreenToLocal(_safeArea!, screenPos);
        var safe = _safeArea!.Rect;
        var size = _dragTransform!.Rect.Size;
        var pivot = _dragTransform.Pivot;
        local.X = Math.Clamp(local.X, safe.X + (size.X * pivot.X), safe.X + safe.Width - (size.X * (1f - pivot.X)));
        local.Y = Math.Clamp(local.Y, safe.Y + (size.Y * pivot.Y), safe.Y + safe.Height - (size.Y * (1f - pivot.Y)));
        var world = _safeArea.TransformPoint(new Vector3(local, 0f));
        _dragTransform.Position = world with { Z = 0f };
    }

    public void OnDrag(PointerEvent eventData) => MoveButtonToScreenPosition(eventData.Position, null);

    public void OnBeginDrag(PointerEvent eventData) => _ignoreNextPointerUpEvent = true;

    public void OnEndDrag(PointerEvent eventData) => Prefs.Save();

    public void OnPointerUp(PointerEvent eventData)
    {
        if (_ignoreNextPointerUpEvent)
        {
            _ignoreNextPointerUpEvent = false;
            return;
        }

        _buttonClickEvent.Invoke();
    }

    // Only there so that releases are delivered.
    public void OnPointerDown(PointerEvent eventData)
    {
    }

    void IPointerReleaseHandler.OnPointerRelease(PointerEvent e) => OnPointerUp(e);

    void IPointerPressHandler.OnPointerPress(PointerEvent e) => OnPointerDown(e);
}
