/*
 * Runs the real program on an X display and asks xprop for the _NET_WM_ICON property of its
 * window, then compares the numbers with the icon image in the program's Resources folder. The
 * property is read as a width, a height and then one ARGB word per pixel, row by row. The query
 * has to wait until the program reports its first frame, and the program is ended by a signal once
 * the answer is in. Without a display or xprop the test is skipped.
 */
using System.Diagnostics;
using System.Globalization;
using StbImageSharp;

namespace Glimwell.WindowTests;

/// <summary>The window carries the game's own icon, as the desktop reads it from the window.</summary>
[Collection("Window")]
public sealed class WindowIconWindowTests
{
    [SkippableFact]
    public void The_window_shows_the_games_icon_each_texel_a_sharp_square()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: window tests need one; ./test.sh runs them under Xvfb.");
        var xprop = Engine.Services.DesktopBrowser.FindOnPath("xprop", Environment.GetEnvironmentVariable("PATH"));
        Skip.If(xprop is null, "No xprop to read the window's icon with (x11-utils).");

        using var dir = new TempDir();
        // The large frame count keeps the program running while xprop looks at its window; the
        // TERM signal below ends it.
        using var run = ProgramRun.Start(["--frames", "100000", "--data-dir", dir.File("data")]);
        run.WaitForOutput("First frame shown");
        var info = new ProcessStartInfo(xprop!) { RedirectStandardOutput = true, UseShellExecute = false };
        // 32c makes xprop print each 32-bit item as an unsigned decimal, and $0+ prints them all,
        // separated by commas. With -notype the type is left out, so the output starts exactly
        // with the prefix cut off below.
        foreach (var a in new[] { "-name", "Glimwell", "-notype", "-f", "_NET_WM_ICON", "32c", " = $0+\\n", "_NET_WM_ICON" })
        {
            info.ArgumentList.Add(a);
        }

        using var query = Process.Start(info)!;
        // The output is read to its end before the wait, since a long icon could fill the pipe and
        // block xprop while the test waited for it to exit.
        var text = query.StandardOutput.ReadToEnd();
        Assert.True(query.WaitForExit(30_000), "xprop did not finish.");
        run.Signal("TERM");
        run.WaitForExit();

        Assert.StartsWith("_NET_WM_ICON = ", text, StringComparison.Ordinal);
        var values = text["_NET_WM_ICON = ".Length..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(v => uint.Parse(v, CultureInfo.InvariantCulture)).ToArray();

        // The drawn icon, texel by texel, as ARGB words: each texel two by two pixels of the window's icon.
        var png = Path.Combine(Path.GetDirectoryName(ProgramRun.ProgramPath)!, "Resources", "Icon", "glimwell.png");
        using var stream = File.OpenRead(png);
        var icon = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((uint)(icon.Width * 2), values[0]);
        Assert.Equal((uint)(icon.Height * 2), values[1]);
        Assert.Equal(2 + (icon.Width * 2 * icon.Height * 2), values.Length);
        int w = icon.Width * 2, wrong = 0;
        for (int y = 0; y < icon.Height * 2; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Halving both coordinates maps four window pixels to one texel of four bytes: in
                // an icon 16 wide, x = 3 and y = 2 give (1 * 16 + 1) * 4 = 68, as do x = 2 and y =
                // 3.
                int i = (((y / 2) * icon.Width) + (x / 2)) * 4;
                uint a = icon.Data[i + 3];
                uint want = a == 0 ? 0u : (a << 24) | ((uint)icon.Data[i] << 16) | ((uint)icon.Data[i + 1] << 8) | icon.Data[i + 2];
                uint got = values[2 + (y * w) + x];
                // Under a fully transparent texel only the alpha has to match, because its colour
                // is never seen; elsewhere the whole word must be equal.
                wrong += (a == 0 ? got >> 24 == 0 : got == want) ? 0 : 1;
            }
        }

        Assert.Equal(0, wrong);
    }
}
