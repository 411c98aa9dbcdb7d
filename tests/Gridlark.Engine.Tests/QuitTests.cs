using Gridlark.Engine;

namespace Gridlark.Engine.Tests;

public class QuitTests
{
    private sealed class Recorder : Component
    {
        public List<string>? Log;
        public override void OnApplicationQuit() => Log!.Add("component:" + Engine.Prefs.GetString("note", ""));
    }

    [Fact]
    public async Task A_quit_asked_for_from_any_thread_runs_the_closing_step_once_on_the_main_thread()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var mainThread = -1;
        host.Register("S", _ => new GameObject("Root").AddComponent<Recorder>().Log = log);
        host.LoadScene("S");
        host.Engine.Quitting += () =>
        {
            log.Add("hook:" + (Environment.CurrentManagedThreadId == mainThread));
            host.Engine.Prefs.SetString("note", "stored while closing");
        };

        // Two requests, as from a signal and the window's close button at once.
        await Task.WhenAll(Task.Run(() => host.Engine.RequestQuit()), Task.Run(() => host.Engine.RequestQuit()));
        Assert.False(host.QuitRequested); // nothing happens off the main thread
        mainThread = Environment.CurrentManagedThreadId; // the thread that steps the frames
        host.Steps(2);

        Assert.True(host.QuitRequested);
        Assert.Equal(0, host.ExitCode);
        Assert.Equal(new[] { "hook:True", "component:stored while closing" }, log);
        // What the hook stored was flushed to disk before the host quit.
        var prefs = new PlayerPrefs(Path.Combine(host.Engine.DataFolder, "prefs.json"), new EngineLog(false, null));
        Assert.Equal("stored while closing", prefs.GetString("note", ""));
    }
}
