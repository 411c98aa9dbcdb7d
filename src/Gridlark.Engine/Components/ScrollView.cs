using System.Numerics;

namespace Gridlark.Engine;

/// <summary>
/// A vertical scroll container: its rect is the viewport (drawing is clipped to it), <see cref="Content"/> is the
/// child that scrolls. The mouse wheel and dragging move <see cref="ScrollOffset"/> (0 = top).
/// </summary>
public sealed class ScrollView : Component
{
    private float _scrollOffset;
    private float? _glideTarget;

    /// <summary>The scrolled child; its height is the scrollable extent.</summary>
    public GameObject? Content { get; set; }

    /// <summary>Layout units per wheel notch.</summary>
    public float WheelStep { get; set; } = 80;

    /// <summary>Wheel notches and <see cref="ScrollBy"/> glide to their place over a few frames instead of jumping;
    /// dragging and setting <see cref="ScrollOffset"/> still move at once.</summary>
    public bool Glide { get; set; }

    /// <summary>Share of the remaining distance a glide covers per second (exponential approach).</summary>
    public float GlideRate { get; set; } = 18f;

    /// <summary>How far the content is scrolled down from its top, clamped to the content's extent.</summary>
    public float ScrollOffset
    {
        get => _scrollOffset;
        set
        {
            _glideTarget = null;
            Set(ref _scrollOffset, Math.Clamp(value, 0, MaxOffset));
        }
    }

    /// <summary>Where the content is going: the glide's end, or where it is when it does not glide.</summary>
    public float TargetOffset => _glideTarget ?? _scrollOffset;

    public float MaxOffset => Content == null ? 0 : Math.Max(0, Content.Transform.Size.Y - Transform.Size.Y);

    /// <summary>Normalised position: 1 at the top, 0 at the bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get => MaxOffset <= 0 ? 1 : 1 - _scrollOffset / MaxOffset;
        set => ScrollOffset = (1 - Math.Clamp(value, 0, 1)) * MaxOffset;
    }

    public void ScrollBy(float delta) => ScrollTo(TargetOffset + delta);

    /// <summary>Scrolls to <paramref name="offset"/>, gliding when <see cref="Glide"/> is on.</summary>
    public void ScrollTo(float offset)
    {
        if (!Glide)
        {
            ScrollOffset = offset;
            return;
        }
        _glideTarget = Math.Clamp(offset, 0, MaxOffset);
        Engine.MarkDirty();
    }

    public override void Update()
    {
        RevealFocused();
        if (_glideTarget is not { } target) return;
        var step = 1 - MathF.Exp(-GlideRate * Engine.Time.DeltaTime);
        var next = _scrollOffset + (target - _scrollOffset) * step;
        if (MathF.Abs(target - next) < 0.5f) next = target;
        Set(ref _scrollOffset, Math.Clamp(next, 0, MaxOffset));
        if (next == target) _glideTarget = null;
    }

    private Button? _revealed;

    // A button inside the content that takes the keyboard focus is scrolled into view, so keys never move the focus
    // to something the player cannot see.
    private void RevealFocused()
    {
        var focused = Engine.Input.FocusedButton;
        if (ReferenceEquals(focused, _revealed)) return;
        _revealed = focused;
        if (focused == null || Content == null || !IsInside(focused.GameObject, Content)) return;
        var (low, high) = focused.Transform.WorldBounds;
        var (viewLow, viewHigh) = Transform.WorldBounds;
        const float margin = 12f;
        if (high.Y > viewHigh.Y) ScrollTo(TargetOffset - (high.Y - viewHigh.Y) - margin);
        else if (low.Y < viewLow.Y) ScrollTo(TargetOffset + (viewLow.Y - low.Y) + margin);
    }

    private static bool IsInside(GameObject go, GameObject ancestor)
    {
        for (var p = go.Parent; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>Whether a glide is still under way (the host keeps drawing while it is).</summary>
    public bool IsGliding => _glideTarget is not null;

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
