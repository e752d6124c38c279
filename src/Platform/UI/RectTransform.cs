using System.Numerics;
using System.Runtime.CompilerServices;
using LastBase.Platform.Rendering;

namespace LastBase.Platform.UI;

/// <summary>
/// The rectangle of an interface element, placed relative to its parent's rectangle. The anchors mark a point or
/// an area of the parent (0..1 of its size); <see cref="sizeDelta"/> is how much larger the element is than the
/// anchor area, <see cref="pivot"/> (0..1 of the element) is the point that <see cref="anchoredPosition"/> places
/// relative to the anchor point. Units are canvas units with y growing upwards; under a screen canvas the world
/// space of the transform is screen pixels with the origin at the bottom left, the same space as
/// <see cref="Input.mousePosition"/>.
/// </summary>
/// <remarks>The anchored position is the stored value: when the parent changes size, the element keeps its
/// anchored position and the local position follows. Writing the local (or world) position moves the anchored
/// position instead.</remarks>
public class RectTransform : Transform
{
    public enum Edge { Left, Right, Top, Bottom }
    public enum Axis { Horizontal, Vertical }

    Vector2 anchorMinValue = new(0.5f), anchorMaxValue = new(0.5f), pivotValue = new(0.5f);
    Vector2 anchoredValue, sizeDeltaValue = new(100, 100);
    // What the local position was derived from, to notice writes that bypass the setters.
    Vector2 lastReference;
    Vector3 lastLocal;

    public Vector2 anchorMin
    {
        get => anchorMinValue;
        set { if (anchorMinValue == value) return; Sync(); anchorMinValue = value; Changed(); }
    }

    public Vector2 anchorMax
    {
        get => anchorMaxValue;
        set { if (anchorMaxValue == value) return; Sync(); anchorMaxValue = value; Changed(); }
    }

    public Vector2 pivot
    {
        get => pivotValue;
        set { if (pivotValue == value) return; Sync(); pivotValue = value; Changed(); }
    }

    public Vector2 sizeDelta
    {
        get => sizeDeltaValue;
        set { if (sizeDeltaValue == value) return; Sync(); sizeDeltaValue = value; Changed(); }
    }

    public Vector2 anchoredPosition
    {
        get { Sync(); return anchoredValue; }
        set { Sync(); if (anchoredValue == value) return; anchoredValue = value; Sync(); }
    }

    public Vector3 anchoredPosition3D
    {
        get { Sync(); return new Vector3(anchoredValue, base.localPosition.Z); }
        set
        {
            Sync();
            anchoredValue = new Vector2(value.X, value.Y);
            var l = base.localPosition;
            base.localPosition = new Vector3(l.X, l.Y, value.Z);
            lastLocal = base.localPosition;
            Sync();
        }
    }

    public override Vector3 localPosition
    {
        get { Sync(); return base.localPosition; }
        set
        {
            base.localPosition = value;
            lastReference = AnchorReference();
            anchoredValue = new Vector2(value.X, value.Y) - lastReference;
            lastLocal = value;
        }
    }

    /// <summary>Lower left corner of the rectangle relative to the anchors' lower left.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDeltaValue * pivotValue;
        set
        {
            var offset = value - offsetMin;
            var size = sizeDeltaValue - offset;
            var pos = anchoredPosition + offset * (Vector2.One - pivotValue);
            sizeDelta = size;
            anchoredPosition = pos;
        }
    }

    /// <summary>Upper right corner of the rectangle relative to the anchors' upper right.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDeltaValue * (Vector2.One - pivotValue);
        set
        {
            var offset = value - offsetMax;
            var size = sizeDeltaValue + offset;
            var pos = anchoredPosition + offset * pivotValue;
            sizeDelta = size;
            anchoredPosition = pos;
        }
    }

    /// <summary>The rectangle in its own local space: the pivot is at the origin.</summary>
    public Rect rect
    {
        get
        {
            var size = Size();
            return new Rect(-pivotValue.X * size.X, -pivotValue.Y * size.Y, size.X, size.Y);
        }
    }

    Vector2 Size()
    {
        var parentSize = parentValue is RectTransform p ? p.Size() : Vector2.Zero;
        return parentSize * (anchorMaxValue - anchorMinValue) + sizeDeltaValue;
    }

    Vector2 AnchorReference()
    {
        if (parentValue is not RectTransform p) return Vector2.Zero;
        var pr = p.rect;
        var a = anchorMinValue + (anchorMaxValue - anchorMinValue) * pivotValue;
        return new Vector2(pr.x + pr.width * a.X, pr.y + pr.height * a.Y);
    }

    /// <summary>Brings the local position in line with the anchored position and the parent's rectangle.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Sync()
    {
        var current = base.localPosition;
        if (current != lastLocal) anchoredValue = new Vector2(current.X, current.Y) - lastReference;
        var reference = AnchorReference();
        var target = new Vector3(reference + anchoredValue, current.Z);
        if (target != current) base.localPosition = target;
        lastLocal = target;
        lastReference = reference;
    }

    void Changed()
    {
        Sync();
        SyncChildren(this);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void SyncChildren(Transform t)
    {
        foreach (var c in t.children)
        {
            if (c is RectTransform rc) rc.Sync();
            SyncChildren(c);
        }
    }

    internal override void OnParentChanged() => Changed();

    /// <summary>Keeps the anchors and sets the size along one axis.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var i = (int)axis;
        var parentSize = parentValue is RectTransform p ? p.Size() : Vector2.Zero;
        var d = sizeDeltaValue;
        var span = i == 0 ? parentSize.X * (anchorMaxValue.X - anchorMinValue.X) : parentSize.Y * (anchorMaxValue.Y - anchorMinValue.Y);
        if (i == 0) d.X = size - span; else d.Y = size - span;
        sizeDelta = d;
    }

    /// <summary>Anchors the element to one edge of its parent, <paramref name="inset"/> away from it, with the given size.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        var vertical = edge is Edge.Top or Edge.Bottom;
        var end = edge is Edge.Top or Edge.Right;
        float anchor = end ? 1 : 0;
        Sync();
        if (vertical)
        {
            anchorMinValue.Y = anchorMaxValue.Y = anchor;
            sizeDeltaValue.Y = size;
            anchoredValue.Y = end ? -inset - size * (1 - pivotValue.Y) : inset + size * pivotValue.Y;
        }
        else
        {
            anchorMinValue.X = anchorMaxValue.X = anchor;
            sizeDeltaValue.X = size;
            anchoredValue.X = end ? -inset - size * (1 - pivotValue.X) : inset + size * pivotValue.X;
        }
        Changed();
    }

    /// <summary>The four corners in world space: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        var r = rect;
        var m = localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>The rectangle in screen pixels (origin bottom left): the bounds of the world corners.</summary>
    public Rect ScreenRect()
    {
        var r = rect;
        var m = localToWorldMatrix;
        var a = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        var b = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        var c = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        var d = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
        var minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        var maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        var minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        var maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return Rect.MinMaxRect(minX, minY, maxX, maxY);
    }

    /// <summary>The rectangle in draw-list space (window pixels, origin top left).</summary>
    public Rect DrawRect()
    {
        var s = ScreenRect();
        return new Rect(s.x, Screen.height - s.yMax, s.width, s.height);
    }

    /// <summary>A screen point (origin bottom left) in this rectangle's local space.</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        var p = Vector3.Transform(new Vector3(screen, 0), worldToLocalMatrix);
        return new Vector2(p.X, p.Y);
    }

    public bool ContainsScreenPoint(Vector2 screen) => rect.Contains(ScreenToLocal(screen));
}

/// <summary>Conversions between screen points and interface rectangles. The camera argument is accepted for
/// familiarity; screen canvases need none.</summary>
public static class RectTransformUtility
{
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam = null) =>
        rect.ContainsScreenPoint(screenPoint);

    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        localPoint = rect.ScreenToLocal(screenPoint);
        return true;
    }

    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        worldPoint = new Vector3(screenPoint, rect.position.Z);
        return true;
    }
}
