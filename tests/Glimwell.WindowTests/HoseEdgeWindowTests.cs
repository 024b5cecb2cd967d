/*
 * Plays one scripted run in which a single press holds the hose head while the pointer goes to
 * mid-screen, far past the right side, then far past the left. The ring's orange pixels are
 * counted in the screenshot of each stop. The middle count stands for a whole ring, and both edge
 * shots are judged against it.
 */
namespace Glimwell.WindowTests;

/// <summary>The hose head dragged past the window's sides stops with its whole ring still on screen, at the edge.</summary>
[Collection("Window")]
public sealed class HoseEdgeWindowTests
{
    private static void RequireDisplay() =>
        Skip.If(
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "No display: window tests need one; ./test.sh runs them under Xvfb.");

    // The nozzle ring's lit orange, in the band the drag keeps it in (the hose, the coin and the booster buttons are
    // other oranges or lie elsewhere).
    private static bool RingOrange(uint c)
    {
        // Splits 0xRRGGBB into channels: 0xFF8A3D gives 255, 138 and 61, which passes, while white
        // fails on its green.
        int r = (int)(c >> 16) & 255, g = (int)(c >> 8) & 255, b = (int)c & 255;
        return r > 150 && g is > 60 and < 150 && b < 90 && r > g + 60;
    }

    /// <summary>
    /// Counts ring pixels in rows 220 to 439, and apart from that those in the outermost 20 columns
    /// on each side.
    /// </summary>
    private static (int Pixels, int AtLeft, int AtRight) Ring(Picture p)
    {
        int n = 0, left = 0, right = 0;
        for (int y = 220; y < 440; y++)
        {
            for (int x = 0; x < p.Width; x++)
            {
                if (RingOrange(p.Pixel(x, y)))
                {
                    n++;
                    left += x < 20 ? 1 : 0;
                    right += x >= p.Width - 20 ? 1 : 0;
                }
            }
        }

        return (n, left, right);
    }

    [SkippableFact]
    public void Dragged_past_either_side_the_head_stops_whole_at_the_edge()
    {
        RequireDisplay();
        using var dir = new TempDir();
        var script = dir.File("script.txt");
        File.WriteAllLines(script,
        [
            "30 screenshot " + dir.File("start.png"),
            "40 press 380 350",
            "44 move 380 300 6",
            "60 screenshot " + dir.File("middle.png"),
            "62 move 800 300 20",
            "120 screenshot " + dir.File("right.png"),
            "122 move -400 300 30",
            "190 screenshot " + dir.File("left.png"),
        ]);
        var run = ProgramRun.RunToEnd(["--level", "3", "--frames", "190", "--script", script, "--data-dir", dir.File("data")]);
        Assert.True(run.ExitCode == 0, "Exit code " + run.ExitCode + "\n" + run.Output + run.Errors);

        var whole = Ring(Picture.Load(dir.File("middle.png")));
        // A near-empty baseline would let a few stray pixels pass the 85% check below.
        Assert.True(whole.Pixels > 300, "No ring in the middle: " + whole.Pixels + " pixels.");
        foreach (var (shot, atRight) in new[] { ("right.png", true), ("left.png", false) })
        {
            var ring = Ring(Picture.Load(dir.File(shot)));
            Assert.True(ring.Pixels > whole.Pixels * 85 / 100, $"{shot}: only {ring.Pixels} of the ring's {whole.Pixels} pixels show: it is off the edge.");
            // The pixel total catches a head gone too far; this catches one that stopped too
            // early.
            Assert.True((atRight ? ring.AtRight : ring.AtLeft) > 20, $"{shot}: the head stops short of the edge.");
        }
    }
}
