using System.Net.Sockets;
using System.Text;

namespace Tovanta.Desktop;

/// <summary>
/// One app per data folder. The first start holds a lock in the folder and listens on a socket
/// beside it; a later start (a desktop shortcut clicked while the app is open) hands its request to
/// that one, which brings its window forward and opens the game asked for, and ends. Both live in
/// the data folder, which only the user can enter, so no one else can send a request.
/// </summary>
public sealed class SingleInstance : IDisposable
{
    public const string LockName = "instance.lock", SocketName = "instance.sock";
    public const string Show = "show", PlayPrefix = "play ";
    private const int MaxRequest = 512;

    private readonly FileStream _lock;
    private readonly Socket? _listener;
    private readonly string _socketPath;
    private volatile bool _disposed;

    private SingleInstance(FileStream held, Socket? listener, string socketPath)
    {
        _lock = held;
        _listener = listener;
        _socketPath = socketPath;
    }

    /// <summary>True when the socket could not be made (a data folder path too long for one): later starts then run beside this one.</summary>
    public bool Deaf => _listener is null;

    /// <summary>Takes the folder for this run; null when another run holds it.</summary>
    public static SingleInstance? TryFirst(string dataFolder)
    {
        FileStream held;
        try { held = OpenLock(dataFolder); }
        catch (IOException) { return null; }
        var path = Path.Combine(dataFolder, SocketName);
        Socket? listener = null;
        try
        {
            // Left by a run that ended without closing it: the lock says no one listens there.
            File.Delete(path);
            listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            listener.Bind(new UnixDomainSocketEndPoint(path));
            listener.Listen(4);
        }
        catch (Exception e) when (e is SocketException or IOException or ArgumentException or UnauthorizedAccessException)
        {
            listener?.Dispose();
            listener = null;
        }
        return new SingleInstance(held, listener, path);
    }

    // On Linux a stream opened without sharing holds an advisory lock on the file, which goes with
    // the process however it ends. Throws an IOException while another run holds it.
    private static FileStream OpenLock(string dataFolder) =>
        new(Path.Combine(dataFolder, LockName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);

    /// <summary>Whether another run holds the folder now; takes nothing.</summary>
    public static bool IsHeld(string dataFolder)
    {
        try
        {
            using var probe = OpenLock(dataFolder);
            return false;
        }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// Hands <paramref name="request"/> to the run that holds the folder; true once it has taken it.
    /// False when no one answers within <paramref name="wait"/> (it is starting, or ending).
    /// </summary>
    public static bool HandOver(string dataFolder, string request, TimeSpan wait)
    {
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            // A local socket connects at once or is refused: only the answer is waited for.
            s.Connect(new UnixDomainSocketEndPoint(Path.Combine(dataFolder, SocketName)));
            s.SendTimeout = s.ReceiveTimeout = (int)wait.TotalMilliseconds;
            s.Send(Encoding.UTF8.GetBytes(request + "\n"));
            var buf = new byte[8];
            int n = s.Receive(buf);
            return Encoding.ASCII.GetString(buf, 0, n).StartsWith("ok", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is SocketException or IOException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>
    /// Hears later starts' requests on a thread of its own; <paramref name="request"/> gets each
    /// well-formed one and says whether it takes it (an app on its way out does not: the start that
    /// asked then waits for the folder instead).
    /// </summary>
    public void Listen(Func<string, bool> request)
    {
        if (_listener is null) return;
        new Thread(() => Serve(request)) { IsBackground = true, Name = "instance requests" }.Start();
    }

    private void Serve(Func<string, bool> request)
    {
        while (!_disposed)
        {
            Socket client;
            try { client = _listener!.Accept(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            using (client)
            {
                try
                {
                    client.ReceiveTimeout = 2000;
                    if (Read(client) is { } line && IsRequest(line) && request(line)) client.Send("ok\n"u8.ToArray());
                }
                catch (Exception e) when (e is SocketException or IOException) { }
            }
        }
    }

    // One line, no longer than a request can be.
    private static string? Read(Socket s)
    {
        var buf = new byte[MaxRequest];
        int got = 0;
        while (got < buf.Length)
        {
            int n = s.Receive(buf, got, buf.Length - got, SocketFlags.None);
            if (n == 0) break;
            got += n;
            int nl = Array.IndexOf(buf, (byte)'\n', 0, got);
            if (nl >= 0) return Encoding.UTF8.GetString(buf, 0, nl);
        }
        return null;
    }

    /// <summary>"show", or "play " and a game identifier without spaces or control characters.</summary>
    public static bool IsRequest(string line) =>
        line == Show || (line.StartsWith(PlayPrefix, StringComparison.Ordinal) && line.Length > PlayPrefix.Length &&
                         line.AsSpan(PlayPrefix.Length).IndexOfAny(" \t\r\n") < 0 && !line.Any(char.IsControl));

    /// <summary>Hears no more requests; the folder stays held until <see cref="Dispose"/>.</summary>
    public void StopListening()
    {
        _disposed = true;
        if (_listener is null) return;
        _listener.Dispose();
        try { File.Delete(_socketPath); } catch (IOException) { }
    }

    public void Dispose()
    {
        StopListening();
        _lock.Dispose();
    }
}
