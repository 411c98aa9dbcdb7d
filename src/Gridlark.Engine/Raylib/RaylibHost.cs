namespace Gridlark.Engine.Raylib;

/// <summary>The desktop host: a real window drawn with Raylib. (Window loop lands next; the entry point is final.)</summary>
public sealed partial class RaylibHost
{
    /// <summary>
    /// Opens the window titled <paramref name="title"/>, loads <paramref name="firstScene"/> and runs frames until the
    /// engine asks to quit (<c>engine.Host.Quit(code)</c>) or the window is closed. Returns the exit code; without a
    /// display it prints one line to standard error and returns 1.
    /// </summary>
    public static int Run(GameEngine engine, string title, string firstScene, RaylibHostOptions? options = null)
    {
        if (!DisplayCheck.HasDisplay(out var reason))
        {
            Console.Error.WriteLine(reason);
            return 1;
        }
        Console.Error.WriteLine("The desktop window is not available in this build yet.");
        _ = (engine, title, firstScene, options);
        return 1;
    }
}

/// <summary>Settings of the desktop window.</summary>
public sealed class RaylibHostOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public int TargetFps { get; init; } = 60;
    /// <summary>Quit after this many seconds (tests and benchmarks); 0 runs until closed.</summary>
    public double QuitAfterSeconds { get; init; }
}

/// <summary>Whether a window can be opened here (Raylib crashes the process when it cannot).</summary>
public static class DisplayCheck
{
    public static bool HasDisplay(out string reason)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) { reason = ""; return true; }
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrWhiteSpace(x) && string.IsNullOrWhiteSpace(wayland))
        {
            reason = "Gridlark needs a graphical display, and none was found (neither DISPLAY nor WAYLAND_DISPLAY is set).";
            return false;
        }
        reason = "";
        return true;
    }
}
