namespace Tovanta.Engine.Diagnostics;

/// <summary>
/// The informational log: one line per message, to the console and to a file, and to any sink a
/// test adds. Safe to call from any thread.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly object _gate = new();
    private readonly List<Action<string>> _sinks = new();
    private StreamWriter? _file;

    public bool ToConsole { get; set; } = true;

    public void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            lock (_gate)
            {
                _file?.Dispose();
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
        }
        catch (Exception e)
        {
            Info("Log file could not be opened: " + e.Message);
        }
    }

    public void AddSink(Action<string> sink) { lock (_gate) _sinks.Add(sink); }

    public void Info(string message)
    {
        lock (_gate)
        {
            if (ToConsole) Console.WriteLine(message);
            try { _file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {message}"); }
            catch (IOException) { /* a full disk must not take the app down */ }
            foreach (var s in _sinks) s(message);
        }
    }

    public void Dispose() { lock (_gate) { _file?.Dispose(); _file = null; } }
}
