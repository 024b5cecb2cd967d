/*
 * Puts many kinds of element on one page, lets the menu settle, and then requires that a further
 * 60 frames allocate no managed memory at all.
 */
using Zandrel.DeveloperMenu.Domain.Elements;

namespace DeveloperMenu.Tests;

/// <summary>What a shown menu costs per frame once nothing changes.</summary>
public sealed class SteadyStateTests
{
    [Fact]
    public void A_shown_page_of_every_element_kind_allocates_nothing_per_frame_once_warm()
    {
        using var f = new MenuFixture();
        // The list is kept by hand: a new kind of element is measured only once it is added here.
        f.Root.Content = p =>
        {
            p.Link(new TestPage("Child"));
            p.Header("Header");
            p.Add(new DeveloperMenuButton("Button", null));
            p.Buttons(2, 3);
            p.Add(new DeveloperMenuToggleButton("Toggle", true, null));
            p.IntSlider("Int", 1, 0, 5);
            p.FloatSlider("Float", 0.5f, 0, 1);
            p.Add(new DeveloperMenuLabel("Label", "value"));
            p.Add(new DeveloperMenuDropdown("Dropdown", 0, ["a", "b"], null));
            p.Add(new DeveloperMenuDropdownEnum("Enum", ViewTests.Mode.Slow, null));
            p.Add(new DeveloperMenuDropdownEnumFlags("Flags", ViewTests.Flags.A, null));
            p.StringChecks("Checks", [0], ["x", "y"]);
            p.Radio("Radio", 2, ["r", "s", "t"], 1);
            p.Add(new DeveloperMenuList("List", ["one", "two"], null));
            p.Spacing();
            p.Add(new DeveloperMenuFooter("Footer"));
        };
        f.Menu.OpenRoot();
        // Lets one-time work such as the first binding and layout finish, so that it is not
        // counted.
        f.Frame(30);

        // Counts this thread alone, so tests running in parallel on other threads do not disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Frame(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated == 0, $"{allocated} bytes in 60 frames.");
    }
}
