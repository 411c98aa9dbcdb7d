using Gridlark.Engine;

namespace Gridlark.Shell;

/// <summary>Base of the managers that outlive a screen: one instance of <typeparamref name="T"/> per run, found in the
/// loaded scene or created on first use and kept across screen changes. Once that instance is destroyed, the type
/// stays shut down for the rest of the run and <see cref="Instance"/> answers null.
/// The three "static" fields live in the running engine's globals, so two game clients in one test process
/// never share them.</summary>
public abstract class Singleton<T> : Component where T : Component, new()
{
    private sealed class State
    {
        public T? _instance;
        public readonly object _lock = new();
        public bool _applicationIsQuitting;
    }

    private static State StateOf(GameEngine engine) => engine.Globals.Get(() => new State());

    /// <summary>The one instance of T for the current engine, or null after shutdown.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1000:Do not declare static members on generic types",
        Justification = "Each manager type is reached as Singleton<T>.Instance: that is the pattern's whole point.")]
    public static T? Instance
    {
        get
        {
            var engine = GameEngine.Current;
            var state = StateOf(engine);
            if (state._applicationIsQuitting)
            {
                engine.Log.Warning($"[Singleton] Instance '{typeof(T).Name}' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }

            lock (state._lock)
            {
                if (state._instance is not null)
                {
                    return state._instance;
                }

                var found = engine.Scenes.FindObjectsOfType<T>().ToList();
                state._instance = found.FirstOrDefault();
                if (found.Count > 1)
                {
                    engine.Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                    return state._instance;
                }

                if (state._instance is null)
                {
                    var singleton = new GameObject("(singleton) " + typeof(T).Name);
                    state._instance = singleton.AddComponent<T>();
                    singleton.DontDestroyOnLoad();
                    engine.Log.Info($"[Singleton] An instance of {typeof(T).Name} is needed in the scene, so '{singleton.Name}' was created with DontDestroyOnLoad.");
                }
                else
                {
                    engine.Log.Info("[Singleton] Using instance already created: " + state._instance.GameObject.Name);
                }

                return state._instance;
            }
        }
    }

    /// <summary>Destroying the instance (the app closing, or the screen that carried it unloading) ends the type for
    /// the rest of the run. A duplicate that was never the instance leaves the instance alone.</summary>
    public override void OnDestroy()
    {
        var state = StateOf(Engine);
        if (ReferenceEquals(state._instance, this))
        {
            state._applicationIsQuitting = true;
        }
    }
}
