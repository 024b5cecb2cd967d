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
    private const float RowHeight = 90f;
    private const float OptionHeight = 64f;
    private const float TitleHeight = 56f;
    private static readonly Color Placeholder = Color.White;

    /// <summary>A fresh collection with a template for every element class the menu knows.</summary>
    public static DeveloperMenuUiElementCollection CreateCollection()
    {
        var button = Button();
        var header = Header();
        var collection = new DeveloperMenuUiElementCollection();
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

    internal static DeveloperMenuButtonUiComponent Button()
    {
        var root = Root("ButtonView", RowHeight);
        var image = Image(root.RectTransform!, Placeholder, 12f);
        var button = TemplateParts.Button(root, image);
        var label = Text(Stretch(root, "Label", left: 24, right: 24), "", Alignment.MiddleCenter);
        var view = root.AddComponent<DeveloperMenuButtonUiComponent>();
        view.Configure(button, label);
        return view;
    }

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
        var background = Image(root.RectTransform!, Placeholder, 10f);
        background.RaycastTarget = false;
        var name = Text(Stretch(root, "Label", left: 24, right: 450), "", Alignment.MiddleLeft);
        var value = Text(Stretch(root, "Value", left: 300, right: 24), "", Alignment.MiddleRight);
        var view = root.AddComponent<DeveloperMenuLabelUiComponent>();
        view.Configure(name, value, background);
        return view;
    }

    internal static DeveloperMenuHeaderUiComponent Header(GameObject? parent = null)
    {
        var root = parent is null ? Root("HeaderView", 70) : Child(parent, "Header").GameObject;
        if (parent is not null)
        {
            root.RectTransform!.SizeDelta = new Vector2(900, 70);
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

    private static DeveloperMenuListUiComponent List()
    {
        var root = Root("ListView", TitleHeight);
        Group<VerticalLayoutGroup>(root, 6);
        var title = TitleOf(root);
        var content = Child(root, "Content");
        Group<VerticalLayoutGroup>(content.GameObject, 6);

        var row = Root("ListRow", 70);
        var background = Image(row.RectTransform!, Placeholder, 10f);
        background.RaycastTarget = false;
        var text = Text(Stretch(row, "Label", left: 24, right: 100), "", Alignment.MiddleLeft);
        var remove = At(row, "Remove", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(56, 56), new Vector2(-10, 0));
        var removeImage = Image(remove, Placeholder, texture: DeveloperMenuSprites.Minus);
        var removeButton = TemplateParts.Button(remove.GameObject, removeImage);
        var item = row.AddComponent<DeveloperMenuListItemUiComponent>();
        item.Configure(removeButton, text, background);

        var view = root.AddComponent<DeveloperMenuListUiComponent>();
        view.Configure(item, title, content);
        return view;
    }

    private static DeveloperMenuOpenPageButtonUiComponent OpenPageButton()
    {
        var root = Root("OpenPageButtonView", RowHeight);
        var image = Image(root.RectTransform!, Placeholder, 12f);
        var button = TemplateParts.Button(root, image);
        var label = Text(Stretch(root, "Label", left: 24, right: 100), "", Alignment.MiddleLeft);
        var arrow = Image(At(root, "Arrow", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(56, 56), new Vector2(-16, 0)), Placeholder, texture: DeveloperMenuSprites.Arrow);
        arrow.RaycastTarget = false;
        var view = root.AddComponent<DeveloperMenuOpenPageButtonUiComponent>();
        view.Configure(button, label, arrow);
        return view;
    }

    private static DeveloperMenuToggleButtonUiComponent Toggle()
    {
        var root = Root("ToggleView", RowHeight);
        var image = Image(root.RectTransform!, Placeholder, 12f);
        var button = TemplateParts.Button(root, image);
        var label = Text(Stretch(root, "Label", left: 24, right: 180), "", Alignment.MiddleLeft);

        var track = At(root, "Switch", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(120, 56), new Vector2(-20, 0));
        var background = Image(track, Placeholder, 28f);
        background.RaycastTarget = false;
        var off = At(track.GameObject, "Off", new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(1, 1), new Vector2(28, 0));
        var on = At(track.GameObject, "On", new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(1, 1), new Vector2(-28, 0));
        var knobRect = At(track.GameObject, "Knob", new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(44, 44), new Vector2(28, 0));
        var knob = Image(knobRect, Placeholder, texture: DeveloperMenuSprites.SliderKnob);
        knob.RaycastTarget = false;
        var toggle = track.GameObject.AddComponent<ToggleAnimationComponent>();
        toggle.Configure(knob, background, off, on, AnimationCurve.EaseInOut(0, 0, 1, 1), 0.2f);

        var view = root.AddComponent<DeveloperMenuToggleButtonUiComponent>();
        view.Configure(button, label, toggle);
        return view;
    }

    private static T Dropdown<T>(string name) where T : DeveloperMenuDropdownUiComponentBase, new()
    {
        var root = Root(name, TitleHeight);
        Group<VerticalLayoutGroup>(root, 4);
        var title = TitleOf(root);
        var content = Child(root, "Content");
        Group<VerticalLayoutGroup>(content.GameObject, 4);

        var row = Root("DropdownRow", OptionHeight);
        var background = Image(row.RectTransform!, Placeholder, 8f);
        var button = TemplateParts.Button(row, background);
        var icon = Image(At(row, "Icon", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(40, 40), new Vector2(16, 0)), Placeholder, texture: DeveloperMenuSprites.CheckOn);
        icon.RaycastTarget = false;
        var text = Text(Stretch(row, "Label", left: 72, right: 16), "", Alignment.MiddleLeft);
        var item = row.AddComponent<DeveloperMenuDropdownItemUiComponent>();
        item.Configure(button, text, icon, background);

        var view = root.AddComponent<T>();
        view.Configure(item, title, content);
        return view;
    }

    private static T CheckList<T>(string name) where T : DeveloperMenuCheckListUiComponent, new()
    {
        var root = Root(name, TitleHeight);
        Group<VerticalLayoutGroup>(root, 4);
        var title = TitleOf(root);
        var content = Child(root, "Content");
        Group<VerticalLayoutGroup>(content.GameObject, 4);

        var row = Root("CheckListRow", OptionHeight);
        var background = Image(row.RectTransform!, Placeholder, 8f);
        var button = TemplateParts.Button(row, background);
        var icon = Image(At(row, "Icon", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(40, 40), new Vector2(16, 0)), Placeholder, texture: DeveloperMenuSprites.CheckOff);
        icon.RaycastTarget = false;
        var text = Text(Stretch(row, "Label", left: 72, right: 16), "", Alignment.MiddleLeft);
        var item = row.AddComponent<DeveloperMenuCheckListItemUiComponent>();
        item.Configure(button, text, background, DeveloperMenuSprites.CheckOff, DeveloperMenuSprites.CheckOn, icon);

        var view = root.AddComponent<T>();
        view.Configure(item, title, content);
        return view;
    }

    private static DeveloperMenuRadioButtonGroupUiComponent RadioGroup()
    {
        var root = Root("RadioGroupView", TitleHeight);
        Group<VerticalLayoutGroup>(root, 6);
        var header = Header(root);
        var content = Child(root, "Content");
        Group<VerticalLayoutGroup>(content.GameObject, 6);

        var buttonRoot = Root("RadioButtonView", 72);
        var image = Image(buttonRoot.RectTransform!, Placeholder, 10f);
        var button = TemplateParts.Button(buttonRoot, image);
        var label = Text(Stretch(buttonRoot, "Label", left: 12, right: 12), "", Alignment.MiddleCenter);
        var radio = buttonRoot.AddComponent<DeveloperMenuRadioButtonUiComponent>();
        radio.Configure(button, image, label);

        var view = root.AddComponent<DeveloperMenuRadioButtonGroupUiComponent>();
        view.Configure(radio, content, header);
        return view;
    }

    private static T Slider<T>(string name) where T : DeveloperMenuSliderUiComponent, new()
    {
        var root = Root(name, 150);
        var background = Image(root.RectTransform!, Placeholder, 12f);
        background.RaycastTarget = false;
        var title = Text(At(root, "Label", new Vector2(0, 1), new Vector2(0, 1), new Vector2(560, 56), new Vector2(24, -8)), "", Alignment.MiddleLeft);
        var value = Text(At(root, "Value", new Vector2(1, 1), new Vector2(1, 1), new Vector2(300, 56), new Vector2(-24, -8)), "", Alignment.MiddleRight);

        var minus = At(root, "Minus", new Vector2(0, 0), new Vector2(0, 0), new Vector2(72, 72), new Vector2(16, 12));
        var minusImage = Image(minus, Placeholder, 10f);
        var minusButton = TemplateParts.Button(minus.GameObject, minusImage);
        var minusIcon = Image(Stretch(minus.GameObject, "Icon", 12, 12, 12, 12), Placeholder, texture: DeveloperMenuSprites.Minus);
        minusIcon.RaycastTarget = false;

        var plus = At(root, "Plus", new Vector2(1, 0), new Vector2(1, 0), new Vector2(72, 72), new Vector2(-16, 12));
        var plusImage = Image(plus, Placeholder, 10f);
        var plusButton = TemplateParts.Button(plus.GameObject, plusImage);
        var plusIcon = Image(Stretch(plus.GameObject, "Icon", 12, 12, 12, 12), Placeholder, texture: DeveloperMenuSprites.Plus);
        plusIcon.RaycastTarget = false;

        // The control is taller than its track, so the finger finds it; the hit area itself is clear.
        var control = Stretch(root, "Slider", left: 112, right: 112, top: 70, bottom: 8);
        var hit = Image(control, new Color(1, 1, 1, 0));
        var track = Stretch(control.GameObject, "Track", left: 0, right: 0, top: 26, bottom: 26);
        var fillArea = Image(track, Placeholder, 8f);
        fillArea.RaycastTarget = false;
        var fillRect = Stretch(track.GameObject, "Fill");
        var fill = Image(fillRect, Placeholder, 8f);
        fill.RaycastTarget = false;
        var handleArea = Stretch(control.GameObject, "HandleArea", left: 22, right: 22);
        var knobRect = Child(handleArea.GameObject, "Knob");
        knobRect.SizeDelta = new Vector2(44, 0);
        var knob = Image(knobRect, Placeholder, texture: DeveloperMenuSprites.SliderKnob);
        knob.RaycastTarget = false;
        var slider = control.GameObject.AddComponent<Slider>();
        slider.TargetGraphic = hit;
        slider.FillRect = fillRect;
        slider.HandleRect = knobRect;
        var relay = control.GameObject.AddComponent<DeveloperMenuUiEventBroadcaster>();

        var view = root.AddComponent<T>();
        view.Configure(title, value, relay, background, knob, fillArea, fill, slider, minusButton, minusIcon, plusButton, plusIcon);
        return view;
    }

    private static Text TitleOf(GameObject root)
    {
        var rt = Child(root, "Title");
        Height(rt.GameObject, TitleHeight);
        return Text(rt, "", Alignment.LowerLeft, 36f);
    }
}
