using System.Diagnostics;
using Tovanta.Engine.Graphics;

namespace Tovanta.EndToEnd.Tests.App;

/// <summary>The UI scale read from the desktop, and changed in the settings while the app runs.</summary>
[Collection("desktop app")]
public sealed class ScaleTests
{
    private static readonly string[] Measured = ["MainPanelMenu", "ActionGame0", "TopGame", "Title"];

    private static void SetDpi(string display, int dpi)
    {
        var psi = new ProcessStartInfo("xrdb", "-nocpp -merge") { RedirectStandardInput = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        p.StandardInput.WriteLine($"Xft.dpi: {dpi}");
        p.StandardInput.Close();
        Assert.True(p.WaitForExit(10_000) && p.ExitCode == 0, "xrdb did not take Xft.dpi");
    }

    private static async Task<Box> Control(DesktopApp app, string name) =>
        await app.Where(name) ?? throw new Xunit.Sdk.XunitException($"the app shows no {name}:\n" + string.Join("\n", app.Lines.TakeLast(30)));

    private static async Task<Dictionary<string, Box>> Home(DesktopApp app)
    {
        Assert.True(await app.WaitForLine("Home icons cached", 60), string.Join("\n", app.Lines.TakeLast(30)));
        var boxes = new Dictionary<string, Box>();
        // The carousel's cards ease to their size: each is read until it holds still.
        foreach (var n in Measured)
        {
            var last = await Control(app, n);
            for (int i = 0; i < 40; i++)
            {
                await Task.Delay(250);
                var now = await Control(app, n);
                if (now == last) break;
                last = now;
            }
            boxes[n] = last;
        }
        return boxes;
    }

    // How hard the edges of a region are: the sum of squared steps between neighbouring pixels.
    // A glyph drawn from a bitmap smaller than itself spreads each edge over more pixels, and scores less.
    private static double Edges(DecodedImage img, Box b)
    {
        double sum = 0;
        for (int y = b.Y; y < b.Y + b.H; y++)
            for (int x = b.X; x < b.X + b.W - 1; x++)
            {
                var c0 = img.At(x, y); var c1 = img.At(x + 1, y);
                double d = (c1.R + c1.G + c1.B - c0.R - c0.G - c0.B) / 3.0;
                sum += d * d;
            }
        return sum;
    }

    [Fact]
    public async Task A_desktop_at_Xft_dpi_192_gets_a_window_and_controls_twice_the_size_with_sharp_text_and_the_settings_change_it_live()
    {
        var (xvfb, display) = await PrivateDisplay.StartAsync("2400x2160x24");
        try
        {
            SetDpi(display, 96);
            Dictionary<string, Box> single;
            DecodedImage singleShot;
            await using (var app = await DesktopApp.StartOnAsync(display, null, null))
            {
                single = await Home(app);
                Assert.Equal((540, 960), (app.Geometry().W, app.Geometry().H));
                await Task.Delay(500);
                singleShot = app.Screenshot();

                // 125 %, two steps on from "automatic": the window and what is in it grow at once.
                app.Key("ctrl+comma");
                var row = await Control(app, "Setting.scale");
                app.Click(row);
                app.Click(await Control(app, "Setting.scale"));
                Assert.True(await app.WaitForLine("UI scale 1.25 (the settings)", 60), string.Join("\n", app.Lines.TakeLast(20)));
                var end = DateTime.UtcNow.AddSeconds(60);
                while (DateTime.UtcNow < end && app.Geometry() is not { W: 675, H: 1200 }) await Task.Delay(100);
                Assert.Equal((675, 1200), (app.Geometry().W, app.Geometry().H));
                app.Key("Escape");
                var menu = await Control(app, "MainPanelMenu");
                Assert.Equal(single["MainPanelMenu"].W * 1.25, menu.W, 1.0);
            }

            SetDpi(display, 192);
            await using (var app = await DesktopApp.StartOnAsync(display, null, null))
            {
                var doubled = await Home(app);
                Assert.Equal((1080, 1920), (app.Geometry().W, app.Geometry().H));
                Assert.Contains(app.Lines, l => l.Contains("UI scale 2 (the desktop's Xft.dpi 192)", StringComparison.Ordinal));
                foreach (var n in Measured)
                {
                    Assert.Equal(single[n].W * 2, doubled[n].W, 2.0);
                    Assert.Equal(single[n].H * 2, doubled[n].H, 2.0);
                }
                await Task.Delay(500);
                var shot = app.Screenshot();
                // The title's text, drawn at twice the size, has edges as hard as at the small size:
                // compared with the small one blown up, it is clearly sharper.
                var small = single["Title"];
                var big = doubled["Title"];
                double sharp = Edges(shot, big);
                // Blown up twice with smoothing, each step of the small one becomes two of half its
                // height on twice the rows: the same score as the small one. Drawn afresh at the size,
                // each step stays whole on twice the rows: about twice that.
                double blown = Edges(singleShot, small);
                Assert.True(sharp > 1.4 * blown, $"the title at scale 2 scores {sharp:0}, the small one blown up {blown:0}");
            }
        }
        finally { await PrivateDisplay.StopAsync(xvfb); }
    }
}
