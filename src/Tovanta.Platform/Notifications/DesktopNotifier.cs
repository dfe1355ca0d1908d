using System.Collections.Concurrent;
using Tmds.DBus.Protocol;
using Tovanta.App.Platform;
using Tovanta.Engine.Diagnostics;

namespace Tovanta.Platform.Notifications;

/// <summary>
/// Desktop notifications through the session bus's <c>org.freedesktop.Notifications</c> service.
/// Every call is made on a worker: the bus, or a notification server that is slow to answer, never
/// holds up the window.
/// </summary>
public sealed class DesktopNotifier : IDesktopNotifier, IDisposable
{
    private const string Service = "org.freedesktop.Notifications", ObjectPath = "/org/freedesktop/Notifications";
    private const string DefaultAction = "default";

    private readonly string? _address;
    private readonly string _appName;
    private readonly Func<(int Size, byte[] Rgba)>? _icon;
    private readonly Log _log;
    private readonly SemaphoreSlim _connecting = new(1, 1);
    // What each shown message opens when clicked, by the id the server gave it.
    private readonly ConcurrentDictionary<uint, string?> _shown = new();
    private DBusConnection? _connection;
    private (int Size, byte[] Rgba)? _iconPixels;
    private int _failuresLogged;
    private bool _disposed;

    /// <param name="address">The session bus's address; null: the desktop's own (DBUS_SESSION_BUS_ADDRESS).</param>
    public DesktopNotifier(string? address, string appName, Func<(int Size, byte[] Rgba)>? icon, Log log)
    {
        _address = address ?? DBusAddress.Session;
        _appName = appName;
        _icon = icon;
        _log = log;
    }

    /// <summary>Whether there is a session bus to try at all.</summary>
    public bool HasBus => !string.IsNullOrEmpty(_address);

    public event Action<string?>? Activated;

    public void Show(string title, string body, string? gameId)
    {
        if (!HasBus || _disposed) return;
        _ = Task.Run(() => ShowAsync(title, body, gameId));
    }

    /// <summary>Shows a message and answers the id the server gave it (for tests and callers that wait).</summary>
    public async Task<uint?> ShowAsync(string title, string body, string? gameId)
    {
        try
        {
            var c = await ConnectionAsync().ConfigureAwait(false);
            var icon = _iconPixels ??= _icon?.Invoke();
            var message = NotifyMessage(c, title, body, icon);
            uint id = await c.CallMethodAsync(message, static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
            _shown[id] = gameId;
            return id;
        }
        catch (Exception e) when (e is DBusConnectionException or DBusErrorReplyException or DBusConnectFailedException or DBusMessageException or IOException or ObjectDisposedException or InvalidOperationException or ArgumentException or global::System.Net.Sockets.SocketException)
        {
            // Said once: a desktop without a notification server would otherwise log every message twice.
            if (Interlocked.Increment(ref _failuresLogged) == 1) _log.Info("Desktop notification not shown: " + e.Message);
            return null;
        }
    }

    private MessageBuffer NotifyMessage(DBusConnection c, string title, string body, (int Size, byte[] Rgba)? icon)
    {
        using var writer = c.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, member: "Notify", signature: "susssasa{sv}i");
        writer.WriteString(_appName);
        writer.WriteUInt32(0);
        writer.WriteString(IconName);
        writer.WriteString(title);
        writer.WriteString(body);
        writer.WriteArray(new[] { DefaultAction, "Open" });
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("desktop-entry");
        writer.WriteVariantString(IconName);
        if (icon is { } px)
        {
            // The picture itself, so the message carries the app's mark where no icon theme has it.
            writer.WriteDictionaryEntryStart();
            writer.WriteString("image-data");
            writer.WriteSignature("(iiibiiay)");
            writer.WriteStructureStart();
            writer.WriteInt32(px.Size);
            writer.WriteInt32(px.Size);
            writer.WriteInt32(px.Size * 4);
            writer.WriteBool(true);
            writer.WriteInt32(8);
            writer.WriteInt32(4);
            writer.WriteArray(px.Rgba);
        }
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }

    /// <summary>The name of the app's icon in the desktop's icon theme, and of its desktop entry.</summary>
    public const string IconName = "tovanta";

    private async Task<DBusConnection> ConnectionAsync()
    {
        if (_connection is { } open) return open;
        await _connecting.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_connection is { } c) return c;
            ObjectDisposedException.ThrowIf(_disposed, this);
            var conn = new DBusConnection(_address!);
            try
            {
                await conn.ConnectAsync().ConfigureAwait(false);
                await conn.AddMatchAsync(
                    new MatchRule { Type = MessageType.Signal, Interface = Service, Member = "ActionInvoked", Path = ObjectPath },
                    static (Message m, object? _) => { var r = m.GetBodyReader(); return (Id: r.ReadUInt32(), Key: r.ReadString()); },
                    n => { if (n.HasValue) OnAction(n.Value.Id, n.Value.Key); },
                    false, ObserverFlags.None, null).ConfigureAwait(false);
                await conn.AddMatchAsync(
                    new MatchRule { Type = MessageType.Signal, Interface = Service, Member = "NotificationClosed", Path = ObjectPath },
                    static (Message m, object? _) => m.GetBodyReader().ReadUInt32(),
                    n => { if (n.HasValue) _shown.TryRemove(n.Value, out string? _); },
                    false, ObserverFlags.None, null).ConfigureAwait(false);
            }
            catch
            {
                conn.Dispose();
                throw;
            }
            return _connection = conn;
        }
        finally { _connecting.Release(); }
    }

    private void OnAction(uint id, string key)
    {
        if (key != DefaultAction || !_shown.TryRemove(id, out var gameId)) return;
        Activated?.Invoke(gameId);
    }

    public void Dispose()
    {
        _disposed = true;
        _connection?.Dispose();
        _connection = null;
    }
}
