using System.Numerics;

namespace Gridlark.Engine;

/// <summary>
/// What changed on screen since the last drawing: everything, or the layout-space box around the objects whose
/// visible properties changed (where they were and where they are now). A small change, such as a pulsing dot, is
/// then drawn again alone instead of the whole screen.
/// </summary>
public sealed class DirtyRegion
{
    // Shadows and round caps reach a little past an object's rect.
    private const float Slack = 40f;
    // Past this share of the layout the whole screen is drawn: the box saves nothing then.
    private const float FullShare = 0.5f;

    private readonly object _gate = new();
    private readonly HashSet<GameObject> _objects = new();
    private bool _full = true;
    private bool _any;
    private Vector2 _min, _max;

    /// <summary>Everything must be drawn again (safe from any thread).</summary>
    public void MarkAll()
    {
        lock (_gate) _full = true;
    }

    /// <summary>The object and what it holds changed; its place now is noted, and looked at again when taken.</summary>
    public void Mark(GameObject go)
    {
        lock (_gate)
        {
            if (_full) return;
            Add(SubtreeBounds(go));
            _objects.Add(go);
        }
    }

    /// <summary>What to draw, and forgets it: null for nothing, (true, ...) for everything, else the box.</summary>
    public (bool Full, Vector2 Min, Vector2 Max)? Take()
    {
        lock (_gate)
        {
            try
            {
                if (_full) return (true, default, default);
                foreach (var go in _objects)
                    if (!go.IsDestroyed) Add(SubtreeBounds(go));
                if (!_any) return null;
                var size = Vector2.Max(Vector2.Zero, _max - _min);
                if (size.X * size.Y > FullShare * GameEngine.LayoutSize.X * GameEngine.LayoutSize.Y) return (true, default, default);
                return (false, _min - new Vector2(Slack), _max + new Vector2(Slack));
            }
            finally
            {
                _full = false;
                _any = false;
                _objects.Clear();
            }
        }
    }

    private void Add((Vector2 Min, Vector2 Max) box)
    {
        if (!_any)
        {
            (_min, _max) = box;
            _any = true;
            return;
        }
        _min = Vector2.Min(_min, box.Min);
        _max = Vector2.Max(_max, box.Max);
    }

    private static (Vector2 Min, Vector2 Max) SubtreeBounds(GameObject go)
    {
        var (min, max) = go.Transform.WorldBounds;
        foreach (var child in go.Children)
        {
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var (cmin, cmax) = SubtreeBounds(child);
            min = Vector2.Min(min, cmin);
            max = Vector2.Max(max, cmax);
        }
        return (min, max);
    }
}
