/*
 * Gives the menu tests a fresh headless world with a live menu, and pages whose content each test
 * supplies. The fixture resets the shared preferences and default opacity, starts the host, then
 * creates the event system and the menu, and normally initializes the menu with an empty root
 * page. Tests fill Root through its Content delegate, advance time with Frame and read the results
 * from Views and Messages. Disposing the fixture disposes the host.
 */
using Engine;
using Engine.Hosting;
using Engine.Services;
using Engine.UI;
using Zandrel.DeveloperMenu.Domain;
using Zandrel.DeveloperMenu.Domain.Elements;
using Zandrel.DeveloperMenu.Presentation;
using Zandrel.DeveloperMenu.Presentation.Templates;

namespace DeveloperMenu.Tests;

/// <summary>A headless world with an event system and a live menu from the shipped template; every message is kept.</summary>
internal sealed class MenuFixture : IDisposable
{
    public MenuFixture(Action? beforeMenu = null, bool initialize = true)
    {
        // Preferences and default opacity are process-wide, so they are reset before anything is
        // built; otherwise values left by an earlier test would leak into this one.
        Prefs.Reset();
        DeveloperMenuSettingsPage.ResetDefaultOpacity();
        Host = new HeadlessHost();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        // Runs when the world and event system exist but the menu does not, so a test can prepare
        // state that the menu reads while starting.
        beforeMenu?.Invoke();
        Menu = World.Instantiate(DeveloperMenuTemplate.Create());
        // Attached before Initialize, so messages from initialization are kept as well.
        Menu.OnMessageLogged += Messages.Add;
        Root = new TestPage("Root");
        // With false, Root still exists but the menu has not been given it, which lets a test call
        // Initialize itself.
        if (initialize)
        {
            Menu.Initialize(Root);
        }
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public DeveloperMenuComponent Menu { get; }

    public TestPage Root { get; }

    public List<string> Messages { get; } = [];

    /// <summary>
    /// Looked up anew at each access, and among inactive objects too, so it is found while the menu
    /// is hidden.
    /// </summary>
    public DeveloperMenuUiComponent Renderer => Menu.GetComponentInChildren<DeveloperMenuUiComponent>(includeInactive: true)!;

    public IReadOnlyList<Zandrel.DeveloperMenu.Presentation.Elements.DeveloperMenuElementUiComponent> Views => Renderer.Views;

    /// <summary>
    /// The index counts only views of type T: View&lt;T&gt;(1) is the second such view, whatever
    /// stands between them. An index out of range throws.
    /// </summary>
    public T View<T>(int index = 0) where T : class => Views.OfType<T>().ElementAt(index);

    public void Frame(int count = 1) => Host.RunFrames(count);

    public void Dispose() => Host.Dispose();
}

/// <summary>A page whose content a test gives as a delegate; it counts its builds.</summary>
internal sealed class TestPage : DeveloperMenuPage
{
    public TestPage(string name, Action<TestPage>? build = null)
        : base(name)
    {
        Content = build;
    }

    public TestPage(string name, string id, Action<TestPage>? build = null)
        : base(name, id)
    {
        Content = build;
    }

    /// <summary>
    /// Can be replaced after construction; the next Build uses the new delegate, and null builds an
    /// empty page.
    /// </summary>
    public Action<TestPage>? Content { get; set; }

    public int Builds { get; private set; }

    public IReadOnlyList<DeveloperMenuElement> Built => Elements;

    /// <summary>
    /// This and the methods below open the page's protected builder methods to tests and to the
    /// Content delegate.
    /// </summary>
    public T Add<T>(T element) where T : DeveloperMenuElement => AddElement(element);

    public DeveloperMenuOpenPageButton Link(DeveloperMenuPage page) => AddPage(page);

    /// <summary>
    /// A null label calls the overload without arguments instead of passing null on.
    /// </summary>
    public DeveloperMenuHeader Header(string? label = null) => label is null ? AddHeader() : AddHeader(label);

    public DeveloperMenuHeader Spacing() => AddSpacing();

    public DeveloperMenuIntSlider IntSlider(string label, int value, int min, int max, SliderCallbackMode mode = SliderCallbackMode.OnChange, Action<int>? callback = null) =>
        AddIntSlider(label, value, min, max, mode, callback);

    public DeveloperMenuFloatSlider FloatSlider(string label, float value, float min, float max, int decimals = 2, SliderCallbackMode mode = SliderCallbackMode.OnChange, Action<float>? callback = null) =>
        AddFloatSlider(label, value, min, max, decimals, mode, callback);

    public DeveloperMenuCheckListEnum EnumChecks(string label, Enum[] selected, Type type, Action<int, Enum>? onChange = null) =>
        AddCheckboxEnum(label, selected, type, onChange);

    public DeveloperMenuCheckListString StringChecks(string label, int[] selected, string[] options, Action<int, string>? onChange = null) =>
        AddCheckboxString(label, selected, options, onChange);

    /// <summary>
    /// Makes buttons named B0, B1 and so on, without callbacks; a count of 0 passes an empty array.
    /// </summary>
    public DeveloperMenuButtonGroup Buttons(int columns, int count) =>
        AddButtonGroup(columns, Enumerable.Range(0, count).Select(i => new DeveloperMenuButton("B" + i, null)).ToArray());

    public DeveloperMenuRadioButtonGroup Radio(string label, int columns, string[] options, int selected, Action<int, string>? callback = null) =>
        AddRadioGroup(label, columns, options, selected, callback);

    protected override void Build()
    {
        // Counted before the content runs, so a build whose delegate throws still counts.
        Builds++;
        Content?.Invoke(this);
    }
}

/// <summary>A page about an object registered under its id.</summary>
internal sealed class ContextPage(string name, string id, Action<ContextPage>? build = null) : DeveloperMenuPageWithContext<GameObject>(name, id)
{
    public int Builds { get; private set; }

    /// <summary>
    /// The context label comes after the test's own content, and is empty when there is no context
    /// object.
    /// </summary>
    protected override void Build()
    {
        Builds++;
        build?.Invoke(this);
        AddLabel("Context", Context?.Name ?? "");
    }
}
