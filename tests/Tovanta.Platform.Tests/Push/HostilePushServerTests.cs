using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tovanta.Engine.Diagnostics;
using Tovanta.Platform.Push;

namespace Tovanta.Platform.Tests.Push;

public sealed class HostilePushServerTests
{
    private static readonly PushClientOptions Quick = new() { PollWait = TimeSpan.FromSeconds(2), FirstRetry = TimeSpan.FromMilliseconds(100), MaxAnswerBytes = 64 * 1024 };

    /// <summary>
    /// A push server on a raw socket (so it sees when the client stops reading) that answers the
    /// first registration badly and the next ones properly, and counts the bytes the client took.
    /// </summary>
    private sealed class BadThenGood : IAsyncDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        private readonly string _badAnswer;
        public long BytesSent;
        public int Registrations;

        public BadThenGood(string badAnswer)
        {
            _badAnswer = badAnswer;
            _listener.Start();
            _ = Task.Run(AcceptAsync);
        }

        public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

        private async Task AcceptAsync()
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient c;
                try { c = await _listener.AcceptTcpClientAsync(_stop.Token); }
                catch (Exception) { return; }
                _ = Task.Run(() => ServeAsync(c));
            }
        }

        private async Task ServeAsync(TcpClient client)
        {
            using var _ = client;
            var s = client.GetStream();
            try
            {
                var head = new StringBuilder();
                var one = new byte[1];
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await s.ReadAsync(one) == 1) head.Append((char)one[0]);
                if (head.ToString().StartsWith("GET /push/poll", StringComparison.Ordinal)) { await Task.Delay(200); await Answer(s, "[]"); return; }
                if (Interlocked.Increment(ref Registrations) > 1) { await Answer(s, "{\"token\":\"good-token\"}"); return; }
                if (_badAnswer != "endless") { await Answer(s, _badAnswer); return; }
                // A gigabyte, for as long as the client keeps reading.
                await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {1L << 30}\r\nConnection: close\r\n\r\n"));
                var chunk = new byte[64 * 1024];
                Array.Fill(chunk, (byte)'[');
                for (int i = 0; i < 16 * 1024; i++)
                {
                    await s.WriteAsync(chunk);
                    Interlocked.Add(ref BytesSent, chunk.Length);
                }
            }
            catch (IOException) { /* the client hung up */ }
        }

        private static Task Answer(NetworkStream s, string body) => s.WriteAsync(Encoding.UTF8.GetBytes(
            $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}")).AsTask();

        public ValueTask DisposeAsync()
        {
            _stop.Cancel();
            _listener.Stop();
            return ValueTask.CompletedTask;
        }
    }

    [Theory]
    [InlineData("<html>not json</html>", "Push registration answer unreadable")]
    [InlineData("[1, 2, 3]", "Push exchange failed")]
    [InlineData("endless", "Push server not reached")]
    public async Task Bad_registration_answer_is_logged_and_retried_until_a_token_comes(string answer, string logged)
    {
        await using var server = new BadThenGood(answer);
        var lines = new ConcurrentQueue<string>();
        var log = new Log { ToConsole = false };
        log.AddSink(lines.Enqueue);
        using var client = new PushClient(server.BaseUrl, log, Quick);
        client.Start();

        Assert.True(await Eventually.True(() => client.Token == "good-token"), string.Join("\n", lines));
        Assert.Contains(lines, l => l.StartsWith(logged, StringComparison.Ordinal));
        Assert.Equal(2, server.Registrations);
        // The endless answer was given up on near the cap (and the socket's buffers), not read to its gigabyte.
        long sent = Interlocked.Read(ref server.BytesSent);
        Assert.True(sent < 32L * 1024 * 1024, $"{sent} bytes were sent");
    }
}
