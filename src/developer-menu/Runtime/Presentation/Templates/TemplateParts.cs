/*
 * Provides the shared building steps for the menu's templates. Root starts a detached template,
 * while Child, Stretch and At add rectangles under an existing object. Image, Decor, Text and
 * Button then put a component on such a rectangle and return it for the caller to pass on. Group
 * and Height work as a pair: a group sizes its children from their preferred heights, and Height
 * supplies one.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Zandrel.DeveloperMenu.Presentation.Templates;

/// <summary>Small builders for the menu's templates: rectangles, images, texts and buttons.</summary>
internal static class TemplateParts
{
    public const float FontSize = 34f;

    /// <summary>
    /// The width of 900 equals the 960 reference width less 30 on either side; it is the starting
    /// size, which a layout group may replace.
    /// </summary>
    public static GameObject Root(string name, float height)
    {
        var go = GameObject.CreateTemplate(name, ui: true);
        go.RectTransform!.SizeDelta = new Vector2(900, height);
        return go;
    }

    public static RectTransform Child(GameObject parent, string name)
    {
        var go = new GameObject(name, parent, ui: true);
        return go.RectTransform!;
    }

    /// <summary>Stretched over the parent, inset by the given margins.</summary>
    public static RectTransform Stretch(GameObject parent, string name, float left = 0, float right = 0, float top = 0, float bottom = 0)
    {
        var rt = Child(parent, name);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        // With anchors on the parent's corners, the size is relative to the parent. Insets of 320
        // left and 200 right give a width change of -520 and a shift of (320 - 200) / 2 = 60 to
        // the right.
        rt.SizeDelta = new Vector2(-(left + right), -(top + bottom));
        rt.AnchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
        return rt;
    }

    /// <summary>A fixed-size element at an anchor point of the parent.</summary>
    public static RectTransform At(GameObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 size, Vector2 offset)
    {
        var rt = Child(parent, name);
        rt.Place(anchor, pivot, size, offset);
        return rt;
    }

    public static Image Image(RectTransform rt, Color color, float cornerRadius = 0f, Texture2D? texture = null)
    {
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        image.Texture = texture;
        // Textured images are icons and keep their proportions in any rectangle; plain coloured
        // ones fill it.
        image.PreserveAspect = texture is not null;
        return image;
    }

    /// <summary>An image that only shows: touches pass through it to what lies below.</summary>
    public static Image Decor(RectTransform rt, Color color, float cornerRadius = 0f, Texture2D? texture = null)
    {
        var image = Image(rt, color, cornerRadius, texture);
        image.RaycastTarget = false;
        return image;
    }

    public static Text Text(RectTransform rt, string content, Alignment alignment, float size = FontSize)
    {
        var text = rt.GameObject.AddComponent<Text>();
        text.Content = content;
        text.Alignment = alignment;
        text.FontSize = size;
        text.Wrapping = false;
        text.Color = Color.White;
        // Texts lie over buttons, so they must let touches through to the graphic behind them.
        text.RaycastTarget = false;
        return text;
    }

    public static Button Button(GameObject go, Graphic target)
    {
        var button = go.AddComponent<Button>();
        button.TargetGraphic = target;
        return button;
    }

    /// <summary>
    /// The group sets the width and height of its children. Rows are stretched to the full width,
    /// but spare height is not shared out, so each row keeps its preferred height.
    /// </summary>
    public static T Group<T>(GameObject go, float spacing, Padding padding = default) where T : LayoutGroup, new()
    {
        var group = go.AddComponent<T>();
        group.Spacing = spacing;
        group.Padding = padding;
        group.ControlChildWidth = true;
        group.ControlChildHeight = true;
        group.ChildForceExpandWidth = true;
        group.ChildForceExpandHeight = false;
        return group;
    }

    public static LayoutElement Height(GameObject go, float height)
    {
        var e = go.AddComponent<LayoutElement>();
        e.PreferredHeight = height;
        return e;
    }
}
