/*
 * Checks group transparency, the routing of pointer events, per-axis scale tweens and letter keys.
 * The interface tests drive a UiFixture, whose Frame call takes the pointer's position and whether
 * it is pressed and runs one frame; the others step a plain World themselves. Pointer events are
 * caught by a Recorder component and compared as one string, so their order and positions are
 * checked together.
 */
using System.Numerics;
using Engine.Tweens;
using Engine.UI;

namespace Engine.Tests.UI;

public class GroupAndPointerTests
{
    /// <summary>Writes down every pointer event it is sent, with the pointer's position.</summary>
    private sealed class Recorder : Component, IPointerPressHandler, IPointerReleaseHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// Entries are kept in order of arrival, as that order is part of what the test expects.
        /// </summary>
        public readonly List<string> Seen = [];

        public void OnPointerPress(PointerEvent e) => Add("down", e);

        public void OnPointerRelease(PointerEvent e) => Add("up", e);

        public void OnBeginDrag(PointerEvent e) => Add("begin", e);

        public void OnDrag(PointerEvent e) => Add("drag", e);

        public void OnEndDrag(PointerEvent e) => Add("end", e);

        /// <summary>
        /// Writes x alone, rounded to a whole number, as the pointer in the test moves only
        /// sideways. The invariant format keeps the text the same on any culture.
        /// </summary>
        private void Add(string what, PointerEvent e) => Seen.Add(FormattableString.Invariant($"{what}@{e.Position.X:0}"));
    }

    [Fact]
    public void Group_alpha_multiplies_down_the_branch_and_fades_like_any_tween()
    {
        var ui = new UiFixture();
        var outer = UiFixture.Element("Outer", ui.Canvas.GameObject, new Vector2(400, 400));
        var inner = UiFixture.Element("Inner", outer.GameObject, new Vector2(200, 200));
        var leaf = UiFixture.ImageAt("Leaf", inner.GameObject, new Vector2(100, 100));
        var outerGroup = outer.GameObject.AddComponent<CanvasGroup>();
        var innerGroup = inner.GameObject.AddComponent<CanvasGroup>();
        outerGroup.Alpha = 0.5f;
        innerGroup.Alpha = 0.5f;
        // Both groups sit above the leaf, so it gets 0.5 * 0.5 = 0.25.
        Assert.Equal(0.25f, CanvasGroup.AlphaAt(leaf.Transform), 4);

        var drawn = new List<float>();
        ui.Frame(Vector2.Zero, false);
        // The visit hands over each graphic with the alpha collected on the way down. Outer and
        // Inner have no image, so the leaf is the single entry.
        UiTraversal.Visit(ui.Canvas, (g, state) => drawn.Add(state.Alpha));
        Assert.Equal([0.25f], drawn);

        // Cuts the branch off from the outer group, leaving just the inner 0.5.
        innerGroup.IgnoreParentGroups = true;
        Assert.Equal(0.5f, CanvasGroup.AlphaAt(leaf.Transform), 4);
        innerGroup.IgnoreParentGroups = false;

        // Group and image fades run on scaled time and are killed by their target.
        Tweening.Fade(outerGroup, 0f, 1f).SetEase(Ease.Linear);
        Tweening.Fade(leaf, 0.2f, 0.5f).SetEase(Ease.Linear);
        // Thirty frames make half a second: the group's 1 s fade is halfway from 0.5 to 0, at
        // 0.25, and the leaf's 0.5 s fade has ended.
        for (int i = 0; i < 30; i++)
        {
            ui.Frame(Vector2.Zero, false);
        }

        Assert.Equal(0.25f, outerGroup.Alpha, 2);
        Assert.Equal(0.2f, leaf.Alpha, 3);
        // One tween is found, the group's own. The 60 frames after it would have taken the alpha
        // to 0 had it lived on.
        Assert.Equal(1, Tweening.Kill(outerGroup));
        for (int i = 0; i < 60; i++)
        {
            ui.Frame(Vector2.Zero, false);
        }

        Assert.Equal(0.25f, outerGroup.Alpha, 2);
    }

    [Fact]
    public void Per_axis_scales_leave_the_other_axes_alone()
    {
        var world = new World();
        var t = world.CreateObject("a").Transform;
        t.LocalScale = new Vector3(2, 2, 2);
        // Two tweens share one scale vector at the same time. Each has to write its own axis
        // alone, or the later one would undo the other's step.
        Tweening.ScaleX(t, 3f, 1f).SetEase(Ease.Linear);
        Tweening.ScaleY(t, 1f, 1f).SetEase(Ease.Linear);
        for (int i = 0; i < 5; i++)
        {
            world.Step(0.1f);
        }

        Assert.Equal(new Vector3(2.5f, 1.5f, 2f), t.LocalScale);
    }

    /// <summary>
    /// The pad is 400 canvas units wide at half scale, so it covers x 170..370 and a press at 20
    /// misses it. Crossing the threshold gives the begin and the first drag in one frame, and on
    /// release "up" comes before "end".
    /// </summary>
    [Theory]
    [InlineData("on the element", 270f, "down@270", "down@270 begin@290 drag@290 drag@330 up@330 end@330")]
    [InlineData("on its child", 270f, "down@270", "down@270 begin@290 drag@290 drag@330 up@330 end@330")]
    [InlineData("elsewhere", 20f, "", "")]
    public void Pointer_down_drag_and_up_go_to_the_element_under_the_press_once_past_the_threshold(
        string where, float pressX, string afterSmallMove, string all)
    {
        var ui = new UiFixture();
        var pad = UiFixture.ImageAt("Pad", ui.Canvas.GameObject, new Vector2(400, 400));
        var recorder = pad.GameObject.AddComponent<Recorder>();
        if (where == "on its child")
        {
            // The child's image is what the pointer hits; the events go up to the recorder.
            UiFixture.ImageAt("Knob", pad.GameObject, new Vector2(100, 100));
        }

        float y = 480;
        // A frame with the button up comes first, so the next one is seen as a new press at a
        // known place.
        ui.Frame(new Vector2(pressX, y), false);
        ui.Frame(new Vector2(pressX, y), true);
        ui.Frame(new Vector2(pressX + 5, y), true); // within the 10-pixel threshold: no drag yet
        Assert.Equal(afterSmallMove, string.Join(' ', recorder.Seen));

        ui.Frame(new Vector2(pressX + 20, y), true);
        ui.Frame(new Vector2(pressX + 60, y), true);
        // Released without moving, so no further drag is recorded before "up".
        ui.Frame(new Vector2(pressX + 60, y), false);
        Assert.Equal(all, string.Join(' ', recorder.Seen));
    }

    [Fact]
    public void Letter_keys_are_held_from_the_snapshot_they_appear_in_until_one_without_them()
    {
        var world = new World();
        world.Step(0.1f, new InputSnapshot { KeysDown = [Key.W, Key.D] });
        Assert.True(world.Input.GetKey(Key.W) && world.Input.GetKey(Key.D) && world.Input.GetKeyDown(Key.W));
        Assert.False(world.Input.GetKey(Key.A) || world.Input.GetKey(Key.S));
        // W is missing from this snapshot, which makes it released. D is in both, so it is held
        // but not newly pressed.
        world.Step(0.1f, new InputSnapshot { KeysDown = [Key.D] });
        Assert.True(world.Input.GetKeyUp(Key.W) && world.Input.GetKey(Key.D) && !world.Input.GetKeyDown(Key.D));
    }
}
