using System.Numerics;

namespace Gridlark.Engine;

/// <summary>
/// Placement of an object in layout units (720x1280 space, y up, (0,0) at the screen's centre).
/// <see cref="LocalPosition"/> is where the pivot sits, relative to the centre of the parent's rect.
/// </summary>
public sealed class RectTransform
{
    private readonly GameObject _owner;
    private Vector2 _localPosition;
    private Vector2 _size = new(100, 100);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _localScale = Vector2.One;
    private float _rotation;
    private bool _fillParent;

    internal RectTransform(GameObject owner) => _owner = owner;

    public GameObject GameObject => _owner;

    public Vector2 LocalPosition { get => _localPosition; set => Set(ref _localPosition, value); }

    /// <summary>Width and height in layout units; the parent's size when <see cref="FillParent"/> is set.</summary>
    public Vector2 Size
    {
        get => _fillParent ? ParentSize : _size;
        set { _fillParent = false; Set(ref _size, value); }
    }

    /// <summary>Stretch over the whole parent (the whole layout for a root), like a full-screen panel.</summary>
    public bool FillParent { get => _fillParent; set => Set(ref _fillParent, value); }

    /// <summary>Left out by its parent's layout (a decoration that places itself, such as a focus frame).</summary>
    public bool IgnoreLayout { get; set; }

    /// <summary>Point of the rect that sits at <see cref="LocalPosition"/>: (0,0) lower-left, (1,1) upper-right.</summary>
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }

    public Vector2 LocalScale { get => _localScale; set => Set(ref _localScale, value); }

    /// <summary>Uniform scale helper: reads the x scale, writes both.</summary>
    public float UniformScale { get => _localScale.X; set => LocalScale = new Vector2(value, value); }

    /// <summary>Rotation in degrees, counter-clockwise.</summary>
    public float Rotation { get => _rotation; set => Set(ref _rotation, value); }

    public float Width => Size.X;
    public float Height => Size.Y;

    public void SetLocalPosition(float x, float y) => LocalPosition = new Vector2(x, y);
    public void SetSize(float width, float height) => Size = new Vector2(width, height);

    private Vector2 ParentSize => _owner.Parent?.Transform.Size ?? GameEngine.LayoutSize;

    /// <summary>The rect in the object's own coordinates (origin at the pivot).</summary>
    public (Vector2 Min, Vector2 Max) LocalRect
    {
        get
        {
            var size = Size;
            var min = -_pivot * size;
            return (min, min + size);
        }
    }

    /// <summary>Centre of the rect in the object's own coordinates.</summary>
    public Vector2 LocalCentre => (new Vector2(0.5f, 0.5f) - _pivot) * Size;

    /// <summary>Own coordinates to the parent's coordinates.</summary>
    public Matrix3x2 LocalMatrix
    {
        get
        {
            var parentCentre = _owner.Parent?.Transform.LocalCentre ?? Vector2.Zero;
            return Matrix3x2.CreateScale(_localScale)
                   * Matrix3x2.CreateRotation(_rotation * MathF.PI / 180f)
                   * Matrix3x2.CreateTranslation(parentCentre + _localPosition);
        }
    }

    /// <summary>Own coordinates to layout space.</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var p = _owner.Parent; p != null; p = p.Parent) m *= p.Transform.LocalMatrix;
            return m;
        }
    }

    /// <summary>Centre of the rect in layout space.</summary>
    public Vector2 WorldCentre => Vector2.Transform(LocalCentre, WorldMatrix);

    /// <summary>The pivot's position in layout space.</summary>
    public Vector2 WorldPosition => Vector2.Transform(Vector2.Zero, WorldMatrix);

    /// <summary>Axis-aligned bounds of the rect in layout space (after scale and rotation).</summary>
    public (Vector2 Min, Vector2 Max) WorldBounds
    {
        get
        {
            var m = WorldMatrix;
            var (min, max) = LocalRect;
            Span<Vector2> corners = stackalloc Vector2[4];
            corners[0] = Vector2.Transform(min, m);
            corners[1] = Vector2.Transform(max, m);
            corners[2] = Vector2.Transform(new Vector2(min.X, max.Y), m);
            corners[3] = Vector2.Transform(new Vector2(max.X, min.Y), m);
            var lo = corners[0];
            var hi = corners[0];
            foreach (var c in corners) { lo = Vector2.Min(lo, c); hi = Vector2.Max(hi, c); }
            return (lo, hi);
        }
    }

    /// <summary>Whether a layout-space point lies inside the rect (false while scaled to nothing).</summary>
    public bool Contains(Vector2 layoutPoint)
    {
        if (!Matrix3x2.Invert(WorldMatrix, out var inverse)) return false;
        var p = Vector2.Transform(layoutPoint, inverse);
        var (min, max) = LocalRect;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        // The place it leaves is drawn again as well as the place it takes.
        _owner.Engine.Dirty.Mark(_owner);
        field = value;
        _owner.Engine.MarkDirty(_owner);
    }
}
