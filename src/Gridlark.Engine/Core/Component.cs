using System.Collections;

namespace Gridlark.Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Lifecycle: <see cref="Awake"/> when its object is first
/// active (for a scene: after the scene's builder has made every object), <see cref="Start"/> after every
/// object of the screen is awake and before the first Update, <see cref="Update"/> once per frame,
/// <see cref="OnApplicationPause"/>, <see cref="OnApplicationQuit"/>, <see cref="OnDestroy"/>.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");
    public GameEngine Engine => GameObject.Engine;
    public RectTransform Transform => GameObject.Transform;
    public string Name => GameObject.Name;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            MarkDirty();
        }
    }

    public bool IsDestroyed { get; private set; }
    internal bool HasAwoken { get; set; }
    internal bool HasStarted { get; set; }
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    internal void Attach(GameObject go) => _gameObject = go;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> UpdateOverridden = new();

    /// <summary>Whether this component's type has its own <see cref="Update"/> (the others are skipped each frame).</summary>
    internal bool HasUpdate => UpdateOverridden.GetOrAdd(GetType(),
        t => t.GetMethod(nameof(Update), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public, Type.EmptyTypes)!.DeclaringType != typeof(Component));

    public virtual void Awake() { }
    public virtual void Start() { }
    public virtual void Update() { }
    /// <summary>The window lost or regained the player: minimised or focus lost (true), restored or focused (false).</summary>
    public virtual void OnApplicationPause(bool paused) { }

    /// <summary>The app is closing (see <see cref="GameEngine.RequestQuit"/>); runs once, before the preferences are
    /// flushed for the last time.</summary>
    public virtual void OnApplicationQuit() { }
    public virtual void OnDestroy() { }

    /// <summary>Starts a timed task on this component; it runs at once up to its first wait.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Engine.StartCoroutine(this, routine);

    /// <summary>Stops a timed task this component started; another component's is left alone.</summary>
    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine?.Owner == this) coroutine.Finish();
    }

    public void StopAllCoroutines() => Engine.StopCoroutines(this);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>Removes just this component.</summary>
    public void Destroy() => DestroyInternal();

    internal void DestroyInternal()
    {
        if (IsDestroyed) return;
        Engine.StopCoroutines(this);
        Engine.Guard(OnDestroy, this, "OnDestroy");
        IsDestroyed = true;
        MarkDirty();
    }

    protected void MarkDirty()
    {
        if (_gameObject is { } go) go.Engine.MarkDirty(go);
    }

    /// <summary>Sets a visible property and marks the frame dirty when it changed.</summary>
    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        MarkDirty();
    }
}
