using Tovanta.Desktop;

namespace Tovanta.EndToEnd.Tests.Settings;

public class DesktopSettingsTests
{
    [Fact]
    public void An_option_beats_its_environment_variable_and_every_endpoint_defaults_to_the_catalogue_host()
    {
        var env = new Dictionary<string, string>
        {
            ["TOVANTA_CATALOGUE"] = "https://cdn.example/gamesdata.php",
            ["TOVANTA_SUPPORT_EMAIL"] = "help@env.example",
            ["TOVANTA_DATA"] = "/tmp/env-data/",
        };
        var s = DesktopSettings.Parse(new[] { "--support-email", "help@cli.example", "--screen", "web-game" }, k => env.GetValueOrDefault(k));
        var app = s.ToAppSettings(DesktopSettings.OriginOf(s.Catalogue!));
        Assert.Equal("https://cdn.example/gamesdata.php", app.CatalogueUrl);
        Assert.Equal("https://cdn.example/probe", app.ProbeUrl);
        Assert.Equal("https://cdn.example/privacypolicy.html", app.PolicyUrl);
        Assert.Equal("https://cdn.example/aboutus.html", app.AboutUrl);
        Assert.Equal("help@cli.example", app.SupportEmail);
        Assert.Equal("/tmp/env-data", s.DataFolder);
        Assert.Equal("web-game", s.Screen);
        // A catalogue of one's own brings no demo analytics or push.
        Assert.Equal("", app.AnalyticsCollectorUrl);
        Assert.Equal("", app.PushServerUrl);
    }

    [Theory]
    [InlineData("--screen", "nowhere")]
    [InlineData("--frobnicate", null)]
    [InlineData("--catalogue", null)]
    [InlineData("--exit-after", "soon")]
    [InlineData("--exit-after", "0")]
    [InlineData("--exit-after", "-3")]
    [InlineData("--play", "")]
    [InlineData("--webview", "pictures")]
    public void A_bad_command_line_is_refused_with_a_reason(string option, string? value)
    {
        var args = value is null ? new[] { option } : new[] { option, value };
        var e = Assert.Throws<ArgumentException>(() => DesktopSettings.Parse(args, _ => null));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Fact]
    public void Scripted_runs_name_a_game_a_time_and_a_picture()
    {
        var s = DesktopSettings.Parse(new[] { "--play", "TV112", "--exit-after", "2.5", "--screenshot", "shots/last.png" }, _ => null);
        Assert.Equal("TV112", s.Play);
        Assert.Equal(2.5, s.ExitAfter);
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "shots/last.png"), s.Screenshot);
        Assert.Equal("TV112", s.ToAppSettings("http://127.0.0.1:1").PlayGameId);
        var plain = DesktopSettings.Parse(Array.Empty<string>(), _ => null);
        Assert.Equal((null, 0.0, null), (plain.Play, plain.ExitAfter, plain.Screenshot));
    }

    [Fact]
    public void The_help_names_every_option()
    {
        foreach (var option in new[] { "--catalogue", "--ad-server", "--data", "--screen", "--policy-url", "--headless", "--play", "--exit-after", "--screenshot", "--webview", "--help" })
            Assert.Contains(option, DesktopSettings.Usage);
    }

    [Theory]
    [InlineData(new string[0], null, "window")]
    [InlineData(new[] { "--webview", "screencast" }, null, "screencast")]
    [InlineData(new string[0], "screencast", "screencast")]
    [InlineData(new[] { "--webview", "window" }, "screencast", "window")]
    // Without a window there is nothing to put a page's window in.
    [InlineData(new[] { "--headless", "--webview", "window" }, null, "screencast")]
    public void A_game_shows_in_a_window_of_its_own_unless_the_screencast_is_asked_for_or_there_is_no_window(string[] args, string? env, string mode)
    {
        var s = DesktopSettings.Parse(args, k => k == "TOVANTA_WEBVIEW" ? env : null);
        Assert.Equal(mode, s.WebViewMode);
    }

    // Links come from any page: only a known verb with a well-formed value is taken, and a refused
    // one leaves nothing set that the run would act on.
    [Theory]
    [InlineData("tovanta://play/TV112", "TV112", null, null)]
    [InlineData("TOVANTA://PLAY/tv-1_2/", "tv-1_2", null, null)]
    [InlineData("tovanta://search/star%20catch", null, "star catch", null)]
    [InlineData("tovanta://search/%C3%A9toile", null, "\u00e9toile", null)]
    [InlineData("tovanta://search/", null, "", null)]
    [InlineData("tovanta://category/Puzzle", null, null, "puzzle")]
    [InlineData("tovanta://play/../../etc", null, null, null)]
    [InlineData("tovanta://play/%2e%2e", null, null, null)]
    [InlineData("tovanta://play/TV1?x=1", null, null, null)]
    [InlineData("tovanta://play/", null, null, null)]
    [InlineData("tovanta://rm/-rf", null, null, null)]
    [InlineData("tovanta:play/TV112", null, null, null)]
    [InlineData("tovanta://search/a%0Ab", null, null, null)]
    [InlineData("tovanta://search/%0Aquit", null, null, null)]
    [InlineData("tovanta://search/%E9", null, null, null)]
    [InlineData("tovanta://search/%zz", null, null, null)]
    [InlineData("tovanta://search/a/b", null, null, null)]
    [InlineData("tovanta://category/casino", null, null, null)]
    public void A_link_is_taken_only_with_a_known_verb_and_a_well_formed_value(string link, string? play, string? search, string? category)
    {
        var s = DesktopSettings.Parse(new[] { "--play", "EARLIER", link }, _ => null);
        bool taken = play is not null || search is not null || category is not null;
        Assert.Equal(taken, s.RefusedLink is null);
        if (taken) Assert.Equal((play, search, category), (s.Play, s.Search, s.Category));
        else
        {
            Assert.Null(s.Play);
            Assert.StartsWith("refused the link ", s.RefusedLink);
        }
    }

    [Fact]
    public void A_refusal_is_one_short_line_whatever_the_link_holds()
    {
        var s = DesktopSettings.Parse(new[] { "tovanta://play/" + new string('x', 10_240) + "\n\u001b[2Jrm -rf ~" }, _ => null);
        Assert.NotNull(s.RefusedLink);
        Assert.True(s.RefusedLink!.Length < 200, s.RefusedLink);
        Assert.DoesNotContain(s.RefusedLink, char.IsControl);
    }
}
