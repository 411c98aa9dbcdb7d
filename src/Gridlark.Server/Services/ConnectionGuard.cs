using System.Collections.Concurrent;
using System.Net;
using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Connections;

namespace Gridlark.Server.Services;

/// <summary>
/// Caps open connections per client address and in total, below the process's descriptor limit. Every socket costs a
/// descriptor, and the runtime needs descriptors of its own to start a thread: a process that lets connections take the
/// last ones dies ("Out of memory." from a thread that could not start). A connection over a cap is closed as soon as
/// it is accepted, so its descriptor is free again at once.
/// </summary>
public sealed class ConnectionGuard
{
    private readonly ConcurrentDictionary<IPAddress, int> _perAddress = new();
    private readonly int _perAddressLimit;
    private int _total;
    private long _lastWarning;
    private long _refused;

    public ConnectionGuard(ServerOptions options)
    {
        OpenFiles = DescriptorLimit.Raise(options.OpenFilesLimit);
        // What the process needs besides client sockets: what it holds already (the runtime alone opens a few
        // hundred), and room for database files and connections, the log, Redis and new runtime threads.
        var reserve = OpenFiles is long limit ? (int)Math.Min(limit - 16, DescriptorLimit.OpenNow() + Math.Max(256, limit / 4)) : 0;
        var byDescriptors = OpenFiles is long l ? (int)Math.Min(int.MaxValue, Math.Max(16, l - reserve)) : int.MaxValue;
        Capacity = Math.Max(1, Math.Min(options.MaxConnections, byDescriptors));
        _perAddressLimit = Math.Max(1, Math.Min(options.MaxConnectionsPerAddress, Capacity));
    }

    /// <summary>The descriptor limit the process runs with, or null where it is not known.</summary>
    public long? OpenFiles { get; }

    /// <summary>Open connections allowed at once, all addresses together.</summary>
    public int Capacity { get; }

    public int PerAddress => _perAddressLimit;

    public int Open => Volatile.Read(ref _total);

    public long Refused => Interlocked.Read(ref _refused);

    public ILogger? Log { get; set; }

    public Func<ConnectionDelegate, ConnectionDelegate> Middleware => next => async connection =>
    {
        var address = (connection.RemoteEndPoint as IPEndPoint)?.Address;
        if (address is { IsIPv4MappedToIPv6: true }) address = address.MapToIPv4();
        if (!TryEnter(address))
        {
            Interlocked.Increment(ref _refused);
            WarnNow(address);
            connection.Abort();
            return;
        }
        try
        {
            await next(connection);
        }
        finally
        {
            Leave(address);
        }
    };

    private bool TryEnter(IPAddress? address)
    {
        if (Interlocked.Increment(ref _total) > Capacity)
        {
            Interlocked.Decrement(ref _total);
            return false;
        }
        if (address is null) return true;
        var count = _perAddress.AddOrUpdate(address, 1, (_, n) => n + 1);
        if (count <= _perAddressLimit) return true;
        Leave(address);
        return false;
    }

    private void Leave(IPAddress? address)
    {
        Interlocked.Decrement(ref _total);
        if (address is null) return;
        while (_perAddress.TryGetValue(address, out var n))
        {
            if (n <= 1 ? _perAddress.TryRemove(new KeyValuePair<IPAddress, int>(address, n)) : _perAddress.TryUpdate(address, n - 1, n))
                return;
        }
    }

    // One line per ten seconds at most: a flood must not fill the log too.
    private void WarnNow(IPAddress? address)
    {
        var now = Environment.TickCount64;
        var last = Interlocked.Read(ref _lastWarning);
        if (now - last < 10_000 || Interlocked.CompareExchange(ref _lastWarning, now, last) != last) return;
        Log?.ConnectionRefused(Open, Capacity, _perAddressLimit, address, Refused);
    }
}

/// <summary>The process's limit of open descriptors (RLIMIT_NOFILE) on Linux and macOS.</summary>
public static class DescriptorLimit
{
    private const int LinuxNoFile = 7, MacNoFile = 8;

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

#pragma warning disable SYSLIB1054 // a plain import keeps the project free of unsafe code
    [DllImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static extern int GetRLimit(int resource, out RLimit limit);

    [DllImport("libc", EntryPoint = "setrlimit", SetLastError = true)]
    private static extern int SetRLimit(int resource, in RLimit limit);
#pragma warning restore SYSLIB1054

    /// <summary>Descriptors the process has open now, where the system tells (Linux); else 0.</summary>
    public static int OpenNow()
    {
        try
        {
            return OperatingSystem.IsLinux() ? Directory.GetFiles("/proc/self/fd").Length : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>
    /// Asks for <paramref name="wanted"/> descriptors: the soft limit goes up to the hard one, and the hard one too where
    /// the process may raise it. 0 leaves the limits as they are. Returns the soft limit now in force, or null.
    /// </summary>
    public static long? Raise(long wanted)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return null;
        var resource = OperatingSystem.IsLinux() ? LinuxNoFile : MacNoFile;
        try
        {
            if (GetRLimit(resource, out var limit) != 0) return null;
            if (wanted > 0 && limit.Current < (ulong)wanted)
            {
                var both = new RLimit { Current = (ulong)wanted, Maximum = Math.Max(limit.Maximum, (ulong)wanted) };
                if (SetRLimit(resource, both) != 0)
                {
                    var soft = new RLimit { Current = Math.Min((ulong)wanted, limit.Maximum), Maximum = limit.Maximum };
                    _ = SetRLimit(resource, soft); // best effort: the limit as it was still serves
                }
                if (GetRLimit(resource, out limit) != 0) return null;
            }
            return limit.Current > long.MaxValue ? long.MaxValue : (long)limit.Current;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
