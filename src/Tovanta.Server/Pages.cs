namespace Tovanta.Server;

/// <summary>The small branded pages that the launcher's menu and dialogs open.</summary>
internal static class Pages
{
    // The probe only reads the first 80 characters, so the marker sits in the opening tag.
    public const string Probe =
        "<html itemscope itemtype=\"http://schema.org/WebPage\" lang=\"en\">\n" +
        "<head><meta charset=\"utf-8\"><title>Tovanta</title><link rel=\"icon\" href=\"data:,\"></head>\n" +
        "<body><p>Tovanta is online.</p></body></html>\n";

    public static string Head(string title) => $$"""
        <!doctype html>
        <html lang="en"><head><meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{{title}} · Tovanta</title>
        <link rel="icon" href="data:,">
        <style>
          :root { color-scheme: dark; }
          body { margin: 0; font: 16px/1.55 system-ui, -apple-system, "Segoe UI", sans-serif;
                 background: radial-gradient(circle at 20% 0%, #3b1d6e 0%, #17112b 55%, #0c0a17 100%); color: #ece8ff; min-height: 100vh; }
          header { display: flex; align-items: center; gap: 12px; padding: 18px 24px; }
          .logo { width: 40px; height: 40px; border-radius: 12px; background: linear-gradient(135deg, #ff7a59, #ff3d8b 50%, #7b5cff);
                  display: grid; place-items: center; font-weight: 800; font-size: 22px; color: #fff; box-shadow: 0 6px 18px #ff3d8b55; }
          .brand { font-weight: 800; letter-spacing: .04em; font-size: 20px; }
          main { max-width: 640px; margin: 0 auto; padding: 8px 24px 48px; }
          h1 { font-size: 30px; margin: 12px 0 6px; }
          .lead { color: #b9b0e0; }
          .card { background: #ffffff10; border: 1px solid #ffffff1c; border-radius: 16px; padding: 16px 20px; margin: 14px 0; }
          a { color: #ffb86b; }
          .button { display: inline-block; padding: 12px 22px; border-radius: 999px; background: linear-gradient(90deg, #ff7a59, #ff3d8b);
                    color: #fff; text-decoration: none; font-weight: 700; margin-top: 8px; }
          .headers div { display: flex; gap: 8px; padding: 6px 0; border-bottom: 1px solid #ffffff14; word-break: break-all; }
          .headers dt { font-weight: 700; color: #ffb86b; min-width: 12em; }
          .headers dd { margin: 0; font-family: ui-monospace, monospace; }
          footer { text-align: center; color: #8f86b8; font-size: 13px; padding: 24px; }
        </style></head>
        <body><header><div class="logo">T</div><div class="brand">TOVANTA</div></header>

        """;

    public const string Foot = "\n<footer>Tovanta · HTML5 games, one tap away</footer></body></html>\n";

    private static string Page(string title, string body) => Head(title) + "<main>" + body + "</main>" + Foot;

    public static readonly string Store = Page("Get Tovanta", """
        <h1>Tovanta</h1>
        <p class="lead">Thirty-six quick HTML5 games in five categories. No installs, no waiting: tap and play.</p>
        <div class="card"><b>★★★★★ 4.8</b> · Games · Free<br>Action, adventure, arcade, puzzle and sports, all in one launcher.</div>
        <div class="card">What's new in 1.0: a top-games carousel, offline home screen, faster icons.</div>
        <a class="button" href="/about">Install</a>
        """);

    public static readonly string MoreApps = Page("More apps", """
        <h1>More from Tovanta</h1>
        <p class="lead">Small apps made with the same care.</p>
        <div class="card"><b>Tovanta Puzzles</b><br>Daily sliders, memory boards and stackers.</div>
        <div class="card"><b>Tovanta Sports</b><br>Penalties, hoops and quick-fire matches for the bus ride.</div>
        <div class="card"><b>Tovanta Arcade Classics</b><br>Bricks, snakes and flyers, tuned for touch.</div>
        """);

    public static readonly string Privacy = Page("Privacy policy", """
        <h1>Privacy policy</h1>
        <p class="lead">Short version: we keep as little as we can.</p>
        <div class="card"><b>On your device</b><br>The app stores your last opened game, the catalogue version and cached game icons. Nothing of it leaves the device.</div>
        <div class="card"><b>Analytics</b><br>When you open a game, its identifier is counted so we know which games people enjoy. No name, no contacts, no location.</div>
        <div class="card"><b>Ads</b><br>House ads promote our own games. They are chosen in turn, not by who you are.</div>
        <p>Questions: <a href="mailto:support@tovanta.example">support@tovanta.example</a></p>
        """);

    public static readonly string About = Page("About", """
        <h1>About Tovanta</h1>
        <p class="lead">A launcher of HTML5 web games: a catalogue, a home screen of favourites, and a full-screen player.</p>
        <div class="card">Every game here is written for the web with a canvas and a little JavaScript. Each one is fun for a minute and ready for another go.</div>
        <div class="card">Version 1.0 · Made by the Tovanta team</div>
        <a class="button" href="/store">Rate us</a>
        """);
}
