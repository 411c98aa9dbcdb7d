namespace Gridlark.Engine;

/// <summary>A named node of the scene graph: a rect transform, ordered children and components.</summary>
public sealed class GameObject
{
    private readonly List<GameObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    /// <summary>A new object under <paramref name="parent"/>, or at the root of the loading/active scene.</summary>
    public GameObject(string name, GameObject? parent = null)
    {
        Engine = parent?.Engine ?? GameEngine.Current;
        Name = name;
        Transform = new RectTransform(this);
        if (parent != null) SetParent(parent);
        else Engine.Scenes.AddRoot(this);
        Engine.MarkDirty();
    }

    public string Name { get; set; }
    public GameEngine Engine { get; }
    public RectTransform Transform { get; }
    public GameObject? Parent { get; private set; }
    public IReadOnlyList<GameObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public bool IsDestroyed { get; private set; }

    /// <summary>Object survives scene loads (set by <see cref="DontDestroyOnLoad"/>).</summary>
    public bool IsPersistent { get; internal set; }

    /// <summary>The scene that holds this object's root (null for persistent objects).</summary>
    public Scene? Scene { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var go = this; go != null; go = go.Parent)
                if (!go._activeSelf || go.IsDestroyed) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        Engine.MarkDirty();
        if (value && ActiveInHierarchy) Engine.ObjectActivated(this);
        if (!value) Engine.Input.ObjectDeactivated(this);
    }

    /// <summary>Moves this object under <paramref name="parent"/> (null: to the root of its scene), at the end of its children.</summary>
    public void SetParent(GameObject? parent)
    {
        if (parent == Parent) return;
        if (parent != null && parent.Engine != Engine) throw new InvalidOperationException("Objects of two engines cannot be joined.");
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An object cannot become its own descendant.");
        if (Parent != null) Parent._children.Remove(this);
        else Engine.Scenes.RemoveRoot(this);
        Parent = parent;
        if (parent != null) parent._children.Add(this);
        else Engine.Scenes.AddRoot(this);
        Engine.Scenes.HierarchyChanged();
        Engine.MarkDirty();
    }

    /// <summary>Position among its siblings (drawing order: later is on top).</summary>
    public int SiblingIndex => Parent?._children.IndexOf(this) ?? -1;

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
        Engine.MarkDirty();
    }

    /// <summary>Draws this object above its siblings.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        c.Attach(this);
        _components.Add(c);
        Engine.Scenes.Track(c);
        Engine.QueueAwake(c);
        Engine.FlushAwake();
        Engine.MarkDirty();
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>The component of type T on this object, added if missing.</summary>
    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>First component of type T on this object or a descendant (depth-first), active ones only unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in SelfAndDescendants(includeInactive))
        {
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var go in SelfAndDescendants(includeInactive))
            foreach (var c in go._components)
                if (c is T t && !c.IsDestroyed) result.Add(t);
        return result;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var go = this; go != null; go = go.Parent)
        {
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Direct child by name (inactive ones included), or null.</summary>
    public GameObject? Find(string name)
    {
        foreach (var child in _children) if (child.Name == name && !child.IsDestroyed) return child;
        return null;
    }

    /// <summary>Descendant by name, depth-first, inactive ones included; or null.</summary>
    public GameObject? FindDeep(string name)
    {
        foreach (var child in _children)
        {
            if (child.IsDestroyed) continue;
            if (child.Name == name) return child;
            var found = child.FindDeep(name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>This object and its descendants in drawing order (parents before children).</summary>
    public IEnumerable<GameObject> SelfAndDescendants(bool includeInactive = true)
    {
        if (IsDestroyed || (!includeInactive && !_activeSelf)) yield break;
        var stack = new Stack<GameObject>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var go = stack.Pop();
            yield return go;
            for (var i = go._children.Count - 1; i >= 0; i--)
            {
                var child = go._children[i];
                if (child.IsDestroyed || (!includeInactive && !child._activeSelf)) continue;
                stack.Push(child);
            }
        }
    }

    /// <summary>Marks the object to survive scene loads; it becomes a root object.</summary>
    public void DontDestroyOnLoad()
    {
        if (Parent != null) SetParent(null);
        Engine.Scenes.MakePersistent(this);
    }

    /// <summary>Destroys the object and its subtree: components get OnDestroy; their tweens and timed tasks end.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        foreach (var child in _children.ToArray()) child.Destroy();
        foreach (var c in _components.ToArray()) c.DestroyInternal();
        IsDestroyed = true;
        Engine.Input.ObjectDeactivated(this);
        if (Parent != null) Parent._children.Remove(this);
        else Engine.Scenes.RemoveRoot(this);
        Parent = null;
        Engine.MarkDirty();
    }

    /// <summary>Path from the root, for log lines and errors.</summary>
    public string PathName => Parent == null ? Name : Parent.PathName + "/" + Name;

    public override string ToString() => $"GameObject({PathName})";
}
