/*
 * Builds a detached template for each kind of menu element and gathers them in a collection, one
 * entry per view. Each builder follows the same path: make a root, add its images, texts and
 * buttons through TemplateParts, add the view component, then pass the parts to its Configure.
 * Shared shapes have their own helpers: PressableRow for rows that are one button, TitledRows for
 * a title above generated rows, and OptionRow for dropdown and check-list rows. Views that repeat
 * rows receive a row template that stays outside their own hierarchy. Builders run afresh on each
 * call, so two collections share no template objects.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Zandrel.DeveloperMenu.Presentation.Elements;
using Zandrel.DeveloperMenu.Presentation.Utils;
using static Zandrel.DeveloperMenu.Presentation.Templates.TemplateParts;

namespace Zandrel.DeveloperMenu.Presentation.Templates;

/// <summary>
/// The view templates, one per element class, and the collection that lists them. Colours set here are only
/// placeholders: every view paints itself from the style when it binds.
/// </summary>
public static class DeveloperMenuViewTemplates
{
    /// <summary>
    /// Height of the rows that are one button, and the starting height of the button group.
    /// </summary>
    private const float RowHeight = 90f;
    /// <summary>
    /// Height of a dropdown or check-list row, lower than a normal row because several of them are
    /// stacked in one view.
    /// </summary>
    private const float OptionHeight = 64f;
    /// <summary>
    /// Used for the title's preferred height and for the starting height of a column, which has no
    /// rows at first.
    /// </summary>
    private const float TitleHeight = 56f;
    private static readonly Color Placeholder = Color.White;

    /// <summary>A fresh collection with a template for every element class the menu knows.</summary>
    public static DeveloperMenuUiElementCollection CreateCollection()
    {
        var button = Button();
        var header = Header();
        var collection = new DeveloperMenuUiElementCollection();
        // The button group gets a second Button() of its own, so the template it copies rows from
        // is not the same object as the button view listed above it.
        DeveloperMenuElementUiComponent[] views =
        [
            button,
            ButtonGroup(Button()),
            Label(),
            header,
            Footer(),
            List(),
            OpenPageButton(),
            Toggle(),
            Dropdown<DeveloperMenuDropdownUiComponent>("DropdownView"),
            Dropdown<DeveloperMenuDropdownEnumUiComponent>("DropdownEnumView"),
            Dropdown<DeveloperMenuDropdownEnumFlagsUiComponent>("DropdownEnumFlagsView"),
            CheckList<DeveloperMenuCheckListStringUiComponent>("CheckListStringView"),
            CheckList<DeveloperMenuCheckListEnumUiComponent>("CheckListEnumView"),
            RadioGroup(),
            Slider<DeveloperMenuIntSliderUiComponent>("IntSliderView"),
            Slider<DeveloperMenuFloatSliderUiComponent>("FloatSliderView"),
        ];
        foreach (var view in views)
        {
            collection.elements.Add(new DeveloperMenuUiElementCollectionEntry(view));
        }

        return collection;
    }

    /// <summary>
    /// This overload set hides the Button builder imported from TemplateParts: a simple name finds
    /// the members of this class first. Builders here therefore write TemplateParts.Button when
    /// they want the plain control.
    /// </summary>
    internal static DeveloperMenuButtonUiComponent Button()
    {
        var parts = PressableRow("ButtonView", RowHeight, 12f, labelLeft: 24, labelRight: 24, Alignment.MiddleCenter);
        var view = parts.Root.AddComponent<DeveloperMenuButtonUiComponent>();
        view.Configure(parts.Button, parts.Label);
        return view;
    }

    /// <summary>
    /// The root holds a layout group and no buttons. The view is given the button template instead,
    /// and whatever is later placed under the root is stacked 10 apart.
    /// </summary>
    private static DeveloperMenuButtonGroupUiComponent ButtonGroup(DeveloperMenuButtonUiComponent buttonTemplate)
    {
        var root = Root("ButtonGroupView", RowHeight);
        Group<VerticalLayoutGroup>(root, 10);
        var view = root.AddComponent<DeveloperMenuButtonGroupUiComponent>();
        view.Configure(buttonTemplate);
        return view;
    }

    private static DeveloperMenuLabelUiComponent Label()
    {
        var root = Root("LabelView", 80);
        var background = Decor(root.RectTransform!, Placeholder, 10f);
        // On a row 900 wide the name spans 24 to 450 and the value 300 to 876. They are aligned to
        // opposite edges, so a long name or a long value can use the middle.
        var name = Text(Stretch(root, "Label", left: 24, right: 450), "", Alignment.MiddleLeft);
        var value = Text(Stretch(root, "Value", left: 300, right: 24), "", Alignment.MiddleRight);
        var view = root.AddComponent<DeveloperMenuLabelUiComponent>();
        view.Configure(name, value, background);
        return view;
    }

    /// <summary>
    /// Works in two ways. Without a parent it makes a standalone template; with one it builds the
    /// header in place as a child, which is how RadioGroup gets its title.
    /// </summary>
    internal static DeveloperMenuHeaderUiComponent Header(GameObject? parent = null)
    {
        var root = parent is null ? Root("HeaderView", 70) : Child(parent, "Header").GameObject;
        if (parent is not null)
        {
            root.RectTransform!.SizeDelta = new Vector2(900, 70);
            // A parent's layout group controls the height of its children, so the size set above
            // is not enough; the preferred height is what the group reads.
            Height(root, 70);
        }

        var label = Text(Stretch(root, "Label", left: 8, right: 8, top: 14), "", Alignment.LowerLeft, 38f);
        var view = root.AddComponent<DeveloperMenuHeaderUiComponent>();
        view.Configure(label);
        return view;
    }

    private static DeveloperMenuFooterUiComponent Footer()
    {
        var root = Root("FooterView", 60);
        var label = Text(Stretch(root, "Label", left: 8, right: 8), "", Alignment.MiddleLeft, 28f);
        var view = root.AddComponent<DeveloperMenuFooterUiComponent>();
        view.Configure(label);
        return view;
    }

    private static DeveloperMenuListUiComponent List() =>
        TitledRows<DeveloperMenuListUiComponent, DeveloperMenuListItemUiComponent>("ListView", 6, ListRow());

    private static DeveloperMenuListItemUiComponent ListRow()
    {
        var row = Root("ListRow", 70);
        var background = Decor(row.RectTransform!, Placeholder, 10f);
        var text = Text(Stretch(row, "Label", left: 24, right: 100), "", Alignment.MiddleLeft);
        // The remove button covers 10 to 66 from the right edge, and the label stops 100 before
        // that edge, so long text ends short of the button's area.
        var remove = At(row, "Remove", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(56, 56), new Vector2(-10, 0));
        // Made with Image, so it keeps receiving touches; the row's background and text are
        // switched off for touches and leave the press to this button.
        var removeImage = Image(remove, Placeholder, texture: DeveloperMenuSprites.Minus);
        var removeButton = TemplateParts.Button(remove.GameObject, removeImage);
        var item = row.AddComponent<DeveloperMenuListItemUiComponent>();
        item.Configure(removeButton, text, background);
        return item;
    }

    private static DeveloperMenuOpenPageButtonUiComponent OpenPageButton()
    {
        // The right inset of 100 keeps the label clear of the arrow, which covers 16 to 72 from
        // the right edge.
        var parts = PressableRow("OpenPageButtonView", RowHeight, 12f, labelLeft: 24, labelRight: 100, Alignment.MiddleLeft);
        var arrow = Decor(At(parts.Root, "Arrow", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(56, 56), new Vector2(-16, 0)), Placeholder, texture: DeveloperMenuSprites.Arrow);
        var view = parts.Root.AddComponent<DeveloperMenuOpenPageButtonUiComponent>();
        view.Configure(parts.Button, parts.Label, arrow);
        return view;
    }

    private static DeveloperMenuToggleButtonUiComponent Toggle()
    {
        // The switch covers 20 to 140 from the right edge, so an inset of 180 leaves 40 units
        // between label and switch.
        var parts = PressableRow("ToggleView", RowHeight, 12f, labelLeft: 24, labelRight: 180, Alignment.MiddleLeft);
        var track = At(parts.Root, "Switch", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(120, 56), new Vector2(-20, 0));
        var background = Decor(track, Placeholder, 28f);
        // The markers are invisible points that the animation reads positions from. On a track 120
        // wide their centres lie at 28 and 92, so the knob travels 64. A knob of 44 in a track 56
        // high then keeps a margin of 6 at both ends, as it does above and below.
        var off = At(track.GameObject, "Off", new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(1, 1), new Vector2(28, 0));
        var on = At(track.GameObject, "On", new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(1, 1), new Vector2(-28, 0));
        // Starts at the same anchor and offset as the off marker, so the untouched template shows
        // the off position. Its pivot must stay centred like the markers' to line up with them.
        var knobRect = At(track.GameObject, "Knob", new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(44, 44), new Vector2(28, 0));
        var knob = Decor(knobRect, Placeholder, texture: DeveloperMenuSprites.SliderKnob);
        var toggle = track.GameObject.AddComponent<ToggleAnimationComponent>();
        // Sets the parts, the curve and a duration of 0.2 seconds, but no colours. The on and off
        // colours come from SetOnOffColor, which has to run before SetState for the background to
        // take them.
        toggle.Configure(knob, background, off, on, AnimationCurve.EaseInOut(0, 0, 1, 1), 0.2f);

        var view = parts.Root.AddComponent<DeveloperMenuToggleButtonUiComponent>();
        view.Configure(parts.Button, parts.Label, toggle);
        return view;
    }

    /// <summary>
    /// One builder serves the three dropdown classes: they share the layout and the row, and differ
    /// in the component added to the root. Each call makes its own row template.
    /// </summary>
    private static T Dropdown<T>(string name) where T : DeveloperMenuDropdownUiComponentBase, new() =>
        TitledRows<T, DeveloperMenuDropdownItemUiComponent>(name, 4, DropdownRow());

    private static DeveloperMenuDropdownItemUiComponent DropdownRow()
    {
        var row = OptionRow("DropdownRow", DeveloperMenuSprites.CheckOn);
        var item = row.Root.AddComponent<DeveloperMenuDropdownItemUiComponent>();
        item.Configure(row.Button, row.Text, row.Icon, row.Background);
        return item;
    }

    private static T CheckList<T>(string name) where T : DeveloperMenuCheckListUiComponent, new() =>
        TitledRows<T, DeveloperMenuCheckListItemUiComponent>(name, 4, CheckListRow());

    private static DeveloperMenuCheckListItemUiComponent CheckListRow()
    {
        var row = OptionRow("CheckListRow", DeveloperMenuSprites.CheckOff);
        var item = row.Root.AddComponent<DeveloperMenuCheckListItemUiComponent>();
        // Both sprites are handed over so the row can swap its icon between them; the image itself
        // begins with the unchecked one, set in OptionRow above.
        item.Configure(row.Button, row.Text, row.Background, DeveloperMenuSprites.CheckOff, DeveloperMenuSprites.CheckOn, row.Icon);
        return item;
    }

    private static DeveloperMenuRadioButtonGroupUiComponent RadioGroup()
    {
        var root = Column("RadioGroupView", 6);
        // Created before the content because the vertical group stacks children in the order they
        // were added. Swapping the two lines would put the options above the title.
        var header = Header(root);
        var content = ColumnContent(root, 6);

        // Built as a separate root, not under the group: as a child, the template itself would
        // appear as an extra option.
        var parts = PressableRow("RadioButtonView", 72, 10f, labelLeft: 12, labelRight: 12, Alignment.MiddleCenter);
        var radio = parts.Root.AddComponent<DeveloperMenuRadioButtonUiComponent>();
        radio.Configure(parts.Button, parts.Image, parts.Label);

        var view = root.AddComponent<DeveloperMenuRadioButtonGroupUiComponent>();
        view.Configure(radio, content, header);
        return view;
    }

    private static T Slider<T>(string name) where T : DeveloperMenuSliderUiComponent, new()
    {
        // The 150 units are split into a text strip and a control strip. The texts cover 8 to 64
        // from the top, and the slider control starts at 70 and ends 8 above the bottom, which
        // makes it 72 high.
        var root = Root(name, 150);
        var background = Decor(root.RectTransform!, Placeholder, 12f);
        var title = Text(At(root, "Label", new Vector2(0, 1), new Vector2(0, 1), new Vector2(560, 56), new Vector2(24, -8)), "", Alignment.MiddleLeft);
        var value = Text(At(root, "Value", new Vector2(1, 1), new Vector2(1, 1), new Vector2(300, 56), new Vector2(-24, -8)), "", Alignment.MiddleRight);
        // The step buttons reach from 16 to 88 at either side. The control's side insets of 112
        // leave 24 units between a button and the slider, so a finger on one does not land on the
        // other.
        var minus = StepButton(root, "Minus", new Vector2(0, 0), new Vector2(16, 12), DeveloperMenuSprites.Minus);
        var plus = StepButton(root, "Plus", new Vector2(1, 0), new Vector2(-16, 12), DeveloperMenuSprites.Plus);

        // The control is taller than its track, so the finger finds it; the hit area itself is clear.
        var control = Stretch(root, "Slider", left: 112, right: 112, top: 70, bottom: 8);
        var hit = Image(control, new Color(1, 1, 1, 0));
        // Insets of 26 above and below reduce the control's 72 to a visible track 20 high, while
        // touches still count over the full 72.
        var track = Stretch(control.GameObject, "Track", left: 0, right: 0, top: 26, bottom: 26);
        var fillArea = Decor(track, Placeholder, 8f);
        var fillRect = Stretch(track.GameObject, "Fill");
        var fill = Decor(fillRect, Placeholder, 8f);
        // The inset of 22 is half the knob's width of 44, so a knob centred on either end of this
        // area stays inside the control.
        var handleArea = Stretch(control.GameObject, "HandleArea", left: 22, right: 22);
        var knobRect = Child(handleArea.GameObject, "Knob");
        knobRect.SizeDelta = new Vector2(44, 0);
        var knob = Decor(knobRect, Placeholder, texture: DeveloperMenuSprites.SliderKnob);
        var slider = control.GameObject.AddComponent<Slider>();
        slider.TargetGraphic = hit;
        slider.FillRect = fillRect;
        slider.HandleRect = knobRect;
        // Sits on the same object as the slider and the hit image, so it is on the object that
        // touches over the control reach.
        var relay = control.GameObject.AddComponent<DeveloperMenuUiEventBroadcaster>();

        var view = root.AddComponent<T>();
        view.Configure(title, value, relay, background, knob, fillArea, fill, slider, minus.Button, minus.Icon, plus.Button, plus.Icon);
        return view;
    }

    /// <summary>A row-sized template that is one button: its rounded image and its label.</summary>
    private static (GameObject Root, Button Button, Image Image, Text Label) PressableRow(
        string name, float height, float cornerRadius, float labelLeft, float labelRight, Alignment alignment)
    {
        // The background is the touch target and spans the whole row. The label ignores touches,
        // so a press on the text still reaches the button.
        var root = Root(name, height);
        var image = Image(root.RectTransform!, Placeholder, cornerRadius);
        var button = TemplateParts.Button(root, image);
        var label = Text(Stretch(root, "Label", left: labelLeft, right: labelRight), "", alignment);
        return (root, button, image, label);
    }

    /// <summary>A template of a view that stacks a title and a content of rows, <paramref name="spacing"/> apart.</summary>
    private static GameObject Column(string name, float spacing)
    {
        var root = Root(name, TitleHeight);
        Group<VerticalLayoutGroup>(root, spacing);
        return root;
    }

    /// <summary>
    /// The nested group gives the rows their own stack, apart from the title, so a view can fill or
    /// empty the content without touching the title.
    /// </summary>
    private static RectTransform ColumnContent(GameObject root, float spacing)
    {
        var content = Child(root, "Content");
        Group<VerticalLayoutGroup>(content.GameObject, spacing);
        return content;
    }

    /// <summary>A titled column whose view makes its rows from <paramref name="row"/>.</summary>
    private static TView TitledRows<TView, TRow>(string name, float spacing, TRow row)
        where TView : DeveloperMenuRowListUiComponent<TRow>, new()
        where TRow : DeveloperMenuRowUiComponent
    {
        // The title is added before the content, which puts it on top of the stack. The row
        // template goes to Configure and is not placed in the column.
        var root = Column(name, spacing);
        var title = TitleOf(root);
        var content = ColumnContent(root, spacing);
        var view = root.AddComponent<TView>();
        view.Configure(row, title, content);
        return view;
    }

    /// <summary>A dropdown or check-list row: a button over its background, an icon and the option's text.</summary>
    private static (GameObject Root, Button Button, Text Text, Image Icon, Image Background) OptionRow(string name, Texture2D icon)
    {
        var row = Root(name, OptionHeight);
        var background = Image(row.RectTransform!, Placeholder, 8f);
        var button = TemplateParts.Button(row, background);
        // The icon covers 16 to 56 from the left and the text starts at 72, which repeats the
        // 16-unit margin between them.
        var iconImage = Decor(At(row, "Icon", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(40, 40), new Vector2(16, 0)), Placeholder, texture: icon);
        var text = Text(Stretch(row, "Label", left: 72, right: 16), "", Alignment.MiddleLeft);
        return (row, button, text, iconImage, background);
    }

    /// <summary>A slider's minus or plus button in a bottom corner, with its icon.</summary>
    private static (Button Button, Image Icon) StepButton(GameObject root, string name, Vector2 corner, Vector2 offset, Texture2D icon)
    {
        // The corner is both anchor and pivot, so the button's own corner is offset from the
        // parent's. Offsets must therefore point inwards: (16, 12) from the bottom left, (-16, 12)
        // from the bottom right.
        var rt = At(root, name, corner, corner, new Vector2(72, 72), offset);
        var image = Image(rt, Placeholder, 10f);
        var button = TemplateParts.Button(rt.GameObject, image);
        var iconImage = Decor(Stretch(rt.GameObject, "Icon", 12, 12, 12, 12), Placeholder, texture: icon);
        return (button, iconImage);
    }

    /// <summary>
    /// Relies on the column's layout group for its width and position; the preferred height of 56
    /// keeps its line the same size whatever the text is.
    /// </summary>
    private static Text TitleOf(GameObject root)
    {
        var rt = Child(root, "Title");
        Height(rt.GameObject, TitleHeight);
        return Text(rt, "", Alignment.LowerLeft, 36f);
    }
}
