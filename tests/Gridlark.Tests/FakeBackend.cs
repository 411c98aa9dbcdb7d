using Gridlark.Backend;
using Gridlark.Platform;

namespace Gridlark.Tests;

/// <summary>A request the game sent through the fake backend.</summary>
public sealed record SentRequest(string Kind, DataObject Body)
{
    public DataObject? Attributes => Body.GetData("attributes");
    public DataObject? ScriptData => Body.GetData("scriptData");
    public string? EventKey => Body.GetString("eventKey");
}

/// <summary>
/// The game backend as unit tests see it: records every request; answers with a reply a test set for that kind
/// (through the engine's dispatcher, like the real client), or holds the request until the test answers it with
/// <see cref="Respond"/>; pushes messages straight into the installed handlers.
/// </summary>
public sealed class FakeBackend : IGameBackend
{
    private readonly Dictionary<Type, Action<BackendMessage>> _handlers = new();
    private readonly Dictionary<string, Func<DataObject, DataObject>> _replies = new();
    private readonly List<(string Kind, DataObject Body, Action<DataObject> Answer)> _held = [];
    private Action<string>? _onAuthenticated;

    public string? AuthToken { get; set; }
    public string? UserId { get; set; }
    public bool Available { get; set; } = true;
    public BackendConnectionState ConnectionState { get; set; } = BackendConnectionState.Connected;
    public int HandlerRegistrations { get; private set; }
    public int ResetCount { get; private set; }
    public List<SentRequest> Sent { get; } = [];

    /// <summary>Where answers are delivered: the engine's main-thread queue (set by <see cref="TestGame"/>).</summary>
    public Action<Action>? Post { get; set; }

    /// <summary>The authenticated handler as the shell registered it (without the user id).</summary>
    public Action? AuthenticatedHandler => _onAuthenticated is { } h ? () => h(UserId ?? "") : null;

    public IEnumerable<SentRequest> SentOf(string kind) => Sent.Where(r => r.Kind == kind);

    public IEnumerable<SentRequest> Events(string eventKey) => Sent.Where(r => r.EventKey == eventKey);

    public int HeldCount(string kind) => _held.Count(h => h.Kind == kind);

    /// <summary>Answers every later request of <paramref name="kind"/> with the data <paramref name="reply"/> makes from its body.</summary>
    public void Reply(string kind, Func<DataObject, DataObject> reply) => _replies[kind] = reply;

    public void Reply(string kind, DataObject reply) => _replies[kind] = _ => reply.Clone();

    /// <summary>Stops answering <paramref name="kind"/> by itself: its requests are held until <see cref="Respond"/>.</summary>
    public void Hold(string kind) => _replies.Remove(kind);

    /// <summary>Answers the oldest held request of <paramref name="kind"/> at once (call inside the engine's run).</summary>
    public void Respond(string kind, DataObject response)
    {
        var index = _held.FindIndex(h => h.Kind == kind);
        Assert.True(index >= 0, $"no {kind} request is waiting for an answer");
        var held = _held[index];
        _held.RemoveAt(index);
        held.Answer(response);
    }

    public void Send<TResponse>(string kind, DataObject body, Action<TResponse>? callback) where TResponse : BackendResponse, new()
    {
        var copy = body.Clone();
        Sent.Add(new SentRequest(kind, copy));
        void Answer(DataObject data) => callback?.Invoke(BackendResponse.FromData<TResponse>(data));
        if (_replies.TryGetValue(kind, out var reply))
        {
            var data = reply(copy);
            if (Post is { } post)
            {
                post(() => Answer(data));
            }
            else
            {
                Answer(data);
            }
            return;
        }
        _held.Add((kind, copy, Answer));
    }

    public void SetMessageHandler<T>(Action<T>? handler) where T : BackendMessage
    {
        if (handler is null)
        {
            _handlers.Remove(typeof(T));
        }
        else
        {
            _handlers[typeof(T)] = m => handler((T)m);
        }
    }

    public bool HasHandler<T>() where T : BackendMessage => _handlers.ContainsKey(typeof(T));

    public void SetAuthenticatedHandler(Action<string>? handler)
    {
        HandlerRegistrations++;
        _onAuthenticated = handler;
    }

    public void SetAuthenticatedHandler(Action handler) => SetAuthenticatedHandler(_ => handler());

    /// <summary>Calls the authenticated handler as a sign-in would.</summary>
    public void Authenticate(string userId)
    {
        UserId = userId;
        _onAuthenticated?.Invoke(userId);
    }

    public void Reset()
    {
        ResetCount++;
        AuthToken = null;
        UserId = null;
    }

    /// <summary>Delivers a pushed message of type <typeparamref name="T"/> with the given fields (call inside the engine's run).</summary>
    public void Push<T>(DataObject fields) where T : BackendMessage
    {
        var data = fields.Clone().Set("kind", typeof(T).Name);
        var message = BackendMessage.Create(data) ?? throw new InvalidOperationException("unknown message kind " + typeof(T).Name);
        if (_handlers.TryGetValue(typeof(T), out var handler))
        {
            handler(message);
        }
    }
}
