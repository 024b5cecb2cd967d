using System.Numerics;
using Engine;

namespace Glimwell.WindowTests;

/// <summary>The pieces the window tests' own fixture scenes are built from.</summary>
internal static class FixtureScene
{
    /// <summary>The main camera: orthographic, looking along +z from 10 units back, over a dark background.</summary>
    public static Camera AddCamera(World world, float orthographicSize = 5f)
    {
        var camera = world.CreateObject("camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        var view = camera.AddComponent<Camera>();
        view.Orthographic = true;
        view.OrthographicSize = orthographicSize;
        view.BackgroundColor = new Color(0.1f, 0.1f, 0.12f, 1f);
        return view;
    }

    /// <summary>An unlit cube of one colour, so a screenshot finds it by that colour.</summary>
    public static MeshRenderer AddCube(World world, string name, Vector3 position, float size, Color colour)
    {
        var cube = world.CreateObject(name);
        cube.Transform.LocalPosition = position;
        var renderer = cube.AddComponent<MeshRenderer>();
        renderer.Mesh = Primitives.Cube(size);
        renderer.SharedMaterial = new Material(ShaderKind.Unlit, name) { Color = colour };
        return renderer;
    }
}
