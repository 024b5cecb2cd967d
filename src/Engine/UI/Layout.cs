using System.Numerics;

namespace Engine.UI;

/// <summary>Something that knows the size it would like to be (texts, layout groups, layout elements).</summary>
public interface ILayoutSize
{
    float PreferredWidth { get; }

    float PreferredHeight { get; }
}

/// <summary>Space kept free inside a layout group, in canvas units.</summary>
public record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static Padding All(float v) => new(v, v, v, v);
}

/// <summary>Overrides how a layout group sizes this element, or takes it out of the layout.</summary>
public sealed class LayoutElement : Component
{
    public bool IgnoreLayout;

    /// <summary>Negative means "not set": the element's own preference is used.</summary>
    public float PreferredWidth = -1f;
    public float PreferredHeight = -1f;
    public float MinWidth = -1f;
    public float MinHeight = -1f;

    /// <summary>Share of the leftover space along the group's axis (0: none).</summary>
    public float FlexibleWidth = -1f;
    public float FlexibleHeight = -1f;
}

/// <summary>Common part of the horizontal and vertical groups: arranges the active children in order.</summary>
public abstract class LayoutGroup : Component, ILayoutSize
{
    public Padding Padding;
    public float Spacing;
    public Alignment ChildAlignment = Alignment.UpperLeft;

    /// <summary>Sets the children's width / height (to their preferred size) instead of keeping their own.</summary>
    public bool ControlChildWidth = true;
    public bool ControlChildHeight = true;

    /// <summary>Hands leftover space to the children along that axis.</summary>
    public bool ChildForceExpandWidth;
    public bool ChildForceExpandHeight;

    protected abstract bool Vertical { get; }

    public RectTransform? RectTransform => Transform as RectTransform;

    public float PreferredWidth => Preferred(axisVertical: false);

    public float PreferredHeight => Preferred(axisVertical: true);

    // The layout runs over every group of every canvas each frame: the children and their sizes go in kept lists.
    private readonly List<RectTransform> children = [];
    private readonly List<float> sizes = [];
    private readonly List<float> flex = [];

    /// <summary>The children that take part, in order.</summary>
    public List<RectTransform> LayoutChildren()
    {
        var list = new List<RectTransform>();
        CollectChildren(list);
        return list;
    }

    private void CollectChildren(List<RectTransform> into)
    {
        into.Clear();
        var all = Transform.ChildSpan;
        for (int i = 0; i < all.Length; i++)
        {
            var child = all[i];
            if (child is RectTransform rt && child.GameObject.ActiveSelf &&
                child.GameObject.GetComponent<LayoutElement>() is not { IgnoreLayout: true })
            {
                into.Add(rt);
            }
        }
    }

    private float Preferred(bool axisVertical)
    {
        // A child's preference may ask its own children, never this group again: the kept list is safe here.
        CollectChildren(children);
        float pad = axisVertical ? Padding.Top + Padding.Bottom : Padding.Left + Padding.Right;
        float total = 0;
        for (int i = 0; i < children.Count; i++)
        {
            float s = LayoutPass.PreferredSize(children[i], axisVertical);
            total = axisVertical == Vertical ? total + s : MathF.Max(total, s);
        }

        if (axisVertical == Vertical && children.Count > 1)
        {
            total += Spacing * (children.Count - 1);
        }

        return total + pad;
    }

    /// <summary>Sizes and places the children inside this group's rectangle.</summary>
    public void Arrange()
    {
        if (RectTransform is not { } rect)
        {
            return;
        }

        CollectChildren(children);
        var r = rect.Rect;
        float innerW = r.Width - Padding.Left - Padding.Right;
        float innerH = r.Height - Padding.Top - Padding.Bottom;
        float along = Vertical ? innerH : innerW;
        bool controlAlong = Vertical ? ControlChildHeight : ControlChildWidth;
        bool controlAcross = Vertical ? ControlChildWidth : ControlChildHeight;
        bool expandAlong = Vertical ? ChildForceExpandHeight : ChildForceExpandWidth;
        bool expandAcross = Vertical ? ChildForceExpandWidth : ChildForceExpandHeight;

        sizes.Clear();
        flex.Clear();
        float used = 0;
        float flexTotal = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            float size = controlAlong ? LayoutPass.PreferredSize(c, Vertical) : (Vertical ? c.Rect.Height : c.Rect.Width);
            var le = c.GameObject.GetComponent<LayoutElement>();
            float f = le is null ? -1 : (Vertical ? le.FlexibleHeight : le.FlexibleWidth);
            float share = f > 0 ? f : (expandAlong ? 1f : 0f);
            sizes.Add(size);
            flex.Add(share);
            used += size;
            flexTotal += share;
        }

        if (children.Count > 1)
        {
            used += Spacing * (children.Count - 1);
        }

        float leftover = along - used;
        if (leftover > 0 && flexTotal > 0 && controlAlong)
        {
            for (int i = 0; i < sizes.Count; i++)
            {
                sizes[i] += leftover * flex[i] / flexTotal;
            }

            leftover = 0;
        }

        // Alignment decides where the row or column starts when it does not fill the group.
        float alongAlign = Vertical ? ChildAlignment.FromTop() : ChildAlignment.Horizontal();
        float acrossAlign = Vertical ? ChildAlignment.Horizontal() : ChildAlignment.FromTop();
        float pos = MathF.Max(0, leftover) * alongAlign;
        float across = Vertical ? innerW : innerH;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            float acrossSize = controlAcross
                ? (expandAcross ? across : MathF.Min(across, LayoutPass.PreferredSize(c, !Vertical)))
                : (Vertical ? c.Rect.Width : c.Rect.Height);
            float acrossPos = (across - acrossSize) * acrossAlign;
            if (Vertical)
            {
                Place(c, Padding.Left + acrossPos, Padding.Top + pos, acrossSize, sizes[i]);
            }
            else
            {
                Place(c, Padding.Left + pos, Padding.Top + acrossPos, sizes[i], acrossSize);
            }

            pos += sizes[i] + Spacing;
        }
    }

    // x from the group's left, y down from its top.
    private static void Place(RectTransform child, float x, float y, float w, float h)
    {
        var pivot = child.Pivot;
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(0, 1);
        child.SizeDelta = new Vector2(w, h);
        child.AnchoredPosition = new Vector2(x + (pivot.X * w), -(y + ((1 - pivot.Y) * h)));
    }
}

/// <summary>Lays its children out left to right.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    protected override bool Vertical => false;
}

/// <summary>Lays its children out top to bottom.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    protected override bool Vertical => true;
}

public enum FitMode
{
    Unconstrained,
    PreferredSize,
}

/// <summary>Resizes its element to the preferred size of its content (a layout group or a text).</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit = FitMode.Unconstrained;
    public FitMode VerticalFit = FitMode.PreferredSize;

    public void Fit()
    {
        if (Transform is not RectTransform rect)
        {
            return;
        }

        var size = rect.Rect.Size;
        float w = HorizontalFit == FitMode.PreferredSize ? LayoutPass.OwnPreferred(rect, vertical: false) : size.X;
        float h = VerticalFit == FitMode.PreferredSize ? LayoutPass.OwnPreferred(rect, vertical: true) : size.Y;
        if (w != size.X || h != size.Y)
        {
            rect.SetSize(w, h);
        }
    }
}

/// <summary>Runs fitters and layout groups over a tree, parents before children.</summary>
public static class LayoutPass
{
    public static void Run(RectTransform root)
    {
        Visit(root);

        static void Visit(RectTransform rt)
        {
            if (!rt.GameObject.ActiveSelf)
            {
                return;
            }

            var fitter = rt.GameObject.GetComponent<ContentSizeFitter>();
            if (fitter is { Enabled: true })
            {
                fitter.Fit();
            }

            var group = rt.GameObject.GetComponent<LayoutGroup>();
            if (group is { Enabled: true })
            {
                group.Arrange();
            }

            var children = rt.ChildSpan;
            for (int i = 0; i < children.Length; i++)
            {
                if (children[i] is RectTransform c)
                {
                    Visit(c);
                }
            }
        }
    }

    /// <summary>What a layout group gives a child along one axis.</summary>
    public static float PreferredSize(RectTransform rt, bool vertical)
    {
        var le = rt.GameObject.GetComponent<LayoutElement>();
        if (le is not null)
        {
            float p = vertical ? le.PreferredHeight : le.PreferredWidth;
            if (p >= 0)
            {
                return p;
            }
        }

        float own = OwnPreferred(rt, vertical);
        float min = le is null ? -1 : (vertical ? le.MinHeight : le.MinWidth);
        return MathF.Max(own, min);
    }

    /// <summary>The element's own preference: its layout group's, else its text's, else its current size.</summary>
    public static float OwnPreferred(RectTransform rt, bool vertical)
    {
        var group = rt.GameObject.GetComponent<LayoutGroup>();
        if (group is { Enabled: true })
        {
            return vertical ? group.PreferredHeight : group.PreferredWidth;
        }

        var text = rt.GameObject.GetComponent<Text>();
        if (text is not null)
        {
            return vertical ? text.PreferredHeight : text.PreferredWidth;
        }

        return vertical ? rt.Rect.Height : rt.Rect.Width;
    }
}
