/*
 * Steps pointer frames through a UiFixture to check which components on one element hear a press
 * and release, and calls RichText.Parse directly to check how size tags resolve.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class ListenerAndSizeTests
{
    private sealed class Relay : Component, IPointerPressHandler, IPointerReleaseHandler
    {
        public readonly List<string> Seen = [];

        public void OnPointerPress(PointerEvent e) => Seen.Add("down");

        public void OnPointerRelease(PointerEvent e) => Seen.Add("up");
    }

    [Fact]
    public void Press_and_release_reach_every_listener_on_the_element_not_only_the_first()
    {
        var ui = new UiFixture();
        var image = UiFixture.ImageAt("Slider", ui.Canvas.GameObject, new Vector2(400, 100));
        var slider = image.GameObject.AddComponent<Slider>();
        var relay = image.GameObject.AddComponent<Relay>();
        var off = image.GameObject.AddComponent<Relay>();
        // Sits on the same element as the enabled relay, so its empty list shows that a disabled
        // component is skipped.
        off.Enabled = false;
        // Half of the 540x960 screen, where the image lies because ImageAt got no offset.
        var centre = new Vector2(270, 480);

        ui.Frame(centre, down: true);
        Assert.True(slider.IsPressed);
        ui.Frame(centre, down: false);

        Assert.Equal(["down", "up"], relay.Seen);
        Assert.Empty(off.Seen);
        Assert.False(slider.IsPressed);
    }

    [Theory]
    [InlineData("<size=50%>x</size>", 20f, 10f)] // a share of the text's own size
    [InlineData("<size=70%>x</size>", 40f, 28f)]
    [InlineData("<size=12>x</size>", 40f, 12f)]
    public void Rich_sizes_may_be_given_in_percent_of_the_base_size(string content, float baseSize, float expected)
    {
        var pieces = RichText.Parse(content, baseSize, rich: true);
        Assert.Equal("x", Assert.Single(pieces).Text);
        // Compared to four decimals, since 70% of 40 need not be exactly 28 in float arithmetic.
        Assert.Equal(expected, pieces[0].Style.Size, 4);
    }

    [Theory]
    [InlineData("<size=%>x")]
    [InlineData("<size=-5%>x")]
    public void A_malformed_percent_size_stays_as_written(string content)
    {
        // Assert.Single also requires the rejected tag and the x to stay together in one piece.
        Assert.Equal(content, Assert.Single(RichText.Parse(content, 20, rich: true)).Text);
    }
}
