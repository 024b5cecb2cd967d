/*
 * Turns a page of menu elements into live views and forwards the user's close, back and settings
 * requests as events. Render prepares the scroll memory and the canvas colours, then hands over to
 * RenderInternal, which refreshes the header, destroys the old views and binds one new view per
 * element from the template collection. The page's rebuild event leads back to RenderInternal.
 * Between renders, OnFrame lets each view redraw itself if its element is dirty. Configure must
 * have supplied the template references first, since a missing collection leaves a page without
 * views.
 */
using Engine;
using Engine.UI;
using Zandrel.DeveloperMenu.Domain;
using Zandrel.DeveloperMenu.Presentation.Elements;

namespace Zandrel.DeveloperMenu.Presentation;

/// <summary>
/// Renders the active page as one view per element under the scroll view's content, and keeps the views in
/// step with their elements through the elements' dirty marks. It lives on the menu canvas, so it runs
/// only while the menu shows.
/// </summary>
public sealed class DeveloperMenuUiComponent : Component
{
    [Configured]
    private DeveloperMenuUiElementCollection? collection;

    [Configured]
    private DeveloperMenuNavigationHeaderUiComponent? navigationHeaderUiComponent;

    [Configured]
    private DeveloperMenuSettingsUiComponent? developerMenuSettingsUiComponent;

    [Configured]
    private DeveloperMenuScrollPositionAdjusterComponent? developerMenuScrollPositionAdjusterComponent;

    [Configured]
    private Camera? uiCamera;

    [Configured]
    private Transform? content;

    [Configured]
    private Canvas? developerMenuCanvas;

    [Configured]
    private Image? headerBackground;

    [Configured]
    private Image? bodyBackground;

    /// <summary>
    /// Null until Initialize or the first render; until then Views gives an empty list and OnFrame
    /// updates nothing.
    /// </summary>
    private List<DeveloperMenuElementUiComponent>? elements;

    internal event Action? OnCloseButtonPressedCallback;

    internal event Action? OnPreviousPageButtonPressedCallback;

    internal event Action? OnSettingsButtonPressedCallback;

    internal Camera? UiCamera => uiCamera;

    internal DeveloperMenuSettingsUiComponent? DeveloperMenuSettingsUiComponent => developerMenuSettingsUiComponent;

    public Canvas? DeveloperMenuCanvas => developerMenuCanvas;

    /// <summary>The live views of the rendered page, in element order.</summary>
    internal IReadOnlyList<DeveloperMenuElementUiComponent> Views => elements ?? [];

    internal DeveloperMenuScrollPositionAdjusterComponent? ScrollMemory => developerMenuScrollPositionAdjusterComponent;

    internal Transform? Content => content;

    /// <summary>Template wiring.</summary>
    internal void Configure(
        DeveloperMenuUiElementCollection viewCollection, DeveloperMenuNavigationHeaderUiComponent header,
        DeveloperMenuSettingsUiComponent settings, DeveloperMenuScrollPositionAdjusterComponent scrollMemory,
        Camera camera, Transform viewParent, Canvas canvas, Image headerImage, Image body)
    {
        collection = viewCollection;
        navigationHeaderUiComponent = header;
        developerMenuSettingsUiComponent = settings;
        developerMenuScrollPositionAdjusterComponent = scrollMemory;
        uiCamera = camera;
        content = viewParent;
        developerMenuCanvas = canvas;
        headerBackground = headerImage;
        bodyBackground = body;
    }

    /// <summary>
    /// Starts a fresh list without destroying any views, so it belongs before the first render:
    /// called later, it would lose track of the views already on screen.
    /// </summary>
    internal void Initialize() => elements = [];

    internal void Render(DeveloperMenuPage page)
    {
        // Done only here, while the previous views still exist. A rebuild goes straight to
        // RenderInternal and so does not count as opening the page.
        developerMenuScrollPositionAdjusterComponent?.OnPageOpen(page);
        // Without a live menu or a style, both backgrounds keep the colours they have.
        var style = DeveloperMenuComponent.Instance?.DeveloperMenuUiElementSettings;
        if (style is not null)
        {
            if (bodyBackground.Alive())
            {
                bodyBackground!.Color = style.CanvasColor;
            }

            if (headerBackground.Alive())
            {
                headerBackground!.Color = style.CanvasColor;
            }
        }

        RenderInternal(page);
        // Removing before adding keeps one subscription per page: a page rendered three times
        // still rebuilds once per event.
        page.OnRebuild -= OnPageRebuild;
        page.OnRebuild += OnPageRebuild;
    }

    public void OnCloseButtonPressed() => OnCloseButtonPressedCallback?.Invoke();

    public void OnPreviousPageButtonPressed() => OnPreviousPageButtonPressedCallback?.Invoke();

    public void OnSettingsButtonPressed() => OnSettingsButtonPressedCallback?.Invoke();

    protected override void OnFrame()
    {
        if (elements is not null)
        {
            // The index loop rereads Count at each step, so a list that changes during an update
            // does not throw as a foreach would.
            for (int i = 0; i < elements.Count; i++)
            {
                elements[i].OnUpdate();
            }
        }

        if (World!.Input.GetKeyUp(Key.Escape))
        {
            OnCloseButtonPressedCallback?.Invoke();
        }
    }

    private void OnPageRebuild(DeveloperMenuPage page) => RenderInternal(page);

    private void RenderInternal(DeveloperMenuPage page)
    {
        navigationHeaderUiComponent?.Refresh(page);
        elements ??= [];
        // Checked before anything is destroyed, so a failure here leaves the old views and their
        // list intact.
        var world = World ?? throw new InvalidOperationException("The developer menu is not in a world.");

        // Now, not at the end of the frame: the new views take the old ones' place in this same frame.
        foreach (var view in elements)
        {
            world.DestroyImmediate(view.GameObject);
        }

        // Emptied before the refill, so that OnFrame does not update destroyed views.
        elements.Clear();
        foreach (var element in page.Elements)
        {
            var template = collection?.GetDeveloperMenuElementUiComponentPrefab(element);
            if (template is null)
            {
                // One element without a view must not cost the rest of the page.
                DeveloperMenuComponent.Report("No view template for element type '" + element.GetType().Name + "': skipped");
                continue;
            }

            var view = world.Instantiate(template, content);
            view.OnBind(element);
            // Skipped elements add nothing, so positions can shift: if the second of three
            // elements has no template, the third element's view is at index 1.
            elements.Add(view);
        }
    }
}
