using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Raylib;

namespace Glimwell.WindowTests;

/// <summary>
/// Lit cubes drawn as copies of one mesh, on a scene the test builds: copies that wear the same material, one of them
/// with a colour of its own, each show the colour they should, and a material recoloured every frame shows each frame
/// its colour of that frame on every copy that wears it.
/// </summary>
public sealed class InstancedColourWindowTests
{
    private const float Frame = 1f / 30f;
    private const int RecolourFrame = 10;

    // Screen centres of the cubes (ortho size 5 over 960 rows: 96 pixels a unit, the origin in the middle).
    private static readonly (string Name, int X, int Y)[] Cubes =
    [
        ("left red", 126, 480),
        ("own green", 270, 480),
        ("right red", 414, 480),
        ("blue", 126, 336),
        ("red after blue", 270, 336),
    ];

    [SkippableFact]
    public void Copies_sharing_a_material_keep_their_own_colours_and_show_each_frame_what_it_is_then()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: window tests need one; ./test.sh runs them under Xvfb.");
        using var dir = new TempDir();
        string before = dir.File("before.png"), odd = dir.File("odd.png"), even = dir.File("even.png");
        var script = InputScript.Parse($"5 screenshot {before}\n{RecolourFrame + 3} screenshot {odd}\n{RecolourFrame + 4} screenshot {even}\n");
        int code = DesktopHost.Run(new CubesScene(), new DesktopHostOptions { Frames = RecolourFrame + 6, FixedFrameTime = Frame, Script = script });
        Assert.Equal(0, code);

        // (red, green, blue) as the strongest channel, or 'y' for red and green together (yellow).
        string[] hues = [.. Cubes.Select(c => Hue(Picture.Load(before).Pixel(c.X, c.Y)))];
        Assert.Equal(["r", "g", "r", "b", "r"], hues);

        // The shared material alternates between red and yellow: two frames in a row show both, each on all its copies.
        var shared = new List<string>();
        foreach (var shot in new[] { odd, even })
        {
            var picture = Picture.Load(shot);
            hues = [.. Cubes.Select(c => Hue(picture.Pixel(c.X, c.Y)))];
            Assert.Equal("g", hues[1]);
            Assert.Equal("b", hues[3]);
            Assert.True(hues[0] == hues[2] && hues[2] == hues[4], "every copy of the recoloured material shows this frame's colour: " + string.Join(" ", hues));
            shared.Add(hues[0]);
        }

        Assert.Equal(["r", "y"], shared.Order());
    }

    private static string Hue(uint rgb)
    {
        int r = (int)(rgb >> 16) & 0xFF, g = (int)(rgb >> 8) & 0xFF, b = (int)rgb & 0xFF;
        if (r > 60 && g > 60 && b < Math.Min(r, g) / 3)
        {
            return "y";
        }

        return r > 2 * Math.Max(g, b) ? "r" : g > 2 * Math.Max(r, b) ? "g" : b > 2 * Math.Max(r, g) ? "b" : "?";
    }

    /// <summary>From a frame after the first screenshot on, turns the shared material yellow and red by turns.</summary>
    private sealed class Recolourer : Component
    {
        public Material? Target { get; set; }

        protected override void OnFrame()
        {
            if (Clock.FrameCount >= RecolourFrame && Target is not null)
            {
                Target.Color = Clock.FrameCount % 2 == 0 ? new Color(1, 1, 0, 1) : new Color(1, 0, 0, 1);
            }
        }
    }

    /// <summary>Five lit unit cubes of one mesh: three share a red material (the middle one over it with a green block of its own), one blue, one red again after it.</summary>
    private sealed class CubesScene : IBootConfiguration
    {
        public void Create(World world)
        {
            FixtureScene.AddCamera(world);
            var mesh = Primitives.Cube(1f);
            var red = new Material(ShaderKind.LitColor, "red") { Color = new Color(1, 0, 0, 1) };
            var blue = new Material(ShaderKind.LitColor, "blue") { Color = new Color(0, 0, 1, 1) };
            var green = new MaterialPropertyBlock();
            green.SetColor(Material.BaseColorName, new Color(0, 1, 0, 1));

            foreach (var (name, x, y) in Cubes)
            {
                var cube = world.CreateObject(name);
                cube.Transform.LocalPosition = new Vector3((x - 270) / 96f, (480 - y) / 96f, 0);
                var renderer = cube.AddComponent<MeshRenderer>();
                renderer.Mesh = mesh;
                renderer.SharedMaterial = name == "blue" ? blue : red;
                if (name == "own green")
                {
                    renderer.SetPropertyBlock(green);
                }
            }

            world.CreateObject("recolourer").AddComponent<Recolourer>().Target = red;
        }
    }
}
