/*
 * Drives the real program with scripted pointer events and judges it by its screenshots, its
 * stored preferences and its analytics log. A test writes a script, runs the program to its end,
 * then loads the pictures and compares pixels or whole regions by colour distance. A restart is a
 * second run on the same data folder, and a run on an unused folder gives the fresh state to
 * contrast with. All coordinates assume a 540 x 960 picture counted from the top-left, which
 * AssertLevelSelect checks first.
 */
using System.Globalization;
using Engine.Services;

namespace Glimwell.WindowTests;

/// <summary>
/// The level select in the real program: what the player sees at start, the play button through real
/// pointer input, the settings kept across restarts, and the whole loop of play, win and next level with
/// the level counter and coins shown after a restart.
/// </summary>
[Collection("Window")]
public sealed class LevelSelectWindowTests
{
    private const uint LevelSelectBackground = 0xCDEBF7;
    private const uint PlayGreen = 0x4CB963;
    private const uint Ink = 0x2B2D42;

    // Where the screen's parts sit in the 540 x 960 window, from the top-left.
    private const int PlayX = 270, PlayY = 806;
    /// <summary>
    /// The right and bottom edges are exclusive in the loops that scan these rectangles: this band
    /// covers columns 30 to 509 and rows 140 to 244.
    /// </summary>
    private static readonly (int X0, int Y0, int X1, int Y1) TitleBand = (30, 140, 510, 245);
    private static readonly (int X0, int Y0, int X1, int Y1) CoinsPill = (200, 20, 330, 75);
    private static readonly (int X0, int Y0, int X1, int Y1) PreviewBand = (0, 250, 540, 740);

    private static void RequireDisplay() =>
        Skip.If(
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "No display: window tests need one; ./test.sh runs them under Xvfb.");

    /// <summary>
    /// A new name for each script lets one test run the program several times from the same folder
    /// without overwriting an earlier script.
    /// </summary>
    private static string Script(TempDir dir, params string[] lines)
    {
        var file = dir.File("script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllLines(file, lines);
        return file;
    }

    /// <summary>
    /// Returns only after the program has ended with exit code 0, so its screenshots and stored
    /// data can be read straight away. Passing the same data folder again acts as a restart.
    /// </summary>
    private static ProgramRun Run(TempDir dir, string data, int frames, params string[] script)
    {
        var run = ProgramRun.RunToEnd(["--frames", frames.ToString(CultureInfo.InvariantCulture), "--script", Script(dir, script), "--data-dir", data]);
        Assert.True(run.ExitCode == 0, "Exit code " + run.ExitCode + "\n" + run.Output + run.Errors);
        return run;
    }

    /// <summary>
    /// Adds up the differences of red, green and blue, from 0 for equal colours to 765 for black
    /// against white. For example 0xCDEBF7 and 0xFFF8EE differ by 50 + 13 + 9 = 72. The casts to
    /// int come before the subtraction because unsigned values would wrap below zero.
    /// </summary>
    private static int Distance(uint a, uint b) =>
        Math.Abs((int)(a >> 16 & 255) - (int)(b >> 16 & 255))
        + Math.Abs((int)(a >> 8 & 255) - (int)(b >> 8 & 255))
        + Math.Abs((int)(a & 255) - (int)(b & 255));

    /// <summary>
    /// Counts the pixels of the rectangle that differ by more than 24 in total, so slight shade
    /// differences are ignored. Both pictures must cover the rectangle.
    /// </summary>
    private static int Differing(Picture a, Picture b, (int X0, int Y0, int X1, int Y1) r)
    {
        int n = 0;
        for (int y = r.Y0; y < r.Y1; y++)
        {
            for (int x = r.X0; x < r.X1; x++)
            {
                if (Distance(a.Pixel(x, y), b.Pixel(x, y)) > 24)
                {
                    n++;
                }
            }
        }

        return n;
    }

    /// <summary>
    /// Counts the pixels close to one colour, which tells how much of a region a panel or a text
    /// fills without comparing it to another picture.
    /// </summary>
    private static int Near(Picture p, uint colour, (int X0, int Y0, int X1, int Y1) r)
    {
        int n = 0;
        for (int y = r.Y0; y < r.Y1; y++)
        {
            for (int x = r.X0; x < r.X1; x++)
            {
                if (Distance(p.Pixel(x, y), colour) < 30)
                {
                    n++;
                }
            }
        }

        return n;
    }

    // The first row of the preview band with a run of the board in it.
    private static int BoardTop(Picture p)
    {
        // Ink is judged against the picture's own background, and a row needs at least 20 such
        // pixels, so a few stray ones do not pass for the board's edge.
        var background = p.Background();
        for (int y = PreviewBand.Y0; y < PreviewBand.Y1; y++)
        {
            if (p.InkPixels(background, PreviewBand.X0, y, PreviewBand.X1, y + 1) >= 20)
            {
                return y;
            }
        }

        // Means no row qualified. The caller first requires more than 20000 ink pixels in these
        // 490 rows, an average above 40 a row.
        return -1;
    }

    /// <summary>
    /// The size is compared first because each later check uses fixed positions. The tolerance of
    /// 12 is tight, so the sampled points must lie on plain colour: the button is read at (150,
    /// 806), 120 pixels left of where it is pressed.
    /// </summary>
    private static void AssertLevelSelect(Picture p)
    {
        Assert.Equal((540, 960), (p.Width, p.Height));
        Assert.True(Distance(p.Background(), LevelSelectBackground) < 12, $"The background is {p.Background():X6}, not the level select's.");
        Assert.True(Near(p, Ink, TitleBand) > 800, "No level title in its band.");
        Assert.True(Distance(p.Pixel(PlayX - 120, PlayY), PlayGreen) < 12, "No green play button where it belongs.");
        Assert.True(p.HasSolidPatch(p.Background(), 0, 0, p.Width, 90, minWidth: 100, minHeight: 10), "No counters along the top.");
    }

    [SkippableFact]
    public void The_level_select_shows_at_start_with_its_floating_preview_and_its_play_button_opens_the_game()
    {
        RequireDisplay();
        using var dir = new TempDir();

        // Uneven gaps, so that no frame rate puts every look at the same point of the float.
        int[] looks = [40, 95, 170, 260];
        // The last look at frame 260 comes before the press at 270, so all four show the level
        // select. The game is pictured at 305, 32 frames after the release.
        Run(dir, dir.File("data"), 310,
            [.. looks.Select(f => $"{f} screenshot " + dir.File($"select-{f}.png")),
            $"270 press {PlayX} {PlayY}",
            "273 release",
            "305 screenshot " + dir.File("game.png")]);

        var shots = looks.Select(f => Picture.Load(dir.File($"select-{f}.png"))).ToList();
        foreach (var shot in shots)
        {
            AssertLevelSelect(shot);

            // The first level's picture, between the title and the play button.
            Assert.True(shot.InkPixels(shot.Background(), PreviewBand.X0, PreviewBand.Y0, PreviewBand.X1, PreviewBand.Y1) > 20000, "No preview board between the title and the play button.");
        }

        // The board floats: its top edge is not always on the same row.
        var tops = shots.Select(BoardTop).ToList();
        // At least 2 rows of travel proves movement, and the next check caps it at 8 so that a
        // board sliding away fails too.
        Assert.True(tops.Max() - tops.Min() >= 2, "The preview does not float: its top is on rows " + string.Join(", ", tops));
        Assert.True(tops.Max() - tops.Min() <= 8, "The preview moves further than it floats: its top is on rows " + string.Join(", ", tops));

        var game = Picture.Load(dir.File("game.png"));
        // Being different asks for more than 40, well clear of the 12 allowed for a match, so a
        // slightly changed shade does not count as another screen.
        Assert.True(Distance(game.Background(), LevelSelectBackground) > 40, "The level select is still showing after play.");
        Assert.True(Distance(game.Pixel(PlayX - 120, PlayY), PlayGreen) > 40, "The play button is still showing after play.");
    }

    [SkippableFact]
    public void The_level_counter_and_coins_shown_survive_a_restart()
    {
        RequireDisplay();
        using var dir = new TempDir();
        var data = StoredData.Progress(dir.File("data"), levelIndex: 3, coins: 60);

        // Both runs share one data folder and take their picture at the same frame; the third
        // starts from an unused folder.
        Run(dir, data, 40, "35 screenshot " + dir.File("first.png"));
        Run(dir, data, 40, "35 screenshot " + dir.File("second.png"));
        Run(dir, dir.File("fresh"), 40, "35 screenshot " + dir.File("fresh.png"));

        var first = Picture.Load(dir.File("first.png"));
        var second = Picture.Load(dir.File("second.png"));
        var fresh = Picture.Load(dir.File("fresh.png"));
        AssertLevelSelect(first);
        AssertLevelSelect(second);

        // The restart shows the same counter and coins; a fresh start shows other ones.
        Assert.True(Differing(first, second, TitleBand) < 20, "The level title changed across the restart.");
        Assert.True(Differing(first, second, CoinsPill) < 20, "The coins changed across the restart.");
        // Two equal pictures alone would also pass if the stored values were ignored, so the bands
        // must differ from a fresh start's as well.
        Assert.True(Differing(first, fresh, TitleBand) > 200, "The stored level is shown like a fresh start's.");
        Assert.True(Differing(first, fresh, CoinsPill) > 100, "The stored coins are shown like a fresh start's.");

        // The runs must also leave the stored values as they were. The default of -1 makes a
        // missing index fail.
        var after = PreferenceStore.Open(data);
        Assert.Equal(3, after.GetInt("Progression_CurrentIndex", -1));
        Assert.Contains("\"Balance\":60", after.GetString("Currencycoins", string.Empty), StringComparison.Ordinal);
    }

    [SkippableFact]
    public void The_music_switch_set_from_the_level_select_survives_a_restart()
    {
        RequireDisplay();
        using var dir = new TempDir();
        var data = dir.File("data");
        const int SettingsX = 450, SettingsY = 48, MusicX = 395, MusicY = 320, CloseX = 445, CloseY = 215;
        const uint SwitchOff = 0x9AA0A6;

        // Opens the settings, turns the music off and closes them again, with a screenshot after
        // each step. The order matters: the switch can only be reached while the settings are
        // open.
        Run(dir, data, 100,
            $"30 press {SettingsX} {SettingsY}",
            "32 release",
            "50 screenshot " + dir.File("on.png"),
            $"55 press {MusicX} {MusicY}",
            "57 release",
            "70 screenshot " + dir.File("off.png"),
            $"75 press {CloseX} {CloseY}",
            "77 release",
            "95 screenshot " + dir.File("closed.png"));
        // Only opens the settings this time, so the state pictured comes from the stored value.
        Run(dir, data, 60,
            $"30 press {SettingsX} {SettingsY}",
            "32 release",
            "50 screenshot " + dir.File("restarted.png"));

        // Reads the switch at (360, 320), 35 pixels left of where it is pressed; its colour there
        // tells on from off.
        Assert.True(Distance(Picture.Load(dir.File("on.png")).Pixel(MusicX - 35, MusicY), PlayGreen) < 12, "The music switch does not start on.");
        Assert.True(Distance(Picture.Load(dir.File("off.png")).Pixel(MusicX - 35, MusicY), SwitchOff) < 12, "The music switch did not turn off.");
        AssertLevelSelect(Picture.Load(dir.File("closed.png")));
        Assert.True(Distance(Picture.Load(dir.File("restarted.png")).Pixel(MusicX - 35, MusicY), SwitchOff) < 12, "The music switch is on again after the restart.");
        // 0 is the stored form of off, while -1 would mean that the switch was not saved.
        Assert.Equal(0, PreferenceStore.Open(data).GetInt("settings_music_enabled", -1));
    }

    [SkippableFact]
    public void The_whole_loop_play_win_next_and_a_restart_keeps_the_level_and_the_coins()
    {
        RequireDisplay();
        using var dir = new TempDir();
        var data = dir.File("data");
        const uint PanelColour = 0xFFF8EE;
        const int NextX = 270, NextY = 540;

        // The built-in player presses play and wins the first level through the pointer, then stops at the
        // won pop-up; the script presses its next button.
        var run = ProgramRun.RunToEnd(
            ["--autoplay", "1", "--frames", "1110", "--data-dir", data, "--script", Script(dir,
                "1000 screenshot " + dir.File("won.png"),
                $"1005 press {NextX} {NextY}",
                "1008 release",
                "1100 screenshot " + dir.File("level2.png"))]);
        Assert.True(run.ExitCode == 0, "Exit code " + run.ExitCode + "\n" + run.Output + run.Errors);
        // Exceptions written to the log are looked for separately from the exit code.
        Assert.DoesNotContain("[Exception]", run.Output, StringComparison.Ordinal);

        var won = Picture.Load(dir.File("won.png"));
        // The region holds 420 x 400 = 168000 pixels, so the panel's colour must fill more than
        // half of it. After next, fewer than 20000 may remain.
        Assert.True(Near(won, PanelColour, (60, 280, 480, 680)) > 100000, "No won pop-up after the first level.");
        Assert.True(Distance(won.Pixel(NextX, NextY + 20), PlayGreen) < 12, "The won pop-up has no next button.");
        var level2 = Picture.Load(dir.File("level2.png"));
        Assert.True(Near(level2, PanelColour, (60, 280, 480, 680)) < 20000, "The won pop-up is still up after next.");
        var analytics = File.ReadAllText(Path.Combine(data, "analytics.jsonl"));
        // IndexOf gives the first position or -1. Requiring the start of level 2 to lie beyond a
        // found completion of level 1 proves both the presence and the order of the two entries.
        int completed = analytics.IndexOf("\"status\":\"Complete\",\"progression\":\"level1\"", StringComparison.Ordinal);
        int started = analytics.IndexOf("\"status\":\"Start\",\"progression\":\"level2\"", StringComparison.Ordinal);
        Assert.True(completed >= 0 && started > completed, "Next did not start level 2 after the win:\n" + analytics);

        // Restarted, the level select shows what a player at level 2 with the first win's coins sees.
        Run(dir, data, 40, "35 screenshot " + dir.File("restarted.png"));
        // The index counts from 0, so 1 stands for level 2. This stored state serves as the
        // picture to match, which avoids having to read the text on the screen.
        var reference = StoredData.Progress(dir.File("reference"), levelIndex: 1, coins: 20);
        Run(dir, reference, 40, "35 screenshot " + dir.File("reference.png"));
        Run(dir, dir.File("fresh"), 40, "35 screenshot " + dir.File("fresh.png"));

        var restarted = Picture.Load(dir.File("restarted.png"));
        var expected = Picture.Load(dir.File("reference.png"));
        var fresh = Picture.Load(dir.File("fresh.png"));
        AssertLevelSelect(restarted);
        Assert.True(Differing(restarted, expected, TitleBand) < 20, "The restart does not show level 2.");
        Assert.True(Differing(restarted, expected, CoinsPill) < 20, "The restart does not show the 20 coins won.");
        Assert.True(Differing(restarted, fresh, TitleBand) > 200, "The restart shows level 1 again.");
        Assert.True(Differing(restarted, fresh, CoinsPill) > 100, "The restart shows no coins again.");
        // The board floats, so its band is not compared for equality with the reference, only for
        // a large difference from the first level's.
        Assert.True(Differing(restarted, fresh, PreviewBand) > 20000, "The restart previews the first level again.");
    }
}

