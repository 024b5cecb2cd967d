// Bare Raylib, as fast as it draws: the yardstick the game's frame rate and start-up are measured against.
// Usage: RaylibBaseline [--cubes N] [--frames F] [--no-msaa]   (uncapped, no vsync; prints first-frame time and fps)
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

int cubes = Arg("--cubes", 2304);
int frames = Arg("--frames", 600);

RL.SetTraceLogLevel(TraceLogLevel.Warning);
// Multisampling is a property of the window's framebuffer, so the flag has to be set before
// InitWindow.
if (!args.Contains("--no-msaa"))
{
    RL.SetConfigFlags(ConfigFlags.Msaa4xHint);
}
RL.InitWindow(540, 960, "Raylib baseline");
// A target of 0 switches off Raylib's frame limiter, so the loop runs as fast as it can draw.
RL.SetTargetFPS(0);

// Each cube's colour is hashed from its instance number, so colours differ without any
// per-instance data beyond the matrix.
const string vs = """
#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
in mat4 instanceTransform;
uniform mat4 mvp;
uniform vec4 colDiffuse;
out vec3 fragNormal;
out vec4 fragColor;
void main() {
    fragNormal = normalize(mat3(instanceTransform) * vertexNormal);
    float h = fract(sin(float(gl_InstanceID) * 12.9898) * 43758.5453);
    fragColor = vec4(0.4 + 0.6 * h, 0.5, 1.0 - 0.6 * h, 1.0) * colDiffuse;
    gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
}
""";
// Light runs from 0.45 on faces turned away to 1.0 on faces square to the light.
const string fs = """
#version 330
in vec3 fragNormal;
in vec4 fragColor;
out vec4 finalColor;
void main() {
    float light = 0.45 + 0.55 * max(dot(normalize(fragNormal), normalize(vec3(-0.4, 0.8, -0.5))), 0.0);
    finalColor = vec4(fragColor.rgb * light, 1.0);
}
""";

var shader = RL.LoadShaderFromMemory(vs, fs);
unsafe
{
    // DrawMeshInstanced finds its inputs through these slots. The model slot holds an attribute
    // location here, not a uniform, because the matrix changes per instance.
    shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = RL.GetShaderLocation(shader, "mvp");
    shader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(shader, "instanceTransform");
}

var mesh = RL.GenMeshCube(0.9f, 0.9f, 0.9f);
var material = RL.LoadMaterialDefault();
material.Shader = shader;

// The smallest square grid that holds all cubes: 2304 gives a side of 48, and cube 49 lands in
// column 1, row 1, at (-23, -23).
int side = (int)MathF.Ceiling(MathF.Sqrt(cubes));
var transforms = new Matrix4x4[cubes];
for (int i = 0; i < cubes; i++)
{
    // Raylib wants column-major matrices: transpose what System.Numerics builds.
    transforms[i] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation((i % side) - (side / 2f), (i / side) - (side / 2f), 0));
}

var camera = new Camera3D(new Vector3(0, 0, side * 1.3f), Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective);

var watch = new Stopwatch();
for (int frame = 0; frame < frames && !RL.WindowShouldClose(); frame++)
{
    if (frame == 60)
    {
        watch.Start(); // warm-up done
    }

    RL.BeginDrawing();
    RL.ClearBackground(new Color(38, 70, 83, 255));
    RL.BeginMode3D(camera);
    RL.DrawMeshInstanced(mesh, material, transforms, cubes);
    RL.EndMode3D();
    RL.EndDrawing();
    // Measured after EndDrawing, so the time covers process start, window, shader and the first
    // complete frame.
    if (frame == 0)
    {
        var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first frame: {sinceStart.TotalMilliseconds:0} ms after start"));
    }
}

double seconds = watch.Elapsed.TotalSeconds;
// The clock starts at frame 60, so those frames are taken off: 600 frames with 2 s on the watch
// give 540 / 2 = 270.0.
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cubes: {cubes}, fps: {(frames - 60) / seconds:0.0}"));
RL.CloseWindow();

int Arg(string name, int fallback)
{
    int i = Array.IndexOf(args, name);
    // A missing name, or one with nothing after it, gives the fallback; a value that is not a
    // whole number throws.
    return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
}
