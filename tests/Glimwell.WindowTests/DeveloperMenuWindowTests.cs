using System.Globalization;
using System.Text.RegularExpressions;

namespace Glimwell.WindowTests;

/// <summary>
/// The developer menu in a real window, on the sample program's page tree: a scripted finger opens the
/// sub-page and comes back, flips the toggle, drags a slider, picks a dropdown option and ticks a check box,
/// then scrolls the page; the screenshots show each step.
/// </summary>
[Collection("Window")]
public sealed partial class DeveloperMenuWindowTests
{
    // The menu is drawn at its default opacity 0.8 over the sample's green background.
    private static readonly (int R, int G, int B) Background = (89, 140, 89);

    private const string Script = """
        5 screenshot root.png
        10 press 270 112
        12 release
        20 screenshot sub.png
        25 press 80 36
        27 release
        35 screenshot back.png
        40 press 270 215
        42 release
        50 press 199 307
        51 move 420 307 10
        65 release
        70 press 270 724
        72 release
        76 press 270 839
        78 release
        85 screenshot changed.png
        90 press 270 900
        91 move 270 300 20
        115 release
        125 screenshot scrolled.png
        """;

    [SkippableFact]
    public void The_menu_navigates_changes_its_controls_and_scrolls_under_a_scripted_finger()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: window tests need one; ./test.sh runs them under Xvfb.");
        using var dir = new TempDir();
        var script = dir.File("menu.script");
        File.WriteAllText(script, Script.Replace(" root.png", " " + dir.File("root.png"), StringComparison.Ordinal)
            .Replace(" sub.png", " " + dir.File("sub.png"), StringComparison.Ordinal)
            .Replace(" back.png", " " + dir.File("back.png"), StringComparison.Ordinal)
            .Replace(" changed.png", " " + dir.File("changed.png"), StringComparison.Ordinal)
            .Replace(" scrolled.png", " " + dir.File("scrolled.png"), StringComparison.Ordinal));

        var run = ProgramRun.RunToEnd(["--data-dir", dir.File("data"), "--frames", "130", "--script", script], program: ProgramRun.MenuSamplePath);
        var output = run.Output;
        Assert.True(run.ExitCode == 0, "Exit code " + run.ExitCode + "\n" + output + run.Errors);
        Assert.DoesNotContain("[Exception]", output, StringComparison.Ordinal);

        // Into the sub-page through its link and back through the header.
        Assert.Contains("[Menu] Page 'Details' opened\n[Menu] SetVisible: True\n[Menu] Open page 'Details'", output, StringComparison.Ordinal);
        Assert.True(output.LastIndexOf("[Menu] Open page 'Sample'", StringComparison.Ordinal) > output.IndexOf("Open page 'Details'", StringComparison.Ordinal), "The previous-page button did not return to the root.\n" + output);

        // The controls called their elements back.
        Assert.Contains("[Sample] toggle True", output, StringComparison.Ordinal);
        var ints = IntCallback().Matches(output).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToList();
        Assert.True(ints.Count >= 3 && ints[^1] >= 8, "The dragged slider reported " + string.Join(", ", ints));
        Assert.Contains($"[Menu] IntSlider 'Speed' changed to a value of '{ints[^1]}'", output, StringComparison.Ordinal);
        Assert.Contains("[Sample] dropdown Blue", output, StringComparison.Ordinal);
        Assert.Contains("[Sample] check Warnings", output, StringComparison.Ordinal);

        var root = Picture.Load(dir.File("root.png"));
        var sub = Picture.Load(dir.File("sub.png"));
        var changed = Picture.Load(dir.File("changed.png"));
        var scrolled = Picture.Load(dir.File("scrolled.png"));

        // The dark body fills the screen; the header shows the way back only on the sub-page.
        uint body = Blend(0x16181D);
        Assert.True(root.PixelsNear(body, 12) > root.Width * root.Height / 5, "No menu body on the screen.");
        Assert.True(root.InkPixels(body, 8, 10, 170, 62) < 20, "The root page shows a previous-page button.");
        Assert.True(sub.InkPixels(body, 8, 10, 170, 62) > 150, "The sub-page shows no previous-page button.");
        Assert.True(Differing(root, sub, 0, 140, 540, 960) > 540 * 820 / 10, "The sub-page looks like the root page.");

        // The switch turned green; the highlight moved from Red to Blue; Warnings joined Errors.
        uint on = Blend(0x16181D, 0x23262E, 0x3FA66B), selected = Blend(0x16181D, 0x2F5D50);
        Assert.True(root.PixelsNear(on, 24, 440, 195, 515, 235) < 50, "The switch starts on.");
        Assert.True(changed.PixelsNear(on, 24, 440, 195, 515, 235) > 400, "The switch did not turn on: " + changed.PixelsNear(on, 24, 440, 195, 515, 235) + ", a pixel " + changed.Pixel(462, 215).ToString("X6", CultureInfo.InvariantCulture));
        Assert.True(root.PixelsNear(selected, 16, 20, 632, 520, 664) > 3000 && changed.PixelsNear(selected, 16, 20, 632, 520, 664) < 300, "Red is still highlighted.");
        Assert.True(changed.PixelsNear(selected, 16, 20, 708, 520, 740) > 3000, "Blue is not highlighted.");
        Assert.True(changed.PixelsNear(selected, 16, 20, 824, 520, 856) > 3000, "Warnings is not ticked.");

        // Scrolling moves the body and leaves the header where it was.
        Assert.True(Differing(changed, scrolled, 0, 140, 540, 960) > 540 * 820 / 4, "The page did not scroll.");
        Assert.True(Differing(changed, scrolled, 0, 0, 540, 70) < 540 * 70 / 50, "The header moved with the page.");
    }

    // What a stack of style colours (bottom first) looks like, each drawn at the menu's opacity over the last.
    private static uint Blend(params uint[] layers)
    {
        double r = Background.R, g = Background.G, b = Background.B;
        foreach (uint c in layers)
        {
            r = (0.8 * ((c >> 16) & 0xFF)) + (0.2 * r);
            g = (0.8 * ((c >> 8) & 0xFF)) + (0.2 * g);
            b = (0.8 * (c & 0xFF)) + (0.2 * b);
        }

        return ((uint)Math.Round(r) << 16) | ((uint)Math.Round(g) << 8) | (uint)Math.Round(b);
    }

    private static int Differing(Picture a, Picture b, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < Math.Min(y1, a.Height); y++)
        {
            for (int x = x0; x < Math.Min(x1, a.Width); x++)
            {
                uint p = a.Pixel(x, y), q = b.Pixel(x, y);
                int d = Math.Abs((int)(p >> 16) - (int)(q >> 16)) + Math.Abs((int)((p >> 8) & 0xFF) - (int)((q >> 8) & 0xFF)) + Math.Abs((int)(p & 0xFF) - (int)(q & 0xFF));
                if (d > 24)
                {
                    n++;
                }
            }
        }

        return n;
    }

    [GeneratedRegex(@"\[Sample\] int (\d+)")]
    private static partial Regex IntCallback();
}
