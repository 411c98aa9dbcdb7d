using System.Diagnostics;
using Gridlark.Engine.Raylib;

namespace Gridlark.UiTests.Harness;

/// <summary>What the window tests need from the machine, found once per test run.</summary>
public static class UiEnvironment
{
    private static readonly Lazy<string?> SkipReasonLazy = new(FindSkipReason);

    public static string? XvfbPath { get; } = FindTool("Xvfb");
    public static string? XdotoolPath { get; } = FindTool("xdotool");
    public static string? ImportPath { get; } = FindTool("import");

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? SkipReason => SkipReasonLazy.Value;

    private static string? FindSkipReason()
    {
        if (!OperatingSystem.IsLinux()) return "window tests run on Linux under Xvfb";
        var hasDisplay = DisplayCheck.HasDisplay(out _);
        if (XvfbPath == null && !hasDisplay) return "neither a display nor Xvfb is available (install the xvfb package)";
        if (XdotoolPath == null) return "xdotool is not installed (needed to send clicks and keys)";
        if (ImportPath == null) return "ImageMagick's import is not installed (needed for screenshots)";
        return null;
    }

    internal static string? FindTool(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>Runs a tool to completion (bounded), returning its exit code and standard output.</summary>
    internal static (int Code, string Output, string Error) RunTool(string tool, IEnumerable<string> args, string? display = null, int timeoutMs = 15000)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display != null) psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {tool}");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            try { p.Kill(true); } catch (InvalidOperationException) { }
            throw new TimeoutException($"{Path.GetFileName(tool)} {string.Join(' ', args)} did not finish in {timeoutMs} ms");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>A fact that reports itself skipped, with the reason, where no window can be opened.</summary>
public sealed class UiFactAttribute : FactAttribute
{
    public UiFactAttribute()
    {
        if (UiEnvironment.SkipReason is { } reason) Skip = reason;
        Timeout = 0;
    }
}

/// <summary>A theory that reports itself skipped, with the reason, where no window can be opened.</summary>
public sealed class UiTheoryAttribute : TheoryAttribute
{
    public UiTheoryAttribute()
    {
        if (UiEnvironment.SkipReason is { } reason) Skip = reason;
    }
}
