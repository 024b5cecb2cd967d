namespace Glimwell.WindowTests;

/// <summary>
/// The largest picture, the owl, where a player meets it: its preview on the level select, its board in the game,
/// and a house ad watched over the game's purchase pop-up.
/// </summary>
[Collection("Window")]
public sealed class BigPictureWindowTests
{
    private const uint LevelSelectBackground = 0xCDEBF7;
    private const uint Sky = 0xBFD3E6;
    private const uint AdBackdrop = 0x0F121F;

    private static void RequireDisplay() =>
        Skip.If(
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "No display: window tests need one; ./test.sh runs them under Xvfb.");

    // The most pixels of one column in the region that show what lies behind the board.
    private static int WorstSeam(Picture p, uint behind, (int X0, int Y0, int X1, int Y1) r)
    {
        int worst = 0;
        for (int x = r.X0; x < r.X1; x++)
        {
            worst = Math.Max(worst, p.PixelsNear(behind, 40, x, r.Y0, x + 1, r.Y1));
        }

        return worst;
    }

    [SkippableFact]
    public void In_a_small_window_the_preview_of_small_blocks_shows_their_colours_not_a_grid_of_their_edges()
    {
        // Blocks of a few pixels have rims narrower than a pixel: drawn rounded, they alias into an uneven grid.
        RequireDisplay();
        using var dir = new TempDir();
        var data = StoredData.Progress(dir.File("data"), levelIndex: 33, coins: 0);
        var shot = dir.File("preview.png");
        var run = ProgramRun.RunToEnd(["--window", "360x640", "--frames", "30", "--screenshot", shot, "--data-dir", data]);
        Assert.True(run.ExitCode == 0, "Exit code " + run.ExitCode + "\n" + run.Output + run.Errors);

        // The owl's chest below its beak: one colour, a few dark feather marks.
        var p = Picture.Load(shot);
        var (x0, y0, x1, y1) = (137, 337, 220, 360);
        var counts = new Dictionary<uint, int>();
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                counts[p.Pixel(x, y)] = counts.GetValueOrDefault(p.Pixel(x, y)) + 1;
            }
        }

        var chest = counts.MaxBy(c => c.Value).Key;
        int area = (x1 - x0) * (y1 - y0), plain = p.PixelsNear(chest, 24, x0, y0, x1, y1);
        Assert.True(plain > area * 7 / 10, $"Only {plain} of {area} chest pixels show the chest's colour: the blocks' edges draw a grid.");
    }

    [SkippableFact]
    public void Blocks_meet_without_seams_in_the_preview_and_the_game_and_a_house_ad_hides_all_behind_it()
    {
        RequireDisplay();
        using var dir = new TempDir();
        var data = StoredData.Progress(dir.File("data"), levelIndex: 33, coins: 0);
        var script = dir.File("script.txt");
        File.WriteAllLines(script,
        [
            "30 screenshot " + dir.File("preview.png"),
            "35 press 270 806", "38 release",
            "80 screenshot " + dir.File("board.png"),

            // The first booster has none left: its purchase pop-up opens, and its ad button plays a house ad.
            "90 press 47 910", "94 release",
            "120 press 270 610", "124 release",
            "150 screenshot " + dir.File("ad.png"),
        ]);
        var run = ProgramRun.RunToEnd(["--frames", "150", "--script", script, "--data-dir", data]);
        Assert.True(run.ExitCode == 0, "Exit code " + run.ExitCode + "\n" + run.Output + run.Errors);

        // Inside the owl's body, no column lets the background through.
        var preview = Picture.Load(dir.File("preview.png"));
        int previewSeam = WorstSeam(preview, LevelSelectBackground, (200, 420, 340, 560));
        Assert.True(previewSeam < 40, "The preview shows a grid of background between its blocks: " + previewSeam + " pixels in one column.");
        var board = Picture.Load(dir.File("board.png"));
        int boardSeam = WorstSeam(board, Sky, (200, 260, 340, 370));
        Assert.True(boardSeam < 40, "The board shows the sky between its blocks: " + boardSeam + " pixels in one column.");

        // Above the ad's title and below its countdown, nothing of the game shows through.
        var ad = Picture.Load(dir.File("ad.png"));
        int seen = (ad.Width * 200) + (ad.Width * 400) - ad.PixelsNear(AdBackdrop, 6, 0, 0, ad.Width, 200) - ad.PixelsNear(AdBackdrop, 6, 0, 560, ad.Width, 960);
        Assert.True(seen < 50, seen + " pixels of the game show through the house ad.");
    }
}
