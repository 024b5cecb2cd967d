/*
 * Turns the --window text into a size in pixels; null makes the option's validator refuse the
 * text, so Play can unwrap the result.
 */
using System.Globalization;

namespace Glimwell.Desktop;

/// <summary>The window size asked for on the command line, as WIDTHxHEIGHT.</summary>
internal static class WindowSize
{
    public const int Min = 100;
    public const int Max = 8192;

    public static (int Width, int Height)? Parse(string text)
    {
        var parts = text.Split('x');
        // NumberStyles.None admits digits only: "900x700" gives (900, 700), but "+900x700", "900 x
        // 700" and "900X700" give null.
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= Min and <= Max && h is >= Min and <= Max)
        {
            return (w, h);
        }

        return null;
    }
}
