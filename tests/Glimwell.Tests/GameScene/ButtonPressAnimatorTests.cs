/*
 * Clicks a button in a bare World and follows the wobble that ButtonPressAnimator starts. One test
 * checks the way down and back and a second click in between; the other checks which transform
 * moves and that a disabled animator ignores clicks. Both ask Count whether a tween is running.
 */
using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;
using Glimwell.UI;

namespace Glimwell.Tests.GameScene;

public sealed class ButtonPressAnimatorTests
{
    [Fact]
    public void A_click_wobbles_the_button_down_and_back_and_a_click_during_the_wobble_starts_no_other()
    {
        var world = new World();
        var go = new GameObject("Button", ui: true);
        var button = go.AddComponent<Button>();
        go.AddComponent<ButtonPressAnimator>();
        world.Step(1 / 60f);
        var rest = go.Transform.LocalPosition;

        button.OnClick.Invoke();
        world.Step(1 / 60f);
        Assert.True(go.Transform.LocalPosition.Y < rest.Y, "The wobble starts downwards.");
        Assert.Equal(1, Count(world, go.Transform));

        button.OnClick.Invoke();
        Assert.Equal(1, Count(world, go.Transform));

        // With the frame already run this makes 16 frames, about 0.27 seconds, by which time the
        // wobble is over.
        for (int i = 0; i < 15; i++)
        {
            world.Step(1 / 60f);
        }

        Assert.Equal(rest, go.Transform.LocalPosition);
        button.OnClick.Invoke();
        Assert.Equal(1, Count(world, go.Transform));
    }

    [Fact]
    public void It_wobbles_the_configured_transform_and_stops_listening_when_disabled()
    {
        var world = new World();
        var go = new GameObject("Button", ui: true);
        var target = new GameObject("Face", go, ui: true);
        var button = go.AddComponent<Button>();
        var animator = go.AddComponent<ButtonPressAnimator>();
        animator.transformToAnimate = target.Transform;
        animator.moveDistance = 40f;
        world.Step(1 / 60f);

        button.OnClick.Invoke();
        world.Step(1 / 60f);
        Assert.True(target.Transform.LocalPosition.Y < 0f);
        Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);

        animator.Enabled = false;
        // The running wobble is finished first, so a tween found after the click could only be a
        // new one.
        Tweening.Kill(target.Transform, complete: true);
        button.OnClick.Invoke();
        Assert.Equal(0, Count(world, target.Transform));
    }

    /// <summary>
    /// Answers yes or no as 1 or 0, not with a number of tweens.
    /// </summary>
    private static int Count(World world, Transform t) => TweenSystem.Of(world).IsTweening(t) ? 1 : 0;
}
