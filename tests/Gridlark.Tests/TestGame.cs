/*
 * Builds a game client for tests, with a headless host and fakes in place of the platform
 * services. The constructor registers the fakes in the engine's services and then, unless told
 * otherwise, configures the game on top of them. Tests set the fakes' state or raise their events,
 * run code through Run or Load, and read back what the fakes recorded. With configure set to
 * false, a test can register services of its own first and must then call GridlarkApp.Configure
 * itself before it loads a screen.
 */
using Gridlark.Engine;
using Gridlark.Platform;

namespace Gridlark.Tests;

/// <summary>One headless game client with fake platform services. Everything the game keeps "static" lives in this
/// client's engine, so tests in parallel never meet.</summary>
public sealed class TestGame : IDisposable
{
    public TestGame(string? assetsFolder = null, string systemLanguage = "English", bool configure = true)
    {
        // Must come first, because Engine is read from Host. The fakes with initializers, such as
        // Network and Backend, already exist when the constructor body starts.
        Host = new HeadlessHost(assetsFolder: assetsFolder);
        Device = new FakeDevice { SystemLanguage = systemLanguage };
        Engine.Services.Register<IDevice>(Device);
        Engine.Services.Register<INetworkStatus>(Network);
        Engine.Services.Register<IBackendSession>(Backend);
        // The same object serves both interfaces, so the session and the requests share one state.
        Engine.Services.Register<IGameBackend>(Backend);
        // Gives the fake backend the engine's dispatcher to post to, so what it posts is queued
        // there and not run on the spot.
        Backend.Post = Engine.Dispatcher.Enqueue;
        Engine.Services.Register<IAnalytics>(Analytics);
        Engine.Services.Register<ILocalNotifications>(Notifications);
        Engine.Services.Register<IPushClient>(Push);
        Engine.Services.Register<TimeProvider>(Clock);
        if (configure)
        {
            GridlarkApp.Configure(Engine);
        }
    }

    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public FakeDevice Device { get; }
    public FakeNetwork Network { get; } = new();
    public FakeBackend Backend { get; } = new();
    public FakeAnalytics Analytics { get; } = new();
    public FakeNotifications Notifications { get; } = new();
    public FakePushClient Push { get; } = new();
    public FakeClock Clock { get; } = new();

    public void Run(Action action) => Host.Run(action);

    public T Run<T>(Func<T> func) => Host.Run(func);

    /// <summary>Loads a screen and lets its first frame run.</summary>
    public void Load(string scene)
    {
        Assert.True(Host.LoadScene(scene), $"scene {scene} should load");
        Host.Step();
    }

    /// <summary>
    /// Fails the test with the missing name, where a plain null would only surface later as a null
    /// reference.
    /// </summary>
    public GameObject Object(string name) =>
        Host.Find(name) ?? throw new Xunit.Sdk.XunitException($"no object named {name}");

    public bool LogHas(string fragment, LogLevel? level = null) => Engine.Log.Contains(fragment, level);

    public void Dispose() => Host.Dispose();
}

public sealed class FakeDevice : IDevice
{
    public string SystemLanguage { get; set; } = "English";
    public string Platform => "Linux";
    public bool IsAndroid => false;
    public List<string> Opened { get; } = [];

    /// <summary>
    /// Opens nothing and reports success each time; tests look in Opened for the address.
    /// </summary>
    public bool OpenUrl(string url)
    {
        Opened.Add(url);
        return true;
    }
}

public sealed class FakeNetwork : INetworkStatus
{
    public bool Connected { get; set; } = true;
    public bool IsConnected() => Connected;
}

public sealed class FakeAnalytics : IAnalytics
{
    public List<string> PageViews { get; } = [];
    public List<string> Events { get; } = [];
    public void LogPageView(string screenName) => PageViews.Add(screenName);
    public void LogEvent(string eventName) => Events.Add(eventName);
}

/// <summary>The local notification service: records what was scheduled and cancelled, in order.</summary>
public sealed class FakeNotifications : ILocalNotifications
{
    public List<LocalNotification> Scheduled { get; } = [];
    public List<int> Cancelled { get; } = [];
    public string Mode => "fake";
    public void Schedule(LocalNotification notification) => Scheduled.Add(notification);
    public void Cancel(int id) => Cancelled.Add(id);
    /// <summary>
    /// Nothing to wait for, since Schedule and Cancel record at once.
    /// </summary>
    public void Flush(TimeSpan limit) { }
}

/// <summary>The push client: counts subscriptions and raises its events when a test says so.</summary>
public sealed class FakePushClient : IPushClient
{
    /// <summary>
    /// The handlers live in explicit fields so that the counts can be read from their invocation
    /// lists. A field without handlers is null and counts as 0, and a handler added twice counts as
    /// 2, which exposes a missed unsubscribe.
    /// </summary>
    private EventHandler<TokenReceivedEventArgs>? _token;
    private EventHandler<MessageReceivedEventArgs>? _message;

    public int TokenHandlers => _token?.GetInvocationList().Length ?? 0;
    public int MessageHandlers => _message?.GetInvocationList().Length ?? 0;

    public event EventHandler<TokenReceivedEventArgs>? TokenReceived { add => _token += value; remove => _token -= value; }
    public event EventHandler<MessageReceivedEventArgs>? MessageReceived { add => _message += value; remove => _message -= value; }

    public void RaiseToken(string token) => _token?.Invoke(this, new TokenReceivedEventArgs(token));

    public void RaiseMessage(string? title, string? body) =>
        _message?.Invoke(this, new MessageReceivedEventArgs(new PushMessage(new PushNotification(title, body), new Dictionary<string, string>())));
}

/// <summary>A clock the test sets: local time is the given wall-clock time in a fixed time zone.</summary>
public sealed class FakeClock : TimeProvider
{
    /// <summary>
    /// Noon UTC until a test changes it; time stands still between calls to SetLocal and Advance.
    /// </summary>
    private DateTimeOffset _now = new(2026, 12, 10, 12, 0, 0, TimeSpan.Zero);
    private TimeZoneInfo _zone = TimeZoneInfo.Utc;

    public override DateTimeOffset GetUtcNow() => _now.ToUniversalTime();
    public override TimeZoneInfo LocalTimeZone => _zone;

    /// <summary>Sets the local wall-clock time in a zone <paramref name="offsetHours"/> from UTC.</summary>
    public void SetLocal(int year, int month, int day, int hour, int minute, double offsetHours = 0)
    {
        // The zone and the instant use the same offset, so local time reads back exactly as given:
        // 01:30 on 10 December with offset 2 is 23:30 UTC on the 9th and again 01:30 on the 10th
        // in local time. The offset must be whole minutes and within 14 hours of UTC, or creating
        // the zone throws.
        var offset = TimeSpan.FromHours(offsetHours);
        _zone = TimeZoneInfo.CreateCustomTimeZone("test", offset, "test", "test");
        _now = new DateTimeOffset(year, month, day, hour, minute, 0, offset);
    }

    /// <summary>
    /// Moves the instant only; the zone from the last SetLocal stays.
    /// </summary>
    public void Advance(TimeSpan by) => _now += by;
}
