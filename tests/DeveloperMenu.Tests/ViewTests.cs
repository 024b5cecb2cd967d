/*
 * Runs the menu's element views inside a MenuFixture. Most tests set f.Root.Content to a callback
 * that fills the page, call OpenRoot so that the views are bound, fetch a view with f.View, and
 * click by invoking its button's OnClick directly. The outcome is read from three places: the
 * view's rows and labels, the element's callback, and the lines in f.Messages. When an element is
 * changed after opening, a call to f.Frame comes before its rows or labels are checked. Two radio
 * group tests use a group that is on no page, to check only what it reports.
 */
using Engine;
using Engine.UI;
using Zandrel.DeveloperMenu.Domain.Elements;
using Zandrel.DeveloperMenu.Presentation.Elements;

namespace DeveloperMenu.Tests;

/// <summary>The element views bound by a live menu: listeners, rows, highlights and their messages.</summary>
public sealed class ViewTests
{
    /// <summary>
    /// AB is a named combination of A and B, which lets a test tell a value that is fully held from
    /// one that is only partly held.
    /// </summary>
    [Flags]
    public enum Flags
    {
        None = 0,
        A = 1,
        B = 2,
        AB = 3,
    }

    public enum Mode
    {
        Off = 0,
        Slow = 1,
        Fast = 2,
    }

    /// <summary>
    /// Relabels both elements five times with a frame after each, then counts listeners. If a
    /// binding added its listener without taking the previous one off, the opening and the five
    /// relabelled frames could leave up to six, and one click would act as many times.
    /// </summary>
    [Fact]
    public void Every_binding_leaves_one_click_listener_so_one_click_acts_once()
    {
        using var f = new MenuFixture();
        int clicks = 0;
        var button = new DeveloperMenuButton("B", () => clicks++);
        var toggle = new DeveloperMenuToggleButton("T", false, null);
        f.Root.Content = p =>
        {
            p.Add(button);
            p.Add(toggle);
        };
        f.Menu.OpenRoot();

        var buttonView = f.View<DeveloperMenuButtonUiComponent>();
        var toggleView = f.View<DeveloperMenuToggleButtonUiComponent>();
        for (int i = 0; i < 5; i++)
        {
            button.SetLabel("B" + i);
            toggle.SetLabel("T" + i);
            f.Frame();
        }

        Assert.Equal(1, buttonView.Button!.OnClick.ListenerCount);
        Assert.Equal(1, toggleView.Button!.OnClick.ListenerCount);
        buttonView.Button.OnClick.Invoke();
        // The toggle starts at false, so a single click must leave it true; a click handled twice
        // would bring it back to false. The loop ends at i = 4, hence the labels B4 and T4 in the
        // messages.
        toggleView.Button.OnClick.Invoke();
        Assert.Equal(1, clicks);
        Assert.True(toggle.State);
        Assert.Equal("B4", buttonView.Label!.Content);
        Assert.Equal(["Button 'B4' clicked", "ToggleButton 'T4' clicked, new value: 'True'"], f.Messages.TakeLast(2));
    }

    [Fact]
    public void A_toggle_hands_its_callback_the_new_state_before_the_message_and_then_animates_on()
    {
        using var f = new MenuFixture();
        var order = new List<string>();
        // The message handler and the toggle's callback append to the same list, so the list shows
        // which of them ran first. Taking the last two entries leaves out what opening the menu
        // logged.
        f.Menu.OnMessageLogged += order.Add;
        f.Root.Content = p => p.Add(new DeveloperMenuToggleButton("T", false, s => order.Add("callback " + s)));
        f.Menu.OpenRoot();
        var view = f.View<DeveloperMenuToggleButtonUiComponent>();
        var toggle = view.Switch!;
        // Read before the click, because the background's colour has to be compared with the one
        // it had in the off state once the animation has ended.
        var offColour = toggle.Background!.Color;

        view.Button!.OnClick.Invoke();
        Assert.Equal(["callback True", "ToggleButton 'T' clicked, new value: 'True'"], order.TakeLast(2));
        Assert.True(toggle.IsAnimating);

        f.Frame(30);
        Assert.False(toggle.IsAnimating);
        Assert.NotEqual(offColour, toggle.Background.Color);
    }

    /// <summary>
    /// The last row takes the remainder: 7 buttons in 3 columns give rows of 3, 3 and 1. The length
    /// of perRow is therefore also the expected number of rows.
    /// </summary>
    [Theory]
    [InlineData(7, 3, new[] { 3, 3, 1 })]
    [InlineData(0, 3, new int[0])] // no buttons, no rows
    [InlineData(3, 0, new[] { 1, 1, 1 })] // fewer than one column counts as one
    public void A_button_group_has_one_row_per_columns_worth_of_buttons(int buttons, int columns, int[] perRow)
    {
        using var f = new MenuFixture();
        DeveloperMenuButtonGroup? group = null;
        f.Root.Content = p => group = p.Buttons(columns, buttons);
        f.Menu.OpenRoot();
        var view = f.View<DeveloperMenuButtonGroupUiComponent>();

        view.Bind(group); // a re-binding leaves only the newest rows
        Assert.Equal(perRow, view.Rows.Select(r => r.ChildCount));
        // Counts the row objects under the view's transform by name, so rows left over from the
        // first binding would be noticed even if view.Rows no longer listed them.
        Assert.Equal(perRow.Length, view.Transform.Children.Count(c => c.GameObject.Name == "ButtonGroupRow"));
        Assert.Equal(Enumerable.Range(0, buttons).Select(i => "B" + i), view.Buttons.Select(b => b.Label!.Content));
        Assert.All(view.Buttons, b => Assert.Equal(Alignment.MiddleCenter, b.Label!.Alignment));
    }

    [Fact]
    public void Deleting_the_middle_list_entry_reports_it_and_the_next_frame_shows_the_rest()
    {
        using var f = new MenuFixture();
        var removed = new List<(int, string)>();
        f.Root.Content = p => p.Add(new DeveloperMenuList("Items", ["x", "y", "z"], (i, s) => removed.Add((i, s))));
        f.Menu.OpenRoot();
        f.Frame();
        var view = f.View<DeveloperMenuListUiComponent>();

        // Clicking a row's button deletes that row's entry. The callback and the message both
        // carry the index the entry had before it was removed, which is 1 for y.
        view.Rows[1].Button!.OnClick.Invoke();
        Assert.Equal([(1, "y")], removed);
        Assert.Equal("List 'Items' deleted element 'y' with index '1'", f.Messages[^1]);

        f.Frame();
        // The entry z had index 2 and must now have 1, because a later click on its row reports
        // the index stored there. The rows are compared only after a frame has passed since the
        // deletion.
        Assert.Equal([("x", 0), ("z", 1)], view.Rows.Select(r => (r.Label, r.Index)));
        Assert.Equal(1, view.Rows[0].Button!.OnClick.ListenerCount);
    }

    [Fact]
    public void An_open_page_button_whose_page_cannot_build_shows_disabled_and_cannot_be_pressed()
    {
        using var f = new MenuFixture();
        var gone = new ContextPage("Gone", "gone");
        var child = new TestPage("Child");
        f.Root.Content = p =>
        {
            p.Link(gone);
            p.Link(child);
        };
        f.Menu.OpenRoot();
        var style = f.Menu.DeveloperMenuUiElementSettings;

        // The number passed to f.View picks among the views of that type in the order their
        // elements were added: 0 is the link to gone, 1 the link to child.
        var disabled = f.View<DeveloperMenuOpenPageButtonUiComponent>(0);
        Assert.False(disabled.Button!.Interactable);
        Assert.Equal(style.DisabledButtonColor, disabled.Button.TargetGraphic!.Color);

        f.View<DeveloperMenuOpenPageButtonUiComponent>(1).Button!.OnClick.Invoke();
        // The button's own line comes last, after the opened page and the menu's visibility have
        // been reported, so the order of the three lines is part of the check.
        Assert.Equal(["Page 'Child' opened", "SetVisible: True", "Open page 'Child'"], f.Messages.TakeLast(3));
        Assert.Same(child, f.Menu.Menu.ActivePage);
    }

    /// <summary>
    /// The unknown element stands between two labels, which shows that skipping it does not stop
    /// the elements after it from getting their views.
    /// </summary>
    [Fact]
    public void Views_are_found_by_the_exact_element_class_and_an_element_without_one_is_skipped()
    {
        using var f = new MenuFixture();
        f.Root.Content = p =>
        {
            p.Add(new DeveloperMenuLabel("Before", "1"));
            p.Add(new Unknown());
            p.Add(new DeveloperMenuLabel("After", "2"));
        };
        f.Menu.OpenRoot();

        Assert.Equal(2, f.Views.Count);
        Assert.Contains("No view template for element type 'Unknown': skipped", f.Messages);
        Assert.Equal(["1", "2"], f.Views.Cast<DeveloperMenuLabelUiComponent>().Select(v => v.ValueText!.Content));
    }

    [Fact]
    public void A_view_ignores_a_binding_of_another_type_or_none()
    {
        using var f = new MenuFixture();
        f.Root.Content = p => p.Add(new DeveloperMenuLabel("L", "v"));
        f.Menu.OpenRoot();
        var view = f.View<DeveloperMenuLabelUiComponent>();

        // Neither call may throw or clear the view: after a null and after a header, the label
        // still shows the value it got when the menu opened.
        view.Bind(null);
        view.Bind(new DeveloperMenuHeader("H"));
        Assert.Equal("v", view.ValueText!.Content);
    }

    [Fact]
    public void A_string_dropdown_highlights_exactly_its_selection_and_none_when_the_index_lies_outside()
    {
        using var f = new MenuFixture();
        var changes = new List<(int, string)>();
        var dropdown = new DeveloperMenuDropdown("D", 1, ["a", "b", "c"], (i, o) => changes.Add((i, o)));
        f.Root.Content = p => p.Add(dropdown);
        f.Menu.OpenRoot();
        var view = f.View<DeveloperMenuDropdownUiComponent>();
        Assert.Equal([false, true, false], view.Rows.Select(r => r.IsSelected));

        // Moves the selection from index 1 to index 2. The row highlights change at once, without
        // a frame in between.
        view.Rows[2].Button!.OnClick.Invoke();
        Assert.Equal([false, false, true], view.Rows.Select(r => r.IsSelected));
        Assert.Equal([(2, "c")], changes);
        Assert.Equal("Dropdown 'D' selected with value of 'c'", f.Messages[^1]);

        // The selection still stands at index 2 from the click, but there is now only one option.
        // Index 2 lies outside the list, so the remaining row must not be highlighted.
        dropdown.SetOptions(["only"]);
        f.Frame();
        Assert.Equal([false], view.Rows.Select(r => r.IsSelected));
    }

    /// <summary>
    /// A row is highlighted when the state holds all of its bits. State A is 1, which covers A but
    /// not AB, since AB needs 3. State AB is 3 and covers A, B and AB. None has no bits and would
    /// fit any state, so it is highlighted only when the state itself is None.
    /// </summary>
    [Theory]
    [InlineData(Flags.A, new[] { false, true, false, false })]
    [InlineData(Flags.AB, new[] { false, true, true, true })]
    [InlineData(Flags.None, new[] { true, false, false, false })]
    public void A_flags_dropdown_highlights_the_values_its_state_holds(Flags state, bool[] highlighted)
    {
        using var f = new MenuFixture();
        f.Root.Content = p => p.Add(new DeveloperMenuDropdownEnumFlags("F", state, null));
        f.Menu.OpenRoot();

        var view = f.View<DeveloperMenuDropdownEnumFlagsUiComponent>();
        Assert.Equal(["None", "A", "B", "AB"], view.Rows.Select(r => r.Label));
        Assert.Equal(highlighted, view.Rows.Select(r => r.IsSelected));
    }

    [Fact]
    public void An_enum_dropdown_lists_the_values_in_order_and_a_click_selects_and_reports_by_name()
    {
        using var f = new MenuFixture();
        Enum? told = null;
        var element = new DeveloperMenuDropdownEnum("Speed", Mode.Slow, s => told = s);
        f.Root.Content = p => p.Add(element);
        f.Menu.OpenRoot();
        var view = f.View<DeveloperMenuDropdownEnumUiComponent>();

        // Rows follow the enum's values, so row 2 is Fast. The callback, the element's state, the
        // message and the highlight must all agree on it.
        view.Rows[2].Button!.OnClick.Invoke();
        Assert.Equal(Mode.Fast, told);
        Assert.Equal(Mode.Fast, element.State);
        Assert.Equal("DropdownEnum 'Speed' selected with value of 'Fast'", f.Messages[^1]);
        Assert.Equal([false, false, true], view.Rows.Select(r => r.IsSelected));
    }

    [Fact]
    public void An_enum_check_list_passes_the_option_its_row_shows_and_flips_the_row_on_every_click()
    {
        using var f = new MenuFixture();
        var changes = new List<(int, Enum)>();
        // The second argument lists the checked values and the third the options in row order.
        // Fast comes first here although its value is 2, so a row's index and its enum value
        // differ and a mix-up between them would show.
        var element = new DeveloperMenuCheckListEnum("Modes", [Mode.Fast], [Mode.Fast, Mode.Off], (i, v) => changes.Add((i, v)));
        f.Root.Content = p => p.Add(element);
        f.Menu.OpenRoot();
        var view = f.View<DeveloperMenuCheckListEnumUiComponent>();
        Assert.Equal(["Fast", "Off"], view.Rows.Select(r => r.Label));
        Assert.Equal([true, false], view.Rows.Select(r => r.IsSelected));

        view.Rows[1].Button!.OnClick.Invoke();
        // The first click checks Off and the second unchecks it. The callback gets the same index
        // and value both times, so only IsSelected tells the two apart.
        view.Rows[1].Button!.OnClick.Invoke();
        Assert.Equal([(1, (Enum)Mode.Off), (1, Mode.Off)], changes);
        Assert.False(view.Rows[1].IsSelected);
        Assert.Equal("Checkbox 'Modes' selected with value of 'Off'", f.Messages[^1]);
    }

    [Fact]
    public void A_radio_group_lays_out_its_rows_and_reports_changes_in_order()
    {
        using var f = new MenuFixture();
        var selected = new List<(int, string)>();
        // Five options in two columns fill rows of 2, 2 and 1, and the selection starts at index
        // 0, which is S.
        f.Root.Content = p => p.Radio("Size", 2, ["S", "M", "L", "XL", "XXL"], 0, (i, o) => selected.Add((i, o)));
        f.Menu.OpenRoot();
        var view = f.View<DeveloperMenuRadioButtonGroupUiComponent>();
        Assert.Equal(["RadioGroupRow_0", "RadioGroupRow_1", "RadioGroupRow_2"], view.Rows.Select(r => r.GameObject.Name));
        Assert.Equal([2, 2, 1], view.Rows.Select(r => r.Transform.ChildCount));
        Assert.Equal("Size", view.Header!.Label!.Content);

        // Emptied so that the whole list can be compared below. That also proves that clicking the
        // selected option logs no change of selection.
        f.Messages.Clear();
        view.Buttons[0].Button!.OnClick.Invoke(); // already selected: only the click message
        view.Buttons[3].Button!.OnClick.Invoke();
        Assert.Equal(
            [
                "Radio button 'S' at index 0 was clicked",
                "Radio button 'XL' at index 3 was clicked",
                "Radio button group selection changed from 'S'[0] to 'XL'[3]",
            ],
            f.Messages);
        Assert.Equal([(3, "XL")], selected);

        // After another frame there must still be five buttons and three rows, so updating the
        // group does not add a second set. The selected button has the action colour and the one
        // it replaced the disabled colour.
        f.Frame();
        Assert.Equal(5, view.Buttons.Count);
        Assert.Equal(3, view.Rows.Count);
        var style = f.Menu.DeveloperMenuUiElementSettings;
        Assert.Equal(style.ActionButtonColor, view.Buttons[3].ButtonImage!.Color);
        Assert.Equal(style.DisabledButtonColor, view.Buttons[0].ButtonImage!.Color);
    }

    /// <summary>
    /// Takes the nearest wrong index on either side of the valid range 0 to 2. The group is on no
    /// page; the fixture is there because its live menu receives the message.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    public void A_radio_selection_outside_the_options_is_reported_and_changes_nothing(int index)
    {
        using var f = new MenuFixture();
        int calls = 0;
        var group = new DeveloperMenuRadioButtonGroup("R", 1, ["a", "b", "c"], 1, (_, _) => calls++);

        group.SelectOption(index, "?");

        Assert.Equal(
            $"Index '{index}' is out of range for DeveloperMenuRadioButtonGroup with 3 options! You're passing in wrong data.",
            f.Messages[^1]);
        // Compares three things at once: the selection is still 1, the callback was not called,
        // and the group is not marked dirty.
        Assert.Equal((1, 0, false), (group.SelectedOptionIndex, calls, group.IsDirty));
    }

    [Fact]
    public void Messages_raised_with_no_live_menu_are_dropped()
    {
        using (var f = new MenuFixture())
        {
            // The menu's object is destroyed before the fixture is disposed, so no live menu is
            // left when SelectOption reports its bad index below. The test has no assertion: it
            // passes if that call does not throw.
            f.World.DestroyImmediate(f.Menu.GameObject);
        }

        new DeveloperMenuRadioButtonGroup("R", 1, ["a"], 0, null).SelectOption(5, "?");
    }

    private sealed class Unknown : DeveloperMenuElement;
}
