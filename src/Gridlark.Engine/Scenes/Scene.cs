namespace Gridlark.Engine;

/// <summary>One loaded screen: its root objects, in drawing order.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name, GameEngine engine)
    {
        Name = name;
        Engine = engine;
    }

    public string Name { get; }
    public GameEngine Engine { get; }
    public IReadOnlyList<GameObject> Roots => _roots;
    public bool IsLoaded { get; internal set; }

    internal void Add(GameObject go) => _roots.Add(go);
    internal void Remove(GameObject go) => _roots.Remove(go);

    /// <summary>Object by name anywhere in the scene (depth-first), or null.</summary>
    public GameObject? Find(string name)
    {
        foreach (var root in _roots)
        {
            if (root.Name == name && !root.IsDestroyed) return root;
            var found = root.FindDeep(name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>A new root object of this scene.</summary>
    public GameObject CreateObject(string name) => Engine.Run(() => new GameObject(name));
}
