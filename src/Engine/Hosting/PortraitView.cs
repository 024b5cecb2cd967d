namespace Engine.Hosting;

/// <summary>
/// Where a portrait game sits in a window of any shape: the largest rectangle of the game's proportions,
/// centred, with bars on the two sides the window has to spare. Counted in window pixels from the top left.
/// </summary>
public readonly record struct PortraitView(int X, int Y, int Width, int Height)
{
    /// <summary>The game's proportions: its interface is laid out for 1080 by 1920.</summary>
    public const int AspectWidth = 9;

    public const int AspectHeight = 16;

    public static PortraitView Fit(int windowWidth, int windowHeight)
    {
        int ww = Math.Max(1, windowWidth), wh = Math.Max(1, windowHeight);

        // Wider than the game: bars left and right; taller: bars above and below.
        if ((long)ww * AspectHeight > (long)wh * AspectWidth)
        {
            int w = Math.Max(1, (int)Math.Round(wh * (double)AspectWidth / AspectHeight));
            return new PortraitView((ww - w) / 2, 0, w, wh);
        }

        int h = Math.Max(1, (int)Math.Round(ww * (double)AspectHeight / AspectWidth));
        return new PortraitView(0, (wh - h) / 2, ww, h);
    }
}
