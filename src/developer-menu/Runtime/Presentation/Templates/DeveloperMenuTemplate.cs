/*
 * Assembles the whole menu as one template root in code. Create first adds the components to the
 * objects it makes, then builds the rectangles below them, and hands the references over through
 * Configure calls once the objects they name exist. The canvas components draw and steer the page,
 * while the root carries the menu component, which receives the renderer, the floating text and
 * the style last. Both canvases come from NewCanvas, so they share one camera and one reference
 * size. BuildHeader wires its buttons to the renderer, and the floating-text item is a separate
 * template that its component receives by reference.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Zandrel.DeveloperMenu.Presentation.FloatingText;
using static Zandrel.DeveloperMenu.Presentation.Templates.TemplateParts;

namespace Zandrel.DeveloperMenu.Presentation.Templates;

/// <summary>
/// The menu template: a camera for the application to stack, the menu canvas with its header (previous,
/// settings, close), the page's scroll view, the opacity group and the touch blocker, and the floating-text
/// canvas. Instantiate the returned template; the copy's menu component becomes the live one.
/// </summary>
public static class DeveloperMenuTemplate
{
    /// <summary>The reference size the menu is laid out at (portrait).</summary>
    public static readonly Vector2 ReferenceResolution = new(960, 1706);

    /// <summary>
    /// Serves both as the header's height and as the top inset of the body, so the two rectangles
    /// meet without a gap or an overlap when it changes.
    /// </summary>
    public const float HeaderHeight = 130f;

    /// <summary>
    /// Order of the menu canvas. The floating-text canvas takes this value plus one, 1001, so
    /// messages are drawn over the menu.
    /// </summary>
    public const int SortingOrder = 1000;

    public static DeveloperMenuComponent Create() => Create(DeveloperMenuUiElementSettings.CreateDarkTheme(), DeveloperMenuViewTemplates.CreateCollection());

    public static DeveloperMenuComponent Create(DeveloperMenuUiElementSettings style, DeveloperMenuUiElementCollection collection)
    {
        // Both checks come before the first object is created, so a null argument throws without
        // leaving a partly built template behind.
        ArgumentNullException.ThrowIfNull(style);
        ArgumentNullException.ThrowIfNull(collection);
        var root = GameObject.CreateTemplate("DeveloperMenu");
        var menu = root.AddComponent<DeveloperMenuComponent>();
        var floatingText = root.AddComponent<DeveloperMenuFloatingTextComponent>();

        // The application sets the camera up (stack, depth) and switches it on.
        var cameraObject = new GameObject("UiCamera", root);
        var camera = cameraObject.AddComponent<Camera>();
        camera.RenderType = CameraRenderType.Overlay;
        camera.Orthographic = true;
        camera.ClearFlags = CameraClear.Nothing;
        // An empty mask selects no scene layer; the camera serves the two canvases, which are tied
        // to it through WorldCamera.
        camera.CullingMask = 0;
        camera.Enabled = false;

        var canvas = NewCanvas(root, "DeveloperMenuCanvas", camera, SortingOrder);
        var renderer = canvas.GameObject.AddComponent<DeveloperMenuUiComponent>();
        var settings = canvas.GameObject.AddComponent<DeveloperMenuSettingsUiComponent>();
        var scrollMemory = canvas.GameObject.AddComponent<DeveloperMenuScrollPositionAdjusterComponent>();

        var menuRoot = Stretch(canvas.GameObject, "MenuRoot");
        var group = menuRoot.GameObject.AddComponent<CanvasGroup>();
        menuRoot.GameObject.AddComponent<DeveloperMenuUiTouchBlockerComponent>();
        // The group sits on MenuRoot, the parent of both header and body, so one opacity value
        // covers the two together.
        settings.Configure(group);

        // The renderer is not configured yet at this point. That is enough for the header, because
        // its buttons store just the reference and call it on a press; the renderer in turn needs
        // the finished header below.
        var header = BuildHeader(menuRoot.GameObject, renderer, out var headerBackground);

        var body = Stretch(menuRoot.GameObject, "Body", top: HeaderHeight);
        var bodyBackground = Image(body, style.CanvasColor);
        body.GameObject.AddComponent<RectMask>();
        var scroll = body.GameObject.AddComponent<ScrollView>();
        var content = Child(body.GameObject, "Content");
        // Anchored along the top edge with the pivot at the top, the content takes the viewport's
        // width and grows downwards. Its height starts at 0 and is left to the ContentSizeFitter,
        // which follows the stacked rows.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 0);
        content.AnchoredPosition = Vector2.Zero;
        Group<VerticalLayoutGroup>(content.GameObject, 12, new Padding(30, 30, 24, 60));
        content.GameObject.AddComponent<ContentSizeFitter>();
        scroll.Viewport = body;
        scroll.Content = content;
        scrollMemory.Configure(scroll);

        // Runs after the header, body, content and settings exist, since it takes references to
        // them. The two background images are passed as well, so that the renderer can reach them
        // later.
        renderer.Configure(collection, header, settings, scrollMemory, camera, content, canvas, headerBackground, bodyBackground);

        var floatingCanvas = NewCanvas(root, "FloatingTextCanvas", camera, SortingOrder + 1);
        floatingText.Configure(floatingCanvas, FloatingTextItemTemplate(style));
        menu.Configure(renderer, floatingText, style);
        return menu;
    }

    /// <summary>
    /// Both canvases must use the same camera and scaler values, otherwise floating texts would be
    /// sized differently from the menu.
    /// </summary>
    private static Canvas NewCanvas(GameObject parent, string name, Camera camera, int sortingOrder)
    {
        var go = new GameObject(name, parent, ui: true);
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenCamera;
        canvas.WorldCamera = camera;
        canvas.SortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = ReferenceResolution;
        // Halfway between matching the width and matching the height, so neither screen dimension
        // alone decides the scale.
        scaler.MatchWidthOrHeight = 0.5f;
        return canvas;
    }

    private static DeveloperMenuNavigationHeaderUiComponent BuildHeader(GameObject parent, DeveloperMenuUiComponent renderer, out Image background)
    {
        var header = At(parent, "Header", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, HeaderHeight), Vector2.Zero);
        // At placed the header on a single point at the top centre with a width of 0. Spreading
        // the anchors over the top edge turns that 0 into "as wide as the parent", while the
        // height stays 130.
        header.AnchorMin = new Vector2(0, 1);
        header.AnchorMax = new Vector2(1, 1);
        background = Image(header, Color.Black);

        var previous = At(header.GameObject, "PreviousPageButton", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(300, 96), new Vector2(12, 0));
        // A fully clear image gives the button an area to hit without drawing anything. It is made
        // with Image and not Decor, because Decor switches touches off.
        var previousHit = Image(previous, new Color(1, 1, 1, 0));
        var previousButton = Button(previous.GameObject, previousHit);
        // The target is passed next to a static lambda, which captures nothing, so the handler
        // depends on the renderer it is given as an argument.
        previousButton.OnClick.AddConfigured(renderer, static r => r.OnPreviousPageButtonPressed());
        var previousIcon = Decor(At(previous.GameObject, "Icon", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(56, 56), new Vector2(4, 0)), Color.White, texture: DeveloperMenuSprites.Previous);
        var previousTitle = Text(Stretch(previous.GameObject, "Title", left: 64), "", Alignment.MiddleLeft, 28f);

        // The previous button covers 12 to 312 from the left edge, so the inset of 320 starts the
        // title 8 units after it.
        var title = Text(Stretch(header.GameObject, "PageTitle", left: 320, right: 200), "", Alignment.MiddleCenter, 40f);

        var settingsIcon = HeaderIconButton(header.GameObject, "SettingsButton", -112, DeveloperMenuSprites.Settings, renderer, static r => r.OnSettingsButtonPressed());
        // Measured from the right edge, this button covers 12 to 108 and the settings button
        // starts at 112, which leaves 4 units between them.
        var exitIcon = HeaderIconButton(header.GameObject, "CloseButton", -12, DeveloperMenuSprites.Exit, renderer, static r => r.OnCloseButtonPressed());

        var component = header.GameObject.AddComponent<DeveloperMenuNavigationHeaderUiComponent>();
        component.Configure(title, previousTitle, previousButton, previousIcon, settingsIcon, exitIcon);
        return component;
    }

    /// <summary>
    /// Returns the visible icon and not the clear hit image, because the icon is what the header
    /// component receives.
    /// </summary>
    private static Image HeaderIconButton(GameObject header, string name, float x, Texture2D sprite, DeveloperMenuUiComponent renderer, Action<DeveloperMenuUiComponent> call)
    {
        var rt = At(header, name, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(96, 96), new Vector2(x, 0));
        var hit = Image(rt, new Color(1, 1, 1, 0));
        var button = Button(rt.GameObject, hit);
        button.OnClick.AddConfigured(renderer, call);
        return Decor(Stretch(rt.GameObject, "Icon", 16, 16, 16, 16), Color.White, texture: sprite);
    }

    private static FloatingTextItem FloatingTextItemTemplate(DeveloperMenuUiElementSettings style)
    {
        // A template root of its own, not a child of the menu, so it has to be reachable through
        // the reference that the caller passes to the floating-text component.
        var root = GameObject.CreateTemplate("FloatingText", ui: true);
        root.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(600, 60), Vector2.Zero);
        var text = Text(root.RectTransform, "", Alignment.MiddleCenter, 40f);
        text.Color = style.TextColor;
        var group = root.AddComponent<CanvasGroup>();
        var item = root.AddComponent<FloatingTextItem>();

        // It rises fast, then slows; it stays opaque for most of its life and fades at the end.
        var move = new AnimationCurve(new Keyframe(0, 0, 0, 2), new Keyframe(1, 1, 0, 0));
        var alpha = new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.6f, 1), new Keyframe(1, 0));
        item.Configure(text, root.RectTransform, group, 1.5f, move, alpha);
        return item;
    }
}
