using Gridlark.Engine;
using Gridlark.Platform;

namespace Gridlark.Tests;

/// <summary>One headless game client with fake platform services. Everything the game keeps "static" lives in this
/// client's engine, so tests in parallel never meet.</summary>
public sealed class TestGame : IDisposable
{
    public TestGame(string? assetsFolder = null, string systemLanguage = "English", bool configure = true)
    {
        Host = new HeadlessHost(assetsFolder: assetsFolder);
        Device = new FakeDevice { SystemLanguage = systemLanguage };
        Engine.Services.Register<IDevice>(Device);
        Engine.Services.Register<INetworkStatus>(Network);
        Engine.Services.Register<IBackendSession>(Backend);
        Engine.Services.Register<IGameBackend>(Backend);
        Backend.Post = Engine.Dispatcher.Enqueue;
        Engine.Services.Register<IAnalytics>(Analytics);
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

    public void Run(Action action) => Host.Run(action);

    public T Run<T>(Func<T> func) => Host.Run(func);

    /// <summary>Loads a screen and lets its first frame run.</summary>
    public void Load(string scene)
    {
        Assert.True(Host.LoadScene(scene), $"scene {scene} should load");
        Host.Step();
    }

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
