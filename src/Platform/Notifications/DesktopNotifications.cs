using Tmds.DBus.Protocol;
using TrayToss.Engine;

namespace TrayToss.Platform;

/// <summary>
/// Shows a notification through the desktop's notification service (freedesktop notifications on the session
/// bus). Without a session bus, or when the service does not answer, the notification goes to the log, so the
/// player's reminder is never lost in silence and the game never waits for the bus.
/// </summary>
public static class DesktopNotifications
{
    public const string BusVariable = "DBUS_SESSION_BUS_ADDRESS";
    public const string Service = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";

    /// <summary>How long the bus may take to answer before the notification falls back to the log.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Sends the notification from a worker; the outcome is logged on the main thread in a later frame.
    /// <paramref name="busAddress"/> defaults to the session bus named in the environment.
    /// </summary>
    public static Task Show(string appName, string title, string body, string? busAddress = null)
    {
        string? address = busAddress ?? Environment.GetEnvironmentVariable(BusVariable);
        if (string.IsNullOrWhiteSpace(address))
        {
            Log.Info($"Notification (no session bus): {title}: {body}");
            return Task.CompletedTask;
        }
        var runtime = Runtime.CurrentOrNull;
        return Task.Run(async () =>
        {
            string line;
            try
            {
                uint id = await NotifyAsync(address, appName, title, body).ConfigureAwait(false);
                line = $"Notification shown by the desktop (id {id}): {title}";
            }
            catch (Exception e)
            {
                // The bus is outside input: whatever it does wrong (a bad address, no service, a refusal, no answer)
                // ends in one line and the reminder's text in the log.
                line = $"Notification (the desktop's notification service did not take it: {e.Message}): {title}: {body}";
            }
            if (runtime != null) runtime.MainThread.Post(() => Log.Info(line), "notification result");
        });
    }

    /// <summary>One Notify call on the bus at <paramref name="address"/>; the id the service gave the notification.</summary>
    public static async Task<uint> NotifyAsync(string address, string appName, string title, string body)
    {
        using var connection = new DBusConnection(address);
        using var cancel = new CancellationTokenSource(Timeout);
        await connection.ConnectAsync().AsTask().WaitAsync(cancel.Token).ConfigureAwait(false);
        MessageBuffer message;
        using (var writer = connection.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, member: "Notify",
                signature: "susssasa{sv}i");
            writer.WriteString(appName);
            writer.WriteUInt32(0);        // replaces no earlier notification
            writer.WriteString("");       // no icon name
            writer.WriteString(title);
            writer.WriteString(body);
            writer.WriteArray(Array.Empty<string>());
            var hints = writer.WriteDictionaryStart();
            writer.WriteDictionaryEnd(hints);
            writer.WriteInt32(-1);        // the server's own display time
            message = writer.CreateMessage();
        }
        return await connection.CallMethodAsync(message, static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null)
            .WaitAsync(cancel.Token).ConfigureAwait(false);
    }
}
