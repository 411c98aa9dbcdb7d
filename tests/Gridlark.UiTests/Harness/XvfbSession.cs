using System.Diagnostics;
using Gridlark.Engine.Raylib;

namespace Gridlark.UiTests.Harness;

/// <summary>
/// A private X display for one test: a fresh Xvfb on a free display number (Xvfb picks it itself), or, where Xvfb is
/// missing but a display exists, that display. Disposing stops the Xvfb it started.
/// </summary>
public sealed class XvfbSession : IDisposable
{
    private readonly Process? _xvfb;

    private XvfbSession(string display, Process? xvfb)
    {
        Display = display;
        _xvfb = xvfb;
    }

    /// <summary>The DISPLAY value, such as ":103".</summary>
    public string Display { get; }

    public static XvfbSession Start(int width = 1280, int height = 1024)
    {
        if (UiEnvironment.SkipReason is { } reason) throw new InvalidOperationException("window tests cannot run: " + reason);
        if (UiEnvironment.XvfbPath == null)
            return new XvfbSession(Environment.GetEnvironmentVariable("DISPLAY")!, null);

        var psi = new ProcessStartInfo(UiEnvironment.XvfbPath)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -displayfd: Xvfb chooses a free display number and writes it on standard output when it is ready.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" })
            psi.ArgumentList.Add(a);
        var xvfb = Process.Start(psi) ?? throw new InvalidOperationException("could not start Xvfb");
        _ = xvfb.StandardError.ReadToEndAsync(); // drain its chatter
        var line = xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || string.IsNullOrWhiteSpace(line.Result))
        {
            try { xvfb.Kill(); } catch (InvalidOperationException) { }
            xvfb.Dispose();
            throw new InvalidOperationException("Xvfb did not report a display within 15 s");
        }
        var display = ":" + line.Result.Trim();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            if (DisplayCheck.CanReachX(display)) return new XvfbSession(display, xvfb);
            Thread.Sleep(50);
        }
        try { xvfb.Kill(); } catch (InvalidOperationException) { }
        throw new InvalidOperationException($"Xvfb on {display} did not accept connections");
    }

    public void Dispose()
    {
        if (_xvfb == null) return;
        try
        {
            if (!_xvfb.HasExited)
            {
                _xvfb.Kill();
                _xvfb.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}
