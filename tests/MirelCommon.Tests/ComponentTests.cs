/*
 * Covers a singleton base class, a panel that follows the safe area and a frame rate counter. Each
 * test builds its own World, drives the component through creation, ApplySafeArea or Step, and
 * reads the visible result.
 */
using System.Numerics;
using Engine;
using Mirel.Common;

namespace MirelCommon.Tests;

[Collection("Statics")]
public class ComponentTests
{
    /// <summary>
    /// A private type argument gives the test a static Instance of its own, shared with no other
    /// singleton.
    /// </summary>
    private sealed class Solo : SingletonComponent<Solo>;

    [Fact]
    public void The_last_singleton_created_wins_and_stays_after_destruction()
    {
        var world = new World();
        var first = world.CreateObject("a").AddComponent<Solo>();
        Assert.Same(first, SingletonComponent<Solo>.Instance);

        var second = world.CreateObject("b").AddComponent<Solo>();
        Assert.Same(second, SingletonComponent<Solo>.Instance);

        world.DestroyImmediate(second.GameObject);
        // Destruction neither clears the reference nor falls back to the first instance.
        Assert.Same(second, SingletonComponent<Solo>.Instance);
    }

    /// <summary>
    /// The expected anchors are the edges of the area divided by a 540 by 960 screen. For the
    /// second row, 54/540 = 0.1 and (54 + 432)/540 = 0.9, and likewise 96/960 and 864/960. An axis
    /// that is not constrained spans 0 to 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 540, 960, true, true, 0, 0, 1, 1)]
    [InlineData(54, 96, 432, 768, true, true, 0.1f, 0.1f, 0.9f, 0.9f)]
    [InlineData(54, 96, 432, 768, false, true, 0, 0.1f, 1, 0.9f)]
    [InlineData(54, 96, 432, 768, true, false, 0.1f, 0, 0.9f, 1)]
    public void The_safe_area_becomes_the_panel_anchors(
        float x, float y, float w, float h, bool constrainX, bool constrainY,
        float minX, float minY, float maxX, float maxY)
    {
        var world = new World();
        var template = GameObject.CreateTemplate("Panel", ui: true);
        var safe = template.AddComponent<SafeAreaController>();
        safe.ConstraintX = constrainX;
        safe.ConstraintY = constrainY;
        var panel = world.Instantiate(safe);

        panel.ApplySafeArea(new ScreenRect(x, y, w, h));

        var rect = panel.GameObject.RectTransform!;
        Assert.Equal(new Vector2(minX, minY), rect.AnchorMin, new Vector2Comparer());
        Assert.Equal(new Vector2(maxX, maxY), rect.AnchorMax, new Vector2Comparer());
    }

    [Fact]
    public void The_safe_area_is_applied_at_creation()
    {
        var world = new World();
        var go = world.CreateObject("Panel", ui: true);
        // Moves the anchor off the expected zero, so the test passes only if adding the component
        // writes it.
        go.RectTransform!.AnchorMin = new Vector2(0.5f, 0.5f);

        go.AddComponent<SafeAreaController>();

        Assert.Equal(Vector2.Zero, go.RectTransform.AnchorMin);
        Assert.Equal(Vector2.One, go.RectTransform.AnchorMax);
    }

    [Fact]
    public void The_frame_rate_counter_shows_the_average_over_each_window()
    {
        var world = new World();
        var counter = world.CreateObject("Fps").AddComponent<FpsCounter>();

        // Steps whose sums are exact in binary, so each window closes on a known frame.
        world.Step(0.125f);
        Assert.Equal(string.Empty, counter.ShownText);
        world.Step(0.125f);
        // Two frames in 0.25 seconds make 8 per second.
        Assert.Equal("8", counter.ShownText);

        for (int i = 0; i < 3; i++)
        {
            world.Step(0.0625f);
        }

        // Three short frames add up to 0.1875 seconds, so the window is still open and the old
        // text stays. The fourth reaches 0.25, and 4 / 0.25 = 16.
        Assert.Equal("8", counter.ShownText);
        world.Step(0.0625f);
        Assert.Equal("16", counter.ShownText);
    }

    private sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-5f;

        /// <summary>
        /// Values within the tolerance count as equal and must not hash differently, so they all
        /// share one hash.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
