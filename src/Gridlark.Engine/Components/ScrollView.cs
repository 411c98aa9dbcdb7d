using System.Numerics;

namespace Gridlark.Engine;

/// <summary>
/// A vertical scroll container: its rect is the viewport (drawing is clipped to it), <see cref="Content"/> is the
/// child that scrolls. The mouse wheel and dragging move <see cref="ScrollOffset"/> (0 = top).
/// </summary>
public sealed class ScrollView : Component
{
    private float _scrollOffset;

    /// <summary>The scrolled child; its height is the scrollable extent.</summary>
    public GameObject? Content { get; set; }

    /// <summary>Layout units per wheel notch.</summary>
    public float WheelStep { get; set; } = 80;

    /// <summary>How far the content is scrolled down from its top, clamped to the content's extent.</summary>
    public float ScrollOffset
    {
        get => _scrollOffset;
        set => Set(ref _scrollOffset, Math.Clamp(value, 0, MaxOffset));
    }

    public float MaxOffset => Content == null ? 0 : Math.Max(0, Content.Transform.Size.Y - Transform.Size.Y);

    /// <summary>Normalised position: 1 at the top, 0 at the bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get => MaxOffset <= 0 ? 1 : 1 - _scrollOffset / MaxOffset;
        set => ScrollOffset = (1 - Math.Clamp(value, 0, 1)) * MaxOffset;
    }

    public void ScrollBy(float delta) => ScrollOffset = _scrollOffset + delta;

    internal void Layout()
    {
        if (Content == null || Content.IsDestroyed) return;
        Content.GetComponent<VerticalLayout>()?.Rebuild();
        if (_scrollOffset > MaxOffset) ScrollOffset = MaxOffset;
        var t = Content.Transform;
        var viewH = Transform.Size.Y;
        var centre = new Vector2(t.LocalPosition.X - (t.Pivot.X - 0.5f) * t.Size.X, viewH / 2 - t.Size.Y / 2 + _scrollOffset);
        t.LocalPosition = new Vector2(t.LocalPosition.X, centre.Y + (t.Pivot.Y - 0.5f) * t.Size.Y);
    }
}
