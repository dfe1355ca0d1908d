using System.Text;
using System.Threading.Channels;

namespace Tovanta.Server;

/// <summary>
/// The server's console lines, one per request: written by one worker, in blocks while requests
/// come faster than the console takes them and at once when they do not. Written from each request
/// instead, every request would wait on the console's lock and a system call of its own.
/// </summary>
internal sealed class ConsoleLines : IAsyncDisposable
{
    private readonly Channel<string> _lines = Channel.CreateBounded<string>(new BoundedChannelOptions(100_000)
    {
        // A console that does not keep up loses lines, never the server's memory or its speed.
        FullMode = BoundedChannelFullMode.DropWrite,
        SingleReader = true,
    });
    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(20);
    private readonly Task _writer;

    public ConsoleLines() => _writer = Task.Run(WriteAsync);

    public void Say(string line) => _lines.Writer.TryWrite(line);

    private async Task WriteAsync()
    {
        await using var output = new StreamWriter(Console.OpenStandardOutput(), new UTF8Encoding(false), 64 * 1024) { AutoFlush = false };
        try
        {
            while (await _lines.Reader.WaitToReadAsync().ConfigureAwait(false))
            {
                while (_lines.Reader.TryRead(out var line)) await output.WriteLineAsync(line).ConfigureAwait(false);
                await output.FlushAsync().ConfigureAwait(false);
                // A line that comes alone is out at once; under load what comes in the pause goes in one write.
                await Task.Delay(Pause).ConfigureAwait(false);
            }
        }
        catch (IOException)
        {
            // Nobody reads the console any more; the request log in the store is the record.
        }
    }

    public async ValueTask DisposeAsync()
    {
        _lines.Writer.TryComplete();
        await _writer.ConfigureAwait(false);
    }
}
