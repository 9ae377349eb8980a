using System.Numerics;

namespace Tovrik.Engine;

/// <summary>
/// Placement of every object. The rectangle is laid out in the parent's rectangle: the anchors pick two points
/// of the parent's rect (0..1 of its size), the offsets move the lower-left and upper-right corners from them.
/// Positions are relative to the parent's pivot; a root's parent rect is empty at the origin. Results are cached
/// and recomputed only after something they depend on changed.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 m_anchorMin = new(0.5f, 0.5f);
    private Vector2 m_anchorMax = new(0.5f, 0.5f);
    private Vector2 m_pivot = new(0.5f, 0.5f);
    private Vector2 m_anchoredPosition;
    private Vector2 m_sizeDelta = new(100f, 100f);
    private float m_localZ;
    private Vector3 m_localScale = Vector3.One;
    private float m_localRotation;

    // Cache. Invariant: a dirty transform has only dirty descendants, so marking stops at the first dirty one.
    private bool m_dirty = true;
    private Rect m_rect;
    private Vector3 m_localPosition;
    private Matrix4x4 m_worldMatrix;

    /// <summary>The parent object's transform; null for a root.</summary>
    public RectTransform? Parent => SceneObject.Parent?.Transform;

    public Vector2 AnchorMin
    {
        get => m_anchorMin;
        set => Set(ref m_anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => m_anchorMax;
        set => Set(ref m_anchorMax, value);
    }

    /// <summary>Normalised point of the rect that <see cref="LocalPosition"/>, rotation and scale refer to.</summary>
    public Vector2 Pivot
    {
        get => m_pivot;
        set => Set(ref m_pivot, value);
    }

    /// <summary>The pivot relative to the anchor reference point (the anchors' corners blended by the pivot).</summary>
    public Vector2 AnchoredPosition
    {
        get => m_anchoredPosition;
        set => Set(ref m_anchoredPosition, value);
    }

    /// <summary>The rect's size minus the distance between the anchors.</summary>
    public Vector2 SizeDelta
    {
        get => m_sizeDelta;
        set => Set(ref m_sizeDelta, value);
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => m_anchoredPosition - (m_sizeDelta * m_pivot);
        set
        {
            Vector2 offsetMax = OffsetMax;
            m_sizeDelta = offsetMax - value;
            m_anchoredPosition = value + (m_sizeDelta * m_pivot);
            MarkDirty();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => m_anchoredPosition + (m_sizeDelta * (Vector2.One - m_pivot));
        set
        {
            Vector2 offsetMin = OffsetMin;
            m_sizeDelta = value - offsetMin;
            m_anchoredPosition = offsetMin + (m_sizeDelta * m_pivot);
            MarkDirty();
        }
    }

    /// <summary>The pivot in the parent's space (relative to the parent's pivot); z is kept as set.</summary>
    public Vector3 LocalPosition
    {
        get
        {
            EnsureClean();
            return m_localPosition;
        }
        set
        {
            Vector2 anchorReference = AnchorReference(ParentRect());
            m_anchoredPosition = new Vector2(value.X, value.Y) - anchorReference;
            m_localZ = value.Z;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => m_localScale;
        set => Set(ref m_localScale, value);
    }

    /// <summary>Rotation about z in degrees, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => m_localRotation;
        set => Set(ref m_localRotation, value);
    }

    /// <summary>The rect in this object's own space: the pivot is at the origin.</summary>
    public Rect Rect
    {
        get
        {
            EnsureClean();
            return m_rect;
        }
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            EnsureClean();
            return m_worldMatrix;
        }
    }

    /// <summary>The pivot in world space.</summary>
    public Vector3 WorldPosition
    {
        get => LocalToWorldMatrix.Translation;
        set
        {
            Matrix4x4 parentWorld = SceneObject.Parent?.Transform.LocalToWorldMatrix ?? Matrix4x4.Identity;
            if (Matrix4x4.Invert(parentWorld, out Matrix4x4 inverse))
            {
                LocalPosition = Vector3.Transform(value, inverse);
            }
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    /// <summary>A world point in this object's own space; the origin when the placement cannot be inverted (zero scale).</summary>
    public Vector3 InverseTransformPoint(Vector3 world) =>
        Matrix4x4.Invert(LocalToWorldMatrix, out Matrix4x4 inverse) ? Vector3.Transform(world, inverse) : Vector3.Zero;

    /// <summary>World corners of the rect: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("RectTransform::GetWorldCorners == needs room for 4 corners", nameof(corners));
        }

        Rect r = Rect;
        Matrix4x4 m = m_worldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0f), m);
    }

    /// <summary>The axis-aligned bounds of the world corners (the rect itself when nothing is rotated).</summary>
    public Rect GetWorldRect()
    {
        Span<Vector3> c = stackalloc Vector3[4];
        GetWorldCorners(c);
        float xMin = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float xMax = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float yMin = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float yMax = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
    }

    /// <summary>Sets the size along one axis keeping the anchors (the size delta absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        Vector2 parentSize = ParentRect().Size;
        Vector2 sizeDelta = m_sizeDelta;
        if (axis == 0)
        {
            sizeDelta.X = size - (parentSize.X * (m_anchorMax.X - m_anchorMin.X));
        }
        else
        {
            sizeDelta.Y = size - (parentSize.Y * (m_anchorMax.Y - m_anchorMin.Y));
        }

        SizeDelta = sizeDelta;
    }

    protected internal override void CopyFrom(Component source, CloneContext context)
    {
        var s = (RectTransform)source;
        m_anchorMin = s.m_anchorMin;
        m_anchorMax = s.m_anchorMax;
        m_pivot = s.m_pivot;
        m_anchoredPosition = s.m_anchoredPosition;
        m_sizeDelta = s.m_sizeDelta;
        m_localZ = s.m_localZ;
        m_localScale = s.m_localScale;
        m_localRotation = s.m_localRotation;
        MarkDirty();
    }

    internal void ParentChanged()
    {
        m_dirty = false;
        MarkDirty();
    }

    /// <summary>Sets the local position, rotation and scale so the world placement becomes <paramref name="world"/>.</summary>
    internal void SetWorldMatrix(Matrix4x4 world)
    {
        Matrix4x4 parentWorld = SceneObject.Parent?.Transform.LocalToWorldMatrix ?? Matrix4x4.Identity;
        if (!Matrix4x4.Invert(parentWorld, out Matrix4x4 inverse))
        {
            return;
        }

        Matrix4x4 local = world * inverse;
        float scaleX = MathF.Sqrt((local.M11 * local.M11) + (local.M12 * local.M12));
        float scaleY = MathF.Sqrt((local.M21 * local.M21) + (local.M22 * local.M22));
        if ((local.M11 * local.M22) - (local.M12 * local.M21) < 0f)
        {
            scaleY = -scaleY;
        }

        m_localRotation = MathF.Atan2(local.M12, local.M11) * (180f / MathF.PI);
        m_localScale = new Vector3(scaleX, scaleY, local.M33);
        LocalPosition = local.Translation;
    }

    private void Set<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (!field.Equals(value))
        {
            field = value;
            MarkDirty();
        }
    }

    internal void MarkDirty()
    {
        if (m_dirty)
        {
            return;
        }

        m_dirty = true;
        if (m_object is { } obj)
        {
            List<SceneObject> children = obj.m_children;
            for (int i = 0; i < children.Count; i++)
            {
                children[i].Transform.MarkDirty();
            }
        }
    }

    private Rect ParentRect() => m_object?.Parent?.Transform.Rect ?? default;

    private Vector2 AnchorReference(Rect parentRect)
    {
        Vector2 anchor = m_anchorMin + ((m_anchorMax - m_anchorMin) * m_pivot);
        return parentRect.Position + (parentRect.Size * anchor);
    }

    private void EnsureClean()
    {
        if (!m_dirty)
        {
            return;
        }

        RectTransform? parent = m_object?.Parent?.Transform;
        Rect parentRect = parent?.Rect ?? default;
        Vector2 size = (parentRect.Size * (m_anchorMax - m_anchorMin)) + m_sizeDelta;
        m_rect = new Rect(-m_pivot * size, size);
        Vector2 position = AnchorReference(parentRect) + m_anchoredPosition;
        m_localPosition = new Vector3(position, m_localZ);

        Matrix4x4 local = Matrix4x4.CreateScale(m_localScale) *
                          Matrix4x4.CreateRotationZ(m_localRotation * (MathF.PI / 180f)) *
                          Matrix4x4.CreateTranslation(m_localPosition);
        m_worldMatrix = parent is null ? local : local * parent.LocalToWorldMatrix;
        m_dirty = false;
    }
}
