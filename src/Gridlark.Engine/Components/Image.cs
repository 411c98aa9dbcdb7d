namespace Gridlark.Engine;

/// <summary>What an <see cref="Image"/> draws when it has no picture (or for a vector picture).</summary>
public enum ShapeKind
{
    /// <summary>A filled rectangle (corner radius 0) or rounded rectangle.</summary>
    Rectangle,
    /// <summary>A filled circle (ellipse) in the rect.</summary>
    Circle,
    /// <summary>A ring of <see cref="Image.Thickness"/> in the rect: the nought.</summary>
    Ring,
    /// <summary>Two rounded strokes corner to corner: the cross.</summary>
    Cross,
    /// <summary>A rounded stroke along the rect's width, through its centre: the win line.</summary>
    Line,
    /// <summary>A vertical gradient from <see cref="Image.Color"/> (bottom) to <see cref="Image.GradientTop"/> (top).</summary>
    Gradient,
    /// <summary>Nothing but the picture, if any.</summary>
    None,
}

/// <summary>
/// A picture or a vector shape filling its object's rect, tinted by <see cref="Color"/>.
/// With a picture set, the picture is drawn; with none, <see cref="Shape"/> is drawn.
/// </summary>
public sealed class Image : Component
{
    private Picture? _sprite;
    private Color _color = Color.White;
    private ShapeKind _shape = ShapeKind.Rectangle;
    private float _cornerRadius;
    private bool _shadow;
    private float _thickness = 12;
    private Color _gradientTop = Color.White;
    private bool _blocksPointer;
    private bool _preserveAspect = true;

    /// <summary>The picture drawn, or null for the shape alone. A vector picture draws its shape.</summary>
    public Picture? Sprite { get => _sprite; set => Set(ref _sprite, value); }

    /// <summary>Tint and opacity.</summary>
    public Color Color { get => _color; set => Set(ref _color, value); }

    public ShapeKind Shape { get => _shape; set => Set(ref _shape, value); }

    /// <summary>Corner radius of a rectangle, in layout units.</summary>
    public float CornerRadius { get => _cornerRadius; set => Set(ref _cornerRadius, value); }

    /// <summary>Soft dark shadow under the shape (panels, buttons).</summary>
    public bool Shadow { get => _shadow; set => Set(ref _shadow, value); }

    /// <summary>Stroke width of rings, crosses and lines, in layout units.</summary>
    public float Thickness { get => _thickness; set => Set(ref _thickness, value); }

    /// <summary>Top colour of a gradient.</summary>
    public Color GradientTop { get => _gradientTop; set => Set(ref _gradientTop, value); }

    /// <summary>Catches pointer presses so that buttons beneath it get none (modal panels, the fader while it shows).</summary>
    public bool BlocksPointer { get => _blocksPointer; set => Set(ref _blocksPointer, value); }

    /// <summary>Whether a full-screen image that catches the pointer also keeps the keys from what lies behind it,
    /// as a dialog's dimming does (see <see cref="InputSystem.TopmostModal"/>). Off for the screen fader, which only
    /// covers a screen change.</summary>
    public bool BlocksKeys { get; set; } = true;

    /// <summary>Keeps a picture's aspect ratio inside the rect.</summary>
    public bool PreserveAspect { get => _preserveAspect; set => Set(ref _preserveAspect, value); }

    /// <summary>Cross-fades the image's alpha.</summary>
    public Tween FadeTo(float alpha, float duration, Ease ease = Ease.Linear) =>
        Engine.Tweens.Start(GameObject, TweenKind.ImageAlpha, Color.A, alpha, duration, ease, a => Color = Color.WithAlpha(a));
}
