using System.Numerics;
using Tovanta.Engine.Diagnostics;
using Tovanta.Engine.Graphics;
using EngineFont = Tovanta.Engine.Graphics.Font;

namespace Tovanta.Engine.Raylib;

/// <summary>
/// A test card for the backend: rounded images, shapes, text from 12 to 80 pixels with the app's
/// symbols, and a clipped region. Run it under a display and look at it.
/// </summary>
public static class RaylibBackendDemo
{
    /// <summary>Shows the card for <paramref name="frames"/> frames (0: until the window is closed).</summary>
    public static int Run(int frames = 0, bool landscape = false, Log? log = null)
    {
        int w = landscape ? 960 : 540, h = landscape ? 540 : 960;
        if (!RaylibBackend.TryCreate(w, h, "Tovanta backend test card", out var backend, out var error, log))
        {
            Console.Error.WriteLine(error);
            return 1;
        }
        using (backend)
        {
            var regular = backend!.LoadFont(Path.Combine(AppContext.BaseDirectory, "fonts", RaylibBackend.RegularFontFile), false);
            var bold = backend.LoadFont("/no/such/font.ttf", true); // falls back to the bundled bold face
            var picture = Picture(128, 96);
            for (int i = 0; frames == 0 || i < frames; i++)
            {
                var input = backend.PollInput();
                if (input.CloseRequested) break;
                backend.BeginFrame(Color.FromHex(0x1E2230));
                DrawCard(backend, regular, bold, picture);
                backend.EndFrame();
            }
        }
        return 0;
    }

    /// <summary>A picture whose orientation shows at a glance: red band on top, blue below, a green square top-left.</summary>
    public static Texture2D Picture(int w, int h)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int i = (y * w + x) * 4;
            bool mark = x < w / 4 && y < h / 4;
            t.Pixels[i] = (byte)(mark ? 40 : y < h / 2 ? 220 : 40);
            t.Pixels[i + 1] = (byte)(mark ? 200 : 60 + x * 120 / w);
            t.Pixels[i + 2] = (byte)(mark ? 60 : y < h / 2 ? 60 : 220);
            t.Pixels[i + 3] = 255;
        }
        return t;
    }

    public static void DrawCard(RaylibBackend b, EngineFont regular, EngineFont bold, Texture2D picture)
    {
        var whole = new RectF(0, 0, picture.Width, picture.Height);
        b.DrawTexture(picture, whole, new RectF(20, 20, 128, 96), Color.White);
        b.DrawTexture(picture, whole, new RectF(168, 20, 128, 96), Color.White, 16);
        b.DrawTexture(picture, whole, new RectF(316, 20, 96, 96), Color.FromHex(0xFFFF80), 48);
        b.DrawTexture(picture, whole, new RectF(432, 20, 64, 48), Color.White.WithAlpha(0.5f), 6);

        b.FillRect(new RectF(20, 140, 150, 60), Color.FromHex(0x3A7BFF), 12);
        b.StrokeRect(new RectF(190, 140, 150, 60), Color.FromHex(0xFFC23A), 3, 12);
        b.FillRect(new RectF(360, 140, 60, 60), Color.FromHex(0x52D273));
        b.StrokeRect(new RectF(440, 140, 60, 60), Color.White, 1);
        b.FillCircle(new Vector2(50, 250), 25, Color.FromHex(0xFF5A5A));
        b.FillCircle(new Vector2(110, 250), 12, Color.White);
        b.FillRect(new RectF(150, 225, 360, 50), Color.FromHex(0xFFFFFF, 40), 25);

        float y = 290;
        foreach (var size in new[] { 12f, 14f, 16f, 20f, 28f, 40f })
        {
            b.DrawText(regular, $"{size:0}px The quick brown fox — “Ÿé” 1234 • ★☆ ✕ ✓", new Vector2(20, y), size, Color.White);
            y += size * 1.35f;
        }
        b.DrawText(bold, "Bold ☰ ← → ↑ ↓ ▶ ⟳ …", new Vector2(20, y), 32, Color.FromHex(0xFFC23A));
        y += 44;
        b.DrawText(bold, "Aa ★ 80", new Vector2(20, y), 80, Color.White);
        var m = b.MeasureText(bold, "Aa ★ 80", 80);
        b.StrokeRect(new RectF(20, y, m.X, m.Y), Color.FromHex(0x52D273), 1);
        y += 100;

        // A clipped panel: everything inside overflows its box and must be cut at the edges.
        var panel = new RectF(20, y, 500, 120);
        b.StrokeRect(panel.Inset(-2), Color.FromHex(0xFF5A5A), 2);
        b.PushClip(panel);
        b.FillRect(new RectF(0, y - 40, 540, 200), Color.FromHex(0x263048));
        b.DrawTexture(picture, whole, new RectF(-40, y + 30, 256, 192), Color.White, 24);
        b.PushClip(new RectF(300, y - 50, 400, 100));
        b.FillCircle(new Vector2(400, y + 20), 70, Color.FromHex(0x3A7BFF));
        b.PopClip();
        b.DrawText(regular, "Clipped text runs past the right edge of this panel and is cut", new Vector2(230, y + 80), 20, Color.White);
        b.PopClip();
    }
}
