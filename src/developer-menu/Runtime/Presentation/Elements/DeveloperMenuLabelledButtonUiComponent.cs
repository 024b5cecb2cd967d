using Engine;
using Engine.UI;

namespace Zandrel.DeveloperMenu.Presentation.Elements;

/// <summary>
/// Base of the views of one labelled button, the kind that button groups and radio groups lay out in rows: its
/// label, one click listener however often it binds, and the label's alignment.
/// </summary>
public abstract class DeveloperMenuLabelledButtonUiComponent : DeveloperMenuElementUiComponent
{
    [Configured]
    private protected Button? button;

    [Configured]
    private protected Text? label;

    internal Button? Button => button;

    public void SetTextAlignment(Alignment alignment) => ViewPaint.SetAlignment(label, alignment);

    private protected void ConfigureButton(Button target, Text text)
    {
        button = target;
        label = text;
    }

    /// <summary>Shows the text and leaves <paramref name="onClick"/> as the button's only run-time listener.</summary>
    private protected void BindButton(string? text, Action onClick)
    {
        SetText(label, text);
        ReplaceClick(button, onClick);
    }
}

/// <summary>The rows in which button groups and radio groups lay out their button views.</summary>
internal static class ButtonRows
{
    public static HorizontalLayoutGroup Create(World world, string name, Transform parent, float spacing)
    {
        var row = world.CreateObject(name, parent, ui: true);
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = spacing;
        layout.ChildForceExpandWidth = true;
        return layout;
    }

    /// <summary>A copy of the view template in the row, its label centred.</summary>
    public static T Add<T>(World world, T prefab, Transform row) where T : DeveloperMenuLabelledButtonUiComponent
    {
        var view = world.Instantiate(prefab, row);

        // Buttons of a row share its width evenly, whatever their own size.
        var share = view.GameObject.GetComponent<LayoutElement>() ?? view.GameObject.AddComponent<LayoutElement>();
        share.PreferredWidth = 0;
        share.FlexibleWidth = 1;
        view.SetTextAlignment(Alignment.MiddleCenter);
        return view;
    }
}
