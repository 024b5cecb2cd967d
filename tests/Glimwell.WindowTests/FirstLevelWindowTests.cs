using System.Globalization;

namespace Glimwell.WindowTests;

/// <summary>What a new player sees on the first level: the tutorial finger passing along its path until the first press.</summary>
[Collection("Window")]
public sealed class FirstLevelWindowTests
{
    // The finger's tip and where the finger travels: over the board, under the top bar.
    private const uint FingerTip = 0xFF8A3D;

    private static void RequireDisplay() =>
        Skip.If(
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "No display: window tests need one; ./test.sh runs them under Xvfb.");

    [SkippableFact]
    public void The_tutorial_finger_travels_its_path_and_the_first_press_hides_it()
    {
        RequireDisplay();
        using var dir = new TempDir();
        var script = dir.File("script.txt");
        File.WriteAllLines(script,
        [
            "40 screenshot " + dir.File("f40.png"),
            "70 screenshot " + dir.File("f70.png"),
            "100 screenshot " + dir.File("f100.png"),
            "110 press 270 330",
            "118 release",
            "130 screenshot " + dir.File("f130.png"),
        ]);
        var run = ProgramRun.RunToEnd(["--level", "0", "--frames", "130", "--script", script, "--data-dir", dir.File("data")]);
        Assert.True(run.ExitCode == 0, "Exit code " + run.ExitCode + "\n" + run.Output + run.Errors);

        // Where there is no sound card the game says so in one line; the sound library keeps quiet.
        Assert.DoesNotContain("ALSA lib", run.Errors, StringComparison.Ordinal);
        Assert.DoesNotContain("WARNING: AUDIO", run.Output, StringComparison.Ordinal);

        var tips = new[] { "f40", "f70", "f100" }.Select(f => Tip(Picture.Load(dir.File(f + ".png")))).ToArray();
        foreach (var tip in tips)
        {
            Assert.True(tip.Count > 300, "No finger on the board: " + tip.Count + " tip pixels.");
        }

        for (int i = 1; i < tips.Length; i++)
        {
            double moved = Math.Sqrt(Math.Pow(tips[i].X - tips[i - 1].X, 2) + Math.Pow(tips[i].Y - tips[i - 1].Y, 2));
            Assert.True(moved > 30, string.Create(CultureInfo.InvariantCulture, $"The finger stood still between shots {i - 1} and {i}: {moved:F1} px."));
        }

        Assert.True(Tip(Picture.Load(dir.File("f130.png"))).Count < 50, "The finger stayed after the first press.");
    }

    // The tip's pixels over the board (the pause button, also orange, sits in the top bar above it).
    private static (double X, double Y, int Count) Tip(Picture p) =>
        p.Centroid(FingerTip, 10, 0, p.Height / 10, p.Width, p.Height * 58 / 100);
}
