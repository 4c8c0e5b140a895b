/*
 * Sends the reminder over a real D-Bus session bus and checks what arrives, or which line is
 * logged when it can't be delivered. SessionBus starts a private dbus-daemon and gives its
 * address; Listener sits on a second connection that owns the service name, answers Notify and
 * passes the texts on. The first test calls NotifyAsync directly and checks the returned id and
 * the texts. The other two go through Show and need a Runtime, which must be stepped before the
 * line appears in the log. Tests that create a SessionBus need dbus-daemon on the machine.
 */
using System.Diagnostics;
using Tmds.DBus.Protocol;
using TrayToss.Platform;

namespace TrayToss.Game.Tests.Services;

/// <summary>The reminder on a session bus of the test's own, where a listener takes the notification service's name.</summary>
// The notification's worker has a time limit on the wall clock: run with nothing else of the assembly beside it.
[Collection(nameof(TrayToss.Game.Tests.Ads.WallClockFigures))]
public sealed class DesktopNotificationsTests
{
    private sealed class Listener : IPathMethodHandler
    {
        /// <summary>
        /// Continuations run asynchronously so that the waiting test does not resume inside the
        /// message handler.
        /// </summary>
        public readonly TaskCompletionSource<(string App, string Title, string Body)> Got = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public string Path => DesktopNotifications.ObjectPath;
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            // Any other call is answered with an error, so its caller is not left waiting, and Got
            // stays incomplete.
            if (request.MemberAsString != "Notify" || request.InterfaceAsString != DesktopNotifications.Service)
            {
                context.ReplyUnknownMethodError();
                return default;
            }
            var reader = request.GetBodyReader();
            // The reader only moves forward, so the arguments are taken in the order Notify
            // defines: application, id to replace, icon, title, body. The two unused ones must
            // still be read to reach the title; what follows the body is left unread.
            string app = reader.ReadString();
            reader.ReadUInt32();
            reader.ReadString();
            string title = reader.ReadString();
            string body = reader.ReadString();
            // Notify returns one unsigned 32-bit id, hence the signature "u". The 42 is arbitrary,
            // but the test expects the same number back from NotifyAsync.
            using (var writer = context.CreateReplyWriter("u"))
            {
                writer.WriteUInt32(42);
                context.Reply(writer.CreateMessage());
            }
            // TrySetResult keeps the first notification and does not throw if a second one comes.
            Got.TrySetResult((app, title, body));
            return default;
        }
    }

    private sealed class SessionBus : IDisposable
    {
        private readonly Process _daemon;
        public readonly string Address;

        public SessionBus()
        {
            // With --nofork the started process is the daemon itself, so Dispose can kill it;
            // --print-address makes it write its address to the redirected output.
            var start = new ProcessStartInfo("dbus-daemon", "--session --nofork --print-address")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            _daemon = Process.Start(start) ?? throw new InvalidOperationException("dbus-daemon did not start");
            // ReadLine blocks until the daemon has printed its address, so the constructor returns
            // only once there is one. Null means the output ended without a line.
            Address = _daemon.StandardOutput.ReadLine()?.Trim() ?? throw new InvalidOperationException("dbus-daemon gave no address");
        }

        public void Dispose()
        {
            try { _daemon.Kill(); _daemon.WaitForExit(5000); } catch (InvalidOperationException) { }
            _daemon.Dispose();
        }
    }

    [Fact]
    public async Task The_notification_reaches_the_notification_service_on_the_session_bus()
    {
        using var bus = new SessionBus();
        using var service = new DBusConnection(bus.Address);
        await service.ConnectAsync();
        var listener = new Listener();
        service.AddMethodHandler(listener);
        // The handler is added before the name is taken, and the name is taken before sending, so
        // the call finds both an owner and an answer.
        await service.RequestNameAsync(DesktopNotifications.Service, RequestNameOptions.Default);

        uint id = await DesktopNotifications.NotifyAsync(bus.Address, "TrayToss", "Claim money reminder!", "Do not forget to claim money from your restaurants!");

        Assert.Equal(42u, id);
        // The limit turns a notification that never arrives into a failure instead of a hang.
        var got = await listener.Got.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(("TrayToss", "Claim money reminder!", "Do not forget to claim money from your restaurants!"), got);
    }

    [Theory]
    [InlineData("")]                                    // no session bus: straight to the log
    [InlineData("unix:path=/nonexistent/bus")]          // a bus that is not there
    public void Without_a_bus_the_reminder_goes_to_the_log_in_one_line(string address)
    {
        var log = new List<string>();
        using var dir = new TrayToss.TestKit.TempDataDir("notif");
        using var rt = new TrayToss.Engine.Runtime(new TrayToss.Engine.RuntimeOptions
        {
            DataDir = dir.Path,
            LogFile = null, LogCapture = log, Console = TextWriter.Null, LockDataDir = false,
        });
        // The worker posts its line to the main thread: wait for the worker, then step the frame that logs it.
#pragma warning disable xUnit1031 // an await here would resume through the runtime's queue, which only this thread steps
        Assert.True(DesktopNotifications.Show("TrayToss", "Title", "Body text", address).Wait(TimeSpan.FromSeconds(20)));
#pragma warning restore xUnit1031
        // The finished worker has only queued its line. Up to five frames are stepped, stopping
        // once the text is logged; Assert.Single then rejects both no line and two.
        for (int i = 0; i < 5 && !log.Any(l => l.Contains("Body text")); i++) rt.Step(1f / 60f);
        Assert.Single(log, l => l.Contains("Notification") && l.Contains("Body text"));
    }

    [Fact]
    public void A_bus_without_the_notification_service_gives_one_line_with_the_text()
    {
        // Nothing requests the service name on this bus, so connecting works and the Notify call
        // itself fails, which gives a different log text from a missing bus.
        using var bus = new SessionBus();
        var log = new List<string>();
        using var dir = new TrayToss.TestKit.TempDataDir("notif");
        using var rt = new TrayToss.Engine.Runtime(new TrayToss.Engine.RuntimeOptions
        {
            DataDir = dir.Path,
            LogFile = null, LogCapture = log, Console = TextWriter.Null, LockDataDir = false,
        });
#pragma warning disable xUnit1031 // as above
        Assert.True(DesktopNotifications.Show("TrayToss", "Title", "Body text", bus.Address).Wait(TimeSpan.FromSeconds(20)));
#pragma warning restore xUnit1031
        for (int i = 0; i < 5 && !log.Any(l => l.Contains("Body text")); i++) rt.Step(1f / 60f);
        Assert.Single(log, l => l.Contains("did not take it") && l.Contains("Body text"));
    }
}
