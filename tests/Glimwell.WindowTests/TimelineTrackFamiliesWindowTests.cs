using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Raylib;
using Engine.Timeline;
using Engine.UI;
using Zandrel.Timeline;
using Image = Engine.UI.Image;

namespace Glimwell.WindowTests;

/// <summary>
/// The timeline library's track families in a real window, on a scene the test builds: a shader property track
/// turns a red cube green on its own copy of the material, a particle track shows its particles at once after a
/// seek into its clip, a colour tween fades an interface image, a material-append clip lays a see-through blue over a
/// grey cube while it plays, and interface graphics draw their materials (an image's tint and texture, a text's font
/// material, which a shader property track turns from orange to green). One run, four screenshots.
/// </summary>
public sealed class TimelineTrackFamiliesWindowTests
{
    private const float Frame = 1f / 30f;
    private const uint Red = 0xFF0000;
    private const uint Green = 0x00FF00;
    private const uint Yellow = 0xFFFF00;

    // The fading image's clip runs from magenta to cyan over its first 3 s.
    private static readonly Color FadeFrom = new(1, 0, 1, 1), FadeTo = new(0, 1, 1, 1);
    private const double FadeSeconds = 3.0;

    // The grey cube, and the same under the appended half see-through blue, which the renderer lays on as a closed
    // shell's near and far faces: at alpha 0.75.
    private const uint Grey = 0x999999;
    private const uint GreyUnderBlue = 0x2626E5;

    // The textured image: a white and a red texel, tinted by its material.
    private static readonly Color ImageTint = new(0.4f, 0.8f, 1f, 1f);
    private const uint TintedWhite = 0x66CCFF;
    private const uint TintedRed = 0x660000;
    private const uint Orange = 0xFF8000;

    // Screenshot regions (left, top, right, bottom) of the interface pieces and the grey cube.
    private static readonly (int X0, int Y0, int X1, int Y1) FadeBox = (76, 70, 196, 150);
    private static readonly (int X0, int Y0, int X1, int Y1) TexturedLeft = (320, 50, 390, 130);
    private static readonly (int X0, int Y0, int X1, int Y1) TexturedRight = (410, 50, 480, 130);
    private static readonly (int X0, int Y0, int X1, int Y1) TextBox = (290, 160, 520, 240);
    private static readonly (int X0, int Y0, int X1, int Y1) GreyCube = (210, 730, 330, 845);

    [SkippableFact]
    public void Shader_properties_particles_a_colour_tween_an_appended_material_and_interface_materials_show()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: window tests need one; ./test.sh runs them under Xvfb.");
        using var dir = new TempDir();
        string start = dir.File("start.png"), appended = dir.File("appended.png"), recoloured = dir.File("recoloured.png"), sought = dir.File("sought.png");

        // The shader property clips run from 0.5 s to 2 s, the material-append clip from 0.5 s to 1.6 s; the particle
        // clip from 4 s on, reached by a seek at frame 62.
        var script = InputScript.Parse(
            $"3 screenshot {start}\n40 screenshot {appended}\n58 screenshot {recoloured}\n64 screenshot {sought}\n");
        int code = DesktopHost.Run(new FamiliesScene(), new DesktopHostOptions { Frames = 70, FixedFrameTime = Frame, Script = script });
        Assert.Equal(0, code);

        var first = Picture.Load(start);
        Assert.True(first.PixelsNear(Red, 60, 0, 0, 270) > 5000, "the cube starts red");
        Assert.True(first.PixelsNear(Yellow, 90, 270) < 20, "no particles before their clip");
        AssertFade(first, 3);
        AssertMostly(first, Grey, GreyCube, "the grey cube before its appended material");
        AssertMostly(first, TintedWhite, TexturedLeft, "the white texel times the image material's tint");
        AssertMostly(first, TintedRed, TexturedRight, "the red texel times the tint");
        AssertInk(first, Orange, "the text in its font material's orange");

        var during = Picture.Load(appended);
        AssertFade(during, 40);
        AssertMostly(during, GreyUnderBlue, GreyCube, "the appended material drawn over the cube while its clip plays");

        var middle = Picture.Load(recoloured);
        Assert.True(middle.PixelsNear(Green, 70, 0, 0, 270) > 5000, "the cube is green near the end of the colour clip");
        Assert.True(middle.PixelsNear(Red, 60, 0, 0, 270) < 500, "and no longer red");
        AssertMostly(middle, Grey, GreyCube, "the appended material gone once its clip has ended");
        AssertInk(middle, Green, "the text turned green on its font material's copy");

        var last = Picture.Load(sought);
        Assert.True(last.PixelsNear(Red, 60, 0, 0, 270) > 5000, "past the clip the cube shows its original colour");
        Assert.True(last.PixelsNear(Yellow, 90, 270) > 100, "the seek re-simulates the particles up to the clip's time");
        AssertInk(last, Orange, "past its clip the text shows its original orange");
    }

    // The image's colour at a frame, within two frames either way of the clip's time and the 8-bit rounding.
    private static void AssertFade(Picture p, int frame)
    {
        var c = FadeFrom + ((FadeTo - FadeFrom) * (float)(frame * Frame / FadeSeconds));
        var (r, g, b, _) = c.ToBytes();
        uint expected = (uint)(r << 16 | g << 8 | b);
        AssertMostly(p, expected, FadeBox, $"the faded image at frame {frame}", tolerance: 30);
    }

    private static void AssertMostly(Picture p, uint colour, (int X0, int Y0, int X1, int Y1) box, string what, int tolerance = 24)
    {
        int area = (box.X1 - box.X0) * (box.Y1 - box.Y0);
        int near = p.PixelsNear(colour, tolerance, box.X0, box.Y0, box.X1, box.Y1);
        uint middle = p.Pixel((box.X0 + box.X1) / 2, (box.Y0 + box.Y1) / 2);
        Assert.True(near > area * 9 / 10, $"{what}: {near} of {area} pixels near {colour:X6}; the middle is {middle:X6}.");
    }

    // The glyphs' cores in the colour; their anti-aliased edges blend with the background.
    private static void AssertInk(Picture p, uint colour, string what)
    {
        int near = p.PixelsNear(colour, 60, TextBox.X0, TextBox.Y0, TextBox.X1, TextBox.Y1);
        int white = p.PixelsNear(0xFFFFFF, 60, TextBox.X0, TextBox.Y0, TextBox.X1, TextBox.Y1);
        Assert.True(near > 400 && white == 0, $"{what}: {near} pixels near {colour:X6}, {white} near white.");
    }

    /// <summary>A camera, a cube on the left, a particle system on the right and a library director.</summary>
    private sealed class FamiliesScene : IBootConfiguration
    {
        public void Create(World world)
        {
            FixtureScene.AddCamera(world);

            var renderer = FixtureScene.AddCube(world, "cube", new Vector3(-1.4f, 0, 0), 1.5f, new Color(1, 0, 0, 1));
            var cube = renderer.GameObject;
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

            TurnGreen(asset, director, "colour", shader);

            var sparkTrack = asset.CreateTrack<ParticleTrack>("sparks");
            var burst = sparkTrack.AddClip(new ParticleClip());
            burst.Start = 4.0;
            burst.Duration = 3.0;
            director.timelineBinder.SetGenericBinding(sparkTrack, particles);
            var greyRenderer = FixtureScene.AddCube(world, "grey cube", new Vector3(0, -3.2f, 0), 1.5f, new Color(0.6f, 0.6f, 0.6f, 1));
            var blue = new Material(ShaderKind.UnlitTransparent, "blue") { Color = new Color(0, 0, 1, 0.5f) };
            var append = asset.CreateTrack<PlayableTrack>("append").AddClip(new MaterialAppendAsset());
            append.Start = 0.5;
            append.Duration = 1.1;
            director.timelineBinder.SetReferenceValue("renderer", greyRenderer);
            director.timelineBinder.SetReferenceValue("material", blue);

            var canvas = world.CreateObject("canvas", ui: true);
            canvas.AddComponent<Canvas>();
            var fading = Element(canvas, "fading", new Vector2(-134, 370), new Vector2(140, 100)).AddComponent<Image>();
            var fadeTrack = asset.CreateTrack<GraphicColorTweenTrack>("fade");
            var tween = fadeTrack.AddClip(new GraphicColorTweenClip
            {
                fromSource = GraphicColorTweenClip.TweenSource.AbsoluteValue,
                fromValue = FadeFrom,
                toSource = GraphicColorTweenClip.TweenSource.AbsoluteValue,
                toValue = FadeTo,
            });
            tween.Start = 0;
            tween.Duration = FadeSeconds;
            director.timelineBinder.SetGenericBinding(fadeTrack, fading);

            var texels = new Texture2D(2, 1, "white and red") { PointFilter = true };
            texels.SetPixel(0, 0, Color.White);
            texels.SetPixel(1, 0, new Color(1, 0, 0, 1));
            texels.Apply();
            var textured = Element(canvas, "textured", new Vector2(130, 390), new Vector2(180, 100)).AddComponent<Image>();
            textured.Material = new Material(ShaderKind.Sprite, "tinted") { Color = ImageTint, MainTexture = texels };

            var label = Element(canvas, "label", new Vector2(135, 280), new Vector2(250, 90));
            var text = label.AddComponent<Text>();
            text.Content = "MMMM";
            text.FontSize = 64;
            text.Alignment = Alignment.MiddleCenter;
            text.Wrapping = false;
            text.FontSharedMaterial = new Material(ShaderKind.Sprite, "orange face") { Color = Color.FromHex("FF8000") };
            var textShader = label.AddComponent<TimelineTextShaderComponent>();
            textShader.text = text;
            TurnGreen(asset, director, "text colour", textShader);

            template.AddComponent<SeekLater>();
            world.Instantiate(template);
        }

        // A shader property track that turns its target's base colour green from 0.5 s to 2 s.
        private static void TurnGreen(TimelineAsset asset, TimelineDirector director, string name, TimelineShaderComponent target)
        {
            var track = asset.CreateTrack<ShaderPropertyTrack>(name);
            var clip = track.AddClip(new ShaderPropertyClip
            {
                trackShaderPropertyName = Material.BaseColorName,
                trackShaderPropertyType = SupportedTypes.Color,
                trackColor = new Color(0, 1, 0, 1),
            });
            clip.Start = 0.5;
            clip.Duration = 1.5;
            director.timelineBinder.SetGenericBinding(track, target);
        }

        private static GameObject Element(GameObject parent, string name, Vector2 at, Vector2 size)
        {
            var go = new GameObject(name, parent, ui: true);
            go.RectTransform!.SizeDelta = size;
            go.RectTransform.AnchoredPosition = at;
            return go;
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
