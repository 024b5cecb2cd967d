using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Bends the line of text on its object along a parabola before each draw: the middle of the curve rises by
/// <see cref="curveHeight"/>, the ends stay at <see cref="verticalOffset"/>, and each character may turn with the
/// curve's slope. Characters past the curve's ends keep falling and turning; nothing clamps them.
/// </summary>
public class ParabolaText : Component
{
    /// <summary>The lift of the middle of the line, in the text's local units.</summary>
    [Configured]
    internal float curveHeight = 30f;

    /// <summary>The width of the parabola; 0 means the rectangle's width.</summary>
    [Configured]
    internal float curveWidth;

    /// <summary>Added to every character's lift.</summary>
    [Configured]
    internal float verticalOffset;

    [Configured]
    internal bool rotateCharacters = true;

    private Text? textComponent;
    private RectTransform? rectTransform;

    protected override void OnEnable()
    {
        textComponent = GetComponent<Text>();
        rectTransform = Transform as RectTransform;
        if (textComponent is not null)
        {
            textComponent.BeforeDraw += ApplyParabola;
            textComponent.SetVerticesDirty();
        }
    }

    protected override void OnDisable()
    {
        if (textComponent is not null)
        {
            textComponent.BeforeDraw -= ApplyParabola;
            textComponent.SetVerticesDirty();
        }
    }

    public void ApplyParabola(TextInfo textInfo)
    {
        ArgumentNullException.ThrowIfNull(textInfo);
        if (textInfo.CharacterCount == 0)
        {
            return;
        }

        float minX = float.MaxValue, maxX = float.MinValue;
        bool anyVisible = false;
        for (int i = 0; i < textInfo.CharacterCount; i++)
        {
            ref readonly var ch = ref textInfo.Characters[i];
            if (!ch.IsVisible)
            {
                continue;
            }

            anyVisible = true;
            var vertices = textInfo.Meshes[ch.MeshIndex].Vertices;
            for (int k = 0; k < 4; k++)
            {
                minX = MathF.Min(minX, vertices[ch.VertexIndex + k].X);
                maxX = MathF.Max(maxX, vertices[ch.VertexIndex + k].X);
            }
        }

        if (!anyVisible)
        {
            return;
        }

        float width, centre;
        var rect = rectTransform?.Rect;
        if (curveWidth > 0f)
        {
            width = curveWidth;
            centre = rect is { } r ? r.X + (r.Width / 2f) : (minX + maxX) / 2f;
        }
        else if (rect is { Width: > 0f } r)
        {
            width = r.Width;
            centre = r.X + (r.Width / 2f);
        }
        else if (maxX > minX)
        {
            width = maxX - minX;
            centre = (minX + maxX) / 2f;
        }
        else
        {
            return;
        }

        float half = width / 2f;
        for (int i = 0; i < textInfo.CharacterCount; i++)
        {
            ref readonly var ch = ref textInfo.Characters[i];
            if (!ch.IsVisible)
            {
                continue;
            }

            var vertices = textInfo.Meshes[ch.MeshIndex].Vertices;
            int at = ch.VertexIndex;
            float gx = (vertices[at].X + vertices[at + 2].X) / 2f;
            float baseline = ch.Baseline;
            float h = (gx - centre) / half;
            float lift = verticalOffset + (curveHeight * (1f - (h * h)));
            float tilt = rotateCharacters ? MathF.Atan(-2f * curveHeight * h / half) * 57.29578f : 0f;
            var turn = Matrix4x4.CreateRotationZ(tilt * MathUtil.Deg2Rad);
            var pivot = new Vector3(gx, baseline, 0f);
            for (int k = 0; k < 4; k++)
            {
                var v = vertices[at + k];
                var turned = Vector3.Transform(new Vector3(v.X - gx, v.Y - baseline, v.Z), turn);
                vertices[at + k] = pivot + turned + new Vector3(0f, lift, 0f);
            }
        }
    }
}
