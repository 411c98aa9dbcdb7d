namespace Gridlark.Engine;

public enum TextAlignment { Left, Center, Right }

public enum VerticalAlignment { Top, Middle, Bottom }

/// <summary>A text drawn in its object's rect, wrapped at the rect's width when <see cref="WordWrap"/> is set.</summary>
public sealed class Text : Component
{
    private string _value = string.Empty;
    private float _fontSize = 30;
    private Color _color = Color.FromHex("#1B263B");
    private TextAlignment _alignment = TextAlignment.Center;
    private VerticalAlignment _verticalAlignment = VerticalAlignment.Middle;
    private bool _bold;
    private bool _wordWrap = true;
    private bool _shrinkToFit = true;

    /// <summary>The string shown.</summary>
    public string Value { get => _value; set => Set(ref _value, value ?? string.Empty); }

    /// <summary>Font size in layout units.</summary>
    public float FontSize { get => _fontSize; set => Set(ref _fontSize, value); }

    public Color Color { get => _color; set => Set(ref _color, value); }
    public TextAlignment Alignment { get => _alignment; set => Set(ref _alignment, value); }
    public VerticalAlignment VerticalAlignment { get => _verticalAlignment; set => Set(ref _verticalAlignment, value); }
    public bool Bold { get => _bold; set => Set(ref _bold, value); }
    public bool WordWrap { get => _wordWrap; set => Set(ref _wordWrap, value); }

    /// <summary>Lets the host draw a smaller size when the text would not fit its rect.</summary>
    public bool ShrinkToFit { get => _shrinkToFit; set => Set(ref _shrinkToFit, value); }

    /// <summary>Fades the text's alpha.</summary>
    public Tween FadeTo(float alpha, float duration, Ease ease = Ease.Linear) =>
        Engine.Tweens.Start(GameObject, TweenKind.TextAlpha, Color.A, alpha, duration, ease, a => Color = Color.WithAlpha(a));
}
