/*
 * Checks the views that come with the menu: first the collection that pairs element types with
 * views, then the header, the root object and the views as they stand in a live menu. The live
 * tests go through MenuFixture and look at real objects in the hierarchy, since mistakes in a
 * template only show once it has been copied. AssertWithin carries the last test, which asks
 * whether each copy refers to its own parts.
 */
using Engine;
using Engine.UI;
using Zandrel.DeveloperMenu.Domain.Elements;
using Zandrel.DeveloperMenu.Presentation;
using Zandrel.DeveloperMenu.Presentation.Elements;
using Zandrel.DeveloperMenu.Presentation.Templates;

namespace DeveloperMenu.Tests;

/// <summary>What the shipped template and its collection hold.</summary>
public sealed class TemplateTests
{
    [Fact]
    public void The_collection_has_exactly_one_view_for_every_element_class_a_page_can_hold()
    {
        var collection = DeveloperMenuViewTemplates.CreateCollection();
        var shown = collection.elements.Select(e => e.Element!.GetDomainType()).ToList();
        // Found by reflection, so a new concrete element class without a view fails the test by
        // itself. The radio button is left out because it appears as a button inside its group's
        // view.
        var concrete = typeof(DeveloperMenuElement).Assembly.GetTypes()
            .Where(t => typeof(DeveloperMenuElement).IsAssignableFrom(t) && !t.IsAbstract && t != typeof(DeveloperMenuRadioButton))
            .ToHashSet();

        Assert.Equal(shown.Count, shown.Distinct().Count());
        Assert.Subset(shown.ToHashSet(), concrete);
        Assert.Superset(concrete, shown.ToHashSet());
    }

    [Fact]
    public void The_header_shows_the_page_title_and_the_way_back_only_below_the_root()
    {
        using var f = new MenuFixture();
        var child = new TestPage("Child");
        f.Root.Content = p => p.Link(child);
        // The menu is still hidden at this point, so inactive objects have to be included in the
        // search.
        var header = f.Menu.GetComponentInChildren<DeveloperMenuNavigationHeaderUiComponent>(includeInactive: true)!;
        var texts = header.GameObject.GetComponentsInChildren<Text>(includeInactive: true);
        var previous = header.GameObject.Find("PreviousPageButton")!;

        f.Menu.OpenRoot();
        Assert.False(previous.ActiveSelf);
        Assert.Contains(texts, t => t.Content == "Root");

        f.Menu.Open(child);
        Assert.True(previous.ActiveSelf);
        // Sorting makes the check independent of the order in the hierarchy, and empty texts are
        // ignored. Below the root, the header shows the page's own name and its parent's.
        Assert.Equal(["Child", "Root"], texts.Select(t => t.Content).Where(c => c.Length > 0).Order());
        Assert.All(texts, t => Assert.Equal(f.Menu.DeveloperMenuUiElementSettings.TextColor, t.Color));
    }

    [Fact]
    public void The_menu_root_carries_the_opacity_group_and_a_blocker_over_the_whole_screen()
    {
        using var f = new MenuFixture();
        var root = f.Menu.RootGameObject!;
        Assert.NotNull(root.GetComponent<CanvasGroup>());
        var blocker = root.GetComponent<DeveloperMenuUiTouchBlockerComponent>()!;
        // It paints nothing yet still takes raycasts, which is what lets an invisible object block
        // touches.
        Assert.False(blocker.Draws);
        Assert.True(blocker.RaycastTarget);
    }
    [Fact]
    public void Views_and_rows_made_from_the_templates_hold_their_own_parts_also_where_a_base_class_keeps_them()
    {
        using var f = new MenuFixture();
        f.Root.Content = p =>
        {
            p.Add(new DeveloperMenuButton("B", null));
            p.Radio("R", 2, ["a", "b"], 0);
            p.Add(new DeveloperMenuList("L", ["x"], null));
            p.Add(new DeveloperMenuDropdown("D", 0, ["a"], null));
            p.StringChecks("C", [0], ["a"]);
        };
        // The views and their rows are copied from the templates on opening, so the lookups below
        // have to come after it.
        f.Menu.OpenRoot();

        var button = f.View<DeveloperMenuButtonUiComponent>();
        var radio = f.View<DeveloperMenuRadioButtonGroupUiComponent>().Buttons[1];
        var list = f.View<DeveloperMenuListUiComponent>();
        var dropdown = f.View<DeveloperMenuDropdownUiComponent>();
        var checks = f.View<DeveloperMenuCheckListStringUiComponent>();
        AssertWithin(button, button.Button, button.Label);
        AssertWithin(radio, radio.Button, radio.ButtonImage);
        AssertWithin(list, list.Rows[0]);
        AssertWithin(list.Rows[0], list.Rows[0].Button);
        AssertWithin(dropdown, dropdown.Rows[0]);
        AssertWithin(dropdown.Rows[0], dropdown.Rows[0].Button, dropdown.Rows[0].Background);
        AssertWithin(checks, checks.Rows[0]);
        AssertWithin(checks.Rows[0], checks.Rows[0].Button, checks.Rows[0].Icon);
    }

    /// <summary>
    /// Requires each part to exist, to be no template, and to sit below its owner. A reference that
    /// still points into the template after copying would pass a null check but fails the other
    /// two.
    /// </summary>
    private static void AssertWithin(Component owner, params Component?[] parts)
    {
        foreach (var part in parts)
        {
            Assert.NotNull(part);
            Assert.False(part.GameObject.IsTemplate);
            Assert.True(part.Transform.IsChildOf(owner.Transform), part.GameObject.Name + " is not part of " + owner.GameObject.Name);
        }
    }
}
