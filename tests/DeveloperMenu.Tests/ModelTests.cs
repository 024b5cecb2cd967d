/*
 * Checks the menu elements as plain objects: a test constructs an element, calls a setter or an
 * invoke method, then reads back the stored value, the dirty mark and what the callback received.
 * Setters and invokes are two separate ways in, and much of what is pinned here is how they differ
 * in clamping, marking and calling back. The builder test is the one that needs pages: it opens
 * one on a bare menu so that its content gets built. The last two tests leave elements aside and
 * cover page ids and the weak reference to an engine object.
 */
using Engine;
using Zandrel.DeveloperMenu.Domain.Elements;

namespace DeveloperMenu.Tests;

/// <summary>The element rules of the model, without a menu on screen.</summary>
public sealed class ModelTests
{
    /// <summary>
    /// Single-bit values, so each combination has its own number, such as A | D = 5. The enum has
    /// to be public because a public theory method takes it as a parameter.
    /// </summary>
    [Flags]
    public enum Bits
    {
        None = 0,
        A = 1,
        B = 2,
        D = 4,
    }

    /// <summary>
    /// Declared out of numeric order and with a negative member, so the builder test can tell a
    /// sort by unsigned bits from declaration order and from a signed sort.
    /// </summary>
    private enum Signed : int
    {
        Minus = -1,
        Zero = 0,
        Two = 2,
        One = 1,
    }

    /// <summary>
    /// Has a 64-bit underlying type but a value that would fit in 32 bits, so a rejection comes
    /// from the type and not from the size of the number.
    /// </summary>
    private enum Wide : long
    {
        X = 1,
    }

    [Theory]
    [InlineData(15, 0, 10, 0, 15, 15)] // the range widens up to take the value
    [InlineData(-3, 0, 10, -3, 10, -3)] // and down
    [InlineData(5, 0, 10, 0, 10, 5)]
    [InlineData(3, 5, 1, 3, 3, 3)] // crossed ends: both widen to the value, which then clamps to itself
    public void An_int_slider_widens_its_range_to_its_initial_value(int value, int min, int max, int expectedMin, int expectedMax, int expectedValue)
    {
        var slider = new DeveloperMenuIntSlider("S", value, min, max, SliderCallbackMode.OnChange, null);

        Assert.Equal((expectedMin, expectedMax, expectedValue), (slider.MinValue, slider.MaxValue, slider.Value));
        // Construction alone marks a slider, so tests that watch the mark clear it first.
        Assert.True(slider.IsDirty);
        Assert.Equal((1, 1), (slider.DecrementStep, slider.IncrementStep));
    }

    [Fact]
    public void A_slider_clamps_what_it_stores_but_hands_the_callback_the_raw_value()
    {
        var seen = new List<int>();
        var slider = new DeveloperMenuIntSlider("S", 5, 0, 10, SliderCallbackMode.OnChange, seen.Add);
        slider.SetDirty(false);

        slider.SetValue(20);
        Assert.Equal(10, slider.Value);
        Assert.True(slider.IsDirty);

        slider.SetDirty(false);
        // The stored value stays at the clamped 10 while the callback gets 20, so a callback that
        // needs the stored value has to read it from the slider.
        slider.Invoke(20);
        Assert.Equal(10, slider.Value);
        Assert.Equal([20], seen);
        Assert.False(slider.IsDirty); // Invoke never marks

        // A range with its ends crossed clamps everything to the minimum; the mode changes without a mark.
        slider.SetRange(5, 1);
        slider.SetValue(3);
        Assert.Equal(5, slider.Value);
        slider.SetDirty(false);
        slider.SetSliderCallbackMode(SliderCallbackMode.OnRelease);
        Assert.False(slider.IsDirty);

        // No steps are passed: a range of 0 to 1 with two decimals gives 0.1 both ways, where the
        // int slider has 1.
        var floats = new DeveloperMenuFloatSlider("F", 0.5f, 0, 1, 2, SliderCallbackMode.OnChange, null);
        Assert.Equal((0.1f, 0.1f), (floats.DecrementStep, floats.IncrementStep));
    }

    [Theory]
    [InlineData(7, 3, 2)]
    [InlineData(-1, 3, 0)]
    [InlineData(1, 3, 1)]
    [InlineData(4, 0, 0)] // no options at all
    public void A_dropdown_keeps_its_index_inside_its_options(int index, int count, int expected)
    {
        // A count of 0 gives an empty array; the index then reads 0 although no option stands
        // there.
        var options = Enumerable.Range(0, count).Select(i => "o" + i).ToArray();
        var dropdown = new DeveloperMenuDropdown("D", index, options, null);
        Assert.Equal(expected, dropdown.SelectedOptionIndex);
        Assert.True(dropdown.IsDirty);

        // The setter applies the same limit as the constructor: with three options, 7 becomes 2
        // and -1 becomes 0.
        dropdown.SetSelectedOptionIndex(index);
        Assert.Equal(expected, dropdown.SelectedOptionIndex);
    }

    [Fact]
    public void New_options_and_invoke_leave_the_dropdown_index_unchecked()
    {
        var calls = new List<(int, string)>();
        var dropdown = new DeveloperMenuDropdown("D", 2, ["a", "b", "c"], (i, o) => calls.Add((i, o)));

        // Index 2 stays although only index 0 exists now. SetSelectedOptionIndex is the call that
        // brings an index back into range.
        dropdown.SetOptions(["x"]);
        Assert.Equal(2, dropdown.SelectedOptionIndex);

        dropdown.Invoke(9, "z");
        Assert.Equal(9, dropdown.SelectedOptionIndex);
        Assert.Equal([(9, "z")], calls);
    }

    [Theory]
    [InlineData(Bits.A | Bits.D, Bits.B, Bits.A | Bits.B | Bits.D)] // no shared bit: set
    [InlineData(Bits.A | Bits.B | Bits.D, Bits.D, Bits.A | Bits.B)] // shared: clear
    [InlineData(Bits.A | Bits.B, Bits.None, Bits.None)] // the zero value clears all
    [InlineData(Bits.A, Bits.A | Bits.B, Bits.None)] // one shared bit clears every clicked bit
    public void The_flags_dropdown_toggles_the_clicked_bits(Bits state, Bits clicked, Bits expected)
    {
        // Starts as null so that a callback that never ran cannot pass for one that reported None.
        Enum? told = null;
        var flags = new DeveloperMenuDropdownEnumFlags("F", state, s => told = s);

        // In bits: 101 with 010 clicked shares nothing and becomes 111; 111 with 100 clicked
        // becomes 011; 01 with 11 clicked shares one bit, so both are cleared and 00 is left.
        flags.Invoke(clicked);

        Assert.Equal(expected, flags.State);
        Assert.Equal(expected, told);
    }

    [Fact]
    public void The_flags_dropdown_takes_only_32_bit_enumerations()
    {
        // A long-based value is accepted here; the type is only refused by the cast inside Invoke.
        var flags = new DeveloperMenuDropdownEnumFlags("F", Wide.X, null);
        Assert.Throws<InvalidCastException>(() => flags.Invoke(Wide.X));
    }

    [Fact]
    public void A_check_list_matches_selections_by_value_keeps_duplicates_and_skips_unknown_ones()
    {
        var calls = new List<(int, string)>();
        // "a" stands at options 0 and 2 but the lookup by value takes the first match, and "c"
        // matches nothing and is dropped, which leaves index 0 alone.
        var list = new DeveloperMenuCheckListString("C", ["a", "c"], ["a", "b", "a"], (i, o) => calls.Add((i, o)));
        Assert.Equal([0], list.SelectedIndexes);

        // Ticking goes by index, not by text, so the second "a" is ticked beside the first and
        // each can be unticked by itself.
        list.Invoke(2, "a");
        Assert.Equal([0, 2], list.SelectedIndexes);
        list.Invoke(0, "a");
        Assert.Equal([2], list.SelectedIndexes);
        Assert.Equal([(2, "a"), (0, "a")], calls);

        // An index outside the options is ticked as given but never read back as an option.
        list.Invoke(7, "?");
        Assert.Equal([2, 7], list.SelectedIndexes);
        Assert.Equal(["a"], list.GetSelectedOptions());

        var twice = new DeveloperMenuCheckListString("C", ["b", "b"], ["a", "b"], null);
        Assert.Equal([1, 1], twice.SelectedIndexes);
    }

    [Fact]
    public void An_enum_check_list_takes_its_type_from_its_first_option_and_matches_type_and_value()
    {
        // Signed.One has the same number as Bits.A, so a match by number alone would tick index 0
        // as well.
        var list = new DeveloperMenuCheckListEnum("E", [Bits.B, Signed.One], [Bits.A, Bits.B], null);
        Assert.Equal(typeof(Bits), list.Type);
        Assert.Equal([1], list.SelectedIndexes);
    }

    [Fact]
    public void A_list_removes_by_position_and_an_index_outside_it_removes_and_reports_nothing()
    {
        var removed = new List<(int, string)>();
        var list = new DeveloperMenuList("L", ["x", "y", "x"], (i, s) => removed.Add((i, s)));
        Assert.True(list.IsDirty);

        // Both ends hold "x"; the index decides, so the last one goes and the first stays.
        list.Invoke(2, "x");
        Assert.Equal(["x", "y"], list.List);
        list.Invoke(5, "x");
        list.Invoke(-1, "x");
        Assert.Equal(["x", "y"], list.List);
        Assert.Equal([(2, "x")], removed);
    }

    [Fact]
    public void Setters_mark_the_element_and_invokes_do_not()
    {
        int clicks = 0;
        bool? toggled = null;
        var button = new DeveloperMenuButton("B", () => clicks++);
        var toggle = new DeveloperMenuToggleButton("T", false, s => toggled = s);
        var label = new DeveloperMenuLabel("L", "v");
        var header = new DeveloperMenuHeader("H");
        Assert.False(button.IsDirty || toggle.IsDirty || label.IsDirty || header.IsDirty);
        Assert.True(new DeveloperMenuFooter("F").IsDirty);

        button.Invoke();
        toggle.Invoke();
        // The toggle flips false to true and hands its callback the new state, not the old one.
        Assert.Equal((1, true, true), (clicks, toggled, toggle.State));
        Assert.False(button.IsDirty || toggle.IsDirty);

        button.SetInteractable(false);
        toggle.SetState(false);
        label.SetValue("w");
        header.SetLabel("I");
        Assert.True(button.IsDirty && toggle.IsDirty && label.IsDirty && header.IsDirty);
        Assert.False(button.Interactable);
    }

    [Fact]
    public void Elements_without_a_callback_do_nothing_when_invoked()
    {
        // There is nothing to assert: the test passes when none of these calls throws on the null
        // callback.
        new DeveloperMenuButton("B", null).Invoke();
        new DeveloperMenuList("L", ["a"], null).Invoke(0, "a");
        new DeveloperMenuIntSlider("S", 1, 0, 2, SliderCallbackMode.OnChange, null).Invoke(3);
        new DeveloperMenuRadioButtonGroup("R", 2, ["a", "b"], 0, null).SelectOption(1, "b");
    }

    [Fact]
    public void Builders_make_headers_spacings_links_and_enum_lists_in_call_order()
    {
        var child = new TestPage("Child");
        var page = new TestPage("Page", p =>
        {
            p.Header();
            p.Spacing();
            p.Link(child);
            p.EnumChecks("Signed", [Signed.Two], typeof(Signed));
            p.StringChecks("Strings", [2, 0], ["a", "b", "c"]);
        });
        // Opening is what runs the content delegate; before this call the page has no elements to
        // look at.
        new Zandrel.DeveloperMenu.Domain.DeveloperMenu().Open(page);

        var built = page.Built;
        Assert.Null(((DeveloperMenuHeader)built[0]).Label);
        // A spacing is a header with an empty label, while a header made without a label has null,
        // so the two differ only in null against empty.
        Assert.Equal(string.Empty, ((DeveloperMenuHeader)built[1]).Label);
        Assert.Same(child, ((DeveloperMenuOpenPageButton)built[2]).Page);
        // The link alone gave the child its parent; the child has not been opened.
        Assert.Same(page, child.Parent);

        // Values by their bits read as unsigned: -1 comes last.
        var signed = (DeveloperMenuCheckListEnum)built[3];
        Assert.Equal([Signed.Zero, Signed.One, Signed.Two, Signed.Minus], signed.Options.Cast<Signed>());
        Assert.Equal([2], signed.SelectedIndexes);
        // Selections come back in the order the indexes were given, 2 before 0, and not in option
        // order.
        Assert.Equal(["c", "a"], ((DeveloperMenuCheckListString)built[4]).GetSelectedOptions());
    }

    [Fact]
    public void Pages_made_without_an_id_each_get_a_fresh_guid()
    {
        var a = new TestPage("A");
        var b = new TestPage("A");
        Assert.NotEqual(a.Id, b.Id);
        Assert.True(Guid.TryParseExact(a.Id, "D", out _));
        // 32 hexadecimal digits and four hyphens.
        Assert.Equal(36, a.Id.Length);
        Assert.Equal(a.Id.ToLowerInvariant(), a.Id);
    }

    [Fact]
    public void A_weak_context_reads_as_gone_once_its_object_is_destroyed()
    {
        var world = new World();
        var go = world.CreateObject("Context");
        var reference = new WeakObjectReference(go);
        Assert.Same(go, reference.Target);

        // No garbage collection is forced here: the destruction itself makes the target read as
        // null.
        world.DestroyImmediate(go);
        Assert.Null(reference.Target);
        Assert.False(reference.IsAlive);
    }
}
