/*
 * Checks a Camera's conversions between world, screen, viewport and ray, and the order in which a
 * world's cameras are drawn. The conversion tests build a camera on an 800 by 600 screen through
 * MakeCamera and compare vectors with VecEq, whose tolerance grows with their size. The order test
 * makes its own cameras and reads Camera.RenderOrder before and after switching one off.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public class CameraTests
{
    private static Camera MakeCamera(bool ortho, Vector3 position, Vector3 euler)
    {
        // The world comes before the camera: GameObject is not handed one, yet cameras made this
        // way turn up in RenderOrder for the world just created.
        var world = new World();
        world.Screen.Width = 800;
        world.Screen.Height = 600;
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.Orthographic = ortho;
        cam.OrthographicSize = 5;
        cam.Transform.Position = position;
        cam.Transform.EulerAngles = euler;
        return cam;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_camera_looking_along_z_sees_x_right_and_y_up(bool ortho)
    {
        var cam = MakeCamera(ortho, new Vector3(0, 0, -10), Vector3.Zero);
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        // Screen z is the distance in front of the camera: from z = -10 to the origin is 10.
        // Screen y grows upwards.
        Assert.Equal(new Vector3(400, 300, 10), centre, new VecEq(1e-3f));
        Assert.True(cam.WorldToScreenPoint(Vector3.UnitX).X > 400);
        Assert.True(cam.WorldToScreenPoint(Vector3.UnitY).Y > 300);
        if (ortho)
        {
            // Half the view's height is 5 units: one unit is 60 pixels.
            Assert.Equal(460f, cam.WorldToScreenPoint(Vector3.UnitX).X, 3);
        }

        var ray = cam.ScreenPointToRay(new Vector2(400, 300));
        Assert.Equal(Vector3.UnitZ, ray.Direction, new VecEq(1e-4f));
        Assert.Equal(1.333333f, cam.Aspect, 4);
    }

    [Theory]
    [InlineData(true, 0, 0, -10, 0, 0, 0)]
    [InlineData(false, 0, 0, -10, 0, 0, 0)]
    [InlineData(false, 3, 8, -6, 40, 20, 0)]
    [InlineData(true, -2, 12, 1, 90, 0, 0)]
    public void World_to_screen_and_back_round_trips(bool ortho, float x, float y, float z, float pitch, float yaw, float roll)
    {
        var cam = MakeCamera(ortho, new Vector3(x, y, z), new Vector3(pitch, yaw, roll));
        var points = new[] { new Vector3(0.5f, -1.2f, 2f), new Vector3(-3f, 2f, 4f), new Vector3(1f, 1f, 1f) };
        foreach (var p in points)
        {
            var screen = cam.WorldToScreenPoint(p);
            var back = cam.ScreenToWorldPoint(screen);
            // The screen point carries its depth in z, which is what lets it be turned back into
            // one world point and not a whole line.
            Assert.Equal(p, back, new VecEq(1e-3f));
            var viewport = cam.WorldToViewportPoint(p);
            Assert.Equal(p, cam.ViewportToWorldPoint(viewport), new VecEq(1e-3f));

            // The ray through the point's pixel passes through the point.
            var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            var toPoint = p - ray.Origin;
            // Finds how far along the ray the point lies nearest; stepping that far from the
            // origin lands on the point only if the ray runs through it. This needs a direction of
            // length one.
            var along = Vector3.Dot(toPoint, ray.Direction);
            Assert.Equal(p, ray.Origin + (ray.Direction * along), new VecEq(1e-3f));
        }
    }

    [Fact]
    public void Render_order_is_by_depth_with_each_base_followed_by_its_live_stack()
    {
        var world = new World();

        // Comes alive last but stands first in the scene: ties go by scene order.
        var tied = new GameObject("Tied").AddComponent<Camera>();
        tied.Depth = 5;
        tied.GameObject.SetActive(false);
        var late = new GameObject("Late").AddComponent<Camera>();
        late.Depth = 5;
        var early = new GameObject("Early").AddComponent<Camera>();
        early.Depth = -1;
        new GameObject("Off").AddComponent<Camera>().Enabled = false;
        var overlay = new GameObject("Ui").AddComponent<Camera>();
        overlay.RenderType = CameraRenderType.Overlay;
        var hidden = new GameObject("Hidden").AddComponent<Camera>();
        hidden.RenderType = CameraRenderType.Overlay;
        hidden.GameObject.SetActive(false);
        // The stack holds an inactive camera and the same overlay twice; only one "Ui" may come
        // out.
        early.Stack.AddRange([overlay, hidden, overlay]);
        tied.GameObject.SetActive(true);

        var order = Camera.RenderOrder(world);
        Assert.Equal(["Early", "Tied", "Late"], order.Select(o => o.Base.Name));
        Assert.Equal(["Ui"], order[0].Overlays.Select(o => o.Name));

        // Without its base the overlay is not drawn at all: it neither moves to another camera nor
        // becomes a base itself.
        early.GameObject.SetActive(false);
        Assert.Equal(["Tied", "Late"], Camera.RenderOrder(world).Select(o => o.Base.Name));
    }

    private sealed class VecEq(float tolerance) : IEqualityComparer<Vector3>
    {
        /// <summary>
        /// The tolerance scales with the first vector once that is longer than 1. For (400, 300,
        /// 10), about 500 long, 1e-3 allows half a pixel.
        /// </summary>
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance * MathF.Max(1, a.Length());

        /// <summary>
        /// Vectors that count as equal within a tolerance must share a hash, so all get the same
        /// one.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
