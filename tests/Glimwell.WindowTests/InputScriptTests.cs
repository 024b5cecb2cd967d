/*
 * Checks how a text script of timed events turns into pointer state and screenshot requests, with
 * no window involved. Each test parses a script with InputScript.Parse, then asks Apply for the
 * input of a given frame and compares position, button, text and scroll. Script coordinates count
 * rows from the top while snapshots count them from the bottom, so expected heights are written as
 * Height minus the script's y. Bad lines must fail in Parse itself.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;

namespace Glimwell.WindowTests;

/// <summary>The timed pointer events that scripted window runs are driven by.</summary>
public sealed class InputScriptTests
{
    private const int Height = 960;

    /// <summary>
    /// Feeds an empty snapshot in, so any position or press that comes back was put there by the
    /// script.
    /// </summary>
    private static (Vector2 At, bool Down) Pointer(InputScript script, int frame)
    {
        var s = script.Apply(frame, default, Height);
        return (s.PointerPosition, s.PointerDown);
    }

    [Fact]
    public void Events_hold_until_the_next_one_in_window_pixels_from_the_top()
    {
        var script = InputScript.Parse("""
            # tap the play button, then drag
            3 press 270 806
            5 release   # let go
            6 move 100 100 4
            12 press 100 100
            12 screenshot a.png
            12 screenshot b.png
            """);

        // Until the first pointer event the pointer is whoever else's.
        Assert.Equal((Vector2.Zero, false), Pointer(script, 2));
        // Row 806 from the top becomes 960 - 806 = 154 from the bottom.
        Assert.Equal((new Vector2(270, Height - 806), true), Pointer(script, 3));
        Assert.Equal((new Vector2(270, Height - 806), true), Pointer(script, 4));
        Assert.Equal((new Vector2(270, Height - 806), false), Pointer(script, 5));

        // The glide arrives on its fourth frame, in even steps.
        Assert.Equal(new Vector2(270 - 42.5f, Height - 806 + 176.5f), Pointer(script, 6).At);
        // The glide runs from (270, 154) to (100, 860): a quarter of that is (-42.5, 176.5), and
        // frames 6, 7, 8 and 9 take one step each.
        Assert.Equal(new Vector2(100, Height - 100), Pointer(script, 9).At);
        Assert.Equal(new Vector2(100, Height - 100), Pointer(script, 11).At);

        // Long after the last event the press of frame 12 is still held.
        Assert.Equal((new Vector2(100, Height - 100), true), Pointer(script, 500));
        Assert.Equal(12, script.LastFrame);
        Assert.Equal(["a.png", "b.png"], script.ScreenshotsAt(12));
        Assert.Empty(script.ScreenshotsAt(5));
    }

    [Fact]
    public void The_window_keeps_its_keys_and_text_but_not_its_pointer()
    {
        var script = InputScript.Parse("1 press 10 20");
        var window = new InputSnapshot { PointerPosition = new Vector2(400, 400), Text = "a", Scroll = 2 };

        var seen = script.Apply(1, window, Height);

        Assert.Equal(new Vector2(10, Height - 20), seen.PointerPosition);
        Assert.True(seen.PointerDown);
        Assert.Equal("a", seen.Text);
        Assert.Equal(2, seen.Scroll);
    }

    /// <summary>
    /// The first case has no pointer event at all, even at frame 500; the second asks for frame 6,
    /// one before its first pointer event.
    /// </summary>
    [Theory]
    [InlineData("5 screenshot a.png", 500)]
    [InlineData("5 screenshot a.png\n7 release", 6)]
    public void Without_its_own_pointer_events_the_script_leaves_the_pointer_alone(string text, int frame)
    {
        var script = InputScript.Parse(text);
        var window = new InputSnapshot { PointerPosition = new Vector2(400, 400), PointerDown = true };

        var seen = script.Apply(frame, window, Height);

        Assert.Equal(window.PointerPosition, seen.PointerPosition);
        Assert.True(seen.PointerDown);
    }

    [Theory]
    [InlineData("0 press 1 1", "line 1")]
    [InlineData("\n\nx press 1 1", "line 3")]
    [InlineData("1 press 1", "line 1")]
    [InlineData("1 press 1,5 2", "not two numbers")]
    [InlineData("1 move 1 1 0", "at least 1 frame")]
    [InlineData("1 release now", "line 1")]
    [InlineData("1 screenshot shot.jpg", ".png")]
    [InlineData("1 jump", "expected")]
    public void A_line_that_is_no_event_is_refused_with_its_number(string text, string expected)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(text));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }
}
