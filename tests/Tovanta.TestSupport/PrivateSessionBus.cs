/*
 * Runs a dbus-daemon child process and registers on it as the desktop notification service, so a
 * test can inspect what a client sent without touching the user's own bus. StartAsync must finish
 * first: it reads the bus address that clients then connect to through Address. From then on each
 * Notify call reaches the nested handler, which appends it to a list shared with the Calls
 * property and replies with an id. A test passes that id to Click to signal back to the client,
 * and disposal ends both connection and daemon.
 */
using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Tovanta.TestSupport;

/// <summary>One Notify call as the notification server received it.</summary>
public sealed record NotifyCall(uint Id, string AppName, string AppIcon, string Summary, string Body, string[] Actions, string[] Hints);

/// <summary>
/// A session bus of the test's own (<c>dbus-daemon --session</c>) with a notification server on it
/// that records every Notify call and can say that the user clicked one.
/// </summary>
public sealed class PrivateSessionBus : IAsyncDisposable
{
    private const string Service = "org.freedesktop.Notifications", ObjectPath = "/org/freedesktop/Notifications";
    private readonly Process _daemon;
    private readonly DBusConnection _server;
    /// <summary>
    /// Guarded by locking the list itself. Ids come from its count, so removing entries would hand
    /// out the same id twice.
    /// </summary>
    private readonly List<NotifyCall> _calls = new();

    private PrivateSessionBus(Process daemon, string address, DBusConnection server)
    {
        _daemon = daemon;
        Address = address;
        _server = server;
    }

    public string Address { get; }

    public IReadOnlyList<NotifyCall> Calls { get { lock (_calls) return _calls.ToArray(); } }

    public static async Task<PrivateSessionBus> StartAsync()
    {
        var psi = new ProcessStartInfo("dbus-daemon", "--session --nofork --nopidfile --print-address=1")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        var daemon = Process.Start(psi) ?? throw new InvalidOperationException("dbus-daemon did not start");
        // --print-address=1 makes the daemon write its address to standard output, so the first
        // line is the address. The wait throws TimeoutException after 20 seconds.
        var address = (await daemon.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)))?.Trim();
        if (string.IsNullOrEmpty(address)) throw new InvalidOperationException("dbus-daemon printed no address: " + await daemon.StandardError.ReadToEndAsync());
        var server = new DBusConnection(address);
        await server.ConnectAsync();
        var bus = new PrivateSessionBus(daemon, address, server);
        // Added before the name is requested, so a client that finds the service by name already
        // gets answers.
        server.AddMethodHandler(new Handler(bus));
        await server.RequestNameAsync(Service);
        return bus;
    }

    /// <summary>Says, as a notification server does, that the user clicked the message <paramref name="id"/>.</summary>
    public void Click(uint id, string action = "default")
    {
        using var w = _server.GetMessageWriter();
        // The signature "us" must match the writes below in order: a uint32 id, then a string
        // action.
        w.WriteSignalHeader(path: ObjectPath, @interface: Service, member: "ActionInvoked", signature: "us");
        w.WriteUInt32(id);
        w.WriteString(action);
        _server.TrySendMessage(w.CreateMessage());
    }

    private sealed class Handler(PrivateSessionBus bus) : IPathMethodHandler
    {
        public string Path => ObjectPath;
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var m = context.Request;
            if (m.MemberAsString != "Notify") { context.ReplyUnknownMethodError(); return default; }
            var r = m.GetBodyReader();
            string app = r.ReadString();
            // Read only to move the reader past replaces_id; a replacing call is therefore
            // recorded as a new one with a new id.
            r.ReadUInt32();
            string icon = r.ReadString(), summary = r.ReadString(), body = r.ReadString();
            var actions = r.ReadArrayOfString();
            // Keeps the hint names, not their values, in ordinal order so comparisons don't depend
            // on sending order.
            var hints = r.ReadDictionaryOfStringToVariantValue().Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray();
            uint id;
            lock (bus._calls)
            {
                // Counting and adding under one lock keeps ids unique: the first call gets 1, the
                // third 3, matching position in Calls plus one.
                id = (uint)bus._calls.Count + 1;
                bus._calls.Add(new NotifyCall(id, app, icon, summary, body, actions, hints));
            }
            using var w = context.CreateReplyWriter("u");
            w.WriteUInt32(id);
            context.Reply(w.CreateMessage());
            return default;
        }
    }

    public ValueTask DisposeAsync()
    {
        _server.Dispose();
        try { _daemon.Kill(); _daemon.WaitForExit(5000); } catch (InvalidOperationException) { }
        _daemon.Dispose();
        return default;
    }
}
