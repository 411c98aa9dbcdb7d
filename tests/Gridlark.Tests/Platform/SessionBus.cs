using System.Diagnostics;
using Gridlark.Platform;
using Tmds.DBus.Protocol;

namespace Gridlark.Tests.Platform;

/// <summary>A private D-Bus session bus of the test's own (a real dbus-daemon), with a small notification service on
/// it that records every notification it is given.</summary>
public sealed class PrivateSessionBus : IDisposable
{
    private readonly Process _daemon;
    private readonly DBusConnection _serviceConnection;

    public PrivateSessionBus()
    {
        var start = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { "--session", "--nofork", "--nopidfile", "--print-address=1" })
        {
            start.ArgumentList.Add(argument);
        }
        _daemon = Process.Start(start) ?? throw new InvalidOperationException("dbus-daemon did not start");
        // Its complaints (an fd limit it may not raise here) are drained, not shown.
        _daemon.ErrorDataReceived += (_, _) => { };
        _daemon.BeginErrorReadLine();
        var address = _daemon.StandardOutput.ReadLine();
        Assert.False(string.IsNullOrWhiteSpace(address), "dbus-daemon printed no address");
        Address = address!.Trim();
        _serviceConnection = new DBusConnection(Address);
        var connection = _serviceConnection;
        // On the thread pool: the connection must not tie its work to the test's synchronisation context.
        Assert.True(Task.Run(async () =>
        {
            await connection.ConnectAsync();
            connection.AddMethodHandler(Service);
            await connection.RequestNameAsync(DBusNotifier.ServiceName, RequestNameOptions.Default);
        }).Wait(TimeSpan.FromSeconds(10)), "the notification service did not take its name");
    }

    public string Address { get; }

    public NotificationService Service { get; } = new();

    public void Dispose()
    {
        _serviceConnection.Dispose();
        try
        {
            _daemon.Kill();
            _daemon.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        _daemon.Dispose();
    }
}

/// <summary>One notification as the service received it, with the number it answered.</summary>
public sealed record ReceivedNotification(string App, uint ReplacesId, string Summary, string Body, uint AnsweredId);

/// <summary>The freedesktop notification interface's Notify, answering a new number or the replaced one.</summary>
public sealed class NotificationService : IPathMethodHandler
{
    private readonly List<ReceivedNotification> _received = [];
    private uint _next;

    public string Path => DBusNotifier.ObjectPath;

    public bool HandlesChildPaths => false;

    public List<ReceivedNotification> Received
    {
        get
        {
            lock (_received)
            {
                return [.. _received];
            }
        }
    }

    /// <summary>Waits until <paramref name="count"/> notifications have arrived.</summary>
    public List<ReceivedNotification> WaitFor(int count)
    {
        var until = DateTime.UtcNow.AddSeconds(15);
        while (Received.Count < count && DateTime.UtcNow < until)
        {
            Thread.Sleep(20);
        }
        return Received;
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != DBusNotifier.ServiceName || request.MemberAsString != "Notify")
        {
            context.ReplyUnknownMethodError();
            return default;
        }
        var reader = request.GetBodyReader();
        var app = reader.ReadString();
        var replaces = reader.ReadUInt32();
        reader.ReadString();
        var summary = reader.ReadString();
        var body = reader.ReadString();
        uint answered;
        lock (_received)
        {
            answered = replaces != 0 ? replaces : ++_next;
            _received.Add(new ReceivedNotification(app, replaces, summary, body, answered));
        }
        using var writer = context.CreateReplyWriter("u");
        writer.WriteUInt32(answered);
        context.Reply(writer.CreateMessage());
        return default;
    }
}
