using Engine.Hosting;

namespace Engine.Tests.Hosting;

public class PortraitViewTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)] // the game's own shape: no bars
    [InlineData(360, 640, 0, 0, 360, 640)]
    [InlineData(1000, 600, 331, 0, 338, 600)] // landscape: bars left and right, the odd pixel on the right
    [InlineData(900, 700, 253, 0, 394, 700)]
    [InlineData(400, 1000, 0, 144, 400, 711)] // taller than the game: bars above and below
    [InlineData(541, 960, 0, 0, 540, 960)] // one pixel too wide: a bar of one pixel, on the right
    [InlineData(0, 0, 0, 0, 1, 1)] // a collapsed window still gets a drawable view
    public void The_view_is_the_largest_centred_portrait_rectangle(int ww, int wh, int x, int y, int w, int h)
    {
        Assert.Equal(new PortraitView(x, y, w, h), PortraitView.Fit(ww, wh));
    }
}
