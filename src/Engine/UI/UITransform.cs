using System.Numerics;
using Tavremond.Engine.Rendering;

namespace Tavremond.Engine.UI;

/// <summary>
/// The placement of a user-interface element inside its parent's rectangle. The anchors are two normalised
/// points of the parent's rectangle; the element's corners sit at the anchors plus the corner offsets
/// (<see cref="OffsetMin"/>, <see cref="OffsetMax"/>), so anchors that differ stretch the element with its
/// parent. <see cref="Pivot"/> is the normalised point of the element that its position refers to.
/// Values are in canvas units, y up. A canvas root (no user-interface parent) is sized by
/// <see cref="SizeDelta"/> alone.
/// </summary>
public sealed class UITransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);

    // The anchor reference point (in the parent's space) the local position was last laid out against;
    // the anchored position is the local position measured from it.
    private Vector2 _anchorRef;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { _anchorMin = value; Relayout(); }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { _anchorMax = value; Relayout(); }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set { _pivot = value; Relayout(); }
    }

    /// <summary>The size minus the span between the anchors; the size itself when both anchors coincide.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { _sizeDelta = value; Relayout(); }
    }

    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            var lp = LocalPosition;
            return new Vector2(lp.X, lp.Y) - _anchorRef;
        }
        set
        {
            var z = LocalPosition.Z;
            LocalPosition = new Vector3(_anchorRef + value, z);
        }
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            var ap = AnchoredPosition + offset * (Vector2.One - _pivot);
            Relayout();
            AnchoredPosition = ap;
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            var ap = AnchoredPosition + offset * _pivot;
            Relayout();
            AnchoredPosition = ap;
        }
    }

    /// <summary>The element's size in canvas units.</summary>
    public Vector2 Size
    {
        get => ParentRect.Size * (_anchorMax - _anchorMin) + _sizeDelta;
        set => SizeDelta = value - ParentRect.Size * (_anchorMax - _anchorMin);
    }

    /// <summary>The element's rectangle in its own space (the pivot is at the origin).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The parent's rectangle in the parent's space; empty at the origin for a canvas root.</summary>
    public Rect ParentRect => Parent is UITransform p ? p.Rect : default;

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = Rect;
        var m = LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
    }

    /// <summary>The element's plane in world space: a point on it and its normal.</summary>
    public (Vector3 Point, Vector3 Normal) WorldPlane => (Position, Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, LocalToWorld)));

    private Vector2 AnchorReference()
    {
        var parent = ParentRect;
        var min = parent.Min + parent.Size * _anchorMin;
        var max = parent.Min + parent.Size * _anchorMax;
        return min + (max - min) * _pivot;
    }

    /// <summary>Lays this element out against its parent, keeping its anchored position, then its children.</summary>
    internal void Relayout()
    {
        var ap = AnchoredPosition;
        _anchorRef = AnchorReference();
        AnchoredPosition = ap;
        RelayoutChildren();
    }

    private void RelayoutChildren()
    {
        for (int i = 0; i < ChildCount; i++)
        {
            if (GetChild(i) is UITransform child)
                child.Relayout();
        }
    }

    /// <summary>A new parent keeps the local position as the reparenting left it; only the reference moves.</summary>
    protected override void OnParentChanged()
    {
        _anchorRef = AnchorReference();
        RelayoutChildren();
    }
}
