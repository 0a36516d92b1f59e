using System.Numerics;

namespace Engine;

/// <summary>
/// The transform of a UI element: a rectangle placed inside its parent's rectangle by anchors (fractions of
/// the parent), a pivot (fraction of its own size) and offsets. Add it with
/// <c>AddComponent&lt;RectTransform&gt;()</c>, which replaces the object's plain transform.
/// </summary>
/// <remarks>
/// The anchored position is kept as the pivot's offset from the anchor reference point, and the local
/// position's x and y follow from it and the parent's rectangle, so an element keeps its anchoring when the
/// parent resizes. Setting the local or world position directly moves the anchored position along.
/// Canvases re-apply the layout of their whole tree once per frame (before pointer events and drawing).
/// </remarks>
public sealed class RectTransform : Transform
{
    [SerializeField] private Vector2 anchorMinValue = new(0.5f, 0.5f);
    [SerializeField] private Vector2 anchorMaxValue = new(0.5f, 0.5f);
    [SerializeField] private Vector2 anchoredPositionValue;
    [SerializeField] private Vector2 sizeDeltaValue = new(100, 100);
    [SerializeField] private Vector2 pivotValue = new(0.5f, 0.5f);

    // The local x/y the layout last wrote and the anchor point it used: a different local position means
    // someone moved the element directly.
    private Vector2 appliedLocal;
    private Vector2 appliedAnchor;
    private Transform? appliedParent;
    private bool applied;

    /// <summary>Lower-left anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 anchorMin
    {
        get => anchorMinValue;
        set => Change(ref anchorMinValue, value);
    }

    /// <summary>Upper-right anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 anchorMax
    {
        get => anchorMaxValue;
        set => Change(ref anchorMaxValue, value);
    }

    /// <summary>The pivot's offset from the anchor reference point (the anchors blended by the pivot).</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            Sync();
            return anchoredPositionValue;
        }
        set => Change(ref anchoredPositionValue, value);
    }

    /// <summary>Size beyond the distance between the anchors (the full size when the anchors meet).</summary>
    public Vector2 sizeDelta
    {
        get => sizeDeltaValue;
        set => Change(ref sizeDeltaValue, value);
    }

    /// <summary>Point the element is placed and scaled about, as a fraction of its own size.</summary>
    public Vector2 pivot
    {
        get => pivotValue;
        set => Change(ref pivotValue, value);
    }

    /// <summary>Lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDeltaValue * pivotValue;
        set
        {
            var offset = value - (anchoredPosition - sizeDeltaValue * pivotValue);
            sizeDeltaValue -= offset;
            anchoredPositionValue += offset * (Vector2.One - pivotValue);
            ApplyLayout();
        }
    }

    /// <summary>Upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDeltaValue * (Vector2.One - pivotValue);
        set
        {
            var offset = value - (anchoredPosition + sizeDeltaValue * (Vector2.One - pivotValue));
            sizeDeltaValue += offset;
            anchoredPositionValue += offset * pivotValue;
            ApplyLayout();
        }
    }

    /// <summary>The rectangle in local space (relative to the pivot).</summary>
    public Rect rect
    {
        get
        {
            var size = Size();
            return new Rect(-pivotValue.X * size.X, -pivotValue.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors (the size delta takes the difference).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRect().size;
        var d = sizeDeltaValue;
        if (axis == 0)
            d.X = size - parentSize.X * (anchorMaxValue.X - anchorMinValue.X);
        else
            d.Y = size - parentSize.Y * (anchorMaxValue.Y - anchorMinValue.Y);
        sizeDelta = d;
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("Needs room for 4 corners");
        var r = rect;
        var m = localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    /// <summary>Whether a point of the element's plane (world x, y) lies inside its rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 point)
    {
        var local = InverseTransformPoint(new Vector3(point, 0));
        var r = rect;
        return local.X >= r.xMin && local.X <= r.xMax && local.Y >= r.yMin && local.Y <= r.yMax;
    }

    private Vector2 Size()
    {
        var parentSize = ParentRect().size;
        return (anchorMaxValue - anchorMinValue) * parentSize + sizeDeltaValue;
    }

    private Rect ParentRect() => parent is RectTransform p ? p.rect : default;

    private Vector2 AnchorPoint()
    {
        if (parent is not RectTransform p)
            return Vector2.Zero;
        var pr = p.rect;
        var anchor = anchorMinValue + (anchorMaxValue - anchorMinValue) * pivotValue;
        return pr.min + anchor * pr.size;
    }

    private void Change(ref Vector2 field, Vector2 value)
    {
        if (field == value)
            return;
        Sync();
        field = value;
        ApplyLayout();
    }

    /// <summary>Takes a local position set directly into the anchored position.</summary>
    private void Sync()
    {
        if (!applied || parent is not RectTransform)
            return;
        var local = new Vector2(localPosition.X, localPosition.Y);
        if (local != appliedLocal)
        {
            // After a re-parent the anchor point is the new parent's.
            anchoredPositionValue = local - (parent == appliedParent ? appliedAnchor : AnchorPoint());
            appliedLocal = local;
        }
    }

    /// <summary>Places this element in its parent and then its descendants in it.</summary>
    internal void ApplyLayout()
    {
        if (parent is RectTransform)
        {
            Sync();
            var anchor = AnchorPoint();
            var local = anchor + anchoredPositionValue;
            var lp = localPosition;
            if (lp.X != local.X || lp.Y != local.Y)
                localPosition = new Vector3(local, lp.Z);
            appliedLocal = local;
            appliedAnchor = anchor;
            appliedParent = parent;
            applied = true;
        }
        for (var i = 0; i < childCount; i++)
        {
            if (GetChild(i) is RectTransform c)
                c.ApplyLayout();
        }
    }

    /// <summary>Sets the layout of a canvas root: its size and pivot, without the anchoring of a child.</summary>
    internal void SetRootLayout(Vector2 size)
    {
        anchorMinValue = anchorMaxValue = Vector2.Zero;
        pivotValue = new Vector2(0.5f, 0.5f);
        sizeDeltaValue = size;
        anchoredPositionValue = Vector2.Zero;
    }

    internal override void TakeOver(Transform old)
    {
        base.TakeOver(old);
        applied = false;
    }
}
