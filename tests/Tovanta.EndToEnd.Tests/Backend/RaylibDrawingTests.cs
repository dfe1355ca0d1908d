using System.Buffers.Binary;
using System.Numerics;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.Raylib;

namespace Tovanta.EndToEnd.Tests.Backend;

[Collection(RaylibWindowCollection.Name)]
public sealed class RaylibDrawingTests(RaylibWindow window)
{
    private static readonly Color Bg = Color.FromHex(0x102030);
    private static readonly Color Red = new(255, 0, 0), Green = new(0, 255, 0), Blue = new(0, 0, 255);
    private static readonly Color Yellow = new(255, 255, 0), White = Color.White;

    /// <summary>2x2 texture: red, green on the top row; blue, white below.</summary>
    private static Texture2D Quadrants() => new(2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255]);

    [Fact]
    public async Task Texture_lands_the_right_way_up_and_rectangles_where_asked()
    {
        var tex = Quadrants();
        var shot = await window.Frame(Bg, b =>
        {
            b.DrawTexture(tex, new RectF(0, 0, 2, 2), new RectF(100, 100, 80, 80), White);
            b.FillRect(new RectF(300, 100, 50, 40), Yellow);
            // Only the right column of the texture, tinted: white becomes the tint, green goes dark.
            b.DrawTexture(tex, new RectF(1, 0, 1, 2), new RectF(400, 100, 40, 80), new Color(255, 0, 255));
        });

        Assert.Equal((540, 960), (shot.Width, shot.Height));
        var expected = new (int X, int Y, Color C)[]
        {
            (110, 110, Red), (170, 110, Green), (110, 170, Blue), (170, 170, White), // quadrants, top row first
            (95, 140, Bg), (185, 140, Bg),                                          // nothing bleeds out
            (301, 101, Yellow), (348, 138, Yellow), (351, 120, Bg), (320, 141, Bg),  // rectangle edges
            (420, 110, Color.Black), (420, 170, new Color(255, 0, 255)),              // source region and tint
        };
        foreach (var (x, y, c) in expected) Assert.True(shot.Is(x, y, c), $"{shot.Describe(x, y)}, expected {c}");
    }

    [Fact]
    public async Task Rounded_shapes_cut_their_corners_with_soft_edges()
    {
        var tex = Texture2D.SolidColor(Green);
        var shot = await window.Frame(Bg, b =>
        {
            b.FillRect(new RectF(40, 40, 200, 100), Red, 30);
            b.DrawTexture(tex, new RectF(0, 0, 4, 4), new RectF(280, 40, 200, 100), White, 30);
            b.StrokeRect(new RectF(40, 200, 200, 100), Yellow, 4, 30);
            b.FillCircle(new Vector2(380, 250), 50, Blue);
        });

        foreach (var (x0, y0, fill) in new[] { (40, 40, Red), (280, 40, Green) })
        {
            Assert.True(shot.Is(x0 + 2, y0 + 2, Bg), "corner cut: " + shot.Describe(x0 + 2, y0 + 2));
            Assert.True(shot.Is(x0 + 100, y0 + 50, fill), "middle: " + shot.Describe(x0 + 100, y0 + 50));
            Assert.True(shot.Is(x0 + 100, y0 + 1, fill), "straight edge: " + shot.Describe(x0 + 100, y0 + 1));
            Assert.True(shot.Is(x0 + 30, y0 + 30, fill), "corner centre: " + shot.Describe(x0 + 30, y0 + 30));
            // Along the corner's diagonal the colour must pass through blends, not jump from one to the other.
            int blends = 0;
            for (int d = 0; d < 30; d++)
                if (!shot.Is(x0 + d, y0 + d, Bg, 10) && !shot.Is(x0 + d, y0 + d, fill, 10)) blends++;
            Assert.InRange(blends, 1, 3);
        }

        Assert.True(shot.Is(140, 201, Yellow), "stroke top: " + shot.Describe(140, 201));
        Assert.True(shot.Is(41, 250, Yellow), "stroke left: " + shot.Describe(41, 250));
        Assert.True(shot.Is(140, 250, Bg), "stroke is hollow: " + shot.Describe(140, 250));
        Assert.True(shot.Is(42, 202, Bg), "stroke corner cut: " + shot.Describe(42, 202));

        Assert.True(shot.Is(380, 250, Blue), "circle centre: " + shot.Describe(380, 250));
        Assert.True(shot.Is(380, 202, Blue), "circle top: " + shot.Describe(380, 202));
        Assert.True(shot.Is(338, 208, Bg), "circle's box corner: " + shot.Describe(338, 208));
    }

    [Fact]
    public async Task Clips_intersect_and_pop_back_to_the_outer_one()
    {
        var shot = await window.Frame(Bg, b =>
        {
            b.PushClip(new RectF(100, 100, 200, 200));
            b.FillRect(new RectF(0, 0, 540, 960), Red);
            b.PushClip(new RectF(250, 250, 200, 200));         // overlaps the outer clip in 250..300
            b.FillRect(new RectF(0, 0, 540, 960), Green);
            b.PopClip();
            b.FillRect(new RectF(90, 90, 40, 40), Blue);        // clipped by the outer clip again
            b.PopClip();
            b.FillRect(new RectF(400, 50, 20, 20), Yellow);     // no clip left
        });

        var expected = new (int X, int Y, Color C)[]
        {
            (99, 150, Bg), (100, 150, Red), (299, 150, Red), (300, 150, Bg), (150, 99, Bg), (150, 300, Bg),
            (275, 275, Green), (260, 240, Red), (310, 275, Bg), (275, 310, Bg),
            (95, 95, Bg), (105, 105, Blue), (410, 60, Yellow),
        };
        foreach (var (x, y, c) in expected) Assert.True(shot.Is(x, y, c), $"{shot.Describe(x, y)}, expected {c}");
    }

    [Fact]
    public async Task Texture_changes_are_uploaded_and_released_copies_come_back()
    {
        var tex = Texture2D.SolidColor(Red, 8, 8);
        Action<RaylibBackend> draw = b => b.DrawTexture(tex, new RectF(0, 0, tex.Width, tex.Height), new RectF(50, 50, 64, 64), White);

        Assert.True((await window.Frame(Bg, draw)).Is(80, 80, Red));
        var first = tex.BackendHandle;
        Assert.NotNull(first);

        tex.SetPixels(8, 8, Texture2D.SolidColor(Green, 8, 8).Pixels);       // same size: updated in place
        Assert.True((await window.Frame(Bg, draw)).Is(80, 80, Green));
        Assert.Same(first, tex.BackendHandle);

        tex.SetPixels(16, 4, Texture2D.SolidColor(Blue, 16, 4).Pixels);      // new size: a new GPU texture
        Assert.True((await window.Frame(Bg, draw)).Is(80, 80, Blue));

        await window.Run(b => b.Release(tex));
        Assert.Null(tex.BackendHandle);
        Assert.True((await window.Frame(Bg, draw)).Is(80, 80, Blue));
    }

    /// <summary>64x64: a one-pixel checker of black and white on the left, blue over red on the right.</summary>
    private static Texture2D CheckerBesideBlueOverRed()
    {
        var px = new byte[64 * 64 * 4];
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                var c = x < 32 ? ((x + y) % 2 == 0 ? Color.Black : White) : y < 32 ? Blue : Red;
                int i = (y * 64 + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = (c.R, c.G, c.B, 255);
            }
        return new Texture2D(64, 64, px);
    }

    // Drawn at a fifth of its size, the checker must blend to an even grey: sampling the full-size
    // image alone would show it darker or lighter, and levels laid out wrongly would show neither.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_texture_drawn_smaller_is_sampled_from_its_smaller_levels(bool drawnFullSizeFirst)
    {
        var tex = CheckerBesideBlueOverRed();
        if (drawnFullSizeFirst)
            await window.Frame(Bg, b => b.DrawTexture(tex, new RectF(0, 0, 64, 64), new RectF(300, 300, 64, 64), White));
        var shot = await window.Frame(Bg, b => b.DrawTexture(tex, new RectF(0, 0, 64, 64), new RectF(200, 200, 20, 20), White));

        var expected = new (int X, int Y, Color C)[] { (203, 210, new Color(128, 128, 128)), (217, 203, Blue), (217, 217, Red) };
        foreach (var (x, y, c) in expected) Assert.True(shot.Is(x, y, c, 12), $"{shot.Describe(x, y)}, expected {c}");
        await window.Run(b => b.Release(tex));
    }

    [Fact]
    public async Task Text_draws_inside_its_measured_box_and_missing_fonts_fall_back()
    {
        var (regular, bold, fallback) = await window.Run(b => (
            b.LoadFont(Path.Combine(AppContext.BaseDirectory, "fonts", RaylibBackend.RegularFontFile), false),
            b.LoadFont(Path.Combine(AppContext.BaseDirectory, "fonts", RaylibBackend.BoldFontFile), true),
            b.LoadFont("/nowhere/missing.ttf", true)));
        Assert.NotNull(fallback.BackendHandle);
        lock (window.LogLines) Assert.Contains(window.LogLines, l => l.Contains("/nowhere/missing.ttf"));

        const string text = "Play ★ ✓ →";
        var sizes = await window.Run(b => new[] { 12f, 24f, 40f, 80f }.Select(s => b.MeasureText(regular, text, s)).ToArray());
        for (int i = 1; i < sizes.Length; i++) Assert.True(sizes[i].X > sizes[i - 1].X * 1.4f, $"widths {string.Join(", ", sizes)}");
        var boldWidth = await window.Run(b => b.MeasureText(bold, text, 40).X);
        Assert.NotEqual(sizes[2].X, boldWidth);

        var box = new RectF(60, 300, sizes[2].X, sizes[2].Y);
        var shot = await window.Frame(Bg, b => b.DrawText(regular, text, new Vector2(60.4f, 299.6f), 40, White));
        int inside = 0, outside = 0;
        for (int y = 250; y < 400; y++)
        for (int x = 20; x < 540; x++)
        {
            if (shot.Is(x, y, Bg, 20)) continue;
            if (box.Inset(-2).Contains(new Vector2(x, y))) inside++; else outside++;
        }
        Assert.True(inside > 200, $"only {inside} text pixels drawn");
        Assert.Equal(0, outside);

        var same = await window.Frame(Bg, b => b.DrawText(fallback, text, new Vector2(60, 300), 40, White));
        Assert.Contains(Enumerable.Range(60, (int)boldWidth), x => !same.Is(x, 320, Bg, 20));
    }
    [Fact]
    public async Task Characters_the_face_lacks_are_added_once_drawn_from_its_own_file_or_an_installed_font()
    {
        var regular = await window.Run(b => b.LoadFont(Path.Combine(AppContext.BaseDirectory, "fonts", RaylibBackend.RegularFontFile), false));
        int ready = 0;
        Action count = () => Interlocked.Increment(ref ready);
        await window.Run(b => b.GlyphsReady += count);
        try
        {
            // Cyrillic is in the bundled face's file but not in its prepared set; the ideographs are
            // only in an installed face; the last character is in none.
            const string text = "Жук 中文 \U0010FFFD";
            var (standIn, version) = await window.Run(b => (b.MeasureText(regular, "?", 24).X, b.GlyphVersion));
            var first = await window.Frame(Bg, b => b.DrawText(regular, text, new Vector2(40, 500), 24, White));
            var end = DateTime.UtcNow.AddSeconds(60);
            while (Volatile.Read(ref ready) == 0 && DateTime.UtcNow < end) await Task.Delay(25);
            Assert.True(ready > 0, "no glyphs were made for the text");
            var widths = await window.Run(b =>
            {
                b.PollInput();
                return (b.GlyphVersion, new[] { "Ж", "中", "文" }.Select(t => b.MeasureText(regular, t, 24).X).ToArray());
            });
            Assert.NotEqual(version, widths.GlyphVersion);
            Assert.All(widths.Item2, w => Assert.NotEqual(standIn, w));
            Assert.True(widths.Item2[1] > standIn * 1.5f, $"the ideograph is {widths.Item2[1]} px wide, the stand-in {standIn}");

            // Drawn, the two ideographs differ from each other, as two stand-ins would not.
            var shot = await window.Frame(Bg, b =>
            {
                b.DrawText(regular, "中", new Vector2(40, 600), 24, White);
                b.DrawText(regular, "文", new Vector2(140, 600), 24, White);
            });
            int differ = 0;
            for (int y = 595; y < 635; y++)
            for (int x = 0; x < 40; x++)
                if (shot.Is(40 + x, y, Bg, 40) != shot.Is(140 + x, y, Bg, 40)) differ++;
            Assert.True(differ > 20, $"the two ideographs differ in only {differ} pixels");
            var again = await window.Frame(Bg, b => b.DrawText(regular, text, new Vector2(40, 500), 24, White));
            Assert.Contains(Enumerable.Range(40, 300), x => Enumerable.Range(495, 40).Any(y => first.Is(x, y, Bg, 40) != again.Is(x, y, Bg, 40)));
            lock (window.LogLines)
            {
                Assert.Contains(window.LogLines, l => l.Contains("glyphs of the installed font"));
                Assert.Contains(window.LogLines, l => l.Contains("No installed font has U+10FFFD"));
            }
        }
        finally
        {
            await window.Run(b => b.GlyphsReady -= count);
        }
    }
    [Fact]
    public unsafe void A_font_in_a_collection_is_read_as_a_file_of_its_own()
    {
        var font = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fonts", RaylibBackend.RegularFontFile));
        // A collection of one: its header, then the font with its tables' offsets counted from the
        // collection's start, as collections lay them out.
        var ttc = new byte[16 + font.Length];
        "ttcf"u8.CopyTo(ttc);
        BinaryPrimitives.WriteUInt16BigEndian(ttc.AsSpan(4), 1);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(12), 16);
        font.CopyTo(ttc, 16);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int t = 0; t < tables; t++)
        {
            var offset = ttc.AsSpan(16 + 12 + 16 * t + 8);
            BinaryPrimitives.WriteUInt32BigEndian(offset, BinaryPrimitives.ReadUInt32BigEndian(offset) + 16);
        }

        Assert.Null(GlyphSources.OneOfCollection(ttc, 1));
        Assert.Null(GlyphSources.OneOfCollection(ttc[..40], 0));
        Assert.Null(GlyphSources.OneOfCollection(font, 0));
        var one = GlyphSources.OneOfCollection(ttc, 0) ?? throw new Xunit.Sdk.XunitException("the collection's font was not taken out");
        (int Advance, bool Drawn) Glyph(byte[] data)
        {
            int cp = 'Ж';
            fixed (byte* d = data)
            {
                var g = Raylib_cs.Raylib.LoadFontData(d, data.Length, 48, &cp, 1, Raylib_cs.FontType.Default);
                if (g is null) return (0, false);
                var r = (g->AdvanceX, g->Image.Data is not null);
                Raylib_cs.Raylib.UnloadFontData(g, 1);
                return r;
            }
        }
        var fromFile = Glyph(font);
        Assert.True(fromFile.Drawn);
        Assert.Equal(fromFile, Glyph(one));
    }
}
