using Zandrel.DeveloperMenu.Domain.Elements;

namespace Zandrel.DeveloperMenu.Domain;

/// <summary>
/// One page of the menu. A page fills itself on demand: <see cref="Build"/> runs when the page is opened or,
/// while it is the active page of a visible menu, on the frame after <see cref="RequestRebuild"/>.
/// </summary>
public abstract class DeveloperMenuPage
{
    private readonly List<DeveloperMenuElement> elements;
    private DeveloperMenuPage? parent;
    private bool shouldRebuild;
    private bool isOpened;
    private readonly List<Action<DeveloperMenuPage>> onRebuild = [];

    protected DeveloperMenuPage(string name, string id)
    {
        Name = name;
        Id = id;
        shouldRebuild = true;
        elements = [];
    }

    /// <summary>A page with an id of its own: a fresh GUID.</summary>
    protected DeveloperMenuPage(string name)
        : this(name, Guid.NewGuid().ToString("D"))
    {
    }

    internal string Name { get; }

    internal string Id { get; }

    internal DeveloperMenuPage? Parent => parent;

    internal IReadOnlyList<DeveloperMenuElement> Elements => elements;

    public bool IsOpened => isOpened;

    internal bool ShouldRebuild => shouldRebuild;

    /// <summary>Raised after every rebuild, once per subscription.</summary>
    internal event Action<DeveloperMenuPage> OnRebuild
    {
        add => onRebuild.Add(value);
        remove => onRebuild.Remove(value);
    }

    public virtual void Open() => isOpened = true;

    public virtual void Close() => isOpened = false;

    public virtual bool CanBuild() => true;

    /// <summary>Fills the page through the builders; called only by a rebuild.</summary>
    protected abstract void Build();

    public void RequestRebuild() => shouldRebuild = true;

    public void SetParent(DeveloperMenuPage page) => parent = page;

    internal void RebuildIfNeeded()
    {
        if (shouldRebuild && CanBuild())
        {
            Rebuild();
        }
    }

    internal void OnUpdate() => RebuildIfNeeded();

    private void Rebuild()
    {
        // Cleared first, so a rebuild requested while building comes on the next frame.
        shouldRebuild = false;
        elements.Clear();
        Build();
        foreach (var callback in onRebuild.ToArray())
        {
            callback(this);
        }
    }

    protected DeveloperMenuOpenPageButton AddPage(DeveloperMenuPage page)
    {
        page.SetParent(this);
        return AddElement(new DeveloperMenuOpenPageButton(page));
    }

    protected DeveloperMenuButton AddButton(string label, Action? onClick) =>
        AddElement(new DeveloperMenuButton(label, onClick));

    protected DeveloperMenuToggleButton AddToggle(string label, bool defaultState, Action<bool>? onClick) =>
        AddElement(new DeveloperMenuToggleButton(label, defaultState, onClick));

    protected DeveloperMenuList AddList(string label, string[] list, Action<int, string>? onRemove) =>
        AddElement(new DeveloperMenuList(label, list, onRemove));

    protected DeveloperMenuDropdown AddDropdown(string label, int selectedOptionIndex, string[] options, Action<int, string>? onChange) =>
        AddElement(new DeveloperMenuDropdown(label, selectedOptionIndex, options, onChange));

    protected DeveloperMenuCheckListEnum AddCheckboxEnum(string label, Enum[] selectedOptions, Enum[] options, Action<int, Enum>? onChange) =>
        AddElement(new DeveloperMenuCheckListEnum(label, selectedOptions, options, onChange));

    /// <summary>A check list over every value of <paramref name="type"/>, in value order.</summary>
    protected DeveloperMenuCheckListEnum AddCheckboxEnum(string label, Enum[] selectedOptions, Type type, Action<int, Enum>? onChange) =>
        AddElement(new DeveloperMenuCheckListEnum(label, selectedOptions, EnumValues.InValueOrder(type), onChange));

    protected DeveloperMenuCheckListString AddCheckboxString(string label, string[] selectedOptions, string[] options, Action<int, string>? onChange) =>
        AddElement(new DeveloperMenuCheckListString(label, selectedOptions, options, onChange));

    /// <summary>A check list whose selected options are the options at <paramref name="selectedIndexes"/>, in that order.</summary>
    protected DeveloperMenuCheckListString AddCheckboxString(string label, int[] selectedIndexes, string[] options, Action<int, string>? onChange)
    {
        ArgumentNullException.ThrowIfNull(selectedIndexes);
        ArgumentNullException.ThrowIfNull(options);
        var selected = new string[selectedIndexes.Length];
        for (int i = 0; i < selectedIndexes.Length; i++)
        {
            selected[i] = options[selectedIndexes[i]];
        }

        return AddElement(new DeveloperMenuCheckListString(label, selected, options, onChange));
    }

    protected DeveloperMenuDropdownEnum AddDropdownEnum(string label, Enum defaultState, Action<Enum>? onChange) =>
        AddElement(new DeveloperMenuDropdownEnum(label, defaultState, onChange));

    protected DeveloperMenuDropdownEnumFlags AddDropdownEnumFlags(string label, Enum defaultState, Action<Enum>? onChange) =>
        AddElement(new DeveloperMenuDropdownEnumFlags(label, defaultState, onChange));

    protected DeveloperMenuIntSlider AddIntSlider(
        string label, int value, int minValue, int maxValue, SliderCallbackMode mode, Action<int>? callback,
        int decrementStep = 1, int incrementStep = 1) =>
        AddElement(new DeveloperMenuIntSlider(label, value, minValue, maxValue, mode, callback, decrementStep, incrementStep));

    protected DeveloperMenuFloatSlider AddFloatSlider(
        string label, float value, float minValue, float maxValue, int numDecimalPlaces, SliderCallbackMode mode,
        Action<float>? callback, float decrementStep = 0.1f, float incrementStep = 0.1f) =>
        AddElement(new DeveloperMenuFloatSlider(label, value, minValue, maxValue, numDecimalPlaces, mode, callback, decrementStep, incrementStep));

    protected DeveloperMenuLabel AddLabel(string label, string value) => AddElement(new DeveloperMenuLabel(label, value));

    /// <summary>A row of buttons made by the caller; the buttons themselves are not added to the page.</summary>
    protected DeveloperMenuButtonGroup AddButtonGroup(int numberOfColumns, DeveloperMenuButton[] buttons) =>
        AddElement(new DeveloperMenuButtonGroup(numberOfColumns, buttons));

    protected DeveloperMenuHeader AddHeader(string? label = null) => AddElement(new DeveloperMenuHeader(label));

    protected DeveloperMenuFooter AddFooter(string description) => AddElement(new DeveloperMenuFooter(description));

    /// <summary>An empty header, for room between groups.</summary>
    protected DeveloperMenuHeader AddSpacing() => AddElement(new DeveloperMenuHeader(string.Empty));

    protected DeveloperMenuRadioButtonGroup AddRadioGroup(
        string label, int numberOfColumns, IReadOnlyList<string> options, int selectedIndex, Action<int, string>? callback) =>
        AddElement(new DeveloperMenuRadioButtonGroup(label, numberOfColumns, options, selectedIndex, callback));

    protected T AddElement<T>(T element) where T : DeveloperMenuElement
    {
        ArgumentNullException.ThrowIfNull(element);
        elements.Add(element);
        return element;
    }
}

/// <summary>
/// A page about one object, registered under the page's id with the menu's context operations. It rebuilds on
/// every opening and cannot build while its object is missing or gone.
/// </summary>
public abstract class DeveloperMenuPageWithContext<T> : DeveloperMenuPage where T : class
{
    protected DeveloperMenuPageWithContext(string name, string id)
        : base(name, id)
    {
    }

    /// <summary>The registered object; an object of another type under this id is a usage error.</summary>
    public T? Context => (T?)ActiveContextTracker.Instance?.GetContext(Id);

    public override void Open()
    {
        base.Open();
        RequestRebuild();
    }

    public override bool CanBuild() => Context is not null;
}
