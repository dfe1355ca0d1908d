using System.Text;

namespace Tovanta.Engine.Diagnostics;

/// <summary>
/// The informational log: one line per message, to the console and to a file, and to any sink a
/// test adds. Safe to call from any thread. Messages often carry text from outside (a page, a
/// server, a catalogue), so every message is made one line of printable text and capped; the file
/// is replaced by a fresh one when it grows past its limit, keeping the previous one beside it.
/// </summary>
public sealed class Log : IDisposable
{
    public const int MaxMessageChars = 2000;
    public const long DefaultMaxFileBytes = 10L * 1024 * 1024;

    private readonly object _gate = new();
    private readonly List<Action<string>> _sinks = new();
    private StreamWriter? _file;
    private string? _path;
    private long _written;

    public bool ToConsole { get; set; } = true;

    /// <summary>Past this size the file is moved to "NAME.1" (replacing an older one) and a new one started.</summary>
    public long MaxFileBytes { get; set; } = DefaultMaxFileBytes;

    public void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            lock (_gate)
            {
                _file?.Dispose();
                _path = path;
                _file = Open(path, out _written);
            }
        }
        catch (Exception e)
        {
            Info("Log file could not be opened: " + e.Message);
        }
    }

    private static StreamWriter Open(string path, out long length)
    {
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        var stream = new FileStream(path, options);
        // A file left by an older version may be readable by others.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        length = stream.Length;
        return new StreamWriter(stream) { AutoFlush = true };
    }

    public void AddSink(Action<string> sink) { lock (_gate) _sinks.Add(sink); }

    public void Info(string message)
    {
        message = OneLine(message);
        lock (_gate)
        {
            if (ToConsole) Console.WriteLine(message);
            try
            {
                if (_file is not null)
                {
                    string line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {message}";
                    _file.WriteLine(line);
                    _written += Encoding.UTF8.GetByteCount(line) + 1;
                    if (_written >= MaxFileBytes) Rotate();
                }
            }
            catch (IOException) { /* a full disk must not take the app down */ }
            catch (UnauthorizedAccessException) { }
            foreach (var s in _sinks) s(message);
        }
    }

    private void Rotate()
    {
        if (_path is null || _file is null) return;
        _file.Dispose();
        _file = null;
        File.Move(_path, _path + ".1", overwrite: true);
        _file = Open(_path, out _written);
    }

    /// <summary>
    /// The message as one line of printable text: line breaks and other control characters written
    /// as escapes (so no text can forge a line of its own), and at most <see cref="MaxMessageChars"/> long.
    /// </summary>
    public static string OneLine(string? message)
    {
        message ??= "";
        int limit = Math.Min(message.Length, MaxMessageChars);
        int i = 0;
        while (i < limit && !NeedsEscape(message[i])) i++;
        if (i == message.Length) return message;
        var sb = new StringBuilder(limit + 64);
        sb.Append(message, 0, i);
        for (; i < limit; i++)
        {
            char c = message[i];
            if (!NeedsEscape(c)) { sb.Append(c); continue; }
            sb.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ => $"\\u{(int)c:x4}",
            });
        }
        if (message.Length > limit) sb.Append($" … ({message.Length - limit} more characters)");
        return sb.ToString();
    }

    private static bool NeedsEscape(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';

    public void Dispose() { lock (_gate) { _file?.Dispose(); _file = null; } }
}
