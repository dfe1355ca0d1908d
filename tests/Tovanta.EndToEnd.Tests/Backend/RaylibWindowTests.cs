using System.Diagnostics;
using RL = Raylib_cs.Raylib;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.Input;
using Tovanta.Engine.Raylib;

namespace Tovanta.EndToEnd.Tests.Backend;

[Collection(RaylibWindowCollection.Name)]
public sealed class RaylibWindowTests(RaylibWindow window)
{
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":93", "cannot open the X display \":93\"")]
    public void Display_check_explains_a_missing_display(string? display, string message)
    {
        var error = DisplayProbe.Check(display);
        Assert.NotNull(error);
        Assert.Contains(message, error);
    }

    [Fact]
    public void Display_check_passes_on_a_real_display() => Assert.Null(DisplayProbe.Check(window.Display));

    [Fact]
    public void A_display_check_started_early_answers_as_one_made_then()
    {
        // The early check also starts the GL driver on a thread of its own, beside the open window.
        DisplayProbe.OpenEarly(window.Display);
        Assert.Null(DisplayProbe.Open(window.Display, out var connection));
        Assert.NotEqual(IntPtr.Zero, connection);
        DisplayProbe.Release(connection);
        // Taken once: a later check makes its own.
        Assert.Null(DisplayProbe.Check(window.Display));
        Assert.Contains("cannot open the X display \":93\"", DisplayProbe.Check(":93"));
    }

    [Fact]
    public async Task Set_size_turns_the_window_and_keeps_it_centred()
    {
        foreach (var (w, h) in new[] { (960, 540), (540, 960) })
        {
            var seen = await window.Run(b =>
            {
                b.SetSize(w, h);
                var end = DateTime.UtcNow.AddSeconds(60);
                while ((b.Width, b.Height) != (w, h) && DateTime.UtcNow < end) { b.PollInput(); b.BeginFrame(Color.Black); b.EndFrame(); }
                var pos = RL.GetWindowPosition();
                int m = RL.GetCurrentMonitor();
                return (b.Width, b.Height, (int)pos.X, (int)pos.Y, RL.GetMonitorWidth(m), RL.GetMonitorHeight(m));
            });
            Assert.Equal((w, h), (seen.Width, seen.Height));
            Assert.Equal(((seen.Item5 - w) / 2, (seen.Item6 - h) / 2), (seen.Item3, seen.Item4));
        }
        var shot = await window.Frame(Color.White, _ => { });
        Assert.Equal((540, 960), (shot.Width, shot.Height));
    }

    [Fact]
    public async Task A_second_window_is_refused_with_a_reason()
    {
        var (ok, error) = await window.Run(_ => (RaylibBackend.TryCreate(100, 100, "second", out var other, out var why), why));
        Assert.False(ok);
        Assert.Contains("already open", error);
    }

    [Fact]
    public async Task Presented_frames_reach_the_screen()
    {
        var (x, y) = await window.Run(b =>
        {
            for (int i = 0; i < 3; i++)
            {
                b.PollInput();
                b.BeginFrame(Color.FromHex(0x000040));
                b.FillRect(new RectF(100, 200, 60, 60), new Color(255, 128, 0));
                b.EndFrame();
            }
            var p = RL.GetWindowPosition();
            return ((int)p.X, (int)p.Y);
        });

        var start = new ProcessStartInfo("import", "-window root png:-") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = window.Display;
        using var import = Process.Start(start)!;
        using var png = new MemoryStream();
        await import.StandardOutput.BaseStream.CopyToAsync(png);
        await import.WaitForExitAsync();
        Assert.True(import.ExitCode == 0, await import.StandardError.ReadToEndAsync());
        var img = ImageDecoder.TryDecode(png.ToArray());
        Assert.NotNull(img);
        var screen = new Shot(img.Width, img.Height, img.Pixels);

        Assert.True(screen.Is(x + 130, y + 230, new Color(255, 128, 0)), screen.Describe(x + 130, y + 230));
        Assert.True(screen.Is(x + 50, y + 230, Color.FromHex(0x000040)), screen.Describe(x + 50, y + 230));
        Assert.True(screen.Is(x - 5, y + 230, Color.Black), "outside the window: " + screen.Describe(x - 5, y + 230));
    }

    [Fact]
    public async Task An_opaque_picture_at_its_own_size_shows_its_pixels_exactly_and_later_draws_still_blend_and_filter()
    {
        // Columns alternate black and white, one texel each, with a row number in green.
        const int W = 300, H = 280;
        var rgba = new byte[W * H * 4];
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                int i = (y * W + x) * 4;
                byte v = (byte)(x % 2 == 0 ? 0 : 255);
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (v, (byte)(y * 255 / H), v, 255);
            }
        var page = new Texture2D(W, H, rgba) { Opaque = true };
        var shot = await window.Frame(Color.FromHex(0x204060), b =>
        {
            b.FillRect(new RectF(0, 0, 540, 400), new Color(200, 0, 0, 128));
            b.DrawTexture(page, new RectF(0, 0, W, H), new RectF(20, 30, W, H), Color.White);
            // Over the copy, a translucent fill still lets it show through.
            b.FillRect(new RectF(20, 30, 40, 40), new Color(0, 0, 255, 128));
            // The same texture twice its size, half a texel off: neighbouring columns blend to grey.
            b.DrawTexture(page, new RectF(0, 0, 100, 100), new RectF(330.5f, 30, 200, 200), Color.White);
        });

        foreach (var (x, y) in new[] { (80, 100), (81, 100), (319, 309), (150, 200), (60, 30), (319, 30), (20, 309) })
        {
            int i = ((y - 30) * W + x - 20) * 4;
            var texel = new Color(rgba[i], rgba[i + 1], rgba[i + 2]);
            Assert.True(shot.Is(x, y, texel, 0), $"{shot.Describe(x, y)}, the picture has {texel} there");
        }
        // Half blue over the picture's black column with a little green.
        Assert.True(shot.Is(40, 50, new Color(0, 9, 128)), "the fill over the copy did not blend: " + shot.Describe(40, 50));
        int grey = Enumerable.Range(340, 100).Count(x => shot.At(x, 100).R is > 40 and < 215);
        Assert.True(grey > 30, $"the scaled draw was not filtered: {grey} of 100 pixels between black and white");
    }

    [Fact]
    public async Task A_frame_that_redraws_only_an_area_leaves_the_rest_of_the_last_frame_on_screen()
    {
        // Under X with Mesa's software renderer the back buffer is copied to the window, so it keeps the frame.
        Assert.True(await window.Run(b => b.KeepsLastFrame), "the window does not keep its last frame on this display");
        var shot = await window.Run(b =>
        {
            b.BeginFrame(Color.FromHex(0x204060));
            b.FillRect(new RectF(0, 0, 540, 100), new Color(250, 40, 40));
            b.FillRect(new RectF(0, 100, 540, 860), new Color(40, 250, 40));
            b.EndFrame();
            b.BeginFrame(new Color(10, 10, 200), new RectF(100, 300, 200, 200));
            // Drawing reaches only the area, clips included.
            b.FillRect(new RectF(0, 0, 540, 960), new Color(250, 250, 40), 0);
            b.PushClip(new RectF(0, 0, 540, 400));
            b.FillRect(new RectF(150, 350, 100, 200), new Color(40, 40, 40));
            b.PopClip();
            var px = b.ReadPixels(out int w, out int h);
            b.EndFrame();
            return new Shot(w, h, px);
        });
        Assert.True(shot.Is(50, 50, new Color(250, 40, 40)), "the header was lost: " + shot.Describe(50, 50));
        Assert.True(shot.Is(50, 600, new Color(40, 250, 40)), "the rest was lost: " + shot.Describe(50, 600));
        Assert.True(shot.Is(310, 400, new Color(40, 250, 40)), "drawn outside the area: " + shot.Describe(310, 400));
        Assert.True(shot.Is(120, 320, new Color(250, 250, 40)), shot.Describe(120, 320));
        Assert.True(shot.Is(200, 380, new Color(40, 40, 40)), shot.Describe(200, 380));
        Assert.True(shot.Is(200, 450, new Color(250, 250, 40)), "the clip inside the area was not kept: " + shot.Describe(200, 450));
    }

    [Fact]
    public async Task Quick_clicks_keys_typing_and_wheel_reach_the_frame()
    {
        var origin = await window.Run(b => { var p = RL.GetWindowPosition(); return ((int)p.X, (int)p.Y); });
        await Xdotool($"mousemove {origin.Item1 + 200} {origin.Item2 + 300}");

        // xdotool sends the press and the release back to back: both fall between two frames.
        await Xdotool("click 1");
        var click = await Collect(f => f.ButtonsPressed[0] || f.ButtonsReleased[0]);
        Assert.True(click.ButtonsPressed[0] && click.ButtonsReleased[0], "a quick click must show as pressed and released");
        Assert.False(click.ButtonsDown[0]);
        Assert.Equal(200, click.PointerPosition.X, 1.0);
        Assert.Equal(300, click.PointerPosition.Y, 1.0);

        await Xdotool("mousedown 3");
        Assert.True((await Collect(f => f.ButtonsPressed[1])).ButtonsDown[1]);
        await Xdotool("mouseup 3");
        Assert.False((await Collect(f => f.ButtonsReleased[1])).ButtonsDown[1]);

        await Xdotool("click 5");
        Assert.True((await Collect(f => f.WheelDelta != 0)).WheelDelta < 0);

        await Xdotool("key a Escape BackSpace");
        var keys = new List<KeyEvent>();
        bool closed = false;
        await CollectFrames(f => { keys.AddRange(f.Keys); closed |= f.CloseRequested; return keys.Count(k => !k.Down) >= 3; });
        Assert.Equal([Key.A, Key.Escape, Key.Backspace], keys.Where(k => k.Down).Select(k => k.Key));
        Assert.All([Key.A, Key.Escape, Key.Backspace], k =>
            Assert.True(keys.IndexOf(new KeyEvent(k, true)) < keys.IndexOf(new KeyEvent(k, false)), $"{k} goes down before up"));
        Assert.False(closed, "Escape is the app's back key, not a request to close");

        await Xdotool("type Hi!");
        var chars = new List<int>();
        await CollectFrames(f => { chars.AddRange(f.Chars); return chars.Count >= 3; });
        Assert.Equal("Hi!", string.Concat(chars.Select(char.ConvertFromUtf32)));
    }

    [Fact]
    public async Task A_click_whose_press_and_release_fall_in_two_looks_at_the_raw_buttons_is_still_a_click()
    {
        using var raw = RawButtons.TryOpen(window.Display) ?? throw new Xunit.Sdk.XunitException("the display offers no raw button events");
        // The press is taken in one look, the release in a later one: the window's own events for
        // both can still land in one pump, where Raylib sees neither, so only this pairing finds it.
        await Xdotool("mousedown 1");
        await Task.Delay(300);
        Assert.False(raw.Drain().Clicked(0), "a press alone is no click");
        await Xdotool("mouseup 1");
        bool clicked = false;
        var end = DateTime.UtcNow.AddSeconds(60);
        while (!clicked && DateTime.UtcNow < end)
        {
            await Task.Delay(20);
            clicked = raw.Drain().Clicked(0);
        }
        Assert.True(clicked, "the release after a press seen earlier was not taken as a click");
        // Once paired, the press is spent: a later release alone makes no second click.
        await Xdotool("mouseup 1");
        await Task.Delay(300);
        Assert.False(raw.Drain().Clicked(0), "a release with no press before it is no click");
    }

    /// <summary>Steps frames until one satisfies <paramref name="until"/>; fails after a minute.</summary>
    private Task<InputFrame> Collect(Func<InputFrame, bool> until) => CollectFrames(until);

    private Task<InputFrame> CollectFrames(Func<InputFrame, bool> until) => window.Run(b =>
    {
        // Bounded by time, not by a count of frames: a frame comes faster than X hands over input.
        var end = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < end)
        {
            var f = b.PollInput();
            b.BeginFrame(Color.Black);
            b.EndFrame();
            if (until(f)) return f;
        }
        throw new Xunit.Sdk.XunitException("the input never arrived");
    });

    private async Task Xdotool(string args)
    {
        var start = new ProcessStartInfo("xdotool", args) { RedirectStandardError = true };
        start.Environment["DISPLAY"] = window.Display;
        using var p = Process.Start(start)!;
        var err = await p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        Assert.True(p.ExitCode == 0, $"xdotool {args}: {err}");
    }
}
