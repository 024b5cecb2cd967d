/*
 * Builds one slider on the root page, opens the menu and plays the user on the view: setting the
 * slider's value stands for a drag, OnPointerUp for letting go, and the button clicks for single
 * steps. The tests then compare what the callback received with the value text, the element and
 * the logged message. In change mode a drag calls back, in release mode only the release does, and
 * the steps ignore the mode.
 */
using Engine.UI;
using Zandrel.DeveloperMenu.Domain.Elements;
using Zandrel.DeveloperMenu.Presentation.Elements;

namespace DeveloperMenu.Tests;

/// <summary>The slider views in both callback modes, and their minus and plus steps.</summary>
public sealed class SliderViewTests
{
    [Fact]
    public void A_float_slider_in_change_mode_calls_back_with_the_rounded_value_and_shows_it()
    {
        using var f = new MenuFixture();
        var seen = new List<float>();
        f.Root.Content = p => p.FloatSlider("Speed", 0.5f, 0, 1, 2, SliderCallbackMode.OnChange, seen.Add);
        f.Menu.OpenRoot();
        var view = f.View<DeveloperMenuFloatSliderUiComponent>();

        // Rounded to the element's two decimals, 0.12345 becomes 0.12 before the callback, the
        // text and the message see it.
        view.Slider!.Value = 0.12345f; // the user drags
        Assert.Equal([0.12f], seen);
        Assert.Equal("0.12", view.ValueText!.Content);
        Assert.Equal(1, view.Slider.OnValueChanged.ListenerCount);

        // In change mode the release writes the message but must not call back a second time.
        view.Broadcaster!.OnPointerUp(new PointerEvent());
        Assert.Single(seen);
        Assert.Equal("FloatSlider 'Speed' changed to a value of '0.12'", f.Messages[^1]);
    }

    [Fact]
    public void An_int_slider_in_release_mode_calls_back_once_on_release_and_a_still_tap_still_reports()
    {
        using var f = new MenuFixture();
        var seen = new List<int>();
        f.Root.Content = p => p.IntSlider("Count", 2, 0, 10, SliderCallbackMode.OnRelease, seen.Add);
        f.Menu.OpenRoot();
        var view = f.View<DeveloperMenuIntSliderUiComponent>();

        // In release mode a drag only moves the slider and its text; the values on the way, such
        // as 4, never reach the callback.
        view.Slider!.Value = 4;
        view.Slider.Value = 7;
        Assert.Empty(seen);
        Assert.Equal("7", view.ValueText!.Content);

        view.Broadcaster!.OnPointerUp(new PointerEvent());
        Assert.Equal([7], seen);
        Assert.Equal("IntSlider 'Count' changed to a value of '7'", f.Messages[^1]);

        f.Messages.Clear();
        view.Broadcaster.OnPointerUp(new PointerEvent());
        Assert.Equal(["IntSlider 'Count' changed to a value of '7'"], f.Messages);
    }

    [Fact]
    public void Re_binding_a_slider_keeps_one_listener_of_each_kind_and_moves_it_without_calling_back()
    {
        using var f = new MenuFixture();
        int calls = 0;
        DeveloperMenuIntSlider? element = null;
        f.Root.Content = p => element = p.IntSlider("Count", 2, 0, 10, SliderCallbackMode.OnChange, _ => calls++);
        f.Menu.OpenRoot();
        var view = f.View<DeveloperMenuIntSliderUiComponent>();
        for (int i = 0; i < 4; i++)
        {
            // Setting the value marks the element and the next frame binds the view to it again. A
            // binding that added listeners without removing the old ones would pile them up over
            // these four rounds.
            element!.SetValue(i);
            f.Frame();
        }

        Assert.Equal(0, calls);
        Assert.Equal(3f, view.Slider!.Value);
        Assert.Equal(1, view.Slider.OnValueChanged.ListenerCount);
        Assert.Equal(1, view.MinusButton!.OnClick.ListenerCount);
        view.Broadcaster!.OnPointerUp(new PointerEvent());
        // A second release listener would show up here as a second message for the single release.
        Assert.Single(f.Messages, m => m.StartsWith("IntSlider", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0, -1, 0)] // minus at the minimum calls back with the minimum again
    [InlineData(10, 1, 10)]
    [InlineData(4, 1, 5)]
    public void The_int_steps_clamp_and_call_back_at_once_in_either_mode(int start, int direction, int expected)
    {
        using var f = new MenuFixture();
        var seen = new List<int>();
        f.Root.Content = p => p.IntSlider("Count", start, 0, 10, SliderCallbackMode.OnRelease, seen.Add);
        f.Menu.OpenRoot();
        var view = f.View<DeveloperMenuIntSliderUiComponent>();

        (direction < 0 ? view.MinusButton : view.PlusButton)!.OnClick.Invoke();
        // Minus at 0 would give -1, but the callback sees it clamped to 0, whereas the element's
        // own Invoke would hand on the raw number.
        Assert.Equal([expected], seen);
        // The slider on screen follows the element once a frame has run.
        f.Frame();
        Assert.Equal(expected, view.Slider!.Value);
        Assert.Equal($"IntSlider 'Count' changed to a value of '{expected}'", f.Messages[^1]);
    }

    [Fact]
    public void Plus_on_a_float_slider_near_its_top_stores_and_reports_the_top()
    {
        using var f = new MenuFixture();
        var seen = new List<float>();
        DeveloperMenuFloatSlider? element = null;
        f.Root.Content = p => element = p.FloatSlider("F", 0.95f, 0, 1, 2, SliderCallbackMode.OnChange, seen.Add);
        f.Menu.OpenRoot();

        // The step is 0.1, so 0.95 would become 1.05 and is held at the maximum of 1.
        f.View<DeveloperMenuFloatSliderUiComponent>().PlusButton!.OnClick.Invoke();
        Assert.Equal([1f], seen);
        Assert.Equal(1f, element!.Value);
    }

    [Fact]
    public void The_float_value_text_has_exactly_the_element_decimals_with_group_separators()
    {
        using var f = new MenuFixture();
        f.Root.Content = p => p.FloatSlider("Big", 12345.678f, 0, 20000, 1);
        f.Menu.OpenRoot();
        // One decimal rounds 12345.678 up to 12345.7, and the thousands are set off by a comma.
        Assert.Equal("12,345.7", f.View<DeveloperMenuFloatSliderUiComponent>().ValueText!.Content);
    }
}
