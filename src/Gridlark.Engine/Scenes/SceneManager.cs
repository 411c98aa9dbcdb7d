namespace Gridlark.Engine;

/// <summary>
/// Screens by name. Each is a builder registered under its name; loading one destroys the current scene's objects
/// (except those marked to survive), builds the new one, awakes and starts its components.
/// </summary>
public sealed class SceneManager
{
    private readonly GameEngine _engine;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<GameObject> _persistent = new();
    private readonly List<GameObject> _detachedRoots = new();
    private Scene? _active;
    private Scene? _building;
    private string? _pendingLoad;

    internal SceneManager(GameEngine engine) => _engine = engine;

    /// <summary>Raised after a scene is built and started, with its name.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Raised just before a scene's objects are destroyed, with its name.</summary>
    public event Action<string>? SceneUnloading;

    public Scene? ActiveScene => _active;
    public string ActiveSceneName => _active?.Name ?? string.Empty;
    public bool IsBuilding => _building != null;
    public IReadOnlyList<GameObject> PersistentObjects => _persistent;
    public IEnumerable<string> RegisteredScenes => _builders.Keys;

    /// <summary>A load asked for with <see cref="LoadSceneAsync"/> that has not run yet.</summary>
    public string? PendingLoad => _pendingLoad;

    public void Register(string name, Action<Scene> build) => _builders[name] = build;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Loads <paramref name="name"/> now: returns when the new scene is built and started. Unknown names are logged and ignored.</summary>
    public bool LoadScene(string name)
    {
        if (!_builders.TryGetValue(name, out var build))
        {
            _engine.Log.Error($"Scene '{name}' is not registered.");
            return false;
        }
        _engine.Run(() => Load(name, build));
        return true;
    }

    /// <summary>Loads <paramref name="name"/> at the start of the next frame.</summary>
    public void LoadSceneAsync(string name)
    {
        _pendingLoad = name;
        _engine.MarkDirty();
    }

    internal void RunPendingLoad()
    {
        if (_pendingLoad == null) return;
        var name = _pendingLoad;
        _pendingLoad = null;
        LoadScene(name);
    }

    private void Load(string name, Action<Scene> build)
    {
        if (_active != null)
        {
            var old = _active;
            _engine.Guard(() => SceneUnloading?.Invoke(old.Name), null, "scene unloading");
            foreach (var root in old.Roots.ToArray()) root.Destroy();
            old.IsLoaded = false;
        }
        var scene = new Scene(name, _engine);
        _active = scene;
        _building = scene;
        try
        {
            _engine.Guard(() => build(scene), null, $"building scene '{name}'");
        }
        finally
        {
            _building = null;
        }
        scene.IsLoaded = true;
        _engine.RunPendingStarts();
        _engine.MarkDirty();
        _engine.Log.Info($"Scene loaded: {name}");
        _engine.Guard(() => SceneLoaded?.Invoke(name), null, "scene loaded");
    }

    internal void AddRoot(GameObject go)
    {
        if (go.IsPersistent) { if (!_persistent.Contains(go)) _persistent.Add(go); return; }
        var scene = _building ?? _active;
        if (scene == null)
        {
            // No scene yet: objects made before the first load go into an unnamed start scene.
            scene = _active = new Scene(string.Empty, _engine) { IsLoaded = true };
        }
        go.Scene = scene;
        scene.Add(go);
    }

    internal void RemoveRoot(GameObject go)
    {
        if (go.IsPersistent) _persistent.Remove(go);
        go.Scene?.Remove(go);
        _detachedRoots.Remove(go);
    }

    internal void MakePersistent(GameObject go)
    {
        if (go.IsPersistent) return;
        go.Scene?.Remove(go);
        go.Scene = null;
        go.IsPersistent = true;
        _persistent.Add(go);
    }

    /// <summary>Root objects in drawing order: the scene's, then the surviving ones (drawn on top).</summary>
    public IEnumerable<GameObject> Roots()
    {
        if (_active != null) foreach (var r in _active.Roots.ToArray()) yield return r;
        foreach (var r in _persistent.ToArray()) yield return r;
    }

    /// <summary>Object by name in the loaded scene, then among surviving objects (inactive included); null when missing.</summary>
    public GameObject? FindObject(string name)
    {
        foreach (var root in Roots())
        {
            if (root.IsDestroyed) continue;
            if (root.Name == name) return root;
            var found = root.FindDeep(name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>First active component of type T in the loaded scene and the surviving objects.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        FindObjectsOfType<T>(includeInactive).FirstOrDefault();

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var root in Roots()) result.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return result;
    }

    /// <summary>Every object, active or not, in drawing order.</summary>
    public IEnumerable<GameObject> AllObjects(bool includeInactive = true)
    {
        foreach (var root in Roots())
            foreach (var go in root.SelfAndDescendants(includeInactive))
                yield return go;
    }

    private readonly List<Component> _updateList = new();
    private readonly List<GameObject> _walk = new();

    /// <summary>Enabled components of active objects that have a per-frame step, in drawing order (a reused list).</summary>
    internal List<Component> UpdatableComponents()
    {
        _updateList.Clear();
        CollectActive(_walk);
        foreach (var go in _walk)
            foreach (var c in go.Components)
                if (c.Enabled && !c.IsDestroyed && c.HasUpdate) _updateList.Add(c);
        return _updateList;
    }

    /// <summary>Every active object, in drawing order, into <paramref name="into"/> (cleared first).</summary>
    internal void CollectActive(List<GameObject> into)
    {
        into.Clear();
        if (_active != null) foreach (var r in _active.Roots) Collect(r, into);
        foreach (var r in _persistent) Collect(r, into);
    }

    private static void Collect(GameObject go, List<GameObject> into)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        into.Add(go);
        foreach (var child in go.Children) Collect(child, into);
    }

    internal List<Component> ActiveComponents()
    {
        var list = new List<Component>();
        foreach (var go in AllObjects(includeInactive: false))
            foreach (var c in go.Components)
                if (c.Enabled && !c.IsDestroyed) list.Add(c);
        return list;
    }

    private readonly List<Animator> _animators = new();
    private readonly List<Component> _layouts = new();
    private bool _layoutsSorted = true;

    internal void Track(Component c)
    {
        switch (c)
        {
            case Animator a: _animators.Add(a); break;
            case GridLayout or VerticalLayout or ScrollView: _layouts.Add(c); _layoutsSorted = false; break;
        }
    }

    internal void HierarchyChanged() => _layoutsSorted = false;

    internal bool AnyAnimatorPlaying()
    {
        _animators.RemoveAll(a => a.IsDestroyed);
        foreach (var a in _animators) if (a.IsPlaying && a.IsActiveAndEnabled) return true;
        return false;
    }

    internal void StepAnimators(float dt)
    {
        _animators.RemoveAll(a => a.IsDestroyed);
        foreach (var a in _animators.ToArray()) a.Step(dt);
    }

    private static int Depth(GameObject go)
    {
        var d = 0;
        for (var p = go.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    /// <summary>Lays out grids, stacks and scroll views, parents before children (every frame; hosts also before an out-of-frame draw).</summary>
    public void RunLayout()
    {
        // Nothing moved, resized or changed since the last pass: the layout still holds.
        if (_engine.Version == _layoutVersion && _layoutsSorted) return;
        if (_layouts.RemoveAll(c => c.IsDestroyed) > 0 || !_layoutsSorted)
        {
            // Stable by depth, so a container is laid out before the containers inside it.
            var sorted = _layouts.Select((c, i) => (c, i)).OrderBy(x => Depth(x.c.GameObject)).ThenBy(x => x.i).Select(x => x.c).ToList();
            _layouts.Clear();
            _layouts.AddRange(sorted);
            _layoutsSorted = true;
        }
        foreach (var c in _layouts.ToArray())
        {
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case GridLayout g: g.Rebuild(); break;
                case VerticalLayout v when c.GameObject.Parent?.GetComponent<ScrollView>()?.Content != c.GameObject: v.Rebuild(); break;
                case ScrollView sv: sv.Layout(); break;
            }
        }
        _layoutVersion = _engine.Version;
    }

    private long _layoutVersion = -1;

    internal void DestroyAll()
    {
        foreach (var root in Roots().ToArray()) root.Destroy();
    }
}
