/*
 * Builds the cameras, canvases and widgets that scene templates assemble into an interface. A
 * template makes the camera first, since the canvas needs it, then hangs widgets under the canvas
 * object. Image and Text get their placed object from Rect, and Button is made from both. Each
 * call creates a new child of the given parent and returns the component, so callers can adjust it
 * afterwards. The only shared state is the read-only palette and reference size.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Glimwell.Content.Templates;

/// <summary>Short hands for building interface trees in templates: one place for the game's look.</summary>
public static class UiBuilder
{
    /// <summary>
    /// Widget sizes and offsets are in these units: an 880 wide panel centred on a 1080 wide canvas
    /// leaves 100 on each side.
    /// </summary>
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);

    public static readonly Color Ink = Color.FromHex("#2B2D42");
    public static readonly Color Paper = Color.FromHex("#FFF8EE");
    public static readonly Color Accent = Color.FromHex("#FF8A3D");
    public static readonly Color AccentDark = Color.FromHex("#D9632A");
    public static readonly Color Sky = Color.FromHex("#8ECAE6");
    public static readonly Color Good = Color.FromHex("#4CB963");
    public static readonly Color Shade = new(0f, 0f, 0f, 0.55f);

    /// <summary>An overlay camera that draws the interface over a scene's base camera.</summary>
    public static Camera UiCamera(GameObject parent, string name = "UiCamera")
    {
        var go = new GameObject(name, parent);
        var cam = go.AddComponent<Camera>();
        cam.RenderType = CameraRenderType.Overlay;
        cam.Orthographic = true;
        cam.ClearFlags = CameraClear.DepthOnly;
        // A default that callers may raise: the settings overlay sets 20 to stack above interfaces
        // left at 10.
        cam.Depth = 10;

        // It draws only its canvases: world objects belong to the scene's own camera.
        cam.CullingMask = 0;
        return cam;
    }

    /// <summary>A root canvas drawn by <paramref name="camera"/>, scaled from the portrait reference size.</summary>
    public static Canvas Canvas(GameObject parent, Camera camera, string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name, parent, ui: true);
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenCamera;
        canvas.WorldCamera = camera;
        canvas.SortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = ReferenceResolution;
        scaler.MatchWidthOrHeight = 0.5f;
        return canvas;
    }

    /// <summary>
    /// The offset runs from the anchor point to the pivot, which is the centre unless given. Anchor
    /// (1, 1) with offset (-90, -90) and size 120 covers 30 to 150 in from the top and right edges.
    /// </summary>
    public static RectTransform Rect(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, Vector2? pivot = null)
    {
        var go = new GameObject(name, parent, ui: true);
        // Not null here, because the object was created with ui: true.
        var rt = go.RectTransform!;
        rt.Place(anchor, pivot ?? new Vector2(0.5f, 0.5f), size, offset);
        return rt;
    }

    public static RectTransform Stretch(GameObject parent, string name)
    {
        var go = new GameObject(name, parent, ui: true);
        go.RectTransform!.Stretch();
        return go.RectTransform;
    }

    public static Image Image(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, Color color, float cornerRadius = 0f)
    {
        var image = Rect(parent, name, anchor, size, offset).GameObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return image;
    }

    public static Text Text(GameObject parent, string name, string content, Vector2 anchor, Vector2 size, Vector2 offset,
        float fontSize, Color color, Alignment alignment = Alignment.MiddleCenter)
    {
        var text = Rect(parent, name, anchor, size, offset).GameObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = alignment;
        // Text takes no presses, so a label does not block the button image beneath it.
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A rounded button with a centred label; wire its click with <c>OnClick.AddConfigured</c>.</summary>
    public static Button Button(GameObject parent, string name, string label, Vector2 anchor, Vector2 size, Vector2 offset,
        Color color, float fontSize = 56f)
    {
        // The radius follows the shorter side: 560 by 180 gives 180 * 0.3 = 54.
        var image = Image(parent, name, anchor, size, offset, color, cornerRadius: Math.Min(size.X, size.Y) * 0.3f);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var text = Text(image.GameObject, "Label", label, new Vector2(0.5f, 0.5f), size, Vector2.Zero, fontSize, Color.White);
        // Replaces the fixed placement made by Text, tying the label to the button's own
        // rectangle.
        text.GameObject.RectTransform!.Stretch();
        return button;
    }
}
