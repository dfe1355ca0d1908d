using Tovanta.App.Ads;
using Tovanta.App.Tests.Harness;

namespace Tovanta.App.Tests.Startup;

public class ProbeTests
{
    private const string Marker = "schema.org/WebPage";

    public static TheoryData<string, int, bool> Pages => new()
    {
        { "<html itemtype=\"http://schema.org/WebPage\">", 200, true },
        { "<html itemtype=\"http://schema.org/WebPage\">", 298, true },
        { "<html itemtype=\"http://schema.org/WebPage\">", 299, false },
        { "<html itemtype=\"http://schema.org/WebPage\">", 199, false },
        { "<html itemtype=\"http://schema.org/WebPage\">", 300, false },
        { "<html itemtype=\"http://schema.org/WebPage\">", 404, false },
        { new string(' ', 80) + Marker, 200, false },
        { new string(' ', 70) + Marker, 200, false },
        { new string(' ', 62) + Marker, 200, true },
        { "<html>captive portal</html>", 200, false },
        { "", 200, false },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public async Task Only_a_page_with_the_marker_in_its_first_80_characters_and_a_good_status_counts_as_online(string body, int status, bool online)
    {
        await using var server = new ScriptedServer();
        server.On("/probe", ScriptedServer.Respond(status, "text/html", body));
        await using var app = await AppHarness.StartAsync(new HarnessOptions { ServerBase = server.BaseUrl });
        app.Frame();
        Assert.Equal(online, Advertiser.instance!.CheckForInternet());
        // An offline answer says why in the log, once; an online one says nothing.
        Assert.Equal(online ? 0 : 1, app.Lines.Count(l => l.Contains("Connection check", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_short_first_chunk_is_all_the_probe_reads()
    {
        await using var server = new ScriptedServer();
        server.On("/probe", ScriptedServer.Chunks(200, "text/html", TimeSpan.FromMilliseconds(300), "<html>", " itemtype=\"http://" + Marker + "\">"));
        await using var app = await AppHarness.StartAsync(new HarnessOptions { ServerBase = server.BaseUrl });
        app.Frame();
        Assert.False(Advertiser.instance!.CheckForInternet());
    }

    [Fact]
    public async Task No_answer_a_refused_port_or_a_redirect_to_a_page_without_the_marker_is_offline()
    {
        await using var server = new ScriptedServer();
        server.On("/stall", ScriptedServer.Stall(TimeSpan.FromSeconds(30)));
        server.On("/drop", ScriptedServer.Drop());
        server.On("/portal", ScriptedServer.Respond(200, "text/html", "<html>Sign in to the network</html>"));
        server.On("/redirect", ScriptedServer.Respond(302, "text/html", Array.Empty<byte>(), new Dictionary<string, string> { ["Location"] = "/portal" }));
        await using var app = await AppHarness.StartAsync(new HarnessOptions { ServerBase = server.BaseUrl, ProbeTimeout = TimeSpan.FromSeconds(1) });
        app.Frame();
        foreach (var (url, why) in new[]
        {
            (server.BaseUrl + "/stall", "failed: no answer within 1 s"),
            (server.BaseUrl + "/drop", "failed: "),
            (server.BaseUrl + "/redirect", "answer is not the page expected"),
            ("http://127.0.0.1:9/probe", "failed: Connection refused"),
        })
        {
            app.Settings.ProbeUrl = url;
            int before = app.Lines.Count;
            Assert.False(Advertiser.instance!.CheckForInternet(), url);
            var line = Assert.Single(app.Lines.Skip(before), l => l.Contains("Connection check", StringComparison.Ordinal));
            Assert.Contains(why, line);
        }
    }
}
