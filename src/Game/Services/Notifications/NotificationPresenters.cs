/*
 * Offers two ways to show a notification behind one interface: a log line, or a Notify call to the
 * desktop's service over D-Bus. TryConnectAsync is the way to a bus presenter, since the
 * constructor is private; it returns one after the service has been found on the bus, and null
 * tells the caller to choose something else. The presenter then owns the connection, uses it for
 * its calls and closes it in Dispose.
 */
using Microsoft.Extensions.Logging;
using Tmds.DBus.Protocol;

namespace Game.Services.Notifications;

/// <summary>Shows one notification on the desktop.</summary>
public interface INotificationPresenter
{
    /// <summary>A name for the log ("session bus", "log").</summary>
    string Kind { get; }

    Task ShowAsync(string title, string body, string icon);
}

/// <summary>Where no notification service is reachable: the notification becomes a log line.</summary>
public sealed class LogNotificationPresenter(ILogger logger) : INotificationPresenter
{
    public string Kind => "log";

    /// <summary>
    /// Finishes synchronously; the icon has no place in a log line and is ignored.
    /// </summary>
    public Task ShowAsync(string title, string body, string icon)
    {
        logger.LogInformation("[Notifications] {0}: {1}", title, body);
        return Task.CompletedTask;
    }
}

/// <summary>The desktop's notification service (org.freedesktop.Notifications) on the session bus.</summary>
public sealed class DBusNotificationPresenter : INotificationPresenter, IDisposable
{
    private const string Service = "org.freedesktop.Notifications";
    private const string ObjectPath = "/org/freedesktop/Notifications";
    /// <summary>
    /// In the notification specification an expiry of -1 leaves the display time to the server.
    /// </summary>
    private const int ExpireDefault = -1;

    private readonly DBusConnection _connection;
    private readonly string _appName;

    private DBusConnection Connection => _connection;

    private DBusNotificationPresenter(DBusConnection connection, string appName)
    {
        _connection = connection;
        _appName = appName;
    }

    public string Kind => "session bus";

    /// <summary>A presenter on the session bus when there is one with a notification service; none otherwise.</summary>
    public static async Task<DBusNotificationPresenter?> TryConnectAsync(string appName, ILogger logger, string? address = null)
    {
        address ??= DBusAddress.Session;
        // With no address given and no session bus known there is nothing to connect to, which is
        // an ordinary outcome and is not logged.
        if (string.IsNullOrEmpty(address)) return null;
        var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync().ConfigureAwait(false);
            var services = await connection.ListServicesAsync().ConfigureAwait(false);
            if (Array.IndexOf(services, Service) < 0)
            {
                // A service that is not running still counts if the bus can start it on demand,
                // which the first Notify call then causes.
                var activatable = await connection.ListActivatableServicesAsync().ConfigureAwait(false);
                if (Array.IndexOf(activatable, Service) < 0)
                {
                    // The connection belongs to this method until a presenter takes it over, so
                    // the paths that return null close it themselves.
                    connection.Dispose();
                    return null;
                }
            }
            return new DBusNotificationPresenter(connection, appName);
        }
        catch (Exception e) when (e is DBusConnectionException or DBusErrorReplyException or DBusMessageException or IOException or InvalidOperationException or ArgumentException)
        {
            logger.LogInformation("[Notifications] No session bus notification service: {0}", e.Message);
            connection.Dispose();
            return null;
        }
    }

    public async Task ShowAsync(string title, string body, string icon)
    {
        // The message is completed before the await because the writer is a ref struct, which
        // cannot live across one.
        MessageBuffer message;
        using (var writer = Connection.GetMessageWriter())
        {
            // The signature fixes the order and types of the writes below: application name, id to
            // replace, icon, title, body, actions, hints, expiry. A changed, missing or moved
            // write must be matched here, or the service cannot read the call.
            writer.WriteMethodCallHeader(Service, ObjectPath, Service, "Notify", "susssasa{sv}i", MessageFlags.None);
            writer.WriteString(_appName);
            // An id of 0 asks for a new notification instead of replacing one already shown.
            writer.WriteUInt32(0);
            writer.WriteString(icon);
            writer.WriteString(title);
            writer.WriteString(body);
            writer.WriteArray(Array.Empty<string>());
            // No hints are sent, but the empty dictionary still has to be written because the
            // signature announces it.
            var hints = writer.WriteDictionaryStart();
            writer.WriteDictionaryEnd(hints);
            writer.WriteInt32(ExpireDefault);
            message = writer.CreateMessage();
        }
        // Waits for the service's reply; an error reply surfaces as an exception in the returned
        // task, and the id the service assigned is not kept.
        await Connection.CallMethodAsync(message).ConfigureAwait(false);
    }

    public void Dispose() => _connection.Dispose();
}
