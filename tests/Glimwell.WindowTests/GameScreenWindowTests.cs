using System.Globalization;
using Engine.Services;

namespace Glimwell.WindowTests;

/// <summary>
/// The game screen reached as a player reaches it, against the measuring option that opens a level straight away:
/// the same level number, and the purchase pop-up of a player short of coins.
/// </summary>
[Collection("Window")]
public sealed class GameScreenWindowTests
{
    private const uint Good = 0x4CB963;
    private const uint Danger = 0xE5534B;
    private const uint PanelColour = 0xFFF8EE;

    // Where the parts sit in the 540 x 960 window, from the top-left.
    private static readonly (int X0, int Y0, int X1, int Y1) LevelPill = (180, 18, 360, 68);
    private static readonly (int X0, int Y0, int X1, int Y1) BuyButton = (150, 660, 390, 712);
    private static readonly (int X0, int Y0, int X1, int Y1) AboveBuyButton = (150, 635, 390, 660);

    private static void RequireDisplay() =>
        Skip.If(
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "No display: window tests need one; ./test.sh runs them under Xvfb.");

    private static ProgramRun Run(TempDir dir, string data, int frames, string[] options, params string[] script)
    {
        var file = dir.File("script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllLines(file, script);
        var run = ProgramRun.RunToEnd([.. options, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--script", file, "--data-dir", data]);
        Assert.True(run.ExitCode == 0, "Exit code " + run.ExitCode + "\n" + run.Output + run.Errors);
        return run;
    }

    private static int Count(Picture p, (int X0, int Y0, int X1, int Y1) r, Func<uint, bool> test)
    {
        int n = 0;
        for (int y = r.Y0; y < r.Y1; y++)
        {
            for (int x = r.X0; x < r.X1; x++)
            {
                n += test(p.Pixel(x, y)) ? 1 : 0;
            }
        }

        return n;
    }

    private static int CountDiff(Picture a, Picture b, (int X0, int Y0, int X1, int Y1) r)
    {
        int n = 0;
        for (int y = r.Y0; y < r.Y1; y++)
        {
            for (int x = r.X0; x < r.X1; x++)
            {
                uint c = a.Pixel(x, y), d = b.Pixel(x, y);
                int diff = Math.Abs((int)(c >> 16 & 255) - (int)(d >> 16 & 255)) + Math.Abs((int)(c >> 8 & 255) - (int)(d >> 8 & 255)) + Math.Abs((int)(c & 255) - (int)(d & 255));
                n += diff > 24 ? 1 : 0;
            }
        }

        return n;
    }

    private static bool Near(uint c, uint colour, int tolerance) =>
        Math.Abs((int)(c >> 16 & 255) - (int)(colour >> 16 & 255)) + Math.Abs((int)(c >> 8 & 255) - (int)(colour >> 8 & 255)) + Math.Abs((int)(c & 255) - (int)(colour & 255)) <= tolerance;

    [SkippableFact]
    public void A_level_opened_by_its_index_shows_its_number_and_a_player_short_of_coins_sees_the_price_on_a_disabled_button()
    {
        RequireDisplay();
        using var dir = new TempDir();

        // Played as a player gets there: level 5 reached with 250 coins, Play pressed; the new booster's pop-up
        // closed, then the first booster, which has none left, pressed; then the buy button.
        var data = StoredData.Progress(dir.File("data"), levelIndex: 4, coins: 250);
        Run(dir, data, 140, [],
            "5 press 270 806", "8 release",
            "60 screenshot " + dir.File("reached.png"),
            "70 press 270 635", "74 release",
            "90 press 47 910", "94 release",
            "110 screenshot " + dir.File("purchase.png"),
            "120 press 270 686", "124 release",
            "140 screenshot " + dir.File("pressed.png"));

        // The same level opened straight away by its index.
        var direct = dir.File("direct");
        Run(dir, direct, 56, ["--level", "4"], "56 screenshot " + dir.File("direct.png"));

        var reached = Picture.Load(dir.File("reached.png"));
        var opened = Picture.Load(dir.File("direct.png"));
        Assert.True(CountDiff(reached, opened, LevelPill) < 20, "The level opened by its index shows another number than the level reached: " + CountDiff(reached, opened, LevelPill) + " pixels differ.");
        Assert.Equal(4, PreferenceStore.Open(direct).GetInt("Progression_CurrentIndex", -1));

        // Short of coins: the price stays on a dimmed button, a ribbon says why.
        var purchase = Picture.Load(dir.File("purchase.png"));
        int area = (BuyButton.X1 - BuyButton.X0) * (BuyButton.Y1 - BuyButton.Y0);
        int greenish = Count(purchase, BuyButton, c => (int)(c >> 8 & 255) > (int)(c >> 16 & 255) + 20 && (int)(c >> 8 & 255) > (int)(c & 255) + 10);
        Assert.True(greenish > area / 2, "The buy button is hidden: " + greenish + " greenish pixels of " + area);
        Assert.True(Count(purchase, BuyButton, c => Near(c, Good, 12)) < area / 20, "The buy button is not dimmed while the coins are short.");
        Assert.True(Count(purchase, BuyButton, c => Near(c, 0xFFFFFF, 90)) > 300, "The buy button shows no price.");
        Assert.True(Count(purchase, AboveBuyButton, c => Near(c, Danger, 20)) > 500, "No word that the coins are short.");

        // Pressing it changes nothing: the pop-up stays, the coins stay.
        var pressed = Picture.Load(dir.File("pressed.png"));
        Assert.True(CountDiff(purchase, pressed, (45, 220, 495, 740)) < 500, "The pop-up changed when the disabled button was pressed.");
        Assert.True(pressed.PixelsNear(PanelColour, 6, 45, 220, 495, 740) > 100_000, "The purchase pop-up closed.");
        Assert.Contains("\\\"Balance\\\":250", File.ReadAllText(Path.Combine(data, "prefs.json")), StringComparison.Ordinal);
    }
}
