/*
 * Builds a menu tree that shows the element kinds, and the world that displays it. SampleBoot
 * creates the cameras and the event system, instantiates the menu template, then initializes the
 * menu with the root page and opens it. The pages add their elements in Build, and the root page's
 * callbacks write to the console, so a scripted run can be followed from its output.
 */
using System.Globalization;
using Engine;
using Zandrel.DeveloperMenu.Domain;
using Zandrel.DeveloperMenu.Domain.Elements;
using Zandrel.DeveloperMenu.Presentation;

namespace DeveloperMenu.Sample;

/// <summary>Every element kind on one page, with a sub-page; each callback prints what it got.</summary>
internal sealed class SampleRootPage : DeveloperMenuPage
{
    /// <summary>
    /// Created with the root page, so each Build links the same sub-page instance.
    /// </summary>
    private readonly SampleSubPage sub = new();

    public SampleRootPage()
        : base("Sample", "sample-root")
    {
    }

    [Flags]
    private enum Layers
    {
        None = 0,
        Board = 1,
        Hose = 2,
        /// <summary>
        /// Equals Board | Hose (1 + 2), a named combination rather than a further flag.
        /// </summary>
        Both = 3,
    }

    private enum Quality
    {
        Low = 0,
        Medium = 1,
        High = 2,
    }

    protected override void Build()
    {
        AddPage(sub);
        AddHeader("Controls");
        AddToggle("Show Grid", false, on => Print("toggle " + on));
        // OnChange and, on the next slider, OnRelease show the two callback modes; numbers are
        // printed in the invariant culture so the output does not vary with the machine.
        AddIntSlider("Speed", 3, 0, 10, SliderCallbackMode.OnChange, v => Print("int " + v.ToString(CultureInfo.InvariantCulture)));
        AddFloatSlider("Scale", 0.5f, 0f, 1f, 2, SliderCallbackMode.OnRelease, v => Print("float " + v.ToString(CultureInfo.InvariantCulture)));
        AddButton("Say Hello", () => Print("button hello"));
        // Only the first button has a callback; the other two pass null.
        AddButtonGroup(3, [new DeveloperMenuButton("One", () => Print("button one")), new DeveloperMenuButton("Two", null), new DeveloperMenuButton("Three", null)]);
        AddLabel("Version", "1.0");
        AddDropdown("Colour", 0, ["Red", "Green", "Blue"], (i, o) => Print("dropdown " + o));
        AddCheckboxString("Logs", [0], ["Errors", "Warnings", "Info"], (i, o) => Print("check " + o));
        AddDropdownEnum("Quality", Quality.Medium, q => Print("enum " + q));
        AddDropdownEnumFlags("Layers", Layers.Board, l => Print("flags " + l));
        AddCheckboxEnum("Qualities", [Quality.Low], typeof(Quality), (i, q) => Print("checkenum " + q));
        AddRadioGroup("Size", 3, ["S", "M", "L"], 0, (i, o) => Print("radio " + o));
        AddList("Recent", ["first", "second"], (i, s) => Print("removed " + s));
        AddSpacing();
        AddFooter("End of the sample page.");
    }

    /// <summary>
    /// The prefix tells the page's own output from the menu's messages, which SampleBoot prints
    /// with another one.
    /// </summary>
    internal static void Print(string what) => Console.WriteLine("[Sample] " + what);
}

internal sealed class SampleSubPage : DeveloperMenuPage
{
    public SampleSubPage()
        : base("Details", "sample-details")
    {
    }

    protected override void Build()
    {
        AddHeader("Details");
        // Counts from 1, giving the labels Item 1 to Item 4.
        for (int i = 1; i <= 4; i++)
        {
            AddLabel("Item " + i.ToString(CultureInfo.InvariantCulture), "value");
        }
    }
}

/// <summary>Builds the world: a camera, the event system, the menu opened on the sample tree.</summary>
internal sealed class SampleBoot : Engine.Hosting.IBootConfiguration
{
    /// <summary>
    /// The order matters at the end: the menu must exist before its camera can be stacked, and have
    /// its root page before OpenRoot.
    /// </summary>
    public void Create(World world)
    {
        var cameraObject = world.CreateObject("MainCamera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.35f, 0.55f, 0.35f, 1f);
        world.CreateObject("EventSystem").AddComponent<Engine.UI.EventSystem>();

        var menu = world.Instantiate(Zandrel.DeveloperMenu.Presentation.Templates.DeveloperMenuTemplate.Create());
        var uiCamera = menu.UiCamera!;
        uiCamera.Depth = 98;
        uiCamera.Enabled = true;
        // Stacks the menu's camera on the main one, so the menu is drawn over the green
        // background.
        camera.Stack.Add(uiCamera);
        // Subscribed before Initialize, so messages logged during setup are printed too.
        menu.OnMessageLogged += m => Console.WriteLine("[Menu] " + m);
        menu.Initialize(new SampleRootPage());
        menu.OpenRoot();
    }
}
