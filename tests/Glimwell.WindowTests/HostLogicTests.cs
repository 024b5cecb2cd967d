using Engine;
using Engine.Raylib;
using Raylib_cs;

namespace Glimwell.WindowTests;

/// <summary>The host's decisions that need no window.</summary>
public sealed class HostLogicTests
{
    // Frames: f = focused, u = unfocused, m = minimised. Edges: 1 = pause(true), 0 = pause(false).
    [Theory]
    [InlineData("ffff", "")]
    [InlineData("ffuuff", "10")]
    [InlineData("fmmf", "10")]
    [InlineData("uuuu", "")] // never focused (no window manager): nothing was lost
    [InlineData("uumu", "10")] // but minimising still counts, and coming back from it
    [InlineData("fumuf", "10")] // focus lost, then minimised: still one pause, one resume
    [InlineData("fufufu", "10101")]
    public void Focus_and_minimise_give_one_pause_edge_each_way(string frames, string edges)
    {
        var attention = new WindowAttention();
        var seen = "";
        foreach (char f in frames)
        {
            if (attention.Update(focused: f == 'f', minimised: f == 'm') is bool paused)
            {
                seen += paused ? "1" : "0";
            }
        }

        Assert.Equal(edges, seen);
    }

    [Fact]
    public void Every_key_maps_to_its_own_keyboard_key()
    {
        var keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToList();
        var mapped = keys.Select(KeyMap.ToRaylib).ToList();

        Assert.DoesNotContain(KeyboardKey.Null, mapped);
        Assert.Equal(mapped.Count, mapped.Distinct().Count());
        Assert.Equal(KeyboardKey.A, KeyMap.ToRaylib(Key.A));
        Assert.Equal(KeyboardKey.Nine, KeyMap.ToRaylib(Key.Alpha9));
        Assert.Equal(KeyboardKey.F12, KeyMap.ToRaylib(Key.F12));
    }

    // Answers: what each try to reach the display gets, 1 a connection and 0 a refusal; the last repeats for ever.
    [Theory]
    [InlineData(true, "1", true, 1)]
    [InlineData(true, "0001", true, 4)] // an X server resetting after its last client left answers a moment later
    [InlineData(true, "0", false, 101)] // one that never answers is given up after two seconds of tries
    [InlineData(false, "0", false, 1)] // no display named at all: nothing to wait for
    public void The_display_probe_waits_a_moment_for_a_display_that_refuses_but_not_for_a_missing_one(
        bool named, string answers, bool connected, int tries)
    {
        int tried = 0;
        var paused = TimeSpan.Zero;
        var display = DisplayProbe.Connect(
            () => answers[Math.Min(tried++, answers.Length - 1)] == '1' ? 1 : IntPtr.Zero,
            named,
            pause => paused += pause);

        Assert.Equal(connected, display != IntPtr.Zero);
        Assert.Equal(tries, tried);
        Assert.True(paused <= DisplayProbe.ResetPatience, "Waited " + paused + " in all.");
    }
}
