namespace Glimwell.WindowTests;

/// <summary>
/// The game's debug tooling in a real window: with --dev-menu a floating button opens the menu, the finger
/// switches the tuning on, the suction ring and the capsule labels on, and the closed menu leaves the overlay
/// drawn over the level; without the option there is no button.
/// </summary>
[Collection("Window")]
public sealed class DebugToolsWindowTests
{
    // Window pixels of a 540 by 960 window: the button, the home page's "Use Cached Changes" toggle and
    // links, the Hose and Capsules pages' overlay toggles, the header's back and close buttons.
    private const string Script = """
        20 screenshot before.png
        25 press 36 643
        27 release
        32 screenshot menu.png
        35 press 270 913
        37 release
        45 press 270 169
        47 release
        55 press 478 476
        57 release
        65 press 24 36
        67 release
        75 press 270 284
        77 release
        85 press 478 658
        87 release
        95 press 506 36
        97 release
        110 screenshot overlay.png
        """;

    // The inside of the floating button, and the row just under the capsules where their labels hang.
    private static readonly (int X0, int Y0, int X1, int Y1) ButtonBox = (14, 621, 58, 665);
    private static readonly (int X0, int Y0, int X1, int Y1) CapsuleLabelRow = (80, 577, 460, 591);

    [SkippableFact]
    public void The_developer_menu_opens_from_its_button_and_turns_the_overlay_on()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: window tests need one; ./test.sh runs them under Xvfb.");
        using var dir = new TempDir();
        var script = dir.File("debug.script");
        File.WriteAllText(script, Script
            .Replace(" before.png", " " + dir.File("before.png"), StringComparison.Ordinal)
            .Replace(" menu.png", " " + dir.File("menu.png"), StringComparison.Ordinal)
            .Replace(" overlay.png", " " + dir.File("overlay.png"), StringComparison.Ordinal));

        var run = ProgramRun.RunToEnd(["--dev-menu", "--level", "0", "--data-dir", dir.File("data"), "--frames", "112", "--script", script]);
        Assert.True(run.ExitCode == 0, "Exit code " + run.ExitCode + "\n" + run.Output + run.Errors);
        Assert.DoesNotContain("[Exception]", run.Output, StringComparison.Ordinal);

        var before = Picture.Load(dir.File("before.png"));
        var menu = Picture.Load(dir.File("menu.png"));
        var overlay = Picture.Load(dir.File("overlay.png"));

        var (x0, y0, x1, y1) = ButtonBox;
        Assert.True(before.InkPixels(before.Background(), x0, y0, x1, y1) > (x1 - x0) * (y1 - y0) / 2, "No floating debug button.");
        Assert.True(menu.MeanBrightness() < before.MeanBrightness() * 0.7, "The menu did not open over the level.");

        // The ring is drawn in its own green, nowhere else on the level.
        int ring = overlay.PixelsNear(0x14FC68, 60, 0, 0, overlay.Width, overlay.Height / 2);
        Assert.True(ring > 150, "No suction ring: " + ring + " green pixels.");
        Assert.True(before.PixelsNear(0x14FC68, 60, 0, 0, before.Width, before.Height / 2) < 20, "Green on the level before the ring.");

        var (lx0, ly0, lx1, ly1) = CapsuleLabelRow;
        int labels = Differing(before, overlay, lx0, ly0, lx1, ly1);
        Assert.True(labels > 100, "No capsule labels under the capsules: " + labels + " pixels changed.");
        Assert.True(overlay.MeanBrightness() > menu.MeanBrightness(), "The menu did not close.");
    }

    [SkippableFact]
    public void Without_the_option_there_is_no_debug_button()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: window tests need one; ./test.sh runs them under Xvfb.");
        using var dir = new TempDir();
        var shot = dir.File("plain.png");
        var run = ProgramRun.RunToEnd(["--level", "0", "--data-dir", dir.File("data"), "--frames", "20", "--screenshot", shot]);
        Assert.True(run.ExitCode == 0, "Exit code " + run.ExitCode + "\n" + run.Output + run.Errors);

        var plain = Picture.Load(shot);
        var (x0, y0, x1, y1) = ButtonBox;
        Assert.True(plain.InkPixels(plain.Background(), x0, y0, x1, y1) < 10, "A debug button shows without --dev-menu.");
    }

    private static int Differing(Picture a, Picture b, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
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
}
