using System.Numerics;

namespace Gridlark.Engine;

/// <summary>What a tween animates; a new tween of the same kind on the same object replaces the running one.</summary>
public enum TweenKind { Scale, ImageAlpha, TextAlpha, GroupAlpha, Position, Custom }

/// <summary>A running value animation. Dies with its object.</summary>
public sealed class Tween
{
    private readonly Action<float> _apply;
    private Action? _onComplete;

    internal Tween(GameObject target, TweenKind kind, float duration, Ease ease, Action<float> apply)
    {
        Target = target;
        Kind = kind;
        Duration = Math.Max(0f, duration);
        Ease = ease;
        _apply = apply;
    }

    public GameObject Target { get; }
    public TweenKind Kind { get; }
    public float Duration { get; }
    public Ease Ease { get; }
    public float Elapsed { get; private set; }
    public float Delay { get; private set; }
    public bool IsDone { get; private set; }
    public bool IsCancelled { get; private set; }

    /// <summary>Runs <paramref name="action"/> once the tween reaches its end (not when cancelled).</summary>
    public Tween OnComplete(Action action)
    {
        _onComplete += action;
        return this;
    }

    /// <summary>Waits this many seconds before starting.</summary>
    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0, seconds);
        return this;
    }

    public void Cancel()
    {
        if (IsDone) return;
        IsDone = true;
        IsCancelled = true;
    }

    /// <summary>Advances by <paramref name="dt"/>; returns true when finished.</summary>
    internal bool Step(float dt, GameEngine engine)
    {
        if (IsDone) return true;
        if (Target.IsDestroyed) { Cancel(); return true; }
        if (Delay > 0)
        {
            var used = Math.Min(Delay, dt);
            Delay -= used;
            dt -= used;
            if (Delay > 0) return false;
        }
        Elapsed += dt;
        var t = Duration <= 0 ? 1f : Math.Min(1f, Elapsed / Duration);
        engine.Guard(() => _apply(Easing.Evaluate(Ease, t)), null, "tween");
        if (t < 1f) return false;
        IsDone = true;
        if (_onComplete != null) engine.Guard(_onComplete, null, "tween completion");
        return true;
    }
}

/// <summary>Runs every tween of an engine once per frame.</summary>
public sealed class TweenRunner
{
    private readonly GameEngine _engine;
    private readonly List<Tween> _tweens = new();

    internal TweenRunner(GameEngine engine) => _engine = engine;

    public int Count => _tweens.Count(t => !t.IsDone);

    /// <summary>Tweens a float from <paramref name="from"/> to <paramref name="to"/>; replaces a running tween of the same kind on the object.</summary>
    public Tween Start(GameObject target, TweenKind kind, float from, float to, float duration, Ease ease, Action<float> set)
    {
        if (kind != TweenKind.Custom)
            foreach (var t in _tweens)
                if (t.Target == target && t.Kind == kind) t.Cancel();
        var tween = new Tween(target, kind, duration, ease, e => set(from + (to - from) * e));
        _tweens.Add(tween);
        _engine.MarkDirty();
        return tween;
    }

    /// <summary>Cancels the object's tweens (of one kind, or all).</summary>
    public void Cancel(GameObject target, TweenKind? kind = null)
    {
        foreach (var t in _tweens)
            if (t.Target == target && (kind == null || t.Kind == kind)) t.Cancel();
    }

    public bool IsTweening(GameObject target) => _tweens.Any(t => t.Target == target && !t.IsDone);

    internal void Step(float dt)
    {
        if (_tweens.Count == 0) return;
        foreach (var t in _tweens.ToArray()) t.Step(dt, _engine);
        _tweens.RemoveAll(t => t.IsDone);
        _engine.MarkDirty();
    }
}

/// <summary>Short fluent tween calls on objects.</summary>
public static class TweenExtensions
{
    /// <summary>Scales the object uniformly from its current x scale to <paramref name="target"/>.</summary>
    public static Tween ScaleTo(this GameObject go, float target, float duration, Ease ease = Ease.Linear)
    {
        var from = go.Transform.LocalScale;
        var to = new Vector2(target, target);
        return go.Engine.Tweens.Start(go, TweenKind.Scale, 0f, 1f, duration, ease,
            e => go.Transform.LocalScale = from + (to - from) * e);
    }

    /// <summary>Moves the object's local position to <paramref name="target"/>.</summary>
    public static Tween MoveTo(this GameObject go, Vector2 target, float duration, Ease ease = Ease.Linear)
    {
        var from = go.Transform.LocalPosition;
        return go.Engine.Tweens.Start(go, TweenKind.Position, 0f, 1f, duration, ease,
            e => go.Transform.LocalPosition = from + (target - from) * e);
    }

    /// <summary>Fades the object's <see cref="CanvasGroup"/> (added if missing) to <paramref name="alpha"/>.</summary>
    public static Tween FadeTo(this GameObject go, float alpha, float duration, Ease ease = Ease.Linear) =>
        go.GetOrAddComponent<CanvasGroup>().FadeTo(alpha, duration, ease);

    /// <summary>Any float value; several may run at once on one object.</summary>
    public static Tween TweenValue(this GameObject go, float from, float to, float duration, Ease ease, Action<float> set) =>
        go.Engine.Tweens.Start(go, TweenKind.Custom, from, to, duration, ease, set);
}
