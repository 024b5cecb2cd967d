using Engine;
using Engine.UI;

namespace Zandrel.DeveloperMenu.Presentation.Elements;

/// <summary>The small drawing steps every view and row repeats; each skips a reference the template left empty or that is gone.</summary>
internal static class ViewPaint
{
    public static void Paint(Graphic? graphic, Color color)
    {
        if (graphic.Alive())
        {
            graphic!.Color = color;
        }
    }

    public static void SetText(Text? text, string? content)
    {
        if (text.Alive())
        {
            text!.Content = content ?? string.Empty;
        }
    }

    /// <summary>The graphic a button paints: its target, else a graphic on its own object.</summary>
    public static Graphic? TargetGraphic(Button? button) =>
        button.Alive() ? button!.TargetGraphic ?? button.GetComponent<Graphic>() : null;

    public static void SetAlignment(Text? text, Alignment alignment)
    {
        if (text.Alive())
        {
            text!.Alignment = alignment;
        }
    }
}
