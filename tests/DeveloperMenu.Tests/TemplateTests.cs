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
        var header = f.Menu.GetComponentInChildren<DeveloperMenuNavigationHeaderUiComponent>(includeInactive: true)!;
        var texts = header.GameObject.GetComponentsInChildren<Text>(includeInactive: true);
        var previous = header.GameObject.Find("PreviousPageButton")!;

        f.Menu.OpenRoot();
        Assert.False(previous.ActiveSelf);
        Assert.Contains(texts, t => t.Content == "Root");

        f.Menu.Open(child);
        Assert.True(previous.ActiveSelf);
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
        Assert.False(blocker.Draws);
        Assert.True(blocker.RaycastTarget);
    }
}
