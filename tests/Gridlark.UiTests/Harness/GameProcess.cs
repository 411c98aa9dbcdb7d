using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Gridlark.Engine.Raylib;

namespace Gridlark.UiTests.Harness;

/// <summary>
/// A program of this repository running in a real window on an <see cref="XvfbSession"/>: started as
/// <c>dotnet &lt;dll&gt;</c> (fast, no build), with its own data folder and a silent sound device. Clicks and keys go
/// through xdotool with a short hold, since a press and release within one frame is never seen; positions are in
/// layout units (720x1280, y up, origin at the centre) and are mapped to the window's current size.
/// </summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _stdout = new();
    private readonly List<string> _stderr = new();
    private readonly object _gate = new();
    private readonly string _dataFolder;
    private readonly string _alsaConfig;

    private GameProcess(Process process, XvfbSession session, string dataFolder, string alsaConfig)
    {
        _process = process;
        Session = session;
        _dataFolder = dataFolder;
        _alsaConfig = alsaConfig;
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_gate) _stdout.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_gate) _stderr.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public XvfbSession Session { get; }

    /// <summary>The program's data folder (XDG_DATA_HOME), fresh for each start: preferences and logs land below it.</summary>
    public string DataFolder => _dataFolder;

    public IReadOnlyList<string> Output { get { lock (_gate) return _stdout.ToArray(); } }
    public IReadOnlyList<string> Errors { get { lock (_gate) return _stderr.ToArray(); } }
    public bool HasExited => _process.HasExited;

    /// <summary>X window id, once <see cref="WaitForWindow"/> found it.</summary>
    public string? WindowId { get; private set; }

    /// <summary>
    /// Starts a program: <paramref name="projectOrDll"/> is a .dll path, or a project folder / .csproj relative to the
    /// repository root ("src/Gridlark"), resolved to its built dll for this test run's configuration.
    /// <paramref name="session"/> null gives no display at all (to test the no-display path).
    /// </summary>
    public static GameProcess Start(string projectOrDll, IEnumerable<string>? args, XvfbSession? session,
        IDictionary<string, string>? environment = null)
    {
        _ = InterruptAsFromATerminal.Value;
        var dll = ResolveDll(projectOrDll);
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(dll)!,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args ?? Array.Empty<string>()) psi.ArgumentList.Add(a);
        var data = Path.Combine(Path.GetTempPath(), "gridlark-ui-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var alsa = Path.Combine(data, "alsa.conf");
        File.WriteAllText(alsa, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        psi.Environment["XDG_DATA_HOME"] = data;
        psi.Environment["ALSA_CONFIG_PATH"] = alsa;
        psi.Environment["DOTNET_NOLOGO"] = "1";
        // Keep the game away from the user's own session: with their service manager and bus in reach, a game
        // closed by a test would leave real reminder timers and notifications behind. Tests that want a bus or a
        // service manager hand theirs in below.
        psi.Environment["XDG_RUNTIME_DIR"] = data;
        psi.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (session != null) psi.Environment["DISPLAY"] = session.Display;
        else psi.Environment.Remove("DISPLAY");
        if (environment != null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        var process = Process.Start(psi) ?? throw new InvalidOperationException("could not start dotnet " + dll);
        return new GameProcess(process, session!, data, alsa);
    }

    /// <summary>
    /// A test run started from a background job inherits an ignored interrupt (SIGINT), and so does every program it
    /// starts; a program keeps an interrupt that it was started ignoring, as shells expect of background jobs. The
    /// programs here start with it at its default instead, as from a terminal where Ctrl+C reaches them. Only an ignored
    /// interrupt is changed: a handler of this process stays as it is.
    /// </summary>
    private static readonly Lazy<bool> InterruptAsFromATerminal = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return false;
        const int SigInt = 2;
        var old = new byte[256]; // struct sigaction; its first field is the handler
        if (SigAction(SigInt, IntPtr.Zero, old) != 0 || BitConverter.ToInt64(old, 0) != 1 /* SIG_IGN */) return false;
        return SignalDefault(SigInt, IntPtr.Zero /* SIG_DFL */) != new IntPtr(-1);
    });

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "sigaction", SetLastError = true)]
    private static extern int SigAction(int signal, IntPtr act, byte[] old);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "signal", SetLastError = true)]
    private static extern IntPtr SignalDefault(int signal, IntPtr handler);

    /// <summary>A loopback port that is free now, for a program's own server (never the shared default port).</summary>
    public static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>Sends a POSIX signal (15 SIGTERM, 2 SIGINT, 1 SIGHUP) to the program.</summary>
    public void Signal(int signal)
    {
        if (Kill(_process.Id, signal) != 0) throw new InvalidOperationException($"could not send signal {signal}");
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    /// <summary>The repository's root folder (where Gridlark.slnx is).</summary>
    public static string RepositoryRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Gridlark.slnx"))) return dir.FullName;
            throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
        }
    }

    public static string ResolveDll(string projectOrDll)
    {
        if (projectOrDll.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
            return Path.GetFullPath(Path.IsPathRooted(projectOrDll) ? projectOrDll : Path.Combine(RepositoryRoot, projectOrDll));
        var project = Path.IsPathRooted(projectOrDll) ? projectOrDll : Path.Combine(RepositoryRoot, projectOrDll);
        if (Directory.Exists(project)) project = Directory.GetFiles(project, "*.csproj").Single();
        var dir = Path.GetDirectoryName(project)!;
        var text = File.ReadAllText(project);
        var name = Path.GetFileNameWithoutExtension(project);
        var tag = text.IndexOf("<AssemblyName>", StringComparison.Ordinal);
        if (tag >= 0)
        {
            var start = tag + "<AssemblyName>".Length;
            name = text[start..text.IndexOf("</AssemblyName>", start, StringComparison.Ordinal)].Trim();
        }
        var configuration = typeof(GameProcess).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
        foreach (var config in new[] { configuration, "Debug", "Release" })
        {
            var dll = Path.Combine(dir, "bin", config, "net10.0", name + ".dll");
            if (File.Exists(dll)) return dll;
        }
        throw new FileNotFoundException($"{name}.dll is not built under {dir}/bin; build the solution first");
    }

    /// <summary>Waits until a line of standard output satisfies <paramref name="match"/>; false on timeout or exit.</summary>
    public bool WaitForOutput(Func<string, bool> match, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (Output.Any(match)) return true;
            if (_process.HasExited) { Thread.Sleep(100); return Output.Any(match); }
            Thread.Sleep(25);
        }
        return false;
    }

    /// <summary>
    /// Waits for the program's window with a title containing <paramref name="title"/> to be mapped and to show
    /// something (more than a blank frame), so a slow first frame on a loaded machine does not fail a test.
    /// </summary>
    public string WaitForWindow(string title, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(30));
        while (DateTime.UtcNow < deadline)
        {
            if (_process.HasExited)
                throw new InvalidOperationException($"program exited with {_process.ExitCode} before its window opened: {string.Join(" | ", Errors)}"
                    + $" Output: {string.Join(" | ", Output.TakeLast(6))}"); // the windowing library reports on standard output
            var (code, output, _) = UiEnvironment.RunTool(UiEnvironment.XdotoolPath!, new[] { "search", "--onlyvisible", "--name", title }, Session.Display);
            var id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (code == 0 && id != null)
            {
                WindowId = id.Trim();
                var left = deadline - DateTime.UtcNow;
                WaitForScreen(path => ScreenshotImage.UniqueColours(path) > 8, left > TimeSpan.FromSeconds(5) ? left : TimeSpan.FromSeconds(5));
                return WindowId;
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException($"no window titled '{title}' appeared");
    }

    /// <summary>
    /// Takes screenshots until <paramref name="check"/> holds for one (given the PNG's path), or the timeout passes.
    /// Use it instead of fixed sleeps after a click: animations take longer on a loaded machine.
    /// </summary>
    public bool WaitForScreen(Func<string, bool> check, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        var path = Path.Combine(_dataFolder, $"wait-{Guid.NewGuid():N}.png");
        try
        {
            while (true)
            {
                if (!_process.HasExited)
                {
                    try
                    {
                        Screenshot(path);
                        if (check(path)) return true;
                    }
                    catch (InvalidOperationException) { } // the window may be between frames or resizing
                }
                if (_process.HasExited || DateTime.UtcNow >= deadline) return false;
                Thread.Sleep(100);
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>Waits until the pixel at a layout point satisfies <paramref name="check"/> (r, g, b), or the timeout passes.</summary>
    public bool WaitForPixel(float layoutX, float layoutY, Func<(int R, int G, int B), bool> check, TimeSpan timeout) =>
        WaitForScreen(path =>
        {
            var (x, y) = ToWindowPixel(layoutX, layoutY);
            return check(ScreenshotImage.PixelAt(path, x, y));
        }, timeout);

    /// <summary>Window size in pixels.</summary>
    public (int Width, int Height) WindowSize()
    {
        var (_, output, _) = Xdotool("getwindowgeometry", "--shell", RequireWindow());
        int Read(string key) => int.Parse(output.Split('\n').First(l => l.StartsWith(key + "=")).Split('=')[1], CultureInfo.InvariantCulture);
        return (Read("WIDTH"), Read("HEIGHT"));
    }

    /// <summary>Window pixel of a layout point at the window's current size.</summary>
    public (int X, int Y) ToWindowPixel(float layoutX, float layoutY)
    {
        var (w, h) = WindowSize();
        var p = LayoutMapping.For(w, h).ToPixel(new System.Numerics.Vector2(layoutX, layoutY));
        return ((int)MathF.Round(p.X), (int)MathF.Round(p.Y));
    }

    // As long as a player's press: a press and its release between two frames of the window would never be seen
    // (the window polls at 30 to 60 frames a second, slower on a loaded machine).
    private const int HoldMs = 120;

    /// <summary>A left click at a layout point: move, press, hold as a player does, release.</summary>
    public void Click(float layoutX, float layoutY)
    {
        var (x, y) = ToWindowPixel(layoutX, layoutY);
        var id = RequireWindow();
        Xdotool("mousemove", "--window", id, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(80);
        Xdotool("mousedown", "1");
        Thread.Sleep(HoldMs);
        Xdotool("mouseup", "1");
        Thread.Sleep(60);
    }

    /// <summary>A key by its X name ("Escape", "Return", "Tab", "ctrl+v"), held as a player holds it.</summary>
    public void PressKey(string key)
    {
        Xdotool("windowfocus", "--sync", RequireWindow());
        Xdotool("keydown", key);
        Thread.Sleep(HoldMs);
        Xdotool("keyup", key);
        Thread.Sleep(60);
    }

    /// <summary>Types text into the focused window, 50 ms per character.</summary>
    public void Type(string text)
    {
        Xdotool("windowfocus", "--sync", RequireWindow());
        Xdotool("type", "--delay", "50", text);
    }

    /// <summary>Resizes the window (the program re-lays out and redraws).</summary>
    public void Resize(int width, int height)
    {
        Xdotool("windowsize", "--sync", RequireWindow(), width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(400);
    }

    /// <summary>Moves the window's top-left corner to a screen position (it may lie partly off the screen).</summary>
    public void Move(int x, int y)
    {
        Xdotool("windowmove", "--sync", RequireWindow(), x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(100);
    }

    /// <summary>Writes the window's current content to <paramref name="path"/> as PNG.</summary>
    public string Screenshot(string path)
    {
        var (code, _, error) = UiEnvironment.RunTool(UiEnvironment.ImportPath!, new[] { "-window", RequireWindow(), path }, Session.Display);
        if (code != 0) throw new InvalidOperationException("screenshot failed: " + error);
        return path;
    }

    /// <summary>Waits for the program to end; its exit code, or null if it is still running at the timeout.</summary>
    public int? WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit((int)timeout.TotalMilliseconds)) return null;
        _process.WaitForExit(); // flush the output readers
        return _process.ExitCode;
    }

    private string RequireWindow() => WindowId ?? throw new InvalidOperationException("call WaitForWindow first");

    private (int, string, string) Xdotool(params string[] args) =>
        UiEnvironment.RunTool(UiEnvironment.XdotoolPath!, args, Session.Display);

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
        try { Directory.Delete(_dataFolder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        _ = _alsaConfig;
    }
}
