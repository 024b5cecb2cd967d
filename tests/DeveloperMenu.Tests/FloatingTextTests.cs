/*
 * Checks the animation timer by itself, by feeding it fixed steps, and the floating texts through
 * a live menu advanced frame by frame. The text tests read the active list, the pool count and the
 * canvas to follow a text from display to reuse.
 */
using Engine;
using Zandrel.DeveloperMenu.Presentation.Utils;

namespace DeveloperMenu.Tests;

/// <summary>The normalised timer and the pooled toast texts.</summary>
public sealed class FloatingTextTests
{
    [Fact]
    public void The_timer_reports_zero_first_the_elapsed_fraction_after_and_exactly_one_last()
    {
        var seen = new List<float>();
        var timer = default(DeveloperMenuAnimationTimer);
        timer.Start(1f, seen.Add);
        // The first step reports 0 instead of 0.3, so it takes five steps to get to 1: 0, 0.3,
        // 0.6, 0.9, then 1.2 held to 1. The limit of six keeps a timer that does not stop from
        // hanging the test.
        for (int i = 0; i < 6 && timer.IsPlaying(); i++)
        {
            timer.Update(0.3f);
        }

        Assert.Equal([0f, 0.3f, 0.6f, 0.9f, 1f], seen, new Near());
        Assert.False(timer.IsPlaying());

        // A replay keeps the callback and the duration.
        seen.Clear();
        timer.Restart();
        timer.Update(0.5f);
        timer.Update(0.5f);
        // Three steps of 0.5 for a duration of 1, because the first one again only reports 0.
        timer.Update(0.5f);
        Assert.Equal([0f, 0.5f, 1f], seen, new Near());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void A_timer_of_no_length_completes_on_its_first_step_at_one(float duration)
    {
        var seen = new List<float>();
        var timer = default(DeveloperMenuAnimationTimer);
        timer.Start(duration, seen.Add);
        timer.Update(0.1f);
        // With no length there is no opening 0: the single report is the final 1.
        Assert.Equal([1f], seen);
        Assert.False(timer.IsPlaying());
    }

    [Fact]
    public void A_delayed_timer_waits_without_calling_back()
    {
        var seen = new List<float>();
        var timer = default(DeveloperMenuAnimationTimer);
        timer.Start(1f, 0.25f, seen.Add);
        timer.Update(0.2f);
        // The total is now 0.4, past the delay of 0.25, yet nothing is reported; the 0 comes with
        // the step after.
        timer.Update(0.2f);
        Assert.Empty(seen);
        timer.Update(0.2f);
        Assert.Equal([0f], seen);
    }

    [Fact]
    public void Texts_rise_finish_return_to_the_pool_and_are_reused()
    {
        using var f = new MenuFixture();
        var texts = f.Menu.FloatingTextComponent!;
        texts.DisplayText("one", Color.White, 0.5f, true);
        texts.DisplayText("two", Color.White, 0.5f, true);
        var canvas = f.Menu.GameObject.Find("FloatingTextCanvas")!;
        Assert.True(canvas.ActiveSelf);
        var first = texts.ActiveItems[0];
        float start = first.RectTransform!.AnchoredPosition.Y;

        // Ten frames fall short of the 0.5 second life, so both texts are still rising; the thirty
        // that follow take them past it.
        f.Frame(10);
        Assert.True(first.RectTransform.AnchoredPosition.Y > start);
        Assert.Equal(2, texts.ActiveItems.Count);

        f.Frame(30);
        Assert.Empty(texts.ActiveItems);
        Assert.Equal(2, texts.PooledCount);
        Assert.False(canvas.ActiveSelf);
        Assert.False(first.GameObject.ActiveSelf);

        // An unchanged child count shows that the third text took a pooled object instead of a new
        // one, and the pool drops from 2 to 1.
        int children = canvas.Transform.ChildCount;
        texts.DisplayText("three");
        Assert.Equal(children, canvas.Transform.ChildCount);
        Assert.Equal(1, texts.PooledCount);
        Assert.Equal("three", texts.ActiveItems[0].Text!.Content);
    }

    [Fact]
    public void A_still_text_neither_moves_nor_fades_and_a_zero_length_one_is_gone_at_once()
    {
        using var f = new MenuFixture();
        var texts = f.Menu.FloatingTextComponent!;
        texts.DisplayText("still", Color.White, 0.5f, false);
        var item = texts.ActiveItems[0];
        // Taken before any frame runs, so even a small movement would fail the comparison.
        var at = item.RectTransform!.AnchoredPosition;
        f.Frame(10);
        Assert.Equal(at, item.RectTransform.AnchoredPosition);
        Assert.Equal(1f, item.GetComponent<Engine.UI.CanvasGroup>()!.Alpha);
        f.Frame(30);
        Assert.Empty(texts.ActiveItems);

        texts.DisplayText("instant", Color.White, 0f, true);
        // The object is hidden at once, but the item leaves the active list only when the next
        // frame runs.
        Assert.False(texts.ActiveItems[0].GameObject.ActiveSelf);
        f.Frame();
        Assert.Empty(texts.ActiveItems);
    }

    [Fact]
    public void With_the_time_scale_at_zero_texts_stop_in_place()
    {
        using var f = new MenuFixture();
        var texts = f.Menu.FloatingTextComponent!;
        texts.DisplayText("paused", Color.White, 0.5f, true);
        f.Frame(3);
        f.World.Clock.TimeScale = 0;
        f.Frame(); // the step of the time already counted
        var at = texts.ActiveItems[0].RectTransform!.AnchoredPosition;
        // Sixty frames would be more than enough to end the text if time were running.
        f.Frame(60);
        Assert.Equal(at, texts.ActiveItems[0].RectTransform!.AnchoredPosition);
    }

    /// <summary>
    /// Compares with a tolerance, since adding 0.3 repeatedly does not give exact floats.
    /// </summary>
    private sealed class Near : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) < 1e-5f;

        /// <summary>
        /// A constant, because two values that count as equal must not have different hash codes.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
