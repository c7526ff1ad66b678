using System.Numerics;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// Placement of a UI node inside its parent's rectangle: anchors, pivot, size delta, anchored
/// position, local scale and rotation (degrees). World space is the screen in pixels, y up,
/// origin bottom-left; a canvas maps its reference resolution onto it.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _anchoredPosition;
    private Vector2 _localScale = Vector2.One;
    private float _localRotation;
    private Rect? _rootRect;
    private Vector2 _rootPosition;

    // Placement worked out from the tree, valid while the hierarchy epoch it was worked out in lasts.
    private long _knownAt = -1;
    private Known _known;
    private RectTransform? _knownParent;
    private Rect _knownRect;
    private Matrix3x2 _knownToWorld;

    [Flags]
    private enum Known : byte
    {
        None = 0,
        Parent = 1,
        Rect = 2,
        ToWorld = 4,
    }

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }
    public Vector2 LocalScale { get => _localScale; set => Set(ref _localScale, value); }
    /// <summary>Degrees, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set
        {
            if (_localRotation.Equals(value)) return;
            _localRotation = value;
            HierarchyEpoch.Advance();
        }
    }

    /// <summary>Set by a canvas for its root: the rectangle is not derived from a parent.</summary>
    internal Rect? RootRect
    {
        get => _rootRect;
        set
        {
            if (_rootRect == value) return;
            _rootRect = value;
            HierarchyEpoch.Advance();
        }
    }

    internal Vector2 RootPosition { get => _rootPosition; set => Set(ref _rootPosition, value); }

    public RectTransform? ParentRect
    {
        get
        {
            if (IsKnown(Known.Parent)) return _knownParent;
            RectTransform? found = null;
            if (_rootRect == null)
            {
                for (var p = Owner.Parent; p != null && found == null; p = p.Parent)
                {
                    found = p.GetComponent<RectTransform>();
                }
            }

            _knownParent = found;
            _known |= Known.Parent;
            return found;
        }
    }

    private Rect ParentRectOrEmpty => ParentRect?.Rect ?? new Rect(0, 0, 0, 0);

    /// <summary>The rectangle in its own frame (pivot at the origin).</summary>
    public Rect Rect
    {
        get
        {
            if (IsKnown(Known.Rect)) return _knownRect;
            var rect = _rootRect ?? RectMath.LocalRect(ParentRectOrEmpty, _anchorMin, _anchorMax, _sizeDelta, _pivot);
            _knownRect = rect;
            _known |= Known.Rect;
            return rect;
        }
    }

    public Vector2 Size
    {
        get => Rect.Size;
        set => SizeDelta = RectMath.SizeDeltaFor(ParentRectOrEmpty, _anchorMin, _anchorMax, value);
    }

    public float Width => Rect.Width;
    public float Height => Rect.Height;

    /// <summary>Sets width or height alone, keeping anchors (0 horizontal, 1 vertical).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var s = Size;
        if (axis == 0) s.X = size; else s.Y = size;
        Size = s;
    }

    /// <summary>Pivot position in the parent's frame.</summary>
    public Vector2 LocalPosition
    {
        get => RootRect != null ? RootPosition : RectMath.PivotInParent(ParentRectOrEmpty, _anchorMin, _anchorMax, _anchoredPosition, _pivot);
        set
        {
            if (RootRect != null) RootPosition = value;
            else AnchoredPosition = RectMath.AnchoredPositionFor(ParentRectOrEmpty, _anchorMin, _anchorMax, _pivot, value);
        }
    }

    /// <summary>Parent-from-local.</summary>
    public Matrix3x2 LocalMatrix => RectMath.LocalMatrix(LocalPosition, _localRotation, _localScale);

    /// <summary>World-from-local.</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            if (IsKnown(Known.ToWorld)) return _knownToWorld;
            var m = LocalMatrix;
            if (ParentRect is { } p) m *= p.LocalToWorld;
            _knownToWorld = m;
            _known |= Known.ToWorld;
            return m;
        }
    }

    public Matrix3x2 WorldToLocal => Matrix3x2.Invert(LocalToWorld, out var inv) ? inv : Matrix3x2.Identity;

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToWorld);
    public Vector2 InverseTransformPoint(Vector2 world) => Vector2.Transform(world, WorldToLocal);

    /// <summary>The pivot's world position; setting it moves the node.</summary>
    public Vector2 Position
    {
        get => TransformPoint(Vector2.Zero);
        set
        {
            var parent = ParentRect;
            LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
        }
    }

    /// <summary>Scale from local to world, along each axis.</summary>
    public Vector2 LossyScale
    {
        get
        {
            var m = LocalToWorld;
            return new Vector2(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());
        }
    }

    public float WorldRotation => _localRotation + (ParentRect?.WorldRotation ?? 0f);

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var r = Rect;
        var m = LocalToWorld;
        corners[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
    }

    /// <summary>Axis-aligned world bounds.</summary>
    public Rect WorldBounds
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return Rect.FromMinMax(min, max);
        }
    }

    public bool ContainsWorldPoint(Vector2 world) => Rect.Contains(InverseTransformPoint(world));

    /// <summary>Moves under another node; with <paramref name="worldPositionStays"/> the node keeps its place on screen.</summary>
    public void SetParent(RectTransform? parent, bool worldPositionStays = true) => SetParent(parent?.Owner, worldPositionStays);

    public void SetParent(SceneObject? parent, bool worldPositionStays)
    {
        if (!worldPositionStays)
        {
            Owner.SetParent(parent);
            return;
        }
        var pos = Position;
        var scale = LossyScale;
        var rot = WorldRotation;
        Owner.SetParent(parent);
        var p = ParentRect;
        var ps = p?.LossyScale ?? Vector2.One;
        LocalScale = new Vector2(ps.X == 0 ? 0 : scale.X / ps.X, ps.Y == 0 ? 0 : scale.Y / ps.Y);
        LocalRotation = rot - (p?.WorldRotation ?? 0f);
        Position = pos;
    }

    public int SiblingIndex => Owner.SiblingIndex;

    private static void Set(ref Vector2 field, Vector2 value)
    {
        if (field.Equals(value)) return;
        field = value;
        HierarchyEpoch.Advance();
    }

    private bool IsKnown(Known what)
    {
        var now = HierarchyEpoch.Current;
        if (_knownAt != now)
        {
            _knownAt = now;
            _known = Known.None;
        }

        return (_known & what) != 0;
    }
    public void SetSiblingIndex(int index) => Owner.SetSiblingIndex(index);
    public void SetAsLastSibling() => Owner.SetAsLastSibling();
    public void SetAsFirstSibling() => Owner.SetAsFirstSibling();

    /// <summary>Anchors and pivot at one point, size and position given.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 anchoredPosition, Vector2 size, Vector2? pivot = null)
    {
        _anchorMin = _anchorMax = anchor;
        _pivot = pivot ?? anchor;
        _sizeDelta = size;
        _anchoredPosition = anchoredPosition;
        HierarchyEpoch.Advance();
        return this;
    }

    /// <summary>Stretches over the parent with insets (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        _anchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
        HierarchyEpoch.Advance();
        return this;
    }
}

public static class UiObjects
{
    /// <summary>The node's rect transform, added when missing.</summary>
    public static RectTransform Rect(this SceneObject obj) => obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();

    /// <summary>A child with a rect transform.</summary>
    public static SceneObject CreateUiChild(this SceneObject parent, string name)
    {
        var child = parent.CreateChild(name);
        child.AddComponent<RectTransform>();
        return child;
    }

    public static T Add<T>(this SceneObject obj) where T : Component, new() => obj.AddComponent<T>();

    /// <summary>Components of type T on the object and below it, depth first; inactive objects only when asked.</summary>
    public static List<T> GetComponentsInChildren<T>(this SceneObject obj, bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        Collect(obj, includeInactive, found);
        return found;
    }

    private static void Collect<T>(SceneObject obj, bool includeInactive, List<T> into) where T : class
    {
        if (obj.IsDestroyed || (!includeInactive && !obj.ActiveSelf)) return;
        into.AddRange(obj.GetComponents<T>());
        foreach (var child in obj.Children) Collect(child, includeInactive, into);
    }
}
