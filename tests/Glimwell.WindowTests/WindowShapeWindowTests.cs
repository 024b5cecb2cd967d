using System.Globalization;
using Engine.Hosting;

namespace Glimwell.WindowTests;

/// <summary>
/// The portrait game in windows of other shapes: the whole game shows in a centred view of its own proportions
/// with bars beside it, at a readable size, and the pointer reaches its buttons where they are drawn.
/// </summary>
[Collection("Window")]
public sealed class WindowShapeWindowTests
{
    private const uint Sky = 0xBFD3E6;
    private const uint Bars = 0x10121A;
    private const uint PauseOrange = 0xFF8A3D;
    private const uint LockedBooster = 0x8D99AE;
    private const uint PanelColour = 0xFFF8EE;

    private static void RequireDisplay() =>
        Skip.If(
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "No display: window tests need one; ./test.sh runs them under Xvfb.");

    [SkippableTheory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(1000, 600)]
    [InlineData(900, 700)]
    public void The_game_shows_whole_in_a_centred_portrait_view_and_its_buttons_answer_where_drawn(int width, int height)
    {
        RequireDisplay();
        using var dir = new TempDir();
        var view = PortraitView.Fit(width, height);

        // The pause button's centre, in window pixels: 90 and 86 of 1080 by 1920 in from the view's top right.
        int pauseX = view.X + view.Width - (view.Width * 90 / 1080), pauseY = view.Y + (view.Height * 86 / 1920);
        var script = dir.File("script.txt");
        File.WriteAllLines(script,
        [
            "60 screenshot " + dir.File("play.png"),
            "70 press " + pauseX.ToString(CultureInfo.InvariantCulture) + " " + pauseY.ToString(CultureInfo.InvariantCulture),
            "74 release",
            "90 screenshot " + dir.File("paused.png"),
        ]);
        var size = width.ToString(CultureInfo.InvariantCulture) + "x" + height.ToString(CultureInfo.InvariantCulture);
        var run = ProgramRun.RunToEnd(["--window", size, "--level", "0", "--frames", "90", "--script", script, "--data-dir", dir.File("data")]);
        Assert.True(run.ExitCode == 0, "Exit code " + run.ExitCode + "\n" + run.Output + run.Errors);

        var p = Picture.Load(dir.File("play.png"));
        Assert.Equal((width, height), (p.Width, p.Height));
        int x0 = view.X, y0 = view.Y, w = view.Width, h = view.Height;

        // Bars fill what the view leaves; the view holds the game's sky.
        int bars = (width * height) - (w * h);
        Assert.True(p.PixelsNear(Bars, 6) >= bars, "The bars beside the view are not plain: " + p.PixelsNear(Bars, 6) + " of " + bars);
        Assert.True(p.PixelsNear(Sky, 12, x0, y0, x0 + w, y0 + h) > w * h / 5, "The game's sky does not fill the view.");

        // The top bar's pause button in the view's top right, the locked boosters at its bottom left, the board between.
        Assert.True(p.PixelsNear(PauseOrange, 12, x0 + (w * 8 / 10), y0, x0 + w, y0 + (h / 10)) > w * h / 400, "No pause button at the view's top right.");
        Assert.True(p.PixelsNear(LockedBooster, 12, x0, y0 + (h * 88 / 100), x0 + (w / 5), y0 + h) > w * h / 400, "No booster button at the view's bottom left.");
        Assert.True(p.InkPixels(Sky, x0, y0 + (h / 10), x0 + w, y0 + (h / 2)) > w * h / 20, "No board in the view's upper half.");

        // The chamber caption stands on the sky, in dark letters big enough to read.
        var caption = (X0: x0 + (w * 42 / 100), Y0: y0 + (h * 91 / 100), X1: x0 + (w * 58 / 100), Y1: y0 + (h * 94 / 100));
        Assert.True(p.PixelsNear(Sky, 20, caption.X0, caption.Y0, caption.X1, caption.Y1) > (caption.X1 - caption.X0) * (caption.Y1 - caption.Y0) / 2, "The chamber caption does not stand on the sky.");
        int letters = p.InkPixels(Sky, caption.X0, caption.Y0, caption.X1, caption.Y1);
        Assert.True(letters > w / 8, "The chamber caption is not drawn in dark letters: " + letters + " pixels.");

        // The press at the pause button's place in the window paused the game.
        var paused = Picture.Load(dir.File("paused.png"));
        Assert.True(
            paused.PixelsNear(PanelColour, 6, x0, y0, x0 + w, y0 + h) > w * h / 6,
            "A press on the pause button where it is drawn did not open the pause pop-up.");
    }
}
