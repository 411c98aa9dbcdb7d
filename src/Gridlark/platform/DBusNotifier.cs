using System.Text.Json;
using Tmds.DBus.Protocol;

namespace Gridlark.Platform;

/// <summary>
/// The desktop's own notification service, over the session bus (org.freedesktop.Notifications). The service gives
/// every notification its own number; the numbers are kept per game id in the profile, so a notification replaces the
/// one of the same id, also one shown by an earlier run or by the reminder entry. Without a session bus or a
/// notification service it logs once and shows nothing.
/// </summary>
public sealed class DBusNotifier : IDesktopNotifier, IDisposable
{
    public const string ServiceName = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string AppName = "Gridlark";

    private static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(5);

    private readonly string? _address;
    private readonly string _idFile;
    private readonly Action<string> _warn;
    private readonly object _gate = new();
    private DBusConnection? _connection;
    private bool _warned;

    /// <param name="address">The session bus address; null or blank when there is none.</param>
    /// <param name="dataFolder">The profile folder that keeps the service's numbers of shown notifications.</param>
    public DBusNotifier(string? address, string dataFolder, Action<string> warn)
    {
        _address = string.IsNullOrWhiteSpace(address) ? null : address;
        _idFile = Path.Combine(dataFolder, "notification-ids.json");
        _warn = warn;
    }

    /// <summary>The notifier of this desktop session (DBUS_SESSION_BUS_ADDRESS).</summary>
    public static DBusNotifier ForSession(string dataFolder, Action<string> warn) =>
        new(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"), dataFolder, warn);

    public bool Show(int id, string title, string body)
    {
        lock (_gate)
        {
            if (_address is null)
            {
                WarnOnce("No session bus (DBUS_SESSION_BUS_ADDRESS is not set): notifications are not shown.");
                return false;
            }
            try
            {
                var ids = LoadIds();
                ids.TryGetValue(id, out var replaces);
                // On the thread pool, away from any synchronisation context of the caller that waits here.
                var shown = Task.Run(async () =>
                {
                    var connection = await ConnectAsync().ConfigureAwait(false);
                    return await NotifyAsync(connection, replaces, title, body).ConfigureAwait(false);
                }).WaitAsync(CallTimeout).GetAwaiter().GetResult();
                ids[id] = shown;
                SaveIds(ids);
                return true;
            }
            catch (Exception e) when (e is DBusExceptionBase or TimeoutException or IOException or InvalidOperationException
                                          or System.Net.Sockets.SocketException or ObjectDisposedException)
            {
                _connection?.Dispose();
                _connection = null;
                WarnOnce("The desktop's notification service could not be reached: " + e.Message);
                return false;
            }
        }
    }

    private async Task<DBusConnection> ConnectAsync()
    {
        if (_connection is not null)
        {
            return _connection;
        }
        var connection = new DBusConnection(_address!);
        try
        {
            await connection.ConnectAsync().ConfigureAwait(false);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        _connection = connection;
        return connection;
    }

    private static Task<uint> NotifyAsync(DBusConnection connection, uint replaces, string title, string body)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(ServiceName, ObjectPath, ServiceName, "Notify", "susssasa{sv}i");
        writer.WriteString(AppName);
        writer.WriteUInt32(replaces);
        writer.WriteString("");
        writer.WriteString(title);
        writer.WriteString(body);
        writer.WriteArray(Array.Empty<string>());
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("urgency");
        writer.WriteVariantByte(1);
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(-1);
        return connection.CallMethodAsync(writer.CreateMessage(), static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null);
    }

    private Dictionary<int, uint> LoadIds()
    {
        try
        {
            return File.Exists(_idFile)
                ? JsonSerializer.Deserialize<Dictionary<int, uint>>(File.ReadAllText(_idFile)) ?? []
                : [];
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    private void SaveIds(Dictionary<int, uint> ids)
    {
        try
        {
            PrivateFile.WriteAllText(_idFile, JsonSerializer.Serialize(ids));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WarnOnce("The numbers of shown notifications could not be kept: " + e.Message);
        }
    }

    private void WarnOnce(string message)
    {
        if (_warned)
        {
            return;
        }
        _warned = true;
        _warn(message);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _connection?.Dispose();
            _connection = null;
        }
    }
}
