namespace Gridlark.Engine;

/// <summary>
/// Named animation states written as code: each state has a length and an apply function from normalised
/// time (0..1) to the object's properties. <see cref="Play"/> starts a state at a normalised time.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, State> _states = new();
    private State? _current;
    private float _time;

    private sealed record State(string Name, float Length, bool Loop, Action<GameObject, float> Apply);

    /// <summary>Registers a state. <paramref name="apply"/> gets the object and the normalised time.</summary>
    public void AddState(string name, float length, Action<GameObject, float> apply, bool loop = false) =>
        _states[name] = new State(name, Math.Max(0.0001f, length), loop, apply);

    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>Plays <paramref name="state"/> from <paramref name="normalizedTime"/>; an unknown state is logged and ignored.</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        if (!_states.TryGetValue(state, out var s))
        {
            Engine.Log.Warning($"Animator on '{Name}' has no state '{state}'.");
            return;
        }
        _current = s;
        _time = Math.Clamp(normalizedTime, 0f, 1f) * s.Length;
        IsPlaying = true;
        s.Apply(GameObject, Math.Clamp(normalizedTime, 0f, 1f));
        MarkDirty();
    }

    public void Stop() => IsPlaying = false;

    public string? CurrentState => _current?.Name;
    public bool IsPlaying { get; private set; }

    /// <summary>Normalised time of the current state.</summary>
    public float NormalizedTime => _current == null ? 0 : _time / _current.Length;

    internal void Step(float dt)
    {
        if (!IsPlaying || _current == null || !IsActiveAndEnabled) return;
        _time += dt;
        float n;
        if (_current.Loop) n = _time / _current.Length % 1f;
        else
        {
            n = Math.Min(1f, _time / _current.Length);
            if (n >= 1f) IsPlaying = false;
        }
        Engine.Guard(() => _current.Apply(GameObject, n), this, "animator state");
        MarkDirty();
    }
}
