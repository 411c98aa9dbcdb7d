using System.Globalization;
using System.Security.Cryptography;
using Gridlark.Backend;
using Gridlark.Engine;
using Gridlark.Shell;

namespace Gridlark.Platform;

/// <summary>
/// The desktop's push messaging client. The push token is made once per installation (random, 256 bits) and kept
/// under "firebase_token"; the server files a record for it whenever a message finds the player without a connection.
/// While the game runs this client asks the server's push channel (POST /push) for records after the last one shown, every
/// <see cref="PollInterval"/>, waiting longer after each failure, and raises one message event per record. The last
/// record shown is kept in the preferences, so a record is shown once, also across restarts. Events are raised on
/// the main thread; a message that arrives before anyone listens waits for the first listener.
/// </summary>
public sealed class PushChannelClient : IPushClient, IAsyncDisposable
{
    public const string LastRecordKey = "push_last_record";
    public static readonly TimeSpan DefaultPollInterval = TimeSpan.FromSeconds(15);
    public static readonly TimeSpan MaxBackOff = TimeSpan.FromMinutes(5);

    private readonly Func<Uri?> _server;
    private readonly PlayerPrefs _prefs;
    private readonly Action<Action> _post;
    private readonly Action<string> _warn;
    private readonly HttpClient _http;
    private readonly CancellationTokenSource _life = new();
    private readonly Queue<PushMessage> _waiting = new();
    private EventHandler<TokenReceivedEventArgs>? _tokenReceived;
    private EventHandler<MessageReceivedEventArgs>? _messageReceived;
    private string? _token;
    private bool _tokenDelivered;
    private long _lastRequested;
    private long _lastShown;
    private Task? _poll;

    public PushChannelClient(Func<Uri?> server, PlayerPrefs prefs, Action<Action> post, Action<string> warn,
        HttpMessageHandler? handler = null)
    {
        _server = server;
        _prefs = prefs;
        _post = post;
        _warn = warn;
        _http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _http.Timeout = TimeSpan.FromSeconds(15);
    }

    public TimeSpan PollInterval { get; init; } = DefaultPollInterval;

    /// <summary>The installation's token (known after <see cref="Start"/>).</summary>
    public string? Token => _token;

    /// <summary>Makes or reads the token and begins polling; call on the main thread.</summary>
    public void Start()
    {
        if (_poll is not null)
        {
            return;
        }
        var kept = _prefs.GetString(Consts.Token, "");
        _token = kept.Length >= 16 ? kept : NewToken();
        if (_token != kept)
        {
            // Made once per installation: kept at once, not only when a listener takes it.
            _prefs.SetString(Consts.Token, _token);
            _prefs.Save();
        }
        _lastShown = _prefs.GetString(LastRecordKey, "") is var text && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var last) ? last : 0;
        _lastRequested = _lastShown;
        DeliverToken();
        _poll = Task.Run(PollLoopAsync);
    }

    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public event EventHandler<TokenReceivedEventArgs>? TokenReceived
    {
        add
        {
            _tokenReceived += value;
            DeliverToken();
        }
        remove => _tokenReceived -= value;
    }

    public event EventHandler<MessageReceivedEventArgs>? MessageReceived
    {
        add
        {
            _messageReceived += value;
            if (_waiting.Count > 0)
            {
                _post(DeliverWaiting);
            }
        }
        remove => _messageReceived -= value;
    }

    // The token event fires once per run, when both the token and a listener are there.
    private void DeliverToken()
    {
        if (_tokenDelivered || _token is null || _tokenReceived is null)
        {
            return;
        }
        _tokenDelivered = true;
        var token = _token;
        _post(() => _tokenReceived?.Invoke(this, new TokenReceivedEventArgs(token)));
    }

    private async Task PollLoopAsync()
    {
        var wait = TimeSpan.Zero;
        while (!_life.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(wait, _life.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            var server = _server();
            if (server is null)
            {
                wait = PollInterval;
                continue;
            }
            try
            {
                await PollOnceAsync(server).ConfigureAwait(false);
                wait = PollInterval;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or FormatException)
            {
                if (_life.IsCancellationRequested)
                {
                    return;
                }
                wait = wait < PollInterval ? PollInterval * 2 : TimeSpan.FromTicks(Math.Min(wait.Ticks * 2, MaxBackOff.Ticks));
                _warn("The push channel did not answer; asking again in " + (int)wait.TotalSeconds + " s.");
            }
        }
    }

    private async Task PollOnceAsync(Uri server)
    {
        // The token is the channel's credential: it travels in the body, never in an address, and is never logged.
        var request = new DataObject().Set("pushId", _token!).Set("after", Interlocked.Read(ref _lastRequested));
        using var content = new StringContent(request.ToJson(), System.Text.Encoding.UTF8, "application/json");
        using var response = await _http.PostAsync(new Uri(server, "push"), content, _life.Token).ConfigureAwait(false);
        var data = DataObject.Parse(await response.Content.ReadAsStringAsync(_life.Token).ConfigureAwait(false));
        if (!response.IsSuccessStatusCode || data is null)
        {
            throw new HttpRequestException("push channel answered " + (int)response.StatusCode);
        }
        var records = data.GetDataList("records") ?? [];
        var received = new List<(long Id, PushMessage Message)>();
        foreach (var record in records)
        {
            if (record.GetNumber("id") is not { } id || id <= Interlocked.Read(ref _lastRequested))
            {
                continue;
            }
            Interlocked.Exchange(ref _lastRequested, id);
            received.Add((id, new PushMessage(new PushNotification(record.GetString("title"), record.GetString("body")),
                new Dictionary<string, string>())));
        }
        if (received.Count > 0)
        {
            _post(() => Received(received));
        }
    }

    private void Received(List<(long Id, PushMessage Message)> received)
    {
        foreach (var (id, message) in received)
        {
            if (id <= _lastShown)
            {
                continue;
            }
            _lastShown = id;
            _waiting.Enqueue(message);
        }
        _prefs.SetString(LastRecordKey, _lastShown.ToString(CultureInfo.InvariantCulture));
        _prefs.Save();
        DeliverWaiting();
    }

    private void DeliverWaiting()
    {
        while (_messageReceived is { } handlers && _waiting.Count > 0)
        {
            handlers.Invoke(this, new MessageReceivedEventArgs(_waiting.Dequeue()));
        }
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public async ValueTask DisposeAsync()
    {
        _life.Cancel();
        if (_poll is not null)
        {
            try
            {
                await _poll.WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
            }
            catch (Exception e) when (e is TimeoutException or OperationCanceledException)
            {
            }
        }
        _http.Dispose();
        _life.Dispose();
    }
}
