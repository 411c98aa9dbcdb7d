using System.Numerics;

namespace Gridlark.Engine;

/// <summary>
/// Stacks the active children top to bottom, each centred horizontally, with <see cref="Spacing"/> between them.
/// With <see cref="FitHeight"/> the object's height grows to hold them (a scroll view's content).
/// </summary>
public sealed class VerticalLayout : Component
{
    private float _spacing = 15;
    private float _padding;
    private bool _fitHeight;

    public float Spacing { get => _spacing; set => Set(ref _spacing, value); }
    public float Padding { get => _padding; set => Set(ref _padding, value); }
    public bool FitHeight { get => _fitHeight; set => Set(ref _fitHeight, value); }

    public void Rebuild()
    {
        var children = GameObject.Children.Where(c => c.ActiveSelf && !c.IsDestroyed && !c.Transform.IgnoreLayout).ToList();
        var total = _padding * 2 + children.Sum(c => c.Transform.Size.Y) + Math.Max(0, children.Count - 1) * _spacing;
        if (_fitHeight) Transform.Size = new Vector2(Transform.Size.X, total);
        var top = Transform.Size.Y / 2 - _padding;
        foreach (var child in children)
        {
            var t = child.Transform;
            var h = t.Size.Y;
            var centre = new Vector2(0, top - h / 2);
            t.LocalPosition = centre + (t.Pivot - new Vector2(0.5f, 0.5f)) * t.Size;
            top -= h + _spacing;
        }
    }
}
