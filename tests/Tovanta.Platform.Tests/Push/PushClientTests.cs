using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Tovanta.App.Platform;
using Tovanta.Engine.Diagnostics;
using Tovanta.Platform.Push;
using Tovanta.Server;

namespace Tovanta.Platform.Tests.Push;

public sealed class PushClientTests : IAsyncLifetime
{
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly Log _log = new() { ToConsole = false };
    private ReferenceServer _server = null!;

    private static readonly PushClientOptions Quick = new() { PollWait = TimeSpan.FromSeconds(2), FirstRetry = TimeSpan.FromMilliseconds(100) };

    public async Task InitializeAsync()
    {
        _log.AddSink(_lines.Enqueue);
        _server = await ReferenceServer.StartAsync(new ReferenceServerOptions { Port = 0, Quiet = true });
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private HttpClient Authorised()
    {
        var http = new HttpClient();
        http.DefaultRequestHeaders.Authorization = new global::System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", _server.PushSendToken);
        return http;
    }

    private sealed class Heard
    {
        public ConcurrentQueue<(string Token, string? Thread)> Tokens { get; } = new();
        public ConcurrentQueue<(PushMessage Message, string? Thread)> Messages { get; } = new();

        public void Listen(IPushClient c)
        {
            c.TokenReceived += (_, e) => Tokens.Enqueue((e.Token, Thread.CurrentThread.Name));
            c.MessageReceived += (_, e) => Messages.Enqueue((e.Message, Thread.CurrentThread.Name));
        }
    }

    [Fact]
    public async Task Registers_and_delivers_messages_sent_through_the_server_on_its_own_thread()
    {
        using var client = new PushClient(_server.BaseUrl, _log, Quick);
        var heard = new Heard();
        heard.Listen(client);
        client.Start();

        Assert.True(await Eventually.True(() => heard.Tokens.Count == 1), string.Join("\n", _lines));
        var (token, tokenThread) = heard.Tokens.Single();
        Assert.Contains(token, _server.PushTokens);
        Assert.Equal("push events", tokenThread);

        using var http = Authorised();
        var body = "{\"token\":\"" + token + "\",\"from\":\"news@tovanta.example\",\"data\":{\"title\":\"New game\",\"n\":3}}";
        using var resp = await http.PostAsync(_server.BaseUrl + "/push/send", new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal("{\"delivered\":1}", await resp.Content.ReadAsStringAsync());

        Assert.True(await Eventually.True(() => heard.Messages.Count == 1));
        var (message, messageThread) = heard.Messages.Single();
        Assert.Equal("news@tovanta.example", message.From);
        Assert.Equal("New game", message.Data["title"]);
        Assert.Equal("3", message.Data["n"]);
        Assert.Equal("push events", messageThread);
        Assert.Single(heard.Tokens);
    }

    [Fact]
    public async Task A_listener_that_comes_late_still_hears_the_token_and_the_messages_that_waited()
    {
        using var client = new PushClient(_server.BaseUrl, _log, Quick);
        client.Start();
        Assert.True(await Eventually.True(() => client.Token is not null));
        Assert.Equal(1, _server.SendPush(client.Token, null));
        Assert.Equal(1, _server.SendPush(client.Token, "second@tovanta.example"));
        // Give the poll time to collect both before anyone listens.
        Assert.True(await Eventually.True(() => _server.RequestLog.Count(l => l == "GET /push/poll") >= 2));

        var heard = new Heard();
        heard.Listen(client);
        Assert.True(await Eventually.True(() => heard.Tokens.Count == 1 && heard.Messages.Count == 2));
        Assert.Equal(client.Token, heard.Tokens.Single().Token);
        Assert.Equal(new string?[] { null, "second@tovanta.example" }, heard.Messages.Select(m => m.Message.From));
    }

    [Fact]
    public async Task A_message_without_a_token_goes_to_every_device_and_an_unknown_token_is_refused()
    {
        using var a = new PushClient(_server.BaseUrl, _log, Quick);
        using var b = new PushClient(_server.BaseUrl, _log, Quick);
        var (ha, hb) = (new Heard(), new Heard());
        ha.Listen(a);
        hb.Listen(b);
        a.Start();
        b.Start();
        Assert.True(await Eventually.True(() => a.Token is not null && b.Token is not null));

        Assert.Equal(2, _server.SendPush(null, "all@tovanta.example"));
        Assert.True(await Eventually.True(() => ha.Messages.Count == 1 && hb.Messages.Count == 1));

        using var http = Authorised();
        using var resp = await http.PostAsync(_server.BaseUrl + "/push/send", new StringContent("{\"token\":\"nobody\",\"from\":\"x\"}", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.NotFound, resp.StatusCode);
        using var bad = await http.PostAsync(_server.BaseUrl + "/push/send", new StringContent("not json", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
    }

    [Fact]
    public async Task An_unreachable_server_is_logged_and_raises_nothing()
    {
        using var client = new PushClient("http://127.0.0.1:9", _log, Quick);
        var heard = new Heard();
        heard.Listen(client);
        client.Start();
        Assert.True(await Eventually.True(() => _lines.Count(l => l.StartsWith("Push server not reached: ", StringComparison.Ordinal)) >= 2));
        Assert.Null(client.Token);
        Assert.Empty(heard.Tokens);

        // Stopped early by its owner and again by a using block: the second stop is a no-op.
        client.Dispose();
        client.Dispose();
    }
}
