using System.Numerics;
using Code.Common;
using Engine;
using Engine.Hosting;
using Engine.Services;
using Engine.UI;

namespace Glimwell.Tests.DevMenu;

/// <summary>The floating debug button: kept inside the safe area, remembered, and a drag is no tap.</summary>
[Collection("Statics")]
public sealed class ButtonDraggerTests
{
    [Theory]
    [InlineData(200f, 300f, 200f, 300f)]   // inside: where the finger is
    [InlineData(-50f, 2000f, 60f, 900f)]   // past the top-left corner: the whole button stays on screen
    [InlineData(600f, 10f, 480f, 60f)]     // past the bottom-right corner
    public void The_button_stays_whole_inside_the_safe_area_and_the_point_is_stored(float x, float y, float placedX, float placedY)
    {
        Prefs.Reset();
        using var host = new HeadlessHost();
        var dragger = Button(host);

        dragger.MoveButtonToScreenPosition(new Vector2(x, y), null);

        var centre = UiSpace.ScreenBounds(dragger.GameObject.RectTransform!);
        Assert.Equal(placedX, centre.X + (centre.Width / 2), 3);
        Assert.Equal(placedY, centre.Y + (centre.Height / 2), 3);
        Assert.Equal((x, y), (Prefs.GetFloat(DevMenuButtonDragger.KeyPosX, -1f), Prefs.GetFloat(DevMenuButtonDragger.KeyPosY, -1f)));
    }

    [Fact]
    public void A_tap_clicks_and_a_drag_does_not()
    {
        Prefs.Reset();
        using var host = new HeadlessHost();
        var dragger = Button(host);
        int clicks = 0;
        dragger._buttonClickEvent.AddListener(() => clicks++);
        var e = new PointerEvent();

        dragger.OnPointerDown(e);
        dragger.OnPointerUp(e);
        Assert.Equal(1, clicks);

        dragger.OnPointerDown(e);
        dragger.OnBeginDrag(e);
        dragger.OnDrag(e);
        dragger.OnPointerUp(e); // delivered before the end of the drag
        dragger.OnEndDrag(e);
        Assert.Equal(1, clicks);

        dragger.OnPointerUp(e); // the next tap counts again
        Assert.Equal(2, clicks);
    }

    [Theory]
    [InlineData(100f, 700f, true)]
    [InlineData(-1f, -1f, false)] // never dragged
    [InlineData(100f, -1f, false)] // any negative coordinate leaves the template's place
    public void A_restart_puts_the_button_where_it_was_dragged(float x, float y, bool moved)
    {
        Prefs.Reset();
        Prefs.SetFloat(DevMenuButtonDragger.KeyPosX, x);
        Prefs.SetFloat(DevMenuButtonDragger.KeyPosY, y);
        using var host = new HeadlessHost();
        var dragger = Button(host);
        var start = dragger.Transform.Position;
        host.Step();

        Assert.Equal(moved, dragger.Transform.Position != start);
        if (moved)
        {
            Assert.Equal(new Vector3(x, y, 0f), dragger.Transform.Position);
        }
    }

    // A 540 by 960 screen, a safe area over all of it and a 120 pixel button centred at (300, 500).
    private static DevMenuButtonDragger Button(HeadlessHost host)
    {
        var canvas = new GameObject("Canvas", null, ui: true).AddComponent<Canvas>();
        var safe = new GameObject("SafeArea", canvas.GameObject, ui: true).RectTransform!;
        safe.Stretch();
        var button = new GameObject("Button", safe.GameObject, ui: true);
        button.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(120f, 120f), new Vector2(30f, 20f));
        button.AddComponent<Image>();
        var dragger = button.AddComponent<DevMenuButtonDragger>();
        dragger._safeArea = safe;
        dragger._dragTransform = button.RectTransform;
        dragger._canvasRectTransform = safe;
        canvas.Refresh(force: true);
        return dragger;
    }
}
