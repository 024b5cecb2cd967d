using System.Globalization;
using Engine;
using Zandrel.DeveloperMenu.Domain;
using Zandrel.DeveloperMenu.Presentation.FloatingText;
using Model = Zandrel.DeveloperMenu.Domain.DeveloperMenu;

namespace Zandrel.DeveloperMenu.Presentation;

/// <summary>
/// The live developer menu: owns the page model, opens and closes pages, and drives the per-frame rebuild.
/// The last one created is <see cref="Instance"/>. The menu reports what it does only through
/// <see cref="OnMessageLogged"/>, never through the engine log.
/// </summary>
/// <remarks>
/// Per frame, in order, each step reading the visibility and the active page afresh: rebuild the active
/// page if it asks for it; leave a page that can no longer build for its parent; call the page's own
/// update; advance the floating texts (also while hidden).
/// </remarks>
public sealed class DeveloperMenuComponent : Component
{
    private static DeveloperMenuComponent? instance;

    [Configured]
    private DeveloperMenuUiComponent? developerMenuUiComponent;

    [Configured]
    private DeveloperMenuFloatingTextComponent? developerMenuFloatingTextComponent;

    [Configured]
    private DeveloperMenuUiElementSettings? developerMenuUiElementSettings;

    private Model? developerMenu;

    /// <summary>One English message per menu action. Nothing in the menu itself listens.</summary>
    public event Action<string>? OnMessageLogged;

    /// <summary>The live menu component: the last one created.</summary>
    public static DeveloperMenuComponent? Instance => instance;

    public bool Visible
    {
        get => Renderer.DeveloperMenuCanvas is { } canvas && canvas.GameObject.ActiveSelf;
        private set
        {
            Report(string.Format(CultureInfo.InvariantCulture, "SetVisible: {0}", value));
            Renderer.DeveloperMenuCanvas?.GameObject.SetActive(value);
        }
    }

    public Camera? UiCamera => Renderer.UiCamera;

    /// <summary>The menu root: the object whose canvas group carries the menu's opacity.</summary>
    public GameObject? RootGameObject => Renderer.DeveloperMenuSettingsUiComponent?.RootGameObject;

    public DeveloperMenuFloatingTextComponent? FloatingTextComponent => developerMenuFloatingTextComponent;

    internal DeveloperMenuSettingsUiComponent? DeveloperMenuSettingsUiComponent => Renderer.DeveloperMenuSettingsUiComponent;

    internal DeveloperMenuUiElementSettings DeveloperMenuUiElementSettings =>
        developerMenuUiElementSettings ?? throw new InvalidOperationException("The developer menu has no style asset.");

    internal Model Menu => developerMenu ?? throw new InvalidOperationException("The developer menu is not created yet.");

    private DeveloperMenuUiComponent Renderer =>
        developerMenuUiComponent ?? throw new InvalidOperationException("The developer menu has no renderer.");

    /// <summary>Template wiring: the parts the menu template builds.</summary>
    internal void Configure(DeveloperMenuUiComponent renderer, DeveloperMenuFloatingTextComponent floatingText, DeveloperMenuUiElementSettings style)
    {
        developerMenuUiComponent = renderer;
        developerMenuFloatingTextComponent = floatingText;
        developerMenuUiElementSettings = style;
    }

    /// <summary>Raises a message on the live menu; with no live menu the message is dropped.</summary>
    internal static void Report(string message)
    {
        if (instance is { } live && live.Alive())
        {
            live.Log(message);
        }
    }

    /// <summary>Starts the menu on <paramref name="root"/>. Call once, before any opening.</summary>
    public void Initialize(DeveloperMenuPage root) => Menu.Initialize(root);

    public void Open(DeveloperMenuPage page)
    {
        ArgumentNullException.ThrowIfNull(page);
        Visible = true;
        Menu.Open(page);
        Renderer.Render(page);
        Report("Open page '" + page.Name + "'");
    }

    public void OpenRoot() => Open(Menu.RootPage ?? throw NotInitialized());

    public void OpenActive() => Open(Menu.ActivePage ?? throw NotInitialized());

    public void OpenActiveOrRoot()
    {
        if (Menu.ActivePage is { } active && active.CanBuild())
        {
            OpenActive();
        }
        else
        {
            OpenRoot();
        }
    }

    public void Close()
    {
        Visible = false;
        Menu.ActivePage?.Close();
    }

    public void SetContext<T>(string id, T context) where T : class
    {
        ArgumentNullException.ThrowIfNull(context);
        Menu.SetContext(id, context);
    }

    public void RemoveContext(string id) => Menu.RemoveContext(id);

    public void RemoveAllContexts() => Menu.RemoveAllContexts();

    public float GetOpacity() => DeveloperMenuSettingsPage.GetOpacity();

    public void SetOpacity(float opacity)
    {
        float stored = DeveloperMenuSettingsPage.SetOpacity(opacity);
        DeveloperMenuSettingsUiComponent?.SetOpacity(stored);
    }

    public static void OverrideDefaultOpacity(float defaultOpacity) => DeveloperMenuSettingsPage.OverrideDefaultOpacity(defaultOpacity);

    public void Log(string message) => OnMessageLogged?.Invoke(message);

    protected override void OnCreate()
    {
        instance = this;
        developerMenu = new Model();
        Renderer.Initialize();
        Visible = false;
    }

    protected override void OnEnable()
    {
        var renderer = Renderer;
        renderer.OnCloseButtonPressedCallback += OnCloseButtonPressed;
        renderer.OnPreviousPageButtonPressedCallback += OnPreviousPageButtonPressed;
        renderer.OnSettingsButtonPressedCallback += OnSettingsButtonPressed;
    }

    protected override void OnDisable()
    {
        if (developerMenuUiComponent is { } renderer)
        {
            renderer.OnCloseButtonPressedCallback -= OnCloseButtonPressed;
            renderer.OnPreviousPageButtonPressedCallback -= OnPreviousPageButtonPressed;
            renderer.OnSettingsButtonPressedCallback -= OnSettingsButtonPressed;
        }
    }

    protected override void OnFrame()
    {
        if (Visible && Menu.ActivePage is { } page)
        {
            page.RebuildIfNeeded();
        }

        if (Visible && Menu.ActivePage is { } current && !current.CanBuild())
        {
            LeaveUnbuildablePage(current);
        }

        if (Visible && Menu.ActivePage is IDeveloperMenuUpdate update)
        {
            update.Update();
        }

        developerMenuFloatingTextComponent?.UpdateFloatingText();
    }

    // A page whose context is gone goes back to its parent. One with no parent would find nothing to open
    // every frame; the root takes its place, and when even the root cannot build the menu closes.
    private void LeaveUnbuildablePage(DeveloperMenuPage page)
    {
        if (page.Parent is { } parent)
        {
            Open(parent);
        }
        else if (Menu.RootPage is { } root && root != page && root.CanBuild())
        {
            Open(root);
        }
        else
        {
            Close();
        }
    }

    private void OpenSettings()
    {
        var settings = Menu.SettingsPage ?? throw NotInitialized();
        if (Menu.ActivePage != settings && Menu.ActivePage is { } from)
        {
            settings.SetParent(from);
        }

        Open(settings);
    }

    private void OnCloseButtonPressed() => Close();

    private void OnPreviousPageButtonPressed()
    {
        if (Menu.ActivePage is { Parent: { } parent } active)
        {
            active.Close();
            Open(parent);
        }
    }

    private void OnSettingsButtonPressed() => OpenSettings();

    private static InvalidOperationException NotInitialized() =>
        new("The developer menu has no pages: call Initialize with a root page first.");
}
