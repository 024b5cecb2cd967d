using System.Numerics;

namespace Engine;

/// <summary>Rectangle in a transform's local space (x, y of the lower-left corner).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + (Width / 2), Y + (Height / 2));

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>
/// An interface element's placement: anchors on the parent's rectangle, a pivot, a size and an offset.
/// Its local position follows from those whenever they or the parent's rectangle change; code that sets the
/// local (or world) position directly moves the offset with it, so the next layout keeps the element there.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 sizeDelta = new(100, 100);
    private Vector2 anchoredPosition;
    private bool layingOut;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set
        {
            anchorMin = value;
            ApplyLayout();
        }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set
        {
            anchorMax = value;
            ApplyLayout();
        }
    }

    public Vector2 Pivot
    {
        get => pivot;
        set
        {
            pivot = value;
            ApplyLayout();
        }
    }

    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set
        {
            sizeDelta = value;
            ApplyLayout();
        }
    }

    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set
        {
            anchoredPosition = value;
            ApplyLayout();
        }
    }

    /// <summary>Stretches over the whole parent.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
        ApplyLayout();
    }

    /// <summary>Sets anchors, pivot, size and offset in one go.</summary>
    public void Place(Vector2 anchor, Vector2 pivotPoint, Vector2 size, Vector2 offset)
    {
        anchorMin = anchor;
        anchorMax = anchor;
        pivot = pivotPoint;
        sizeDelta = size;
        anchoredPosition = offset;
        ApplyLayout();
    }

    /// <summary>The rectangle in local space, around the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public Vector2 Size
    {
        get
        {
            if (Parent is RectTransform p)
            {
                var ps = p.Size;
                return new Vector2(((anchorMax.X - anchorMin.X) * ps.X) + sizeDelta.X, ((anchorMax.Y - anchorMin.Y) * ps.Y) + sizeDelta.Y);
            }

            return sizeDelta;
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSize(float width, float height)
    {
        var current = Size;
        sizeDelta += new Vector2(width - current.X, height - current.Y);
        ApplyLayout();
    }

    /// <summary>The four corners in world space: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        corners[0] = TransformPoint(new Vector3(r.X, r.Y, 0));
        corners[1] = TransformPoint(new Vector3(r.X, r.Y + r.Height, 0));
        corners[2] = TransformPoint(new Vector3(r.X + r.Width, r.Y + r.Height, 0));
        corners[3] = TransformPoint(new Vector3(r.X + r.Width, r.Y, 0));
    }

    /// <summary>Recomputes the local position from the anchors, here and in every element below.</summary>
    public void ApplyLayout()
    {
        if (Parent is RectTransform p)
        {
            var at = AnchorPoint(p) + anchoredPosition;
            var lp = LocalPosition;
            if (lp.X != at.X || lp.Y != at.Y)
            {
                layingOut = true;
                LocalPosition = new Vector3(at.X, at.Y, lp.Z);
                layingOut = false;
            }
        }

        // Every element of every canvas, every frame: index rather than enumerate the read-only view.
        var children = ChildSpan;
        for (int i = 0; i < children.Length; i++)
        {
            (children[i] as RectTransform)?.ApplyLayout();
        }
    }

    protected override void OnParentChanged() => ApplyLayout();

    private protected override void OnLocalPositionSet()
    {
        if (!layingOut && Parent is RectTransform p)
        {
            var lp = LocalPosition;
            anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorPoint(p);
        }
    }

    // Where the offset is measured from: the pivot's share of the anchors' span on the parent's rectangle.
    private Vector2 AnchorPoint(RectTransform parent)
    {
        var pr = parent.Rect;
        var min = pr.Min + (anchorMin * pr.Size);
        var max = pr.Min + (anchorMax * pr.Size);
        return min + ((max - min) * pivot);
    }

    internal override void CopyFrom(Transform source)
    {
        base.CopyFrom(source);
        if (source is RectTransform r)
        {
            anchorMin = r.anchorMin;
            anchorMax = r.anchorMax;
            pivot = r.pivot;
            sizeDelta = r.sizeDelta;
            anchoredPosition = r.anchoredPosition;
        }
    }
}
