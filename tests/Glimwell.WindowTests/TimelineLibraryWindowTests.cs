using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Raylib;
using Engine.Timeline;
using Zandrel.Timeline;
using Zandrel.Timeline.Utils;

namespace Glimwell.WindowTests;

/// <summary>
/// The timeline library's player in a real window, on a scene the test builds: two cubes slide across the view
/// through a library director, pause at a bookmark, go on and hold at the end. One run, three screenshots.
/// </summary>
public sealed class TimelineLibraryWindowTests
{
    private const float Frame = 1f / 30f;
    private const uint Red = 0xFF0000;
    private const uint Blue = 0x0000FF;

    // An orthographic view of half-height 5 on a 540 x 960 window: 96 pixels a unit, the origin at the centre.
    private static (double X, double Y) Pixel(Vector2 world) => (270 + (96 * world.X), 480 - (96 * world.Y));

    [SkippableFact]
    public void Cubes_slide_pause_at_the_bookmark_and_hold_at_the_end()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: window tests need one; ./test.sh runs them under Xvfb.");
        using var dir = new TempDir();
        string start = dir.File("start.png"), middle = dir.File("middle.png"), end = dir.File("end.png");

        // The bookmark at 1 s pauses near frame 30; the scene plays on 15 frames later and holds from about frame 75.
        var script = InputScript.Parse($"2 screenshot {start}\n40 screenshot {middle}\n95 screenshot {end}\n");
        int code = DesktopHost.Run(new SlideScene(), new DesktopHostOptions { Frames = 100, FixedFrameTime = Frame, Script = script });
        Assert.Equal(0, code);

        // Frame 2 has played 2 frames; the pause lands within a frame of the bookmark; the end holds the last frame.
        Check(start, 2 * Frame);
        Check(middle, 1f);
        Check(end, 2f);
    }

    private static void Check(string path, float time)
    {
        var picture = Picture.Load(path);
        float p = time / 2f;
        var red = picture.Centroid(Red, 40);
        var blue = picture.Centroid(Blue, 40);
        Assert.True(red.Count > 1000 && blue.Count > 1000, $"{Path.GetFileName(path)}: the cubes are missing ({red.Count}, {blue.Count} pixels).");
        var (rx, ry) = Pixel(new Vector2(-2 + (4 * p), -1));
        var (bx, by) = Pixel(new Vector2(1, 2 - (4 * p)));
        Assert.InRange(red.X, rx - 14, rx + 14);
        Assert.InRange(red.Y, ry - 6, ry + 6);
        Assert.InRange(blue.X, bx - 6, bx + 6);
        Assert.InRange(blue.Y, by - 14, by + 14);
    }

    /// <summary>A camera, two cubes and a library director playing a 2 s timeline of two slide tracks.</summary>
    private sealed class SlideScene : IBootConfiguration
    {
        public void Create(World world)
        {
            FixtureScene.AddCamera(world);

            var asset = new TimelineAsset("slides");
            var template = GameObject.CreateTemplate("director");
            var director = template.AddComponent<TimelineDirector>();
            director.timelineBinder.timelineAsset = asset;
            director.wrapMode = TimelineWrapMode.Hold;
            director.playOnAwake = true;
            Slide(world, asset, director, "red", new Color(1, 0, 0, 1), new Vector3(-2, -1, 0), new Vector3(2, -1, 0));
            Slide(world, asset, director, "blue", new Color(0, 0, 1, 1), new Vector3(1, 2, 0), new Vector3(1, -2, 0));
            var bookmark = asset.CreateMarker<TimelineBookmark>(1.0);
            bookmark.Name = "middle";
            template.AddComponent<ResumeLater>();
            world.Instantiate(template);
        }

        private static void Slide(World world, TimelineAsset asset, TimelineDirector director, string name, Color colour, Vector3 from, Vector3 to)
        {
            var cube = world.CreateObject(name);
            cube.Transform.LocalPosition = from;
            cube.AddComponent<MeshRenderer>().Mesh = Primitives.Cube(1f);
            cube.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(ShaderKind.Unlit) { Color = colour };
            var track = asset.CreateTrack<SlideTrack>(name);
            var clip = track.AddClip(new SlideClip { From = from, To = to });
            clip.Duration = 2.0;
            director.timelineBinder.SetGenericBinding(track, cube);
        }
    }

    /// <summary>Plays the director on again 15 frames after it paused at a bookmark.</summary>
    private sealed class ResumeLater : Component
    {
        private int wait = -1;

        protected override void OnFirstFrame() => GetComponent<TimelineDirector>()!.Player.BookmarkReached += _ => wait = 15;

        protected override void OnFrame()
        {
            if (wait > 0 && --wait == 0)
            {
                GetComponent<TimelineDirector>()!.Player.Play();
            }
        }
    }

    private sealed class SlideClip : TimelineClipBase
    {
        public Vector3 From;
        public Vector3 To;

        public override Playable CreateScriptPlayable(PlayableGraph graph) => ScriptPlayable<PlayableBehaviourBase>.Create(graph);
    }

    private sealed class SlideTrack : TrackAssetBase
    {
        protected override Playable? CreateTrackMixer(PlayableGraph graph, GameObject? owner, int inputCount)
        {
            var mixer = ScriptPlayable<SlideMixer>.Create(graph, inputCount);
            mixer.Behaviour.Track = this;
            mixer.Behaviour.Target = PlayableGraphExtensions.GetGenericBinding(graph.Resolver, this) as GameObject;
            return mixer;
        }
    }

    /// <summary>Puts its object on the line between the active clip's ends, by the clip's progress.</summary>
    private sealed class SlideMixer : MixerBehaviourBase
    {
        public GameObject? Target;
        private Vector3? saved;

        public override void ProcessFrame(Playable playable, FrameInfo info, object? playerData)
        {
            if (!Target.Alive())
            {
                return;
            }

            for (int i = 0; i < playable.InputCount; i++)
            {
                if (playable.GetInputWeight(i) > 0f && playable.GetInput(i) is { } input &&
                    input.GetBehaviour() is PlayableBehaviourBase { ClipReference: SlideClip clip })
                {
                    saved ??= Target!.Transform.LocalPosition;
                    float progress = (float)(input.Time / clip.ClipDuration);
                    Target!.Transform.LocalPosition = Vector3.Lerp(clip.From, clip.To, progress);
                }
            }
        }

        public override void RevertChanges()
        {
            if (saved is { } s && Target.Alive())
            {
                Target!.Transform.LocalPosition = s;
            }

            saved = null;
        }
    }
}
