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
}
