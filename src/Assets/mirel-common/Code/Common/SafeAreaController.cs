using System.Numerics;
using Engine;

namespace Mirel.Common;

/// <summary>
/// Fits its interface rectangle to the screen's safe area, once at creation (a later change, such as a
/// rotation, is not followed).
/// </summary>
public class SafeAreaController : Component
{
    public bool ConstraintX = true;
    public bool ConstraintY = true;

    private RectTransform? Panel;
    private ScreenRect PreviousSafeArea;

    protected override void OnCreate()
    {
        Panel = GetComponent<RectTransform>();
        Refresh();
    }

    public void Refresh()
    {
        var area = World!.Screen.SafeArea;
        if (area == PreviousSafeArea)
        {
            return;
        }

        ApplySafeArea(area);
        PreviousSafeArea = area;
    }

    public void ApplySafeArea(ScreenRect rect)
    {
        var screen = World!.Screen;
        float width = screen.Width;
        float height = screen.Height;
        float x = rect.X, y = rect.Y, w = rect.Width, h = rect.Height;
        if (!ConstraintX)
        {
            x = 0;
            w = width;
        }

        if (!ConstraintY)
        {
            y = 0;
            h = height;
        }

        Panel!.AnchorMin = new Vector2(x / width, y / height);
        Panel.AnchorMax = new Vector2((x + w) / width, (y + h) / height);
    }
}
