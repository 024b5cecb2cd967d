/*
 * Drives a complete menu through MenuFixture: a test gives the root its content, opens pages or
 * presses header buttons, steps frames, and then reads the active page, build counts, messages,
 * opacity or scroll position. Rebuild requests, scroll restores and the check whether a page can
 * still build take effect on frames, so the number of frames stepped between two actions is part
 * of what is tested. Context pages depend on an object registered under their id, and destroying
 * that object is how the tests make a page unable to build. The starting opacity comes from stored
 * preferences, which therefore have to be set before the menu exists.
 */
using Engine;
using Engine.Services;
using Zandrel.DeveloperMenu.Domain.Elements;
using Zandrel.DeveloperMenu.Presentation;
using Zandrel.DeveloperMenu.Presentation.Elements;

namespace DeveloperMenu.Tests;

/// <summary>The live menu: opening, rebuilding, navigating, the opacity and the scroll memory.</summary>
public sealed class ShellTests
{
    [Fact]
    public void A_new_menu_is_hidden_and_opening_reports_visibility_first_and_the_page_last()
    {
        using var f = new MenuFixture();
        Assert.False(f.Menu.Visible);
        Assert.Same(f.Menu, DeveloperMenuComponent.Instance);

        f.Root.Content = p => p.Add(new DeveloperMenuLabel("A", "1"));
        f.Menu.OpenRoot();

        Assert.True(f.Menu.Visible);
        Assert.Equal(["SetVisible: True", "Open page 'Root'"], f.Messages);
        Assert.Single(f.Views);

        // Messages pile up over the whole test, so they are cleared to see only what closing
        // reports.
        f.Messages.Clear();
        f.Menu.Close();
        Assert.False(f.Menu.Visible);
        Assert.False(f.Root.IsOpened);
        Assert.Equal(["SetVisible: False"], f.Messages);
    }

    [Fact]
    public void A_page_rebuilds_only_when_asked_only_while_shown_and_a_request_made_while_building_comes_next_frame()
    {
        using var f = new MenuFixture();
        // Limits the request to the first build. Without it each build would ask for the next and
        // the count would never settle.
        bool again = true;
        f.Root.Content = p =>
        {
            p.Add(new DeveloperMenuLabel("A", "1"));
            if (again)
            {
                again = false;
                p.RequestRebuild();
            }
        };

        f.Menu.OpenRoot();
        Assert.Equal(1, f.Root.Builds);
        f.Frame();
        Assert.Equal(2, f.Root.Builds); // the request made inside the first build
        f.Frame(3);
        Assert.Equal(2, f.Root.Builds);

        f.Menu.Close();
        // The request is kept while the menu is hidden: three frames leave the count at 2, and
        // reopening takes it to 3.
        f.Root.RequestRebuild();
        f.Frame(3);
        Assert.Equal(2, f.Root.Builds); // hidden: no rebuild
        f.Menu.OpenActive();
        Assert.Equal(3, f.Root.Builds);
        Assert.Single(f.Views); // the rebuild re-rendered once, not twice
    }

    [Fact]
    public void The_previous_page_button_closes_a_sub_page_for_its_parent_and_does_nothing_on_the_root()
    {
        using var f = new MenuFixture();
        var child = new TestPage("Child");
        f.Root.Content = p => p.Link(child);
        f.Menu.OpenRoot();

        // The root has no parent, so the button must leave it both active and opened.
        f.Renderer.OnPreviousPageButtonPressed();
        Assert.Equal(f.Root, f.Menu.Menu.ActivePage);
        Assert.True(f.Root.IsOpened);

        // The child can go back because the link built into the root made the root its parent.
        f.Menu.Open(child);
        Assert.True(child.IsOpened);
        f.Renderer.OnPreviousPageButtonPressed();
        Assert.False(child.IsOpened);
        Assert.Same(f.Root, f.Menu.Menu.ActivePage);
    }

    [Fact]
    public void Settings_opened_from_a_sub_page_return_to_it_and_never_become_their_own_parent()
    {
        using var f = new MenuFixture();
        var child = new TestPage("Child");
        f.Root.Content = p => p.Link(child);
        f.Menu.OpenRoot();
        f.Menu.Open(child);

        f.Renderer.OnSettingsButtonPressed();
        var settings = f.Menu.Menu.SettingsPage!;
        Assert.Same(settings, f.Menu.Menu.ActivePage);
        // A second press while the settings are already active must keep the child as parent;
        // otherwise the way back would lead from the settings to themselves.
        f.Renderer.OnSettingsButtonPressed();
        Assert.Same(child, settings.Parent);

        f.Renderer.OnPreviousPageButtonPressed();
        Assert.Same(child, f.Menu.Menu.ActivePage);
        Assert.Equal("developer-menu-settings", settings.Id);
        Assert.Equal("Settings", settings.Name);
    }

    [Fact]
    public void The_settings_page_has_the_opacity_slider_and_a_click_through_toggle_that_changes_nothing_else()
    {
        using var f = new MenuFixture();
        f.Renderer.OnSettingsButtonPressed();
        // Taken by position, so the slider has to stay the first element of the settings page.
        var slider = Assert.IsType<DeveloperMenuFloatSlider>(f.Menu.Menu.SettingsPage!.Elements[0]);
        Assert.Equal(("Opacity", 0.8f, 0.1f, 1f, 2), (slider.Label, slider.Value, slider.MinValue, slider.MaxValue, slider.NumDecimalPlaces));

        var toggle = f.View<DeveloperMenuToggleButtonUiComponent>();
        // Clicks the view's button instead of invoking the element, which also covers the wiring
        // between the two.
        toggle.Button!.OnClick.Invoke();
        Assert.True(((DeveloperMenuToggleButton)toggle.activeBinding!).State);
        Assert.Equal(0.8f, Prefs.GetFloat(DeveloperMenuSettingsPage.OpacityKey));

        // The element's callback reaches the canvas group at once; no frame is stepped in between.
        slider.Invoke(0.5f);
        Assert.Equal(0.5f, f.Menu.DeveloperMenuSettingsUiComponent!.Group!.Alpha);
    }

    [Theory]
    [InlineData(null, null, 0.8f)] // nothing stored: the default, written back
    [InlineData(0.05f, null, 0.1f)] // stored below the template minimum: clamped when the page is made
    [InlineData(3f, null, 1f)]
    [InlineData(null, 0.5f, 0.5f)] // an overridden default
    public void The_menu_starts_at_the_stored_opacity_clamped_and_written_back(float? stored, float? overrideDefault, float expected)
    {
        // Both values are put in place before the menu is made, because that is when the starting
        // opacity is taken, clamped and written back.
        using var f = new MenuFixture(
            beforeMenu: () =>
            {
                // A null case leaves the key absent, which is not the same as storing 0: that
                // would be clamped to 0.1 instead of giving the default.
                if (stored is { } s)
                {
                    Prefs.SetFloat("developerMenuPrefs-opacity", s);
                }

                if (overrideDefault is { } d)
                {
                    DeveloperMenuComponent.OverrideDefaultOpacity(d);
                }
            });

        Assert.Equal(expected, f.Menu.DeveloperMenuSettingsUiComponent!.Group!.Alpha);
        // The fallback of -1 proves the write: had nothing been stored, this would read -1 and
        // not, say, 0.8.
        Assert.Equal(expected, Prefs.GetFloat("developerMenuPrefs-opacity", -1));
        Assert.Equal(expected, f.Menu.GetOpacity());
    }

    [Fact]
    public void Setting_the_opacity_below_the_minimum_stores_and_applies_the_minimum()
    {
        using var f = new MenuFixture();
        // 0.05 is raised to 0.1 before it is stored as well as before it is applied, so the
        // preference and the screen agree.
        f.Menu.SetOpacity(0.05f);
        Assert.Equal(0.1f, f.Menu.DeveloperMenuSettingsUiComponent!.Group!.Alpha);
        Assert.Equal(0.1f, Prefs.GetFloat("developerMenuPrefs-opacity"));
    }

    [Fact]
    public void Each_page_gets_its_scroll_position_back_on_the_frame_after_it_opens()
    {
        using var f = new MenuFixture();
        var child = new TestPage("Child", Tall);
        f.Root.Content = p =>
        {
            p.Link(child);
            Tall(p);
        };
        // Both pages scroll in this one view, so a page's position has to be saved on leaving it
        // or the next page would overwrite it.
        var scroll = f.Renderer.ScrollMemory!.ScrollRect!;

        // Opened between frames, a page belongs to the frame that comes next; the restore is on the one after.
        f.Menu.OpenRoot();
        f.Frame(2);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        // Guards the test itself: without any overflow there is nothing to scroll, and the
        // positions below would mean nothing.
        Assert.True(scroll.ScrollRange > 0, "The page is not taller than the view.");

        scroll.VerticalNormalizedPosition = 0.5f;
        f.Menu.Open(child);
        f.Frame(2);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3); // a page seen for the first time starts at the top
        scroll.VerticalNormalizedPosition = 0.25f;

        // Leaving the child saves its 0.25. The root's 0.5 is still missing after the first frame
        // and is there after the second.
        f.Menu.Open(f.Root);
        f.Frame();
        Assert.NotEqual(0.5f, scroll.VerticalNormalizedPosition, 2); // not yet
        f.Frame();
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 2);

        f.Menu.Open(child);
        f.Frame(2);
        Assert.Equal(0.25f, scroll.VerticalNormalizedPosition, 2);

        static void Tall(TestPage p)
        {
            for (int i = 0; i < 40; i++)
            {
                p.Add(new DeveloperMenuLabel("Row " + i, i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            }
        }
    }

    [Fact]
    public void A_context_page_rebuilds_on_every_opening_and_is_left_for_its_parent_once_its_object_is_gone()
    {
        using var f = new MenuFixture();
        var page = new ContextPage("Thing", "thing");
        f.Root.Content = p => p.Link(page);
        var thing = f.World.CreateObject("Box");

        f.Menu.OpenRoot();
        // Nothing is registered under "thing" yet, and a context page can only build with a live
        // object.
        Assert.False(page.CanBuild());
        f.Menu.SetContext("thing", thing);
        Assert.True(page.CanBuild());
        Assert.Same(thing, page.Context);

        f.Menu.Open(page);
        // Opening the page that is already active builds it again without a request, hence two
        // builds.
        f.Menu.Open(page);
        Assert.Equal(2, page.Builds);

        f.World.DestroyImmediate(thing);
        Assert.False(page.CanBuild());
        // On this frame the menu finds that the page can no longer build and opens its parent, the
        // root that linked it.
        f.Frame();
        Assert.Same(f.Root, f.Menu.Menu.ActivePage);
        Assert.Equal("Open page 'Root'", f.Messages[^1]);

        f.Menu.OpenActiveOrRoot();
        Assert.Same(f.Root, f.Menu.Menu.ActivePage);
    }

    [Fact]
    public void Setting_a_context_replaces_the_entry_and_asks_only_the_active_page_to_rebuild()
    {
        using var f = new MenuFixture();
        var other = new TestPage("Other");
        f.Root.Content = p => p.Link(other);
        // Both pages are opened once so that each has a build count, then the root is made active
        // again. The counts are read only after that, since opening can build.
        f.Menu.OpenRoot();
        f.Menu.Open(other);
        f.Menu.Open(f.Root);
        int rootBuilds = f.Root.Builds, otherBuilds = other.Builds;

        var first = new object();
        var second = new object();
        f.Menu.SetContext("id", first);
        // Two changes before the same frame lead to one rebuild, so the root's count rises by
        // exactly one.
        f.Menu.SetContext("id", second);
        f.Frame();

        Assert.Equal(rootBuilds + 1, f.Root.Builds);
        Assert.Equal(otherBuilds, other.Builds);
        Assert.False(other.ShouldRebuild);
        Assert.Same(second, Zandrel.DeveloperMenu.Domain.ActiveContextTracker.Instance!.GetContext("id"));

        f.Menu.RemoveAllContexts();
        Assert.Null(Zandrel.DeveloperMenu.Domain.ActiveContextTracker.Instance!.GetContext("id"));
    }

    [Theory]
    [InlineData(true)] // the root can build: it takes the place of the page
    [InlineData(false)] // nothing can build: the menu closes
    public void A_page_that_cannot_build_and_has_no_parent_falls_back_to_the_root_or_closes_the_menu(bool rootCanBuild)
    {
        using var f = new MenuFixture();
        // No page links to it, so it has no parent to fall back to.
        var orphan = new ContextPage("Orphan", "orphan");
        var box = f.World.CreateObject("Box");
        f.Menu.SetContext("orphan", box);
        f.Menu.Open(orphan);
        f.World.DestroyImmediate(box);
        if (!rootCanBuild)
        {
            // The box is already destroyed, so the entry exists but its object is gone and the
            // page "Root2" cannot build either.
            f.Menu.SetContext("root-context", box);
        }

        var root = rootCanBuild ? (Zandrel.DeveloperMenu.Domain.DeveloperMenuPage)f.Root : new ContextPage("Root2", "root-context");
        if (!rootCanBuild)
        {
            // Puts the page that cannot build in the root's place; the orphan is opened again so
            // that it is the active page when the frames run.
            f.Menu.Menu.Initialize(root);
            f.Menu.Open(orphan);
        }

        f.Frame(2);

        Assert.Equal(rootCanBuild, f.Menu.Visible);
        // When the menu closes, the orphan stays the active page; only the visibility changes.
        Assert.Same(rootCanBuild ? root : orphan, f.Menu.Menu.ActivePage);
    }

    [Fact]
    public void While_hidden_a_page_is_neither_rebuilt_nor_updated_but_floating_texts_go_on()
    {
        using var f = new MenuFixture();
        var page = new UpdatingPage();
        f.Menu.Open(page);
        f.Frame(2);
        // One update for each frame shown.
        Assert.Equal(2, page.Updates);

        f.Menu.Close();
        page.RequestRebuild();
        f.Menu.FloatingTextComponent!.DisplayText("toast");
        f.Frame(2);
        // Neither number has moved over the two hidden frames, although a rebuild was requested.
        Assert.Equal((2, 1), (page.Updates, page.Builds));
        Assert.True(f.Menu.FloatingTextComponent.ActiveItems[0].RectTransform!.AnchoredPosition.Y > 0);
    }

    [Fact]
    public void Escape_closes_the_menu()
    {
        using var f = new MenuFixture();
        f.Menu.OpenRoot();
        // One step with the key down and one with no input: the second is what the menu sees as
        // the release.
        f.Host.Step(new InputSnapshot { KeysDown = [Key.Escape] });
        Assert.True(f.Menu.Visible); // on release, not on press
        f.Host.Step();
        Assert.False(f.Menu.Visible);
    }

    /// <summary>
    /// Counts its updates and builds and adds no elements. Implementing IDeveloperMenuUpdate is
    /// what gets a page its call on each shown frame.
    /// </summary>
    private sealed class UpdatingPage() : Zandrel.DeveloperMenu.Domain.DeveloperMenuPage("Updating"), Zandrel.DeveloperMenu.Domain.IDeveloperMenuUpdate
    {
        public int Updates { get; private set; }

        public int Builds { get; private set; }

        public void Update() => Updates++;

        protected override void Build() => Builds++;
    }
}
