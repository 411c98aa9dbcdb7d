namespace Gridlark.Engine;

/// <summary>Opacity (and optionally interaction) of a whole subtree.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha { get => _alpha; set => Set(ref _alpha, Math.Clamp(value, 0f, 1f)); }

    /// <summary>When false, the subtree lets pointer presses pass through.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>When false, buttons and fields in the subtree cannot be used.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Cross-fades the group's alpha.</summary>
    public Tween FadeTo(float alpha, float duration, Ease ease = Ease.Linear) =>
        Engine.Tweens.Start(GameObject, TweenKind.GroupAlpha, Alpha, alpha, duration, ease, a => Alpha = a);

    internal static bool AllowsInteraction(GameObject go)
    {
        for (var p = go; p != null; p = p.Parent)
        {
            var g = p.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled && (!g.Interactable || !g.BlocksRaycasts)) return false;
        }
        return true;
    }

    internal static bool AllowsRaycast(GameObject go)
    {
        for (var p = go; p != null; p = p.Parent)
        {
            var g = p.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled && !g.BlocksRaycasts) return false;
        }
        return true;
    }

    /// <summary>Product of the alphas of every enabled group from the object up to the root.</summary>
    public static float EffectiveAlpha(GameObject go)
    {
        var a = 1f;
        for (var p = go; p != null; p = p.Parent)
        {
            var g = p.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled) a *= g.Alpha;
        }
        return a;
    }
}
