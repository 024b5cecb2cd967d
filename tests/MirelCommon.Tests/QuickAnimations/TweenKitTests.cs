/*
 * Checks the tweened effects and recipes by stepping a simulated World in fixed 0.02 s frames and
 * reading scale, position, alpha and active state in between. Each test builds its own World, adds
 * the component or calls the recipe, then alternates Run with assertions, so a check made before
 * the first Run sees only what the call did synchronously. The elapsed time adds up over the Run
 * calls within a test, which is why changing one duration shifts the checks after it. Popup tests
 * share NewPopup, which builds a hidden window with a dimming image beside it.
 */
using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;
using Mirel.Common.QuickAnimations;

namespace MirelCommon.Tests.QuickAnimations;

public class TweenKitTests
{
    /// <summary>
    /// Durations in these tests are turned into whole frames of this length, so checks near a
    /// boundary keep at least a frame of distance from it.
    /// </summary>
    private const float Frame = 0.02f;

    /// <summary>
    /// Advances the world by whole frames and calls the optional callback after each one, so a test
    /// can sample every intermediate state and not just the last.
    /// </summary>
    private static void Run(World world, float seconds, Action? each = null)
    {
        // Rounding guards against float division landing just under a whole number: 0.3 / 0.02 has
        // to give 15 frames, where a plain cast could cut it to 14.
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            world.Step(Frame);
            each?.Invoke();
        }
    }

    /// <summary>
    /// The object starts at scale 2 with intensity 0.1, so the loop swings by 2 * 0.1 = 0.2 either
    /// way, from 1.8 to 2.2.
    /// </summary>
    [Theory]
    [InlineData("pulse", 1.8f, 2.2f, 1.8f, 2.2f)]
    [InlineData("breathe", 1.8f, 2.2f, 1.8f, 2.2f)]
    public void Loops_stay_within_their_range_and_reach_both_ends(string kind, float minX, float maxX, float minY, float maxY)
    {
        var world = new World();
        var go = world.CreateObject("thing");
        go.Transform.LocalScale = new Vector3(2f);
        if (kind == "pulse")
        {
            var p = go.AddComponent<QuickPulsing>();
            (p.Speed, p.Intensity) = (0.5f, 0.1f);
            // The settings are assigned after AddComponent, so the component is switched off and
            // on to start its loop from them. The starting scale is set earlier still, since the
            // expected range is centred on it.
            p.Enabled = false;
            p.Enabled = true;
        }
        else
        {
            var b = go.AddComponent<QuickBreathing>();
            (b.Speed, b.Intensity) = (0.5f, 0.1f);
            b.Enabled = false;
            b.Enabled = true;
        }

        // The extremes start inverted so that the first sampled frame replaces all four.
        float loX = float.MaxValue, hiX = float.MinValue, loY = float.MaxValue, hiY = float.MinValue;
        bool widensWhileFlattening = true;
        Run(world, 2f, () =>
        {
            var s = go.Transform.LocalScale;
            (loX, hiX, loY, hiY) = (MathF.Min(loX, s.X), MathF.Max(hiX, s.X), MathF.Min(loY, s.Y), MathF.Max(hiY, s.Y));
            if (kind == "breathe")
            {
                // In breathing, X and Y move by opposite amounts around 2, for example 2.1 and
                // 1.9, so the two offsets cancel. The &= keeps a single bad frame from being
                // forgotten; for pulsing the flag just stays true.
                widensWhileFlattening &= MathF.Abs(s.X - 2f + (s.Y - 2f)) < 1e-4f;
            }
        });

        // The tolerance is lopsided on purpose: going past the end is allowed only 0.0001 for
        // float error, while falling short may be 0.01, because a frame need not land exactly on
        // the turning point.
        Assert.InRange(loX, minX - 1e-4f, minX + 0.01f);
        Assert.InRange(hiX, maxX - 0.01f, maxX + 1e-4f);
        Assert.InRange(loY, minY - 1e-4f, minY + 0.01f);
        Assert.InRange(hiY, maxY - 0.01f, maxY + 1e-4f);
        Assert.True(widensWhileFlattening);

        // Disabling ends the loop where it is.
        foreach (var c in go.Components.ToList())
        {
            c.Enabled = false;
        }

        // Kill returns how many tweens it ended, so zero proves that disabling had already removed
        // the loop from the transform.
        Assert.Equal(0, Tweening.Kill(go.Transform));
    }

    /// <summary>
    /// Enabling starts a fade, so each disable has to end the one before it; otherwise several
    /// fades would drive the same alpha.
    /// </summary>
    [Fact]
    public void Blinking_runs_one_fade_after_any_number_of_disables_and_enables()
    {
        var world = new World();
        var image = world.CreateObject("img", ui: true).AddComponent<Image>();
        var blink = image.GameObject.AddComponent<QuickBlinking>();
        blink.ImgSource = image;
        blink.Speed = 0.5f;
        blink.Enabled = false;
        blink.Enabled = true;
        Assert.Equal(1f, image.Alpha);
        Run(world, 0.25f);
        blink.Enabled = false;
        blink.Enabled = true;
        blink.Enabled = false;
        blink.Enabled = true;
        Run(world, 0.5f);
        Assert.InRange(image.Alpha, 0f, 1f);
        // A count of one shows that the three enables left a single running fade on the image and
        // not a pile of them.
        Assert.Equal(1, Tweening.Kill(image));
    }

    [Fact]
    public void Drag_movement_loops_pop_in_move_shrink_and_stops_without_completing_when_disabled()
    {
        var world = new World();
        var go = world.CreateObject("finger");
        go.Transform.LocalPosition = new Vector3(1, 0, 0);
        var drag = go.AddComponent<QuickDragMovement>();
        drag.Speed = 0.5f;
        drag.MoveBy = new Vector3(2, 0, 0);
        drag.Enabled = false;
        drag.Enabled = true;

        // One loop: 0.3 pop-in, 0.5 move, 0.2 shrink, 0.3 rest = 1.3 s.
        Run(world, 0.3f);
        Assert.Equal(new Vector3(1f), go.Transform.LocalScale);
        // Time is now 0.8 s, the end of the move: start X 1 plus MoveBy 2 gives 3.
        Run(world, 0.5f);
        Assert.Equal(3f, go.Transform.LocalPosition.X, 3);
        // At 1.1 s the shrink, which ended at 1.0 s, is over and the loop is in its rest, so the
        // scale is exactly zero.
        Run(world, 0.3f);
        Assert.Equal(Vector3.Zero, go.Transform.LocalScale);
        Run(world, 0.3f); // the next loop has begun: back at the start, popping in
        Assert.Equal(1f, go.Transform.LocalPosition.X, 3);
        Assert.InRange(go.Transform.LocalScale.X, 0.5f, 1f);

        drag.Enabled = false;
        // The loop is stopped in the middle of a pop-in. A scale unchanged a full second later
        // shows that the tween was neither left running nor jumped to its end.
        var frozen = go.Transform.LocalScale;
        Run(world, 1f);
        Assert.Equal(frozen, go.Transform.LocalScale);
    }

    [Theory]
    [InlineData(false, true, 0.3f)] // a hidden object pops in from 0.3
    [InlineData(true, true, 1f)] // an object already shown is left alone
    [InlineData(true, false, 1f)] // hiding never animates
    public void SetOnOff_animates_only_a_real_change(bool startActive, bool on, float scaleAtOnce)
    {
        var world = new World();
        var target = world.CreateObject("panel");
        target.SetActive(startActive);
        // The toggle sits on a separate object, so it stays active while its target is hidden.
        var toggle = world.CreateObject("switch").AddComponent<SimpleOnOffObject>();
        toggle.ObjectToToggle = target;

        toggle.SetOnOff(on);

        Assert.Equal(on, target.ActiveSelf);
        // Read before any frame has run, so the starting scale must be set inside SetOnOff itself;
        // otherwise the panel would flash at full size for a frame.
        Assert.Equal(scaleAtOnce, target.Transform.LocalScale.X, 4);
        Run(world, 0.4f);
        Assert.Equal(1f, target.Transform.LocalScale.X, 4);
    }

    /// <summary>
    /// Carries the pieces of one popup set-up, so that tests can inspect the window, the dimming
    /// image and the group apart from the animator.
    /// </summary>
    private sealed record Popup(World World, SimplePopupAnimator Animator, GameObject Parent, Image Background, CanvasGroup Group);

    /// <summary>
    /// Builds a popup in its hidden state. The animator goes on the root, which stays active, and
    /// the background is a sibling of the window, so the window's CanvasGroup does not fade it.
    /// </summary>
    private static Popup NewPopup(bool animate)
    {
        var world = new World();
        var root = world.CreateObject("root", ui: true);
        var parent = world.CreateObject("window", root.Transform, ui: true);
        var group = parent.AddComponent<CanvasGroup>();
        var background = world.CreateObject("dim", root.Transform, ui: true).AddComponent<Image>();
        parent.SetActive(false);
        background.GameObject.SetActive(false);
        var animator = root.AddComponent<SimplePopupAnimator>();
        animator.PopupParent = parent;
        animator.ImgBackground = background;
        animator.PopupGroup = group;
        animator.HasShowAnimation = animate;
        animator.HasHideAnimation = animate;
        return new Popup(world, animator, parent, background, group);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_popup_shows_then_hides_once_calling_only_the_first_callback(bool animate)
    {
        var p = NewPopup(animate);
        p.Animator.PlayShowAnimation();
        Assert.True(p.Parent.ActiveSelf && p.Background.GameObject.ActiveSelf && p.Animator.IsShowing);
        if (animate)
        {
            // These are the starting values of the show animation, put in place before the first
            // frame.
            Assert.Equal((0.35f, 0f), (p.Parent.Transform.LocalScale.X, p.Group.Alpha));
        }

        Run(p.World, 0.3f);
        // Both modes must settle on the same values; the background rests at alpha 0.3, not 1,
        // because it only dims.
        Assert.Equal((1f, 0.3f, 1f), (p.Parent.Transform.LocalScale.X, p.Background.Alpha, p.Group.Alpha));

        var closed = new List<string>();
        p.Animator.PlayHideAnimation(() => closed.Add("first"));
        // This request arrives after the popup has begun to hide, so it is ignored and its
        // callback is dropped, not queued.
        p.Animator.PlayHideAnimation(() => closed.Add("second"));
        Assert.False(p.Animator.IsShowing);
        Run(p.World, 0.3f);

        Assert.Equal(["first"], closed);
        Assert.False(p.Parent.ActiveSelf || p.Background.GameObject.ActiveSelf);
        Assert.Equal(0f, p.Group.Alpha);
        // The image's own alpha is checked only for the animated hide; without animation the test
        // asks just that its object is inactive.
        if (animate)
        {
            Assert.Equal(0f, p.Background.Alpha);
        }
    }

    [Fact]
    public void Showing_again_while_hiding_settles_the_hide_first_and_a_hide_when_hidden_does_nothing()
    {
        var p = NewPopup(animate: true);
        int closed = 0;
        // The popup has not been shown yet, so there is nothing to hide and the callback must not
        // run.
        p.Animator.PlayHideAnimation(() => closed++);
        Assert.Equal(0, closed);

        p.Animator.PlayShowAnimation();
        Run(p.World, 0.3f);
        p.Animator.PlayHideAnimation(() => closed++);
        // Short enough to leave the hide unfinished, which the next call depends on.
        Run(p.World, 0.05f);
        p.Animator.PlayShowAnimation(); // the hide jumps to its end and reports, then the show starts
        Assert.Equal(1, closed);
        Assert.True(p.Parent.ActiveSelf);
        Run(p.World, 0.3f);
        Assert.Equal((1f, 1f), (p.Parent.Transform.LocalScale.X, p.Group.Alpha));
    }

    /// <summary>
    /// With destroy the parent is removed at the end; without it the parent stays alive but
    /// inactive, so it can be used again.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Combo_text_activates_its_parent_lasts_seven_tenths_and_then_goes(bool destroy)
    {
        var world = new World();
        var parent = world.CreateObject("combo", ui: true);
        var text = world.CreateObject("label", parent.Transform, ui: true).AddComponent<Text>();
        parent.SetActive(false);

        var seq = DOJuice.UI.DamageNumber.ComboText(parent.Transform, text, destroy);

        Assert.True(parent.ActiveSelf);
        Assert.Equal(0.7f, seq.Duration, 4);
        Assert.Equal((1.5f, 0f), (parent.Transform.LocalScale.X, text.Alpha));
        Run(world, 0.5f);
        Assert.Equal((1f, 1f), (parent.Transform.LocalScale.X, text.Alpha));
        // Total time is 0.66 s, still short of the 0.7 s duration. The next 0.06 s brings it to
        // 0.72 s and past the end.
        Run(world, 0.16f);
        Assert.True(parent.Alive() && parent.ActiveSelf);
        Run(world, 0.06f);
        Assert.Equal(destroy, !parent.Alive());
        Assert.False(parent.ActiveSelf && parent.Alive());
    }

    [Fact]
    public void Click_recipes_spring_back_and_the_glow_waits_to_be_played_and_replays()
    {
        var world = new World();
        var button = world.CreateObject("button", ui: true);
        var glow = world.CreateObject("glow", button.Transform, ui: true).AddComponent<Image>();
        glow.GameObject.SetActive(false);

        DOJuice.UI.Button.ClickBouncy(button.Transform);
        Run(world, 0.1f);
        Assert.NotEqual(1f, button.Transform.LocalScale.X);
        DOJuice.UI.Button.ClickBouncy(button.Transform); // the first one ends at rest before the next
        Run(world, 0.4f);
        // An exact match shows that the second click did not take the half-sprung scale of the
        // first as its resting size, which would make the button drift with repeated clicks.
        Assert.Equal(Vector3.One, button.Transform.LocalScale);

        var seq = DOJuice.UI.Button.ClickGlow(button.Transform, glow);
        // The returned sequence must not start by itself, so the glow is still inactive after 0.3
        // s.
        Run(world, 0.3f);
        Assert.False(glow.GameObject.ActiveSelf);
        for (int round = 0; round < 2; round++)
        {
            if (round == 0)
            {
                seq.Play();
            }
            else
            {
                // Restart has to work on a finished sequence, giving the same glow and the same
                // resting state as the first play.
                seq.Restart();
            }

            Run(world, 0.1f);
            Assert.True(glow.GameObject.ActiveSelf);
            Run(world, 0.5f);
            Assert.False(glow.GameObject.ActiveSelf);
            Assert.Equal(Vector3.One, button.Transform.LocalScale);
            Assert.Equal(0f, glow.Alpha, 4);
        }
    }

    [Theory]
    [InlineData(0f, true, 3f, false)] // a looping effect never stops, so it is never removed
    [InlineData(0f, false, 3f, true)] // a one-shot is removed once it stops
    [InlineData(1f, true, 0.9f, false)]
    [InlineData(1f, true, 1.1f, true)] // a timer removes it whatever the effect does
    public void Temporary_particles_go_when_they_stop_or_when_their_time_is_up(float after, bool looping, float seconds, bool gone)
    {
        var world = new World();
        var go = world.CreateObject("burst");
        // Deactivated before the components are added, so that their enable logic runs at
        // SetActive(true), once every field has its value.
        go.SetActive(false);
        var particles = go.AddComponent<ParticleSystem>();
        particles.Looping = looping;
        particles.Duration = 0.5f;
        particles.StartLifetimeMin = particles.StartLifetimeMax = 0.2f;
        // With the system's own start switched off, the IsPlaying check below shows that the
        // controller starts the particles.
        particles.PlayOnEnable = false;
        var controller = go.AddComponent<TemporaryParticleController>();
        controller.Particles = particles;
        controller.DestroyAfterTime = after;
        go.SetActive(true);

        Run(world, 0.04f);
        Assert.True(particles.IsPlaying);
        // The frames already run are subtracted, so that seconds counts from activation: 0.9 falls
        // before the 1 s timer and 1.1 after it.
        Run(world, seconds - 0.04f);
        Assert.Equal(gone, !go.Alive());
    }
}
