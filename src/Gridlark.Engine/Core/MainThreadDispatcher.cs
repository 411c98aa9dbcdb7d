using System.Collections.Concurrent;

namespace Gridlark.Engine;

/// <summary>Work queued from any thread, run on the main thread at the start of the next frame.</summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly GameEngine _engine;

    internal MainThreadDispatcher(GameEngine engine) => _engine = engine;

    /// <summary>Queues <paramref name="action"/>; safe from any thread.</summary>
    public void Enqueue(Action action)
    {
        _queue.Enqueue(action);
        // Nothing on screen changed yet; what the work changes marks itself.
        _engine.Wake();
    }

    public int Pending => _queue.Count;

    internal void Drain()
    {
        // Only what was queued before this frame began; work queued by the work runs next frame.
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var action); i++)
            _engine.Guard(action, null, "dispatched action");
    }
}
