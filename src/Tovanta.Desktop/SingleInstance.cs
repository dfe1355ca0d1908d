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
    public const string Show = "show", PlayPrefix = "play ", SearchVerb = "search", SearchPrefix = "search ", CategoryPrefix = "category ", Ok = "ok";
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
            listener.Listen(MaxClients);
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
    /// Hands <paramref name="request"/> to the run that holds the folder; its answer (a line starting
    /// "ok", saying what it will do) once it has taken it. Null when no one answers within
    /// <paramref name="wait"/> (it is starting, or ending) or it does not take the request.
    /// </summary>
    public static string? HandOver(string dataFolder, string request, TimeSpan wait)
    {
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            // A local socket connects at once or is refused: only the answer is waited for.
            s.Connect(new UnixDomainSocketEndPoint(Path.Combine(dataFolder, SocketName)));
            s.SendTimeout = s.ReceiveTimeout = (int)wait.TotalMilliseconds;
            s.Send(Encoding.UTF8.GetBytes(request + "\n"));
            var answer = Read(s);
            return answer is not null && answer.StartsWith(Ok, StringComparison.Ordinal) ? answer : null;
        }
        catch (Exception e) when (e is SocketException or IOException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>
    /// Hears later starts' requests; <paramref name="request"/> gets each well-formed one and answers
    /// what will happen, or null when it does not take it (an app on its way out: the start that asked
    /// then waits for the folder instead). Clients are served side by side, each with
    /// <see cref="LineBudget"/> to send its line, so one that connects and says nothing holds up no one.
    /// </summary>
    public void Listen(Func<string, Task<string?>> request)
    {
        if (_listener is null) return;
        _ = AcceptAsync(_listener, request);
    }

    /// <summary>How long a client has to send its one line before it is let go.</summary>
    public static readonly TimeSpan LineBudget = TimeSpan.FromSeconds(1);

    // More at once than any desktop makes; past it a new client is let go at once.
    private const int MaxClients = 64;
    private int _clients;

    private async Task AcceptAsync(Socket listener, Func<string, Task<string?>> request)
    {
        while (!_disposed)
        {
            Socket client;
            try { client = await listener.AcceptAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            if (Interlocked.Increment(ref _clients) > MaxClients)
            {
                Interlocked.Decrement(ref _clients);
                client.Dispose();
                continue;
            }
            _ = ServeAsync(client, request);
        }
    }

    private async Task ServeAsync(Socket client, Func<string, Task<string?>> request)
    {
        try
        {
            using (client)
            using (var budget = new CancellationTokenSource(LineBudget))
            {
                var line = await ReadAsync(client, budget.Token).ConfigureAwait(false);
                if (line is null || !IsRequest(line)) return;
                if (await request(line).ConfigureAwait(false) is { } answer)
                    await client.SendAsync(Encoding.UTF8.GetBytes(answer + "\n"), SocketFlags.None, CancellationToken.None).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is SocketException or IOException or OperationCanceledException or ObjectDisposedException) { }
        finally { Interlocked.Decrement(ref _clients); }
    }

    // One line, no longer than a request can be.
    private static async Task<string?> ReadAsync(Socket s, CancellationToken ct)
    {
        var buf = new byte[MaxRequest];
        int got = 0;
        while (got < buf.Length)
        {
            int n = await s.ReceiveAsync(buf.AsMemory(got), SocketFlags.None, ct).ConfigureAwait(false);
            if (n == 0) break;
            got += n;
            int nl = Array.IndexOf(buf, (byte)'\n', 0, got);
            if (nl >= 0) return Encoding.UTF8.GetString(buf, 0, nl);
        }
        return null;
    }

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
        return got > 0 ? Encoding.UTF8.GetString(buf, 0, got) : null;
    }

    /// <summary>
    /// "show"; "play " and a game identifier without spaces or control characters; "search" with
    /// its text after a space (none: the search, empty); "category " and a category's name.
    /// </summary>
    public static bool IsRequest(string line) =>
        !line.Any(char.IsControl) && Encoding.UTF8.GetByteCount(line) < MaxRequest &&
        (line == Show || line == SearchVerb ||
         (line.StartsWith(PlayPrefix, StringComparison.Ordinal) && line.Length > PlayPrefix.Length && line.AsSpan(PlayPrefix.Length).IndexOfAny(" \t") < 0) ||
         line.StartsWith(SearchPrefix, StringComparison.Ordinal) ||
         (line.StartsWith(CategoryPrefix, StringComparison.Ordinal) && line.Length > CategoryPrefix.Length && line.AsSpan(CategoryPrefix.Length).IndexOfAny(" \t") < 0));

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
