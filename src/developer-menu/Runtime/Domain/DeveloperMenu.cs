using Zandrel.DeveloperMenu.Presentation;

namespace Zandrel.DeveloperMenu.Domain;

/// <summary>The page tree of one menu: its root, the page open now (or last), and the built-in settings page.</summary>
internal sealed class DeveloperMenu
{
    internal const string SettingsPageName = "Settings";
    internal const string SettingsPageId = "developer-menu-settings";

    private DeveloperMenuPage? rootPage;
    private DeveloperMenuPage? activePage;
    private DeveloperMenuPage? settingsPage;

    public DeveloperMenuPage? RootPage => rootPage;

    public DeveloperMenuPage? ActivePage => activePage;

    public DeveloperMenuPage? SettingsPage => settingsPage;

    /// <summary>Starts the menu on <paramref name="root"/>; the live menu component must exist already.</summary>
    public void Initialize(DeveloperMenuPage root)
    {
        ActiveContextTracker.Instance = new ActiveContextTracker();
        rootPage = root;
        activePage = root;
        settingsPage = new DeveloperMenuSettingsPage(SettingsPageName, SettingsPageId);
        settingsPage.SetParent(rootPage);
    }

    public void Open(DeveloperMenuPage page)
    {
        activePage = page;
        page.Open();
        activePage.RebuildIfNeeded();
    }

    public void Update() => activePage?.RebuildIfNeeded();

    public void SetContext(string id, object context)
    {
        Tracker().Register(id, context);
        activePage?.RequestRebuild();
    }

    public void RemoveContext(string id)
    {
        Tracker().Unregister(id);
        activePage?.RequestRebuild();
    }

    public void RemoveAllContexts() => Tracker().RemoveAllContexts();

    // Contexts set before any menu was initialised still need somewhere to live.
    private static ActiveContextTracker Tracker() => ActiveContextTracker.Instance ??= new ActiveContextTracker();
}
