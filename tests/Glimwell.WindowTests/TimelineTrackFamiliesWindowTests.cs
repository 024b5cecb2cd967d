using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Raylib;
using Engine.Timeline;
using Zandrel.Timeline;

namespace Glimwell.WindowTests;

/// <summary>
/// The timeline library's track families in a real window, on a scene the test builds: a shader property track
/// turns a red cube green on its own copy of the material, and a particle track shows its particles at once
/// after a seek into its clip. One run, three screenshots.
/// </summary>
public sealed class TimelineTrackFamiliesWindowTests
{
    private const float Frame = 1f / 30f;
    private const uint Red = 0xFF0000;
    private const uint Green = 0x00FF00;
    private const uint Yellow = 0xFFFF00;

    [SkippableFact]
    public void A_shader_property_recolours_the_cube_and_particles_appear_at_a_seek()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: window tests need one; ./test.sh runs them under Xvfb.");
        using var dir = new TempDir();
        string start = dir.File("start.png"), recoloured = dir.File("recoloured.png"), sought = dir.File("sought.png");

        // The colour clip runs from 0.5 s to 2 s; the particle clip from 4 s on, reached by a seek at frame 62.
        var script = InputScript.Parse($"3 screenshot {start}\n58 screenshot {recoloured}\n64 screenshot {sought}\n");
        int code = DesktopHost.Run(new FamiliesScene(), new DesktopHostOptions { Frames = 70, FixedFrameTime = Frame, Script = script });
        Assert.Equal(0, code);

        var first = Picture.Load(start);
        Assert.True(first.PixelsNear(Red, 60, 0, 0, 270) > 5000, "the cube starts red");
        Assert.True(first.PixelsNear(Yellow, 90, 270) < 20, "no particles before their clip");

        var middle = Picture.Load(recoloured);
        Assert.True(middle.PixelsNear(Green, 70, 0, 0, 270) > 5000, "the cube is green near the end of the colour clip");
        Assert.True(middle.PixelsNear(Red, 60, 0, 0, 270) < 500, "and no longer red");

        var last = Picture.Load(sought);
        Assert.True(last.PixelsNear(Red, 60, 0, 0, 270) > 5000, "past the clip the cube shows its original colour");
        Assert.True(last.PixelsNear(Yellow, 90, 270) > 100, "the seek re-simulates the particles up to the clip's time");
    }

    /// <summary>A camera, a cube on the left, a particle system on the right and a library director.</summary>
    private sealed class FamiliesScene : IBootConfiguration
    {
        public void Create(World world)
        {
            var camera = world.CreateObject("camera");
            camera.Tag = Camera.MainCameraTag;
            camera.Transform.LocalPosition = new Vector3(0, 0, -10);
            var view = camera.AddComponent<Camera>();
            view.Orthographic = true;
            view.OrthographicSize = 5f;
            view.BackgroundColor = new Color(0.1f, 0.1f, 0.12f, 1f);

            var cube = world.CreateObject("cube");
            cube.Transform.LocalPosition = new Vector3(-1.4f, 0, 0);
            var renderer = cube.AddComponent<MeshRenderer>();
            renderer.Mesh = Primitives.Cube(1.5f);
            renderer.SharedMaterial = new Material(ShaderKind.Unlit, "cube") { Color = new Color(1, 0, 0, 1) };
            var shader = cube.AddComponent<TimelineRendererShaderComponent>();
            shader.targetRenderer = renderer;

            var sparks = world.CreateObject("sparks");
            sparks.Transform.LocalPosition = new Vector3(1.4f, 0, 0);
            var particles = sparks.AddComponent<ParticleSystem>();
            particles.PlayOnEnable = false;
            particles.Looping = true;
            particles.EmissionRate = 80f;
            particles.StartLifetimeMin = particles.StartLifetimeMax = 3f;
            particles.StartSpeedMin = 0.3f;
            particles.StartSpeedMax = 0.8f;
            particles.StartSizeMin = 0.2f;
            particles.StartSizeMax = 0.3f;
            particles.StartColor = new Color(1, 1, 0, 1);
            particles.Stop(true, ParticleStopBehaviour.StopEmittingAndClear);

            var asset = new TimelineAsset("families");
            var template = GameObject.CreateTemplate("director");
            var director = template.AddComponent<TimelineDirector>();
            director.timelineBinder.timelineAsset = asset;
            director.wrapMode = TimelineWrapMode.Hold;
            director.playOnAwake = true;

            var colour = asset.CreateTrack<ShaderPropertyTrack>("colour");
            var fade = colour.AddClip(new ShaderPropertyClip
            {
                trackShaderPropertyName = Material.BaseColorName,
                trackShaderPropertyType = SupportedTypes.Color,
                trackColor = new Color(0, 1, 0, 1),
            });
            fade.Start = 0.5;
            fade.Duration = 1.5;
            director.timelineBinder.SetGenericBinding(colour, shader);

            var sparkTrack = asset.CreateTrack<ParticleTrack>("sparks");
            var burst = sparkTrack.AddClip(new ParticleClip());
            burst.Start = 4.0;
            burst.Duration = 3.0;
            director.timelineBinder.SetGenericBinding(sparkTrack, particles);
            template.AddComponent<SeekLater>();
            world.Instantiate(template);
        }
    }

    /// <summary>Jumps the director into the particle clip at frame 62.</summary>
    private sealed class SeekLater : Component
    {
        private int frame;

        protected override void OnFrame()
        {
            if (++frame == 62)
            {
                GetComponent<TimelineDirector>()!.Player.SetTime(5.0);
            }
        }
    }
}
