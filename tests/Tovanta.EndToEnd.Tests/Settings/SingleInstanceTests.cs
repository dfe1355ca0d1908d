/*
 * Checks how one process holds a data folder and how later starts pass it a request. TryFirst
 * returns the holder, or null while another has the folder; the holder answers requests once
 * Listen has been given a callback. HandOver sends one line over the folder's Unix socket and
 * returns the callback's answer, or null when the line is refused or nobody is listening.
 */
using Tovanta.Desktop;

namespace Tovanta.EndToEnd.Tests.Settings;

public class SingleInstanceTests
{
    /// <summary>
    /// "play" and "category" need a value, while "search" may stand alone and may hold spaces. An
    /// identifier may not: "play TV1 TV2" is refused. Control characters spoil a line under either
    /// verb.
    /// </summary>
    [Theory]
    [InlineData("show", true)]
    [InlineData("play TV112", true)]
    [InlineData("play ", false)]
    [InlineData("play TV1 TV2", false)]
    [InlineData("play TV1\u0007", false)]
    [InlineData("search", true)]
    [InlineData("search star catch", true)]
    [InlineData("search a\u0000b", false)]
    [InlineData("category puzzle", true)]
    [InlineData("category ", false)]
    [InlineData("quit", false)]
    [InlineData("", false)]
    public void Only_show_and_play_with_one_identifier_are_requests(string line, bool ok) => Assert.Equal(ok, SingleInstance.IsRequest(line));

    [Fact]
    public void The_folder_has_one_holder_which_hears_requests_and_lets_go_when_it_ends()
    {
        var dir = Directory.CreateTempSubdirectory("tovanta-instance-").FullName;
        try
        {
            var first = SingleInstance.TryFirst(dir);
            Assert.NotNull(first);
            Assert.False(first.Deaf);
            Assert.Null(SingleInstance.TryFirst(dir));
            var heard = new System.Collections.Concurrent.BlockingCollection<string>();
            // The string returned here travels back over the socket and becomes HandOver's result.
            first.Listen(l => { heard.Add(l); return Task.FromResult<string?>("ok: it opens TV112"); });
            Assert.Equal("ok: it opens TV112", SingleInstance.HandOver(dir, "play TV112", TimeSpan.FromSeconds(5)));
            // Taking the line out empties the collection, so the later Assert.Empty proves that
            // "quit" never reached the callback.
            Assert.True(heard.TryTake(out var got, 5000));
            Assert.Equal("play TV112", got);
            // A line that is no request is not taken, and says so by not answering "ok".
            Assert.Null(SingleInstance.HandOver(dir, "quit", TimeSpan.FromSeconds(2)));
            Assert.Empty(heard);
            first.Dispose();
            Assert.Null(SingleInstance.HandOver(dir, "show", TimeSpan.FromSeconds(1)));
            // Disposing the holder must free the folder as well as stop the answers, or this
            // second claim would get null.
            using var next = SingleInstance.TryFirst(dir);
            Assert.NotNull(next);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Clients_that_connect_and_say_nothing_hold_up_no_one_and_are_let_go_after_their_budget()
    {
        var dir = Directory.CreateTempSubdirectory("tovanta-instance-").FullName;
        var silent = new List<System.Net.Sockets.Socket>();
        try
        {
            using var first = SingleInstance.TryFirst(dir)!;
            first.Listen(l => Task.FromResult<string?>("ok: " + l));
            var path = new System.Net.Sockets.UnixDomainSocketEndPoint(Path.Combine(dir, SingleInstance.SocketName));
            for (int i = 0; i < 20; i++)
            {
                var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
                s.Connect(path);
                silent.Add(s);
            }
            // Served one at a time, the request would wait behind every silent client's whole budget.
            Assert.Equal("ok: play TV112", SingleInstance.HandOver(dir, "play TV112", SingleInstance.LineBudget * 5));
            // Each silent one is then hung up on: its read ends instead of waiting for ever.
            foreach (var s in silent)
            {
                // Receive returns 0 once the other side has closed. The timeout turns a connection
                // left open into an exception instead of a hung test.
                s.ReceiveTimeout = 30_000;
                Assert.Equal(0, s.Receive(new byte[16]));
            }
        }
        finally
        {
            foreach (var s in silent) s.Dispose();
            Directory.Delete(dir, true);
        }
    }
}
