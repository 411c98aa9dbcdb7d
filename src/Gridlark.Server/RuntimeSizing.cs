using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Gridlark.Server;

/// <summary>
/// The standalone server sizes the .NET runtime for its own load rather than for every core of the machine. The
/// runtime fixes its processor count (garbage-collector heaps, thread-pool threads, socket queues, spinning) before
/// any code runs, and sized for all cores of a busy shared machine its threads wait their turn behind other
/// processes, which shows in the slowest moves. So, unless the operator chose already, the server starts itself
/// again with DOTNET_PROCESSOR_COUNT set and passes signals and the exit code through.
/// Setting "ProcessorCount": 0 (the machine's count) or N keeps it; DOTNET_PROCESSOR_COUNT set by hand wins.
/// </summary>
public static class RuntimeSizing
{
    /// <summary>
    /// Cores the default start on SQLite uses: its one writer runs on a thread of its own whatever the count, and
    /// with the requests and pushes on a pool sized for two, fewer workers wake and sleep for each move (some 8% less
    /// CPU per move than with four, for the same moves per second).
    /// </summary>
    public const int DefaultProcessors = 2;

    /// <summary>Cores the default start on PostgreSQL uses: its writers, awaiting their round trips, share the pool with the requests.</summary>
    public const int PostgresProcessors = 4;

    private const string Marker = "GRIDLARK_RUNTIME_SIZED";

    /// <summary>The processor count a start with this setting runs with; null when the runtime is left as it is.</summary>
    public static int? ChosenCount(string? setting, int available, string? processorCountVariable, bool postgres = false)
    {
        if (!string.IsNullOrEmpty(processorCountVariable)) return null; // the operator's own choice
        var automatic = postgres ? PostgresProcessors : DefaultProcessors;
        var wanted = string.IsNullOrWhiteSpace(setting) || setting.Equals("auto", StringComparison.OrdinalIgnoreCase)
            ? automatic
            : int.TryParse(setting, out var n) && n >= 0 ? n : automatic;
        if (wanted == 0 || wanted >= available) return null;
        return wanted;
    }

    /// <summary>Runs the server again under the chosen size and returns its exit code; null when this process is the one to serve.</summary>
    public static int? RelaunchIfNeeded(string[] args, string? setting, bool postgres = false)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return null;
        if (Environment.GetEnvironmentVariable(Marker) is { } starter)
        {
            WatchStarter(starter);
            return null;
        }
        if (ChosenCount(setting, Environment.ProcessorCount, Environment.GetEnvironmentVariable("DOTNET_PROCESSOR_COUNT"), postgres) is not { } count) return null;
        var host = Environment.ProcessPath;
        if (host is null) return null;
        var psi = new ProcessStartInfo(host) { UseShellExecute = false };
        // Under "dotnet Gridlark.Server.dll" the program's own file comes first; an app host is the program itself.
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            psi.ArgumentList.Add(Environment.GetCommandLineArgs()[0]);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_PROCESSOR_COUNT"] = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        psi.Environment[Marker] = Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var child = Process.Start(psi);
        if (child is null) return null;
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => Forward(c, child, 15));
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => Forward(c, child, 2));
        using var quit = PosixSignalRegistration.Create(PosixSignal.SIGQUIT, c => Forward(c, child, 3));
        child.WaitForExit();
        return child.ExitCode;
    }

    /// <summary>
    /// In the sized process: the two processes are one server to whoever started it. When the starter is killed
    /// outright (kill -9, so it could pass nothing on), this one dies with it at once on Linux, through the kernel's
    /// parent-death signal, so the port is free for a restart straight away and nothing keeps serving by itself.
    /// Elsewhere a watch stops it as SIGTERM would.
    /// </summary>
    private static void WatchStarter(string starter)
    {
        if (!int.TryParse(starter, out var parent) || parent <= 1) return;
        if (OperatingSystem.IsLinux() && SetParentDeathSignal(PrSetPdeathsig, 9) == 0)
        {
            // The starter may have died before the signal was armed; then it will never come.
            if (GetParentId() != parent) Environment.Exit(137);
            return;
        }
        var watch = new Thread(() =>
        {
            while (GetParentId() == parent) Thread.Sleep(500);
            _ = Kill(Environment.ProcessId, 15);
        }) { IsBackground = true, Name = "starter watch" };
        watch.Start();
    }

    private static void Forward(PosixSignalContext context, Process child, int signal)
    {
        context.Cancel = true; // this process ends when the server it started ends
        try { if (!child.HasExited) _ = Kill(child.Id, signal); }
        catch (InvalidOperationException) { }
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    private const int PrSetPdeathsig = 1;

    [DllImport("libc", EntryPoint = "prctl", SetLastError = true)]
    private static extern int SetParentDeathSignal(int option, ulong signal);

    [DllImport("libc", EntryPoint = "getppid")]
    private static extern int GetParentId();
}
