/*
 * Computes the sizes and places of interface elements in rows and columns. LayoutUtility answers
 * size questions about an element and asks a nested layout group for its PreferredSize, which in
 * turn asks about its children, so needs are gathered from the bottom up. Rebuild then works from
 * the top down, placing the children inside the group's current rectangle. ContentSizeFitter
 * instead sizes its own rectangle from the same measurements, and LayoutRebuilder starts a layout
 * of one subtree on demand.
 */
using System.Numerics;

namespace LastBase.Platform.UI;

/// <summary>Space kept free inside a layout group's rectangle.</summary>
public struct RectOffset
{
    public int left, right, top, bottom;
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public readonly int horizontal => left + right;
    public readonly int vertical => top + bottom;
}

/// <summary>Sizes an element asks a layout group for; a negative value means "not set".</summary>
public class LayoutElement : Behaviour
{
    public bool ignoreLayout;
    public float minWidth = -1, minHeight = -1;
    public float preferredWidth = -1, preferredHeight = -1;
    public float flexibleWidth = -1, flexibleHeight = -1;
}

/// <summary>The sizes layout groups and size fitters read from elements.</summary>
public static class LayoutUtility
{
    /// <summary>Preferred size along an axis (0 horizontal, 1 vertical): a layout element's, else a layout group's
    /// or a text's need, else a sprite image's pixel size, else nothing (0).</summary>
    public static float GetPreferredSize(RectTransform rt, int axis)
    {
        var go = rt.gameObject;
        if (go.GetComponent<LayoutElement>() is { enabled: true } le)
        {
            var v = axis == 0 ? le.preferredWidth : le.preferredHeight;
            // Zero counts as set. A preferred size below the minimum is raised to it: 50 with a
            // minimum of 80 gives 80. A negative value falls through to the sources below.
            if (v >= 0) return MathF.Max(v, GetMinSize(rt, axis));
        }
        // Recurses into the group's children, so the cost grows with the depth of the nesting.
        if (go.GetComponent<HorizontalOrVerticalLayoutGroup>() is { enabled: true } g) return g.PreferredSize(axis);
        if (go.GetComponent<Text>() is { enabled: true } t) return axis == 0 ? t.preferredWidth : t.preferredHeight;
        if (go.GetComponent<Image>() is { enabled: true, sprite: { } s }) return axis == 0 ? s.rect.width : s.rect.height;
        return GetMinSize(rt, axis);
    }

    public static float GetMinSize(RectTransform rt, int axis)
    {
        if (rt.gameObject.GetComponent<LayoutElement>() is { enabled: true } le)
        {
            var v = axis == 0 ? le.minWidth : le.minHeight;
            if (v >= 0) return v;
        }
        return 0;
    }

    public static float GetFlexibleSize(RectTransform rt, int axis)
    {
        if (rt.gameObject.GetComponent<LayoutElement>() is { enabled: true } le)
        {
            var v = axis == 0 ? le.flexibleWidth : le.flexibleHeight;
            // Zero and negative values both mean that the element takes no share of the spare
            // space.
            if (v > 0) return v;
        }
        return 0;
    }

    internal static bool Ignored(RectTransform rt) =>
        !rt.gameObject.activeSelf || rt.gameObject.GetComponent<LayoutElement>() is { enabled: true, ignoreLayout: true };
}

/// <summary>Lines up the active children of its rectangle in a row (or a column), parents first each frame.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : Behaviour, ICanvasElement
{
    public RectOffset padding;
    public float spacing;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;
    /// <summary>
    /// When set, the group decides the children's size on that axis; when clear, it only places
    /// them at the size they have.
    /// </summary>
    public bool childControlWidth;
    public bool childControlHeight;
    public bool childForceExpandWidth = true;
    public bool childForceExpandHeight = true;
    public bool reverseArrangement;

    protected abstract int MainAxis { get; }

    List<RectTransform> Children()
    {
        var list = new List<RectTransform>();
        foreach (var c in transform.Children)
            if (c is RectTransform rt && !LayoutUtility.Ignored(rt)) list.Add(rt);
        if (reverseArrangement) list.Reverse();
        return list;
    }

    bool Controls(int axis) => axis == 0 ? childControlWidth : childControlHeight;
    bool Expands(int axis) => axis == 0 ? childForceExpandWidth : childForceExpandHeight;

    /// <summary>
    /// A controlled child counts with the size it asks for, an uncontrolled one with the size of
    /// its current rectangle.
    /// </summary>
    float ChildSize(RectTransform c, int axis) =>
        Controls(axis) ? LayoutUtility.GetPreferredSize(c, axis) : axis == 0 ? c.rect.width : c.rect.height;

    internal float PreferredSize(int axis)
    {
        var kids = Children();
        var pad = axis == 0 ? padding.horizontal : padding.vertical;
        if (kids.Count == 0) return pad;
        // Sizes add up along the main axis, while across it the largest child decides. Children of
        // 10, 20 and 30 with spacing 5 and padding 4 in all need 4 + 60 + 10 = 74 along and 4 + 30
        // = 34 across.
        if (axis == MainAxis) return pad + kids.Sum(c => ChildSize(c, axis)) + spacing * (kids.Count - 1);
        return pad + kids.Max(c => ChildSize(c, axis));
    }

    public void Rebuild()
    {
        if (transform is not RectTransform own) return;
        var kids = Children();
        if (kids.Count == 0) return;
        var r = own.rect;
        var main = MainAxis;
        var cross = 1 - main;
        var inner = new Vector2(r.width - padding.horizontal, r.height - padding.vertical);
        var innerMain = main == 0 ? inner.X : inner.Y;
        var innerCross = cross == 0 ? inner.X : inner.Y;
        // The anchor values run in rows of three, so value 5 is column 2, row 1. Halved, these
        // become fractions of the free space: 0 for the start, 0.5 for the middle and 1 for the
        // end.
        var col = (int)childAlignment % 3;
        var row = (int)childAlignment / 3;
        var alignMain = (main == 0 ? col : row) * 0.5f;
        var alignCross = (cross == 0 ? col : row) * 0.5f;

        var sizes = kids.Select(c => ChildSize(c, main)).ToArray();
        // A slot is the stretch of the main axis reserved for a child, its size what the child
        // really gets. They differ when slots are expanded but the group doesn't control the size.
        var slots = (float[])sizes.Clone();
        // Negative when the children don't fit; they are not shrunk then and run past the end.
        var extra = innerMain - sizes.Sum() - spacing * (kids.Count - 1);
        if (extra > 0)
        {
            var flex = kids.Select(c => LayoutUtility.GetFlexibleSize(c, main)).ToArray();
            var flexTotal = flex.Sum();
            if (Controls(main) && flexTotal > 0)
            {
                // Spare space is shared by flexible weight: 60 split between weights 1 and 2 adds
                // 20 and 40. This takes precedence over the equal split below.
                for (var i = 0; i < kids.Count; i++) sizes[i] = slots[i] += extra * flex[i] / flexTotal;
                extra = 0;
            }
            else if (Expands(main))
            {
                for (var i = 0; i < kids.Count; i++)
                {
                    slots[i] += extra / kids.Count;
                    if (Controls(main)) sizes[i] = slots[i];
                }
                extra = 0;
            }
        }
        // Space that nobody took shifts the whole row by the alignment. An overflow counts as
        // zero, so the first child still starts at the padding.
        var pos = (main == 0 ? padding.left : padding.top) + MathF.Max(0, extra) * alignMain;
        for (var i = 0; i < kids.Count; i++)
        {
            var c = kids[i];
            // A controlled child fills the group's inner extent if it expands or is flexible, and
            // otherwise gets its preferred size, cut to that extent.
            var crossSize = Controls(cross)
                ? Expands(cross) || LayoutUtility.GetFlexibleSize(c, cross) > 0 ? innerCross : MathF.Min(LayoutUtility.GetPreferredSize(c, cross), innerCross)
                : cross == 0 ? c.rect.width : c.rect.height;
            var crossPos = (cross == 0 ? padding.left : padding.top) + (innerCross - crossSize) * alignCross;
            // A child smaller than its slot is aligned within it: size 30 in a slot of 50,
            // centred, starts 10 further in.
            var inSlot = pos + (slots[i] - sizes[i]) * alignMain;
            if (main == 0)
            {
                // This also moves the child's anchors to that edge, so anchors set by hand on a
                // laid-out child don't last.
                c.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Left, inSlot, sizes[i]);
                c.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, crossPos, crossSize);
            }
            else
            {
                c.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, inSlot, sizes[i]);
                c.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Left, crossPos, crossSize);
            }
            // Advances by the slot and not the size, so that expanded slots keep their share.
            pos += slots[i] + spacing;
        }
    }
}

/// <summary>Lines up its children from left to right.</summary>
public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 0;
}

/// <summary>Lines up its children from top to bottom.</summary>
public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 1;
}

/// <summary>Sizes its own rectangle to what its content needs (a layout group's children, a text).</summary>
public class ContentSizeFitter : Behaviour, ICanvasElement
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;

    public void Rebuild()
    {
        if (transform is not RectTransform rt) return;
        Fit(rt, 0, horizontalFit);
        // Runs after the horizontal fit, so a height that depends on the width is read with the
        // new width in place.
        Fit(rt, 1, verticalFit);
    }

    void Fit(RectTransform rt, int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : PreferredOf(rt, axis);
        // The size is the final one whatever the anchors: stretched across a parent 200 wide, a
        // size of 150 is stored as a sizeDelta of -50.
        rt.SetSizeWithCurrentAnchors(axis == 0 ? RectTransform.Axis.Horizontal : RectTransform.Axis.Vertical, size);
    }

    static float PreferredOf(RectTransform rt, int axis)
    {
        var go = rt.gameObject;
        // Content comes before a LayoutElement here, the reverse of GetPreferredSize, so a
        // preferred size set on the same object counts only if it has no enabled group or text.
        if (go.GetComponent<HorizontalOrVerticalLayoutGroup>() is { enabled: true } g) return g.PreferredSize(axis);
        if (go.GetComponent<Text>() is { enabled: true } t) return axis == 0 ? t.preferredWidth : t.preferredHeight;
        return LayoutUtility.GetPreferredSize(rt, axis);
    }
}

/// <summary>Lays out part of the interface at once, without waiting for the frame's layout.</summary>
public static class LayoutRebuilder
{
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        // Does nothing when no engine is running, but a null root throws in either case.
        if (Engine.Current is { } e) CanvasSystem.For(e).LayoutSubtree(root);
    }
}
