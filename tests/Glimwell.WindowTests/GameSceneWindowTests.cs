namespace Glimwell.WindowTests;

/// <summary>
/// The real program plays the first level on its own (the autoplay option drives the pointer) and the
/// screenshots show the game scene in play and at its win.
/// </summary>
[Collection("Window")]
public sealed class GameSceneWindowTests
{
    // The game scene's clear colour, its pop-up panels' colour, and the face of a locked booster button.
    private const uint Sky = 0xBFD3E6;
    private const uint PanelColour = 0xFFF8EE;
    private const uint LockedBooster = 0x8D99AE;

    private static void RequireDisplay() =>
        Skip.If(
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "No display: window tests need one; ./test.sh runs them under Xvfb.");

    private static ProgramRun Autoplay(TempDir dir, int frames, string shot)
    {
        var run = ProgramRun.RunToEnd(["--autoplay", "1", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot, "--data-dir", dir.File("data")]);
        Assert.True(run.ExitCode == 0, "Exit code " + run.ExitCode + "\n" + run.Output + run.Errors);
        Assert.Contains("[Info] OpenScene: GameScene", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("[Exception]", run.Output, StringComparison.Ordinal);
        return run;
    }

    [SkippableFact]
    public void Mid_level_the_screen_shows_the_board_the_capsules_the_chamber_and_the_boosters()
    {
        RequireDisplay();
        using var dir = new TempDir();
        var shot = dir.File("mid-level.png");
        Autoplay(dir, 150, shot);

        var p = Picture.Load(shot);
        int w = p.Width, h = p.Height;
        Assert.True(p.PixelsNear(Sky, 12) > w * h / 5, "The game scene's sky does not fill the background.");

        // Lit blocks have many shades; the board fills the upper half.
        Assert.True(p.DistinctColours(0, h / 10, w, h / 2) > 200, "No shaded blocks on the board: " + p.DistinctColours(0, h / 10, w, h / 2));
        Assert.True(p.InkPixels(Sky, 0, h / 10, w, h / 2) > w * h / 20, "The board is nearly empty.");

        // The capsule row and the chamber below it are drawn over the sky.
        Assert.True(p.InkPixels(Sky, 0, h * 45 / 100, w, h * 56 / 100) > w * 4, "No capsules in the middle of the screen.");
        Assert.True(p.InkPixels(Sky, w / 4, h * 56 / 100, w * 3 / 4, h * 87 / 100) > w * 4, "No chamber under the capsules.");

        // The top bar's level label and the booster buttons along the bottom.
        Assert.True(p.InkPixels(Sky, w / 3, 0, w * 2 / 3, h / 12) > 500, "No level label at the top.");
        Assert.True(p.PixelsNear(LockedBooster, 12, 0, h * 88 / 100, w / 5, h) > 1500, "No (locked) booster button at the bottom left.");

        // Nothing won or lost yet.
        Assert.True(p.PixelsNear(PanelColour, 6, w / 4, h / 3, w * 3 / 4, h * 2 / 3) < w * h / 50, "A pop-up already covers the game.");
    }

    [SkippableFact]
    public void The_first_level_is_won_and_the_won_pop_up_shows_with_the_progress_stored()
    {
        RequireDisplay();
        using var dir = new TempDir();
        var shot = dir.File("won.png");
        Autoplay(dir, 900, shot);

        var p = Picture.Load(shot);
        int w = p.Width, h = p.Height;
        Assert.True(
            p.PixelsNear(PanelColour, 6, w / 8, h / 4, w * 7 / 8, h * 3 / 4) > w * h / 6,
            "No won pop-up panel in the middle of the screen.");
        Assert.True(p.InkPixels(PanelColour, w / 8, h * 28 / 100, w * 7 / 8, h * 36 / 100) > 300, "The pop-up has no title.");
        Assert.True(p.HasSolidPatch(PanelColour, w / 4, h / 2, w * 3 / 4, h * 7 / 10, minWidth: 120, minHeight: 20), "The pop-up has no buttons.");

        var analytics = File.ReadAllText(dir.File("data/analytics.jsonl"));
        Assert.Contains("\"status\":\"Complete\",\"progression\":\"level1\"", analytics, StringComparison.Ordinal);
        Assert.Contains("\"Progression_CurrentIndex\"", File.ReadAllText(dir.File("data/prefs.json")), StringComparison.Ordinal);
    }

    [SkippableFact]
    public void Empty_capsules_show_clear_glass_not_a_colour_of_their_own()
    {
        // Capsule glass and liquid share their mesh with the lids, which are drawn as copies of one draw; that
        // draw's leftovers once tinted every glass pink.
        RequireDisplay();
        using var dir = new TempDir();
        var shot = dir.File("start.png");
        var run = ProgramRun.RunToEnd(["--level", "0", "--frames", "90", "--screenshot", shot, "--data-dir", dir.File("data")]);
        Assert.True(run.ExitCode == 0, "Exit code " + run.ExitCode + "\n" + run.Output + run.Errors);

        var p = Picture.Load(shot);
        int w = p.Width, h = p.Height, pink = 0, glass = 0;
        for (int y = h * 54 / 100; y < h * 59 / 100; y++)
        {
            for (int x = 0; x < w; x++)
            {
                uint c = p.Pixel(x, y);
                int r = (int)(c >> 16) & 255, g = (int)(c >> 8) & 255, b = (int)c & 255;
                pink += r > g + 40 && b > g + 5 ? 1 : 0;
                glass += b > 240 && g > 225 ? 1 : 0;
            }
        }

        Assert.True(pink < w / 10, pink + " pink pixels across the empty capsules.");
        Assert.True(glass > w, "No clear glass across the capsules: " + glass + " pixels.");
    }

    [SkippableFact]
    public void The_biggest_picture_ends_above_the_capsules_with_sky_between_and_its_frames_allocate_nothing()
    {
        // The owl is the tallest board a level can have: its lowest rows once hid the capsule caps. It is also the
        // most the renderer has to draw, so the same run times frames on it once it has settled.
        RequireDisplay();
        using var dir = new TempDir();
        var shot = dir.File("owl.png");
        var run = ProgramRun.RunToEnd(["--level", CatalogueIndexOf("Levels/owl"), "--measure-fps", "120", "--screenshot", shot, "--data-dir", dir.File("data")]);
        Assert.True(run.ExitCode == 0, "Exit code " + run.ExitCode + "\n" + run.Output + run.Errors);

        // Whole frames on the main thread: input, the world's steps, drawing and presenting.
        Assert.Contains("; 0 bytes allocated on the main thread over the timed frames.", run.Output, StringComparison.Ordinal);

        // Over the outer capsules (no hose passes there), from the lowest rows a board can reach down to the
        // capsule heads: the board ends and sky shows before the stack of preview capsules begins.
        var p = Picture.Load(shot);
        foreach (int x in new[] { p.Width / 5, p.Width * 4 / 5 })
        {
            int gap = LongestSkyRun(p, x, p.Height * 40 / 100, p.Height * 49 / 100);
            Assert.True(gap >= 12, $"Column {x}: the board runs into the capsules (the longest strip of sky between them is {gap} px).");
        }
    }

    private static int LongestSkyRun(Picture p, int x, int y0, int y1)
    {
        int best = 0, run = 0;
        for (int y = y0; y < y1; y++)
        {
            run = p.PixelsNear(Sky, 12, x, y, x + 1, y + 1) == 1 ? run + 1 : 0;
            best = Math.Max(best, run);
        }

        return best;
    }

    // The catalogue's order changes as levels are tuned: find the level by its picture.
    private static string CatalogueIndexOf(string picture)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, "src", "Assets", "Content", "Resources", "LevelCatalog.json");
            if (File.Exists(file))
            {
                using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
                var levels = json.RootElement.GetProperty("levels").EnumerateArray().ToList();
                int index = levels.FindIndex(l => l.GetProperty("levelImage").GetString() == picture);
                Assert.True(index >= 0, picture + " is not in the catalogue.");
                return index.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        throw new DirectoryNotFoundException("LevelCatalog.json not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void A_bad_autoplay_count_is_refused()
    {
        using var dir = new TempDir();
        var run = ProgramRun.RunToEnd(["--autoplay", "0", "--data-dir", dir.File("data")]);
        Assert.NotEqual(0, run.ExitCode);
        Assert.Contains("--autoplay must be at least 1.", run.Errors, StringComparison.Ordinal);
    }
}
