using System.Numerics;
using Engine.Hosting;
using Engine.UI;
using Raylib_cs;
using Image = Engine.UI.Image;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Draws interface canvases in screen pixels (origin bottom left, y up, as the canvases lay out):
/// images as coloured or textured triangles, texts through the TTF faces, masks as scissor boxes.
/// A graphic's material (a text's main font material) tints what it draws by its main colour, and gives an
/// image without a texture of its own the material's main texture; without a material, or with one that sets
/// neither, a graphic draws as its own colour and texture alone.
/// </summary>
internal sealed class CanvasRenderer
{
    private readonly GpuResources gpu;
    private readonly Fonts fonts;

    // Kept, as every image and text is drawn every frame.
    private readonly Action<Graphic, UiState> drawGraphic;
    private readonly List<UiVertex> triangles = [];
    private ScreenRect? clip;
    private int screenHeight;

    /// <summary>Where the world's screen lies in the window; the canvases draw in its pixels.</summary>
    public PortraitView View { get; set; } = new(0, 0, 540, 960);

    public CanvasRenderer(GpuResources gpu, Fonts fonts)
    {
        this.gpu = gpu;
        this.fonts = fonts;
        drawGraphic = DrawGraphic;
    }

    /// <summary>Draws, in list order, the canvases of <paramref name="canvases"/> drawn by <paramref name="camera"/> (null: the overlays).</summary>
    public void Draw(List<Canvas> canvases, Camera? camera)
    {
        int w = View.Width;
        screenHeight = View.Height;
        bool begun = false;
        foreach (var canvas in canvases)
        {
            if (canvas.DrawingCamera != camera || (DrawSkips.Any && (DrawSkips.Has(DrawSkips.Canvas) || DrawSkips.Has(canvas.GameObject.Name))))
            {
                continue;
            }

            if (!begun)
            {
                Begin(w, screenHeight);
                begun = true;
            }

            UiTraversal.Visit(canvas, drawGraphic);
        }

        if (begun)
        {
            SetClip(null);
            End();
        }
    }

    private static void Begin(int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, 0, h, -1000, 1000);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
    }

    private static void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    private void SetClip(ScreenRect? next)
    {
        if (next == clip)
        {
            return;
        }

        clip = next;
        Rlgl.DrawRenderBatchActive();
        if (next is { } c)
        {
            // Raylib counts scissor boxes from the top of the window; a mask never reaches past the view.
            int x0 = Math.Max(0, (int)MathF.Floor(c.X)), y0 = Math.Max(0, (int)MathF.Floor(screenHeight - c.YMax));
            int x1 = Math.Min(View.Width, (int)MathF.Ceiling(c.XMax)), y1 = Math.Min(View.Height, (int)MathF.Ceiling(screenHeight - c.Y));
            RL.BeginScissorMode(View.X + x0, View.Y + y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        else
        {
            RL.BeginScissorMode(View.X, View.Y, View.Width, View.Height);
        }
    }

    private void DrawGraphic(Graphic g, UiState state)
    {
        if (!g.Draws || g.RectTransform is not { } rect)
        {
            return;
        }

        var color = g.Color * g.Tint;
        float alpha = color.A * state.Alpha;

        // A vertex effect gives the image colours of its own, whatever the image's alpha.
        bool ownColours = g.HasVertexEffect;
        if (alpha <= 0.001f && !(ownColours && state.Alpha > 0.001f))
        {
            return;
        }

        color = color.WithAlpha(alpha);
        SetClip(state.Clip);
        switch (g)
        {
            case Image image when !DrawSkips.Has(DrawSkips.Images):
                DrawImage(image, rect, state.Alpha);
                break;
            case Text text when !DrawSkips.Has(DrawSkips.Texts):
                DrawText(text, rect, color, state);
                break;
        }
    }

    /// <summary>The main colour a material tints with: its base colour, else the older colour name, else none (white).</summary>
    private static Color MaterialTint(Material? material) =>
        material is null ? Color.White
        : material.TryGetColor(Material.BaseColorName, out var c) ? c
        : material.TryGetColor(Material.LegacyColorName, out c) ? c
        : Color.White;

    private static Engine.Texture2D? MaterialTexture(Material? material) =>
        material is null ? null : material.GetTexture(Material.MainTextureName) ?? material.GetTexture(Material.BaseMapName);

    // A text's look is its main font material; a text without one falls back on its graphic material.
    private static Material? MaterialOf(Text text) => text.FontSharedMaterial ?? text.Material;

    // A vertex colour times the material's tint and the groups' alpha; a white tint leaves it exactly as it was.
    private static void VertexColour(Color32 c, Color tint, float groupAlpha)
    {
        Rlgl.Color4ub(Scale(c.R, tint.R), Scale(c.G, tint.G), Scale(c.B, tint.B), Scale(c.A, groupAlpha * tint.A));

        static byte Scale(byte value, float k) => k == 1f ? value : (byte)Math.Clamp(MathF.Round(value * k), 0f, 255f);
    }

    private void DrawImage(Image image, RectTransform rect, float groupAlpha)
    {
        var tris = triangles;
        image.BuildMesh(tris);
        if (tris.Count == 0)
        {
            return;
        }

        var m = rect.LocalToWorld;
        var tint = MaterialTint(image.Material);
        var tex = gpu.Texture(image.Texture ?? MaterialTexture(image.Material));
        // Raylib's batch keeps its texture only across quads: each triangle goes as a quad with a doubled corner.
        Rlgl.CheckRenderBatchLimit(tris.Count / 3 * 4);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i + 2 < tris.Count; i += 3)
        {
            Corner(tris[i], m, tint, groupAlpha);
            Corner(tris[i + 1], m, tint, groupAlpha);
            Corner(tris[i + 2], m, tint, groupAlpha);
            Corner(tris[i + 2], m, tint, groupAlpha);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);

        static void Corner(UiVertex v, Matrix4x4 m, Color tint, float groupAlpha)
        {
            var p = Vector3.Transform(new Vector3(v.Position, 0), m);
            VertexColour(v.Color, tint, groupAlpha);
            Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    /// <summary>
    /// Draws each visible character's glyph inside the four corners its text left it with: the glyph keeps its
    /// place within the character's cell, so moved or turned cells carry their glyphs along.
    /// </summary>
    private void DrawCharacters(Text text, RectTransform rect, float groupAlpha)
    {
        var info = text.PrepareCharacters();
        var m = rect.LocalToWorld;
        var fontAsset = text.EffectiveFont;
        var tint = MaterialTint(MaterialOf(text));
        for (int i = 0; i < info.CharacterCount; i++)
        {
            ref readonly var ch = ref info.Characters[i];
            if (!ch.IsVisible)
            {
                continue;
            }

            var mesh = info.Meshes[ch.MeshIndex];
            var vertices = mesh.Vertices;
            var bl = vertices[ch.VertexIndex];
            var tl = vertices[ch.VertexIndex + 1];
            var tr = vertices[ch.VertexIndex + 2];
            var br = vertices[ch.VertexIndex + 3];
            var face = fonts.Get(fontAsset, ch.Bold);
            if (!Fonts.GlyphInCell(face, ch.Character, ch.FontSize, out var cell, out var source))
            {
                continue;
            }

            var cbl = mesh.Colours[ch.VertexIndex];
            var ctl = mesh.Colours[ch.VertexIndex + 1];
            var ctr = mesh.Colours[ch.VertexIndex + 2];
            var cbr = mesh.Colours[ch.VertexIndex + 3];
            if (cbl.A == 0 && ctl.A == 0 && ctr.A == 0 && cbr.A == 0)
            {
                continue;
            }

            float texW = face.Texture.Width, texH = face.Texture.Height;
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(face.Texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Corner(cell.X, cell.Y, source.X, source.Y + source.Height);
            Corner(cell.X, cell.Y + cell.Height, source.X, source.Y);
            Corner(cell.X + cell.Width, cell.Y + cell.Height, source.X + source.Width, source.Y);
            Corner(cell.X + cell.Width, cell.Y, source.X + source.Width, source.Y + source.Height);
            Rlgl.End();
            Rlgl.SetTexture(0);

            // (u, v) is a point of the cell as fractions of its width and height from its bottom left.
            void Corner(float u, float v, float sx, float sy)
            {
                var p = Vector3.Lerp(Vector3.Lerp(bl, br, u), Vector3.Lerp(tl, tr, u), v);
                var s = Vector3.Transform(p, m);
                VertexColour(Mix(Mix(cbl, cbr, u), Mix(ctl, ctr, u), v), tint, groupAlpha);
                Rlgl.TexCoord2f(sx / texW, sy / texH);
                Rlgl.Vertex2f(s.X, s.Y);
            }
        }
    }

    // Colours across a character's cell, which its glyph covers only in part.
    private static Color32 Mix(Color32 a, Color32 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color32(
            (byte)MathF.Round(a.R + ((b.R - a.R) * t)),
            (byte)MathF.Round(a.G + ((b.G - a.G) * t)),
            (byte)MathF.Round(a.B + ((b.B - a.B) * t)),
            (byte)MathF.Round(a.A + ((b.A - a.A) * t)));
    }

    private void DrawText(Text text, RectTransform rect, Color color, UiState state)
    {
        var lines = text.LayoutLines();
        if (lines.Count == 0)
        {
            return;
        }

        if (text.DrawsByCharacter)
        {
            DrawCharacters(text, rect, state.Alpha);
            return;
        }

        var r = rect.Rect;
        float total = lines[^1].Top + lines[^1].Height;
        var toScreen = rect.LocalToWorld;
        var font = text.EffectiveFont;
        var tint = MaterialTint(MaterialOf(text));
        for (int l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            for (int i = 0; i < line.Runs.Count; i++)
            {
                var run = line.Runs[i];
                if (string.IsNullOrWhiteSpace(run.Text))
                {
                    continue;
                }

                float size = run.Style.Size;
                float runTop = text.RunTop(line, size, r, total);

                // Raylib lays glyphs out downwards from a top-left corner: flip y into our upward space.
                var local = new Matrix4x4(
                    1, 0, 0, 0,
                    0, -1, 0, 0,
                    0, 0, 1, 0,
                    r.X + run.X, runTop, 0, 1);
                var runColor = (run.Style.Color ?? text.Color).WithAlpha((run.Style.Color?.A ?? 1f) * color.A);
                if (run.Style.Color is not null)
                {
                    runColor = new Color(runColor.R * text.Tint.R, runColor.G * text.Tint.G, runColor.B * text.Tint.B, runColor.A);
                }
                else
                {
                    runColor = color;
                }

                var face = fonts.Get(font, run.Style.Bold);
                var rl = WorldRenderer.ToRl(tint == Color.White ? runColor : runColor * tint);
                Rlgl.PushMatrix();
                Rlgl.MultMatrixf(WorldRenderer.ToRaylib(local * toScreen));
                RL.DrawTextEx(face, run.Text, Vector2.Zero, size, 0, rl);
                if (run.Style.Bold && !fonts.HasRealBold(font, true))
                {
                    RL.DrawTextEx(face, run.Text, new Vector2(Fonts.FakeBoldOffset(size), 0), size, 0, rl);
                }

                Rlgl.PopMatrix();
            }
        }
    }
}
