using System.Numerics;
using Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The immediate-mode pass: textures and labels in the world's screen pixels from its top-left corner, over
/// everything else, in the order the components draw them.
/// </summary>
internal sealed class ImmediateRenderer(GpuResources gpu, Fonts fonts) : IImmediateDrawing
{
    /// <summary>The size labels are drawn at, in pixels.</summary>
    public const float LabelSize = 14f;

    private int width;
    private int height;
    private bool begun;

    /// <summary>Runs the world's immediate-mode steps into a screen of <paramref name="w"/> by <paramref name="h"/> pixels.</summary>
    public void Run(World world, int w, int h)
    {
        width = w;
        height = h;
        world.SetService<IImmediateDrawing>(this);
        try
        {
            world.DrawImmediate();
        }
        finally
        {
            world.RemoveService<IImmediateDrawing>();
            if (begun)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.MatrixMode(MatrixMode.Projection);
                Rlgl.PopMatrix();
                Rlgl.MatrixMode(MatrixMode.ModelView);
                begun = false;
            }
        }
    }

    public void DrawTexture(Rect screenRect, Texture2D texture)
    {
        Begin();
        var tex = gpu.Texture(texture);
        float x0 = screenRect.X, y0 = screenRect.Y, x1 = screenRect.X + screenRect.Width, y1 = screenRect.Y + screenRect.Height;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);

        // Row 0 of our textures is the bottom one: the top edge of the box shows the last row.
        Corner(x0, y0, 0f, 1f);
        Corner(x0, y1, 0f, 0f);
        Corner(x1, y1, 1f, 0f);
        Corner(x1, y0, 1f, 1f);
        Rlgl.End();
        Rlgl.SetTexture(0);

        static void Corner(float x, float y, float u, float v)
        {
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex2f(x, y);
        }
    }

    public void Label(Rect screenRect, string text, Color color)
    {
        Begin();
        var face = fonts.Get(FontAsset.Default, false);
        float top = screenRect.Y + MathF.Max(0f, (screenRect.Height - LabelSize) / 2f);
        RL.DrawTextEx(face, text, new Vector2(screenRect.X, top), LabelSize, 0f, WorldRenderer.ToRl(color));
    }

    private void Begin()
    {
        if (begun)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, -1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        begun = true;
    }
}
