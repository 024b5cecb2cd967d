using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Raylib;
using Engine.Timeline;
using Zandrel.Timeline;
using Zandrel.Timeline.Animation;

namespace Glimwell.WindowTests;

/// <summary>
/// An additive animation layer in a real window, on a scene the test builds: a layered additive track holds a
/// cube's height on its base layer while an override layer carries it to the right and back to rest.
/// </summary>
public sealed class AdditiveAnimationWindowTests
{
    private const float Frame = 1f / 30f;
    private const uint Red = 0xFF0000;

    [SkippableFact]
    public void An_additive_layer_moves_the_cube_over_its_base_pose_and_lets_it_go_back()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: window tests need one; ./test.sh runs them under Xvfb.");
        using var dir = new TempDir();
        string start = dir.File("start.png"), moved = dir.File("moved.png"), back = dir.File("back.png");

        // The additive clip runs from 0.5 s to 1.5 s; frame 40 is 1.33 s in, frame 60 past the clip.
        var script = InputScript.Parse($"3 screenshot {start}\n40 screenshot {moved}\n60 screenshot {back}\n");
        int code = DesktopHost.Run(new AdditiveScene(), new DesktopHostOptions { Frames = 64, FixedFrameTime = Frame, Script = script });
        Assert.Equal(0, code);

        var first = Picture.Load(start);
        var middle = Picture.Load(moved);
        var last = Picture.Load(back);
        var (x0, _, n0) = first.Centroid(Red, 60);
        var (x1, _, n1) = middle.Centroid(Red, 60);
        var (x2, _, n2) = last.Centroid(Red, 60);
        Assert.True(n0 > 2000 && n1 > 2000 && n2 > 2000, "the cube is on screen in every shot");
        Assert.True(x0 < first.Width * 0.4, "the cube starts on the left, at rest");
        Assert.True(x1 > middle.Width * 0.6, "the additive layer has carried it to the right");
        Assert.True(Math.Abs(x2 - x0) < 3, "past the clip the cube is back where it rested");
    }

    /// <summary>A camera, a red cube left of the middle with an animator, and a library director.</summary>
    private sealed class AdditiveScene : IBootConfiguration
    {
        public void Create(World world)
        {
            FixtureScene.AddCamera(world);

            var renderer = FixtureScene.AddCube(world, "cube", new Vector3(-1.5f, 0, 0), 1.2f, new Color(1, 0, 0, 1));
            var cube = renderer.GameObject;
            var animator = cube.AddComponent<Animator>();

            var asset = new TimelineAsset("additive");
            var template = GameObject.CreateTemplate("director");
            var director = template.AddComponent<TimelineDirector>();
            director.timelineBinder.timelineAsset = asset;
            director.wrapMode = TimelineWrapMode.Hold;
            director.playOnAwake = true;

            var height = new AnimationClip("height");
            height.SetCurve(AnimatedProperties.PositionY, AnimationCurve.Constant(0, 1, 0));
            var slide = new AnimationClip("slide");
            slide.SetCurve(AnimatedProperties.PositionX, AnimationCurve.Linear(0, 0, 1, 3.6f));
            var track = asset.CreateTrack<LayeredAdditiveAnimationTrack>("cube");
            track.AddClip(new AnimationPlayableAsset { Clip = height }).Duration = 2.5;
            var layer = asset.CreateTrack<LayeredAdditiveAnimationTrack>("slide", track);
            var clip = layer.AddClip(new AnimationPlayableAsset { Clip = slide });
            clip.Start = 0.5;
            clip.Duration = 1.0;
            director.timelineBinder.SetGenericBinding(track, animator);
            world.Instantiate(template);
        }
    }
}
