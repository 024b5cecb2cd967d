/*
 * Builds small timelines in a fresh world, runs them through a director and checks what the tracks
 * leave on their bound objects. Each test sets up the asset, its tracks and its clips first, then
 * makes the director, and binds targets to tracks where the track needs one. Time then moves in
 * one of two ways: Play followed by TimelineTest.Run advances 0.25 s a frame, while setting Time
 * and calling Evaluate samples one exact moment without stepping the world. The first way suits
 * play, stop and particle behaviour, the second boundaries and curve values.
 */
using System.Numerics;
using Engine.Timeline;

namespace Engine.Tests.Timeline;

public class TrackTests
{
    /// <summary>
    /// Revert is tried from both starting states because its result must equal activeBefore. The
    /// Active and Inactive rows start from the opposite state, so a plain revert could not pass
    /// them. LeaveAsIs starts off and ends on, as the clip was showing the object when playback
    /// stopped.
    /// </summary>
    [Theory]
    [InlineData(false, PostPlaybackState.Revert, false)]
    [InlineData(true, PostPlaybackState.Revert, true)]
    [InlineData(false, PostPlaybackState.Active, true)]
    [InlineData(true, PostPlaybackState.Inactive, false)]
    [InlineData(false, PostPlaybackState.LeaveAsIs, true)]
    public void An_activation_track_shows_its_object_during_clips_and_leaves_it_by_its_post_playback_state(
        bool activeBefore, PostPlaybackState post, bool activeAfter)
    {
        var world = new World();
        var (asset, track) = TimelineTest.Activation(0.25, 1);
        track.PostPlaybackState = post;
        var target = world.CreateObject("target");
        target.SetActive(activeBefore);
        var director = TimelineTest.Director(world, asset);
        // The binding here is the object's Transform, while the next test binds the object itself;
        // the track has to resolve both to the same object.
        director.SetBinding(track, target.Transform);

        director.Play();
        TimelineTest.Run(world, 2); // 0.5: inside the clip
        Assert.True(target.ActiveSelf);
        // Playback stops at 0.5, still inside the clip, so the state checked next comes from Stop
        // and not from the clip running out.
        director.Stop();
        Assert.Equal(activeAfter, target.ActiveSelf);
    }

    [Fact]
    public void An_activation_track_without_clips_keeps_its_object_off_while_playing()
    {
        var world = new World();
        var asset = new TimelineAsset("empty");
        var track = asset.CreateTrack<ActivationTrack>("Active");
        var target = world.CreateObject("target");
        var director = TimelineTest.Director(world, asset);
        director.SetBinding(track, target);
        director.Play();
        TimelineTest.Run(world, 1);
        // With no clips there is no moment at which the track shows its object, so one frame of
        // playing is enough to switch it off.
        Assert.False(target.ActiveSelf);
        director.Stop();
        // The post-playback state is not set in this test, so this also pins what the default does
        // with an object that was on before.
        Assert.True(target.ActiveSelf);
    }

    /// <summary>
    /// Rows hold the layout name, the director's time and the weights expected for A and B. In
    /// "blend" at 1.25 the overlap 1..1.5 is half done: A has 0.25 of its 0.5 s ease left and B has
    /// done 0.25 of its 0.5 s, so both weigh 0.5. At 2.0 B has reached its end with nothing after
    /// it and still counts fully.
    /// </summary>
    public static TheoryData<string, double, float, float> Weights => new()
    {
        // A: 0..1.5 easing out over 0.5 s; B: 1..2 easing in over 0.5 s.
        { "blend", 0.5, 1f, 0f },
        { "blend", 1.25, 0.5f, 0.5f },
        { "blend", 1.5, 0f, 1f },
        { "blend", 2.0, 0f, 1f },
        // A: 0..1 held after its end; B: 2..3. At 1 A still shows; held up to B's start.
        { "hold", 1.0, 1f, 0f },
        { "hold", 1.5, 1f, 0f },
        { "hold", 2.0, 0f, 1f },
        // A: 0..1 and B: 1..2 back to back: at the shared moment B takes over.
        { "cut", 0.999, 1f, 0f },
        { "cut", 1.0, 0f, 1f },
        { "cut", 1.5, 0f, 1f },
    };

    [Theory]
    [MemberData(nameof(Weights))]
    public void A_mixer_weighs_its_clips_across_their_boundaries(string layout, double time, float weightA, float weightB)
    {
        var world = new World();
        var asset = new TimelineAsset("weights");
        var track = asset.CreateTrack<PlayableTrack>("Probe");
        var a = track.CreateClip<ProbeClip>();
        var b = track.CreateClip<ProbeClip>();
        a.Start = 0;
        switch (layout)
        {
            case "blend":
                a.Duration = 1.5;
                a.EaseOut = 0.5;
                b.Start = 1;
                b.Duration = 1;
                b.EaseIn = 0.5;
                break;
            case "hold":
                a.Duration = 1;
                a.PostExtrapolation = ClipExtrapolation.Hold;
                b.Start = 2;
                b.Duration = 1;
                break;
            // Takes the "cut" rows: B starts at the very moment A ends, with no easing on either
            // side.
            default:
                a.Duration = 1;
                b.Start = 1;
                b.Duration = 1;
                break;
        }

        var director = TimelineTest.Director(world, asset);
        director.Time = time;
        director.Evaluate();
        // The mixer is read only after Evaluate, when the director has a root playable; the
        // director is never played here.
        var mixer = director.RootPlayable!.Behaviour.GetMixer(track)!;

        // Mixer inputs follow the order in which the clips were created, so 0 is A and 1 is B; the
        // last assertion confirms this for A.
        Assert.Equal(weightA, mixer.GetInputWeight(0), 4);
        Assert.Equal(weightB, mixer.GetInputWeight(1), 4);
        var clipA = mixer.GetInput(0)!;
        // A starts at 0, so its local time equals the director's time until its end, where it
        // stops. In "blend" at 2.0 that gives 1.5, although A's weight is 0 by then.
        Assert.Equal(Math.Min(time, a.End), clipA.Time, 6);
        Assert.Same(a, ((ClipBehaviour)clipA.GetBehaviour()!).Clip);
    }

    [Theory]
    // Clip from 1 s to 2 s: x from 0 to 10, y rotation from 0 to 90, uniform scale factor from 1 to 3.
    [InlineData(false, 0.5, 2f, 0f, 2f)] // before the clip: the starting state is left alone
    [InlineData(false, 1.5, 5f, 45f, 2f)]
    [InlineData(false, 2.0, 10f, 90f, 2f)]
    [InlineData(false, 3.0, 10f, 90f, 2f)] // after it: the last shown values stay
    [InlineData(true, 1.5, 7f, 45f, 4f)] // relative: offsets from the start, scale multiplies it
    [InlineData(true, 2.0, 12f, 90f, 6f)]
    public void A_transform_curve_track_sets_its_channels_from_the_curves(bool relative, double time, float x, float yaw, float scale)
    {
        var world = new World();
        var asset = new TimelineAsset("move");
        var move = asset.CreateTrack<TransformCurveTrack>("Move");
        move.Relative = relative;
        var clip = move.AddClip(new TransformCurveClip
        {
            PositionX = AnimationCurve.Linear(0, 0, 1, 10),
            RotationY = AnimationCurve.Linear(0, 0, 1, 90),
        });
        // The duration is left unset; the rows count on the clip lasting 1 s, the time of the
        // curves' last key.
        clip.Start = 1;
        var pop = asset.CreateTrack<ScaleTrack>("Pop");
        pop.Relative = relative;
        // The absolute rows use a constant 2, equal to the starting scale. The relative rows go
        // from 1 to 3 as a factor: halfway it is 2, giving 2 * 2 = 4, and at the end 3 * 2 = 6.
        pop.AddClip(new ScaleClip { Scale = AnimationCurve.Linear(0, relative ? 1 : 2, 1, relative ? 3 : 2) }).Start = 1;
        var target = world.CreateObject("target").Transform;
        // The x of 2 is what relative rows add to: 2 + 5 = 7 halfway and 2 + 10 = 12 at the end.
        // The y of 1 has no curve and must survive each row.
        target.LocalPosition = new Vector3(2, 1, 0);
        target.LocalScale = new Vector3(2, 2, 2);
        var director = TimelineTest.Director(world, asset);
        director.SetBinding(move, target);
        director.SetBinding(pop, target.GameObject);

        // Evaluating before the clip starts lets the tracks meet the target in its own pose, which
        // relative values are measured from, before any curve has moved it.
        director.Time = 0.0;
        director.Evaluate();
        director.Time = time;
        director.Evaluate();

        Assert.Equal(x, target.LocalPosition.X, 3);
        Assert.Equal(1f, target.LocalPosition.Y, 3);
        Assert.Equal(yaw, target.LocalEulerAngles.Y, 2);
        Assert.Equal(scale, target.LocalScale.Z, 3);
    }

    [Fact]
    public void A_colour_track_tweens_its_target_and_a_particle_track_plays_its_system_during_clips()
    {
        var world = new World();
        var asset = new TimelineAsset("fx");
        var colour = asset.CreateTrack<ColorTrack>("Colour");
        var fade = colour.AddClip(new ColorClip { From = Color.Red, To = Color.Blue });
        fade.Duration = 1;
        var burst = asset.CreateTrack<ParticleControlTrack>("Burst");
        var emit = burst.CreateClip<ParticleControlClip>();
        emit.Start = 0.25;
        emit.Duration = 0.5;
        var camera = world.CreateObject("camera").AddComponent<Camera>();
        var tint = camera.GameObject.AddComponent<CameraBackgroundColor>();
        var particles = world.CreateObject("particles");
        // Turned off so that emission can come only from the track's clip, not from the system
        // being enabled.
        particles.AddComponent<ParticleSystem>().PlayOnEnable = false;
        var director = TimelineTest.Director(world, asset);
        director.SetBinding(colour, tint);
        director.SetBinding(burst, particles);

        director.Play();
        // Two frames reach 0.5 s: halfway from red to blue, and inside the emitting clip's
        // 0.25..0.75.
        TimelineTest.Run(world, 2);
        Assert.True(camera.BackgroundColor == new Color(0.5f, 0, 0.5f));
        Assert.True(particles.GetComponent<ParticleSystem>()!.IsEmitting);
        // Two more reach 1.0 s, where the fade shows its end colour and the particle clip has been
        // over for 0.25 s.
        TimelineTest.Run(world, 2);
        Assert.True(camera.BackgroundColor == Color.Blue);
        Assert.False(particles.GetComponent<ParticleSystem>()!.IsEmitting);
    }
}
