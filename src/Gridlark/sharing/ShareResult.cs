namespace Gridlark.Sharing;

/// <summary>A share result as the social network's callback registry reports it: its raw text and an error.</summary>
public sealed record ShareResult(string? RawResult, string? Error);

/// <summary>The social client's registry of share-result callbacks: each registration gets an id by which a result
/// is delivered.</summary>
public sealed class ShareCallbackRegistry
{
    private readonly Dictionary<int, Action<ShareResult>> _callbacks = new();
    private int _next;

    public int Add(Action<ShareResult> callback)
    {
        var id = ++_next;
        _callbacks[id] = callback;
        return id;
    }

    /// <summary>Delivers a result to the callback registered under <paramref name="id"/> once; false when none is.</summary>
    public bool Deliver(int id, ShareResult result)
    {
        if (!_callbacks.Remove(id, out var callback))
        {
            return false;
        }
        callback(result);
        return true;
    }
}
