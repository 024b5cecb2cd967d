/*
 * Checks how sampled clips are mixed, layered and written to an Animator's object. Trees builds a
 * playable tree by name and Cases gives the x expected from the tree of the same name, so one test
 * body can cover them all by evaluating a graph once. The remaining tests cover child objects and
 * component values, the return to rest values when the weight drops to 0, timeline tracks that
 * share an animator, and the memory allocated per frame.
 */
using System.Numerics;
using Engine.Tests.Timeline;
using Engine.Timeline;

namespace Engine.Tests.Animation;

public class PoseMixingTests
{
    // The animated object rests at x = 1. "still" holds x at 9; "move" runs x from 2 to 6 over a second, so
    // at 0.5 s it is at 4, 2 past its first key; "lift" keys only y.
    private static readonly AnimationClip Still = Clip("still", AnimatedProperties.PositionX, AnimationCurve.Constant(0, 1, 9));
    private static readonly AnimationClip Move = Clip("move", AnimatedProperties.PositionX, AnimationCurve.Linear(0, 2, 1, 6));
    private static readonly AnimationClip Lift = Clip("lift", AnimatedProperties.PositionY, AnimationCurve.Linear(0, 0, 1, 8));

    /// <summary>
    /// Makes a clip that keys one property. SetCurve is called without a path here, so the curve
    /// applies to the animated object itself and not to a child.
    /// </summary>
    private static AnimationClip Clip(string name, string property, AnimationCurve curve)
    {
        var clip = new AnimationClip(name);
        clip.SetCurve(property, curve);
        return clip;
    }

    private static Playable Sampler(PlayableGraph graph, AnimationClip clip)
    {
        var p = AnimationSampler.Create(graph, clip);
        // The tests that use this evaluate the graph without advancing it, so the time is set by
        // hand. At 0.5, Still gives x = 9, Move x = 4 and Lift y = 4.
        p.Time = 0.5;
        return p;
    }

    private static Playable Mixer(PlayableGraph g, params (AnimationClip Clip, float Weight)[] inputs)
    {
        var mixer = AnimationMixer.Create(g);
        foreach (var (clip, weight) in inputs)
        {
            mixer.AddInput(Sampler(g, clip), weight);
        }

        return mixer;
    }

    private static Playable Layers(PlayableGraph g, params (AnimationClip Clip, float Weight, bool Additive)[] layers)
    {
        var mixer = AnimationLayerMixer.Create(g);
        foreach (var (clip, weight, additive) in layers)
        {
            // AddInput returns the index of the new input, which is needed to mark that same layer
            // as additive. The order of the arguments is the order of the layers, each lying over
            // the ones before it.
            int i = mixer.AddInput(Sampler(g, clip), weight);
            mixer.SetLayerAdditive(i, additive);
        }

        return mixer;
    }

    /// <summary>
    /// Holds functions rather than finished trees, because playables belong to a graph and each
    /// test case makes its own. The keys must match the names in Cases, or the lookup throws.
    /// </summary>
    private static readonly Dictionary<string, Func<PlayableGraph, Playable>> Trees = new()
    {
        ["one clip at full weight replaces"] = g => Mixer(g, (Still, 1f)),
        ["weights blend the clips"] = g => Mixer(g, (Still, 0.25f), (Move, 0.75f)),
        ["a weight short of 1 leaves the rest of the rest value"] = g => Mixer(g, (Still, 0.5f)),
        ["weights over 1 are scaled down"] = g => Mixer(g, (Still, 1f), (Move, 1f)),
        ["an additive layer adds its move from its first key"] = g => Layers(g, (Still, 1f, false), (Move, 1f, true)),
        ["an additive layer adds at its weight"] = g => Layers(g, (Still, 1f, false), (Move, 0.5f, true)),
        ["a half-weight base, then a full additive layer"] = g => Layers(g, (Still, 0.5f, false), (Move, 1f, true)),
        ["an override layer pulls by its weight"] = g => Layers(g, (Still, 1f, false), (Move, 0.5f, false)),
        ["an override layer leaves what it does not key"] = g => Layers(g, (Still, 1f, false), (Lift, 1f, false)),
        ["additive layers alone add onto the rest value"] = g => Layers(g, (Move, 1f, true), (Move, 0.5f, true)),
        ["a mixer under an additive layer mixes the moves"] = g =>
        {
            var layers = AnimationLayerMixer.Create(g, 2);
            layers.ConnectInput(0, Sampler(g, Still), 1f);
            // Move stands 2 past its first key, and half of that is 1. Lift does not key x, so the
            // layer as a whole adds 1 to the base's 9.
            layers.ConnectInput(1, Mixer(g, (Move, 0.5f), (Lift, 0.5f)), 1f);
            layers.SetLayerAdditive(1, true);
            return layers;
        },
    };

    /// <summary>
    /// The expected values are written as sums that show the rule. A half-weight base gives 0.5 * 1
    /// + 0.5 * 9 = 5, because the missing weight goes to the rest value, and the additive layer
    /// then adds 2 for 7. Two weights of 1 count as a half each, which gives 6.5.
    /// </summary>
    public static TheoryData<string, float> Cases => new()
    {
        { "one clip at full weight replaces", 9f },
        { "weights blend the clips", (0.25f * 9) + (0.75f * 4) },
        { "a weight short of 1 leaves the rest of the rest value", (0.5f * 1) + (0.5f * 9) },
        { "weights over 1 are scaled down", (9f + 4f) / 2 },
        { "an additive layer adds its move from its first key", 9f + 2 },
        { "an additive layer adds at its weight", 9f + 1 },
        { "a half-weight base, then a full additive layer", 5f + 2 },
        { "an override layer pulls by its weight", (9f + 4f) / 2 },
        { "an override layer leaves what it does not key", 9f },
        { "additive layers alone add onto the rest value", 1f + 2 + 1 },
        { "a mixer under an additive layer mixes the moves", 9f + 1 }, // lift keys no x: it adds nothing to it
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Mixers_and_layers_combine_the_poses_of_their_inputs(string tree, float expectedX)
    {
        var world = new World();
        var animator = world.CreateObject("animated").AddComponent<Animator>();
        // Set before the graph is evaluated, so that x = 1 is the rest value used wherever the
        // weights leave a share over.
        animator.Transform.LocalPosition = new Vector3(1, 0, 0);
        var graph = PlayableGraph.Create("pose", world);
        var output = graph.CreateOutput(PlayableOutputKind.Animation, "anim", Trees[tree](graph));
        output.Target = animator;

        graph.Evaluate();

        Assert.Equal(expectedX, animator.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void Child_paths_rotations_and_component_values_are_keyed_and_go_back_to_rest_when_nothing_plays()
    {
        var world = new World();
        var animator = world.CreateObject("body").AddComponent<Animator>();
        var arm = world.CreateObject("arm");
        arm.Transform.SetParent(animator.Transform);
        arm.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        var glow = arm.AddComponent<Glow>();
        glow.Intensity = 0.25f;
        var clip = new AnimationClip("wave");
        // The first argument is the path of a child below the animator, here the object named arm.
        // The curve named intensity reaches the Glow component on it through IAnimatedValues.
        clip.SetCurve("arm", AnimatedProperties.RotationX, AnimationCurve.Constant(0, 1, 180));
        clip.SetCurve("arm", "intensity", AnimationCurve.Linear(0, 0, 1, 2));
        clip.SetCurve("missing", AnimatedProperties.PositionX, AnimationCurve.Constant(0, 1, 5)); // no such object: skipped
        var graph = PlayableGraph.Create("pose", world);
        var mixer = AnimationMixer.Create(graph, 1);
        var sampler = AnimationSampler.Create(graph, clip);
        sampler.Time = 0.5;
        mixer.ConnectInput(0, sampler, 1f);
        graph.CreateOutput(PlayableOutputKind.Animation, "anim", mixer).Target = animator;

        graph.Evaluate();
        // At x = 180 the rotation reads back as another Euler triple; the unkeyed z stays at its rest angle.
        var expected = Quaternion.CreateFromYawPitchRoll(0, MathF.PI, MathF.PI / 6);
        // A quaternion and its negative stand for the same rotation, so a dot product close to
        // either 1 or -1 counts as a match.
        Assert.True(Quaternion.Dot(expected, arm.Transform.LocalRotation) is > 0.9999f or < -0.9999f);
        Assert.Equal(1f, glow.Intensity, 4);
        Assert.Equal(3, animator.BoundValueCount); // the missing object's value is bound too, and writes nothing

        // With no weight left, the values must go back to what they were before the first
        // evaluation, 30 degrees and 0.25, and not stay where the clip last put them.
        mixer.SetInputWeight(0, 0f);
        graph.Evaluate();
        Assert.Equal(new Vector3(0, 0, 30), arm.Transform.LocalEulerAngles, new Vector3Comparer(1e-3f));
        Assert.Equal(0.25f, glow.Intensity, 4);
    }

    [Fact]
    public void An_engine_director_drives_its_animators_and_later_outputs_lie_over_earlier_ones()
    {
        var world = new World();
        var animator = world.CreateObject("animated").AddComponent<Animator>();
        animator.Transform.LocalPosition = new Vector3(1, 0, 0);
        var asset = new TimelineAsset("anim");
        var baseTrack = asset.CreateTrack<AnimationTrack>("base");
        baseTrack.AddClip(new AnimationPlayableAsset { Clip = Still }).Duration = 2;
        var top = asset.CreateTrack<AnimationTrack>("top");
        var lifted = top.AddClip(new AnimationPlayableAsset { Clip = Lift });
        // Only the base track plays during the first second. At 1.5 s the lift clip is 0.5 s into
        // its own time and gives y = 4, while x stays 9 because that clip does not key it.
        lifted.Start = 1;
        var director = world.CreateObject("director").AddComponent<TimelineRunner>();
        director.Asset = asset;
        director.SetBinding(baseTrack, animator);
        director.SetBinding(top, animator);

        director.Play();
        TimelineTest.Run(world, 2); // 0.5 s
        Assert.Equal(new Vector3(9, 0, 0), animator.Transform.LocalPosition);
        TimelineTest.Run(world, 4); // 1.5 s: the top track's clip keys y, half way
        Assert.Equal(new Vector3(9, 4, 0), animator.Transform.LocalPosition);
    }

    [Fact]
    public void A_playing_animation_allocates_nothing_a_frame_once_its_values_are_bound()
    {
        var world = new World();
        var animator = world.CreateObject("animated").AddComponent<Animator>();
        var clip = new AnimationClip("turn");
        clip.SetCurve(AnimatedProperties.PositionX, AnimationCurve.Linear(0, 0, 1, 2));
        clip.SetCurve(AnimatedProperties.RotationY, AnimationCurve.Linear(0, 0, 1, 90));
        var asset = new TimelineAsset("anim");
        var track = asset.CreateTrack<AnimationTrack>("base");
        // The long duration keeps the clip active through all 60 frames, which together take 1.2
        // s.
        track.AddClip(new AnimationPlayableAsset { Clip = clip }).Duration = 100;
        var director = TimelineTest.Director(world, asset);
        director.SetBinding(track, animator);
        director.Play();
        // These frames come before the measurement so that binding the values, which may allocate,
        // is not counted.
        TimelineTest.Run(world, 10, 0.02f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        TimelineTest.Run(world, 50, 0.02f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty success: a director that moved nothing would also allocate
        // nothing.
        Assert.NotEqual(0f, animator.Transform.LocalPosition.X);
    }

    private sealed class Glow : Component, IAnimatedValues
    {
        public float Intensity;

        /// <summary>
        /// The value is filled in whatever the name is; the returned bool tells whether the
        /// property exists.
        /// </summary>
        public bool TryGetAnimatedValue(string property, out float value)
        {
            value = Intensity;
            return property == "intensity";
        }

        public void SetAnimatedValue(string property, float value) => Intensity = value;
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal although their components differ, so a
        /// constant is the hash that is certain to be the same for both.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
