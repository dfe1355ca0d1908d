using SkiaSharp;

namespace ContentGen;

/// <summary>Draws game icons and ad creatives. Icons are laid out on a 512-unit square and scaled.</summary>
internal static class Art
{
    private static readonly SKTypeface Bold = LoadFont("DejaVuSans-Bold.ttf");
    private static readonly SKTypeface Regular = LoadFont("DejaVuSans.ttf");

    private static SKTypeface LoadFont(string file)
    {
        var path = Path.Combine("/usr/share/fonts/truetype/dejavu", file);
        return File.Exists(path) ? SKTypeface.FromFile(path) : SKTypeface.Default;
    }

    public static SKColor C(string hex) => SKColor.Parse(hex);

    private static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t), (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    private static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    private static SKPaint Stroke(SKColor c, float w) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    private static SKPaint Linear(SKPoint a, SKPoint b, params SKColor[] colors) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(a, b, colors, null, SKShaderTileMode.Clamp),
    };

    public static byte[] Png(int w, int h, Action<SKCanvas> draw)
    {
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.Transparent);
        draw(surface.Canvas);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    public static void Text(SKCanvas c, string s, float x, float y, float size, SKColor color, float maxWidth = float.MaxValue, bool bold = true, SKTextAlign align = SKTextAlign.Center, bool shadow = false)
    {
        using var font = new SKFont(bold ? Bold : Regular, size) { Subpixel = true, Edging = SKFontEdging.Antialias };
        var width = font.MeasureText(s);
        if (width > maxWidth)
            font.Size = size * maxWidth / width;
        if (shadow)
        {
            using var sp = Fill(new SKColor(0, 0, 0, 120));
            sp.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, font.Size * 0.08f);
            c.DrawText(s, x, y + font.Size * 0.06f, align, font, sp);
        }
        using var p = Fill(color);
        c.DrawText(s, x, y, align, font, p);
    }

    private static int Seed(string s) => s.Aggregate(17, (h, ch) => unchecked(h * 31 + ch));

    public static void Icon(SKCanvas c, GameDef g, int size, bool withTitle = true)
    {
        c.Save();
        c.Scale(size / 512f);
        var pal = g.Colors;
        SKColor bg1 = C(pal.Bg1), bg2 = C(pal.Bg2), a1 = C(pal.Accent), a2 = C(pal.Accent2), a3 = C(pal.Accent3);

        using (var p = Linear(new SKPoint(0, 0), new SKPoint(512, 512), Mix(bg1, a1, 0.22f), bg1, bg2))
            c.DrawRect(0, 0, 512, 512, p);
        using (var glow = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(150, 120), 360, [a1.WithAlpha(110), a1.WithAlpha(0)], null, SKShaderTileMode.Clamp) })
            c.DrawRect(0, 0, 512, 512, glow);

        var rnd = new Random(Seed(g.Id));
        Motif(c, g.Motif, bg2, a1, a3, rnd);

        c.Save();
        if (withTitle)
        {
            c.Translate(256, 210);
            c.Scale(0.86f);
            c.Translate(-256, -256);
        }
        Glyph(c, g, rnd);
        c.Restore();

        if (withTitle)
        {
            using (var band = Linear(new SKPoint(0, 370), new SKPoint(0, 512), bg2.WithAlpha(0), bg2.WithAlpha(235)))
                c.DrawRect(0, 360, 512, 152, band);
            Text(c, g.Title.ToUpperInvariant(), 256, 462, 58, SKColors.White, 460, shadow: true);
            using var line = Fill(a3);
            c.DrawRoundRect(206, 478, 100, 8, 4, 4, line);
        }
        if (g.Category == "TOP5")
        {
            using var ribbon = Linear(new SKPoint(380, 0), new SKPoint(512, 130), a3, Mix(a3, a1, 0.5f));
            using var path = new SKPath();
            path.MoveTo(340, 0); path.LineTo(420, 0); path.LineTo(512, 92); path.LineTo(512, 172); path.Close();
            c.DrawPath(path, ribbon);
            c.Save();
            c.Translate(446, 66); c.RotateDegrees(45);
            Text(c, "TOP", 0, 12, 34, SKColor.Parse("#2a1a00"));
            c.Restore();
        }
        c.Restore();
    }

    private static void Motif(SKCanvas c, string motif, SKColor dark, SKColor a1, SKColor a3, Random rnd)
    {
        var shade = Mix(dark, SKColors.Black, 0.3f).WithAlpha(150);
        var light = SKColors.White.WithAlpha(40);
        switch (motif)
        {
            case "grid":
            {
                using var sun = Linear(new SKPoint(0, 90), new SKPoint(0, 300), a3.WithAlpha(200), a1.WithAlpha(120));
                c.DrawCircle(256, 250, 150, sun);
                using var cut = Fill(dark.WithAlpha(200));
                for (var i = 0; i < 5; i++) c.DrawRect(90, 190 + i * 24, 332, 6 + i * 2, cut);
                c.DrawRect(0, 300, 512, 212, Fill(dark.WithAlpha(220)));
                using var line = Stroke(a1.WithAlpha(150), 3);
                for (var i = -8; i <= 8; i++) c.DrawLine(256 + i * 20, 300, 256 + i * 110, 512, line);
                for (var j = 0; j < 7; j++) { var y = 300 + j * j * 5.5f; c.DrawLine(0, y, 512, y, line); }
                break;
            }
            case "moon":
            {
                using var glow = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(380, 120), 150, [a3.WithAlpha(90), a3.WithAlpha(0)], null, SKShaderTileMode.Clamp) };
                c.DrawCircle(380, 120, 150, glow);
                c.DrawCircle(380, 120, 70, Fill(SKColor.Parse("#fff6d8").WithAlpha(230)));
                c.DrawCircle(410, 100, 62, Fill(Mix(dark, a1, 0.15f)));
                for (var i = 0; i < 24; i++) c.DrawCircle(rnd.Next(512), rnd.Next(300), rnd.Next(1, 4), Fill(SKColors.White.WithAlpha(160)));
                break;
            }
            case "skyline":
            {
                for (var layer = 0; layer < 2; layer++)
                {
                    using var b = Fill(layer == 0 ? light : shade);
                    var x = -10f;
                    while (x < 512)
                    {
                        var w = rnd.Next(40, 80); var h = rnd.Next(90, 220) - layer * 50;
                        c.DrawRect(x, 512 - h - 40 * (1 - layer), w, h + 60, b);
                        if (layer == 1) for (var wy = 512 - h + 10; wy < 480; wy += 22) for (var wx = x + 8; wx < x + w - 10; wx += 16) if (rnd.Next(3) == 0) c.DrawRect(wx, wy, 7, 9, Fill(a3.WithAlpha(120)));
                        x += w + rnd.Next(4, 16);
                    }
                }
                break;
            }
            case "mountains":
            {
                for (var layer = 0; layer < 3; layer++)
                {
                    using var m = Fill(layer == 2 ? shade : Mix(dark, SKColors.White, 0.12f + layer * 0.05f).WithAlpha((byte)(90 + layer * 40)));
                    using var path = new SKPath();
                    path.MoveTo(0, 512); var x = -40f;
                    while (x < 560) { var w = rnd.Next(90, 170); path.LineTo(x + w / 2f, 250 + layer * 60 + rnd.Next(-40, 40)); path.LineTo(x + w, 400 + layer * 30); x += w * 0.8f; }
                    path.LineTo(512, 512); path.Close(); c.DrawPath(path, m);
                }
                break;
            }
            case "planet":
            {
                using var body = Linear(new SKPoint(330, 40), new SKPoint(470, 200), a1.WithAlpha(200), dark.WithAlpha(220));
                c.DrawCircle(410, 110, 78, body);
                using var ring = Stroke(a3.WithAlpha(150), 10);
                c.Save(); c.RotateDegrees(-18, 410, 110); c.DrawOval(410, 110, 130, 26, ring); c.Restore();
                for (var i = 0; i < 40; i++) c.DrawCircle(rnd.Next(512), rnd.Next(512), rnd.Next(1, 3), Fill(SKColors.White.WithAlpha(150)));
                break;
            }
            case "comets":
            {
                for (var i = 0; i < 6; i++)
                {
                    float x = rnd.Next(0, 512), y = rnd.Next(0, 360), len = rnd.Next(60, 140);
                    using var tail = Linear(new SKPoint(x, y), new SKPoint(x - len, y - len * 0.6f), a3.WithAlpha(160), a3.WithAlpha(0));
                    tail.StrokeWidth = rnd.Next(4, 10); tail.Style = SKPaintStyle.Stroke; tail.StrokeCap = SKStrokeCap.Round;
                    c.DrawLine(x, y, x - len, y - len * 0.6f, tail);
                    c.DrawCircle(x, y, tail.StrokeWidth * 0.8f, Fill(SKColors.White.WithAlpha(200)));
                }
                break;
            }
            case "sunburst":
            {
                using var ray = Fill(SKColors.White.WithAlpha(22));
                for (var i = 0; i < 16; i += 2)
                {
                    using var p = new SKPath();
                    double a0 = i * Math.PI / 8, a1r = (i + 1) * Math.PI / 8;
                    p.MoveTo(256, 230); p.LineTo(256 + 600 * (float)Math.Cos(a0), 230 + 600 * (float)Math.Sin(a0)); p.LineTo(256 + 600 * (float)Math.Cos(a1r), 230 + 600 * (float)Math.Sin(a1r)); p.Close();
                    c.DrawPath(p, ray);
                }
                break;
            }
            case "trees":
            {
                for (var layer = 0; layer < 2; layer++)
                    for (var x = -20f; x < 540; x += rnd.Next(40, 70))
                    {
                        var h = rnd.Next(110, 200) - layer * 40; var baseY = 512 - layer * 10f;
                        using var tree = new SKPath(); tree.MoveTo(x, baseY - h); tree.LineTo(x + h * 0.28f, baseY); tree.LineTo(x - h * 0.28f, baseY); tree.Close();
                        c.DrawPath(tree, Fill(layer == 0 ? light : shade));
                    }
                break;
            }
            case "pillars":
            {
                using var col = Fill(SKColors.White.WithAlpha(30));
                foreach (var x in new[] { 30f, 130f, 330f, 430f })
                {
                    c.DrawRect(x, 110, 52, 402, col); c.DrawRect(x - 10, 96, 72, 18, col);
                    using var flute = Stroke(SKColors.Black.WithAlpha(40), 4);
                    for (var k = 1; k < 4; k++) c.DrawLine(x + k * 13, 120, x + k * 13, 512, flute);
                }
                c.DrawRect(0, 70, 512, 26, col);
                break;
            }
            case "pyramids":
            {
                foreach (var (x, w, alpha) in new[] { (120f, 300f, (byte)40), (380f, 360f, (byte)60), (250f, 220f, (byte)90) })
                {
                    using var p = new SKPath(); p.MoveTo(x, 512 - w * 0.62f); p.LineTo(x + w / 2, 512); p.LineTo(x - w / 2, 512); p.Close();
                    c.DrawPath(p, Fill(SKColors.Black.WithAlpha(alpha)));
                }
                c.DrawCircle(420, 90, 44, Fill(a3.WithAlpha(170)));
                break;
            }
            case "stadium":
            {
                foreach (var x in new[] { 70f, 442f })
                {
                    using var beam = Linear(new SKPoint(x, 40), new SKPoint(256, 400), SKColors.White.WithAlpha(70), SKColors.White.WithAlpha(0));
                    using var p = new SKPath(); p.MoveTo(x - 20, 50); p.LineTo(x + 20, 50); p.LineTo(x < 256 ? 420 : 260, 512); p.LineTo(x < 256 ? 250 : 90, 512); p.Close();
                    c.DrawPath(p, beam);
                    c.DrawRect(x - 34, 24, 68, 30, Fill(SKColors.White.WithAlpha(200)));
                    for (var k = 0; k < 4; k++) c.DrawCircle(x - 24 + k * 16, 39, 6, Fill(a3));
                }
                for (var i = 0; i < 60; i++) c.DrawCircle(rnd.Next(512), rnd.Next(60, 120), 4, Fill(SKColors.White.WithAlpha((byte)rnd.Next(20, 70))));
                break;
            }
            case "crown":
            {
                using var p = new SKPath();
                p.MoveTo(150, 160); p.LineTo(190, 60); p.LineTo(230, 130); p.LineTo(256, 40); p.LineTo(282, 130); p.LineTo(322, 60); p.LineTo(362, 160); p.Close();
                c.DrawPath(p, Fill(a3.WithAlpha(60)));
                goto default;
            }
            default:
                for (var i = 0; i < 14; i++)
                {
                    using var dot = Fill((i % 2 == 0 ? a3 : SKColors.White).WithAlpha((byte)rnd.Next(18, 60)));
                    c.DrawCircle(rnd.Next(0, 512), rnd.Next(0, 512), rnd.Next(4, 26), dot);
                }
                break;
        }
    }

    private static void Glyph(SKCanvas c, GameDef g, Random rnd)
    {
        var pal = g.Colors;
        SKColor a1 = C(pal.Accent), a2 = C(pal.Accent2), a3 = C(pal.Accent3), hero = C(pal.Hero);
        using var shadow = Fill(new SKColor(0, 0, 0, 70));
        shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 14);
        switch (g.Mech)
        {
            case "runner":
            {
                using (var ground = Fill(a2)) c.DrawRect(0, 360, 512, 40, ground);
                for (var i = 0; i < 4; i++) { using var sl = Stroke(SKColors.White.WithAlpha((byte)(150 - i * 30)), 12); c.DrawLine(40 + i * 14, 200 + i * 40, 150 + i * 10, 200 + i * 40, sl); }
                using (var hurdle = Fill(a1)) c.DrawRoundRect(370, 280, 60, 80, 12, 12, hurdle);
                using var body = Stroke(hero, 30);
                c.DrawCircle(262, 130, 34, Fill(hero));
                c.DrawLine(250, 180, 225, 270, body);                       // torso
                c.DrawLine(225, 270, 290, 300, body); c.DrawLine(290, 300, 300, 360, body); // front leg
                c.DrawLine(225, 270, 170, 320, body); c.DrawLine(170, 320, 120, 300, body); // back leg
                c.DrawLine(245, 200, 310, 230, body); c.DrawLine(310, 230, 340, 190, body); // arm
                c.DrawLine(245, 200, 190, 220, body);
                using var band = Stroke(a1, 14); c.DrawLine(232, 122, 190, 110, band);
                break;
            }
            case "shooter":
            {
                using var star = Fill(SKColors.White.WithAlpha(200));
                for (var i = 0; i < 30; i++) c.DrawCircle(rnd.Next(20, 492), rnd.Next(20, 380), rnd.Next(1, 4), star);
                foreach (var (x, y, r) in new[] { (140f, 120f, 46f), (380f, 150f, 36f), (300f, 70f, 26f) })
                {
                    using var foe = Fill(r > 40 ? a2 : a1);
                    using var hex = new SKPath();
                    for (var i = 0; i < 6; i++) { var ang = i * Math.PI / 3; var pt = new SKPoint(x + r * (float)Math.Cos(ang), y + r * (float)Math.Sin(ang)); if (i == 0) hex.MoveTo(pt); else hex.LineTo(pt); }
                    hex.Close(); c.DrawPath(hex, foe); c.DrawCircle(x, y, r * 0.3f, Fill(SKColors.White.WithAlpha(210)));
                }
                using (var shot = Fill(a3)) { c.DrawRoundRect(250, 190, 12, 44, 6, 6, shot); c.DrawRoundRect(250, 120, 12, 44, 6, 6, shot); }
                using var flame = Linear(new SKPoint(256, 380), new SKPoint(256, 470), SKColor.Parse("#ffd35c"), SKColor.Parse("#ff5d2b").WithAlpha(0));
                using (var fl = new SKPath()) { fl.MoveTo(220, 380); fl.LineTo(256, 470); fl.LineTo(292, 380); fl.Close(); c.DrawPath(fl, flame); }
                using var ship = new SKPath();
                ship.MoveTo(256, 250); ship.LineTo(340, 400); ship.LineTo(256, 370); ship.LineTo(172, 400); ship.Close();
                c.DrawPath(ship, shadow); c.DrawPath(ship, Fill(hero));
                c.DrawCircle(256, 330, 18, Fill(a2));
                break;
            }
            case "breakout":
            {
                SKColor[] rows = [a1, a3, a2, SKColor.Parse("#7cf29a")];
                for (var r = 0; r < 4; r++)
                    for (var i = 0; i < 5; i++)
                    {
                        if (r == 3 && i is 1 or 2) continue;
                        using var b = Fill(rows[r]);
                        c.DrawRoundRect(36 + i * 90, 60 + r * 46, 80, 36, 8, 8, b);
                        using var hi = Fill(SKColors.White.WithAlpha(70)); c.DrawRect(44 + i * 90, 64 + r * 46, 64, 8, hi);
                    }
                using var trail = Stroke(SKColors.White.WithAlpha(80), 6); trail.PathEffect = SKPathEffect.CreateDash([14, 12], 0);
                c.DrawLine(180, 390, 250, 300, trail);
                using var ballGlow = Fill(a3.WithAlpha(120)); ballGlow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 18);
                c.DrawCircle(270, 280, 30, ballGlow); c.DrawCircle(270, 280, 22, Fill(SKColors.White));
                using var pad = Linear(new SKPoint(0, 400), new SKPoint(0, 430), SKColors.White, a2);
                c.DrawRoundRect(130, 400, 200, 30, 15, 15, pad);
                break;
            }
            case "snake":
            {
                using var path = new SKPath();
                path.MoveTo(80, 380); path.CubicTo(80, 250, 260, 420, 260, 280); path.CubicTo(260, 150, 420, 260, 410, 130);
                using var bodyShadow = Stroke(new SKColor(0, 0, 0, 80), 70); c.DrawPath(path, bodyShadow);
                using var body = Stroke(a2, 58);
                body.Shader = SKShader.CreateLinearGradient(new SKPoint(80, 380), new SKPoint(410, 130), [Mix(a2, SKColors.Black, 0.3f), a2], null, SKShaderTileMode.Clamp);
                c.DrawPath(path, body);
                using var scales = Stroke(SKColors.White.WithAlpha(60), 10); scales.PathEffect = SKPathEffect.CreateDash([4, 26], 0);
                c.DrawPath(path, scales);
                c.DrawCircle(410, 120, 42, Fill(a2));
                c.DrawCircle(396, 106, 11, Fill(SKColors.White)); c.DrawCircle(428, 112, 11, Fill(SKColors.White));
                c.DrawCircle(398, 104, 5, Fill(SKColors.Black)); c.DrawCircle(430, 110, 5, Fill(SKColors.Black));
                using var tongue = Stroke(a1, 6); c.DrawLine(440, 80, 462, 58, tongue);
                c.DrawCircle(150, 150, 34, Fill(a1)); using var leaf = Fill(SKColor.Parse("#5cf28a")); c.DrawOval(166, 110, 16, 8, leaf);
                break;
            }
            case "flyer":
            {
                foreach (var (x, top, gapTop) in new[] { (60f, 0f, 180f), (360f, 0f, 240f) })
                {
                    using var pipe = Linear(new SKPoint(x, 0), new SKPoint(x + 100, 0), a2, Mix(a2, SKColors.White, 0.4f), a2);
                    c.DrawRect(x, top, 100, gapTop - 20, pipe); c.DrawRect(x, gapTop + 170, 100, 512 - gapTop - 170, pipe);
                    using var lip = Fill(Mix(a2, SKColors.Black, 0.25f));
                    c.DrawRoundRect(x - 10, gapTop - 50, 120, 34, 8, 8, lip); c.DrawRoundRect(x - 10, gapTop + 160, 120, 34, 8, 8, lip);
                }
                c.Save(); c.Translate(250, 250); c.RotateDegrees(-15);
                c.DrawOval(0, 8, 86, 74, shadow);
                c.DrawOval(0, 0, 86, 74, Fill(hero));
                using (var beak = new SKPath()) { beak.MoveTo(70, -14); beak.LineTo(128, 6); beak.LineTo(70, 28); beak.Close(); c.DrawPath(beak, Fill(a1)); }
                c.DrawCircle(34, -26, 22, Fill(SKColors.White)); c.DrawCircle(42, -26, 10, Fill(SKColors.Black));
                c.DrawOval(-30, 10, 42, 22, Fill(SKColors.White.WithAlpha(150)));
                c.Restore();
                break;
            }
            case "slide":
            {
                var n = g.Extra?.GetValueOrDefault("size") is int s ? s : 4;
                string[] vals = n == 5 ? ["2", "4", "8", "16", "32", "64", "128", "256", "512"] : ["2", "4", "8", "2048"];
                var k = n == 5 ? 3 : 2;
                float cell = 330f / k, gap = 14;
                c.DrawRoundRect(80, 70, 352, 352, 30, 30, Fill(SKColors.White.WithAlpha(40)));
                for (var i = 0; i < k * k; i++)
                {
                    float x = 91 + (i % k) * cell + gap / 2, y = 81 + (i / k) * cell + gap / 2, w = cell - gap;
                    var big = vals[i].Length >= 3;
                    var tile = big ? a2 : Mix(SKColor.Parse("#f4e9d8"), a1, i / (float)(k * k));
                    c.DrawRoundRect(x, y + 6, w, w, 18, 18, shadow); c.DrawRoundRect(x, y, w, w, 18, 18, Fill(tile));
                    Text(c, vals[i], x + w / 2, y + w / 2 + w * 0.14f, w * (vals[i].Length > 3 ? 0.3f : vals[i].Length > 2 ? 0.36f : 0.46f), big || i > 1 ? SKColors.White : SKColor.Parse("#4a3f36"), w * 0.9f);
                }
                break;
            }
            case "memory":
            {
                void Card(float cx, float cy, float deg, bool face)
                {
                    c.Save(); c.Translate(cx, cy); c.RotateDegrees(deg);
                    c.DrawRoundRect(-95, -125, 190, 250, 22, 22, shadow);
                    if (face)
                    {
                        c.DrawRoundRect(-95, -130, 190, 250, 22, 22, Fill(SKColor.Parse("#fdf8ef")));
                        using var star = new SKPath();
                        for (var i = 0; i < 10; i++) { var r = i % 2 == 0 ? 62f : 26f; var ang = -Math.PI / 2 + i * Math.PI / 5; var pt = new SKPoint(r * (float)Math.Cos(ang), -5 + r * (float)Math.Sin(ang)); if (i == 0) star.MoveTo(pt); else star.LineTo(pt); }
                        star.Close(); c.DrawPath(star, Fill(a1));
                    }
                    else
                    {
                        using var back = Linear(new SKPoint(-95, -130), new SKPoint(95, 120), a1, a2);
                        c.DrawRoundRect(-95, -130, 190, 250, 22, 22, back);
                        using var frame = Stroke(SKColors.White.WithAlpha(110), 6); c.DrawRoundRect(-72, -106, 144, 202, 14, 14, frame);
                        Text(c, "?", 0, 30, 110, SKColors.White.WithAlpha(230));
                    }
                    c.Restore();
                }
                Card(180, 250, -12, false);
                Card(330, 240, 10, true);
                break;
            }
            case "stacker":
            {
                SKColor[] cols = [SKColor.Parse("#3ad4ff"), a3, a1, SKColor.Parse("#7cf29a"), a2];
                int[,] well =
                {
                    { 0, 0, 0, 0, 0, 0 }, { 0, 0, 0, 0, 0, 0 }, { 0, 0, 0, 0, 0, 0 },
                    { 0, 0, 0, 0, 5, 0 }, { 2, 0, 0, 4, 5, 5 }, { 2, 2, 3, 4, 4, 5 }, { 1, 1, 3, 3, 1, 1 },
                };
                const float cs = 52, ox = 100, oy = 60;
                c.DrawRoundRect(ox - 10, oy - 10, cs * 6 + 20, cs * 7 + 20, 16, 16, Fill(new SKColor(0, 0, 0, 80)));
                void Cell(float x, float y, SKColor col)
                {
                    c.DrawRoundRect(x + 3, y + 3, cs - 6, cs - 6, 9, 9, Fill(col));
                    c.DrawRect(x + 12, y + 9, cs - 24, 7, Fill(SKColors.White.WithAlpha(90)));
                }
                for (var y = 0; y < 7; y++) for (var x = 0; x < 6; x++) if (well[y, x] > 0) Cell(ox + x * cs, oy + y * cs, cols[well[y, x] - 1]);
                foreach (var (x, y) in new[] { (1, 0), (1, 1), (2, 1), (1, 2) }) Cell(ox + x * cs, oy + 20 + y * cs, a1);
                using var arrow = Stroke(SKColors.White.WithAlpha(150), 10);
                c.DrawLine(440, 90, 440, 200, arrow); c.DrawLine(420, 175, 440, 200, arrow); c.DrawLine(460, 175, 440, 200, arrow);
                break;
            }
            case "kick":
            {
                using var grass = Linear(new SKPoint(0, 330), new SKPoint(0, 512), a2, Mix(a2, SKColors.Black, 0.4f)); c.DrawRect(0, 330, 512, 182, grass);
                using var net = Stroke(SKColors.White.WithAlpha(90), 3);
                for (var i = 0; i <= 10; i++) c.DrawLine(66 + i * 38, 90, 66 + i * 38, 330, net);
                for (var j = 0; j <= 6; j++) c.DrawLine(66, 90 + j * 40, 446, 90 + j * 40, net);
                using var post = Stroke(SKColors.White, 16); c.DrawLine(66, 330, 66, 90, post); c.DrawLine(66, 90, 446, 90, post); c.DrawLine(446, 90, 446, 330, post);
                using var arc = Stroke(a3, 8); arc.PathEffect = SKPathEffect.CreateDash([18, 14], 0);
                using (var p = new SKPath()) { p.MoveTo(300, 420); p.QuadTo(420, 250, 380, 150); c.DrawPath(p, arc); }
                c.DrawCircle(380, 150, 10, Fill(a3));
                c.DrawCircle(300, 430, 56, shadow); c.DrawCircle(300, 420, 56, Fill(SKColors.White));
                using var patch = Fill(SKColor.Parse("#222222"));
                c.DrawCircle(300, 420, 18, patch);
                for (var i = 0; i < 5; i++) { var ang = i * Math.PI * 2 / 5 - Math.PI / 2; c.DrawCircle(300 + 40 * (float)Math.Cos(ang), 420 + 40 * (float)Math.Sin(ang), 11, patch); }
                break;
            }
            case "hoops":
            {
                c.DrawRoundRect(146, 60, 220, 160, 14, 14, Fill(SKColors.White.WithAlpha(235)));
                using var square = Stroke(a1, 8); c.DrawRect(206, 120, 100, 72, square);
                using var rim = Stroke(SKColor.Parse("#ff6a2b"), 12); c.DrawLine(180, 210, 332, 210, rim);
                using var netp = Stroke(SKColors.White.WithAlpha(200), 4);
                for (var i = 0; i <= 6; i++) c.DrawLine(180 + i * 25.3f, 214, 200 + i * 18.6f, 300, netp);
                c.DrawLine(190, 250, 322, 250, netp); c.DrawLine(196, 280, 316, 280, netp);
                using var trail = Stroke(a3.WithAlpha(160), 8); trail.PathEffect = SKPathEffect.CreateDash([16, 14], 0);
                using (var p = new SKPath()) { p.MoveTo(110, 470); p.QuadTo(150, 250, 225, 150); c.DrawPath(p, trail); }
                c.DrawCircle(170, 390, 62, shadow);
                c.DrawCircle(170, 380, 62, Fill(SKColor.Parse("#ff8a2b")));
                using var seam = Stroke(SKColor.Parse("#5a2a0c"), 6);
                c.DrawLine(108, 380, 232, 380, seam); c.DrawLine(170, 318, 170, 442, seam);
                c.DrawArc(new SKRect(100, 330, 160, 430), -60, 120, false, seam); c.DrawArc(new SKRect(180, 330, 240, 430), 120, 120, false, seam);
                break;
            }
            case "maze":
            {
                const int n = 7; const float cs = 56, ox = 60, oy = 50;
                var walls = new bool[n * n, 4];
                for (var i = 0; i < n * n; i++) for (var k = 0; k < 4; k++) walls[i, k] = true;
                var seen = new bool[n * n]; var stack = new Stack<int>(); stack.Push(0); seen[0] = true;
                var mr = new Random(Seed(g.Slug));
                while (stack.Count > 0)
                {
                    var i = stack.Peek(); int x = i % n, y = i / n;
                    var opts = new[] { (0, -1, 0, 2), (1, 0, 1, 3), (0, 1, 2, 0), (-1, 0, 3, 1) }.Where(d => x + d.Item1 is >= 0 and < n && y + d.Item2 is >= 0 and < n && !seen[(y + d.Item2) * n + x + d.Item1]).ToArray();
                    if (opts.Length == 0) { stack.Pop(); continue; }
                    var (dx, dy, a, b) = opts[mr.Next(opts.Length)]; var j = (y + dy) * n + x + dx;
                    walls[i, a] = false; walls[j, b] = false; seen[j] = true; stack.Push(j);
                }
                c.DrawRoundRect(ox - 12, oy - 12, cs * n + 24, cs * n + 24, 18, 18, Fill(new SKColor(0, 0, 0, 90)));
                using var wall = Stroke(a2, 10);
                for (var i = 0; i < n * n; i++)
                {
                    float X = ox + (i % n) * cs, Y = oy + (i / n) * cs;
                    if (walls[i, 0]) c.DrawLine(X, Y, X + cs, Y, wall);
                    if (walls[i, 3]) c.DrawLine(X, Y, X, Y + cs, wall);
                    if (i / n == n - 1 && walls[i, 2]) c.DrawLine(X, Y + cs, X + cs, Y + cs, wall);
                    if (i % n == n - 1 && walls[i, 1]) c.DrawLine(X + cs, Y, X + cs, Y + cs, wall);
                }
                using var light = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(256, 246), 150, [C(pal.Hero).WithAlpha(150), C(pal.Hero).WithAlpha(0)], null, SKShaderTileMode.Clamp) };
                c.DrawCircle(256, 246, 150, light);
                using var gem = new SKPath(); gem.MoveTo(256, 186); gem.LineTo(306, 236); gem.LineTo(256, 310); gem.LineTo(206, 236); gem.Close();
                c.DrawPath(gem, shadow); c.DrawPath(gem, Fill(a1));
                using var facet = new SKPath(); facet.MoveTo(256, 186); facet.LineTo(276, 236); facet.LineTo(256, 236); facet.Close();
                c.DrawPath(facet, Fill(SKColors.White.WithAlpha(170)));
                break;
            }
            case "catch":
            {
                foreach (var (x, y, r) in new[] { (150f, 110f, 34f), (330f, 80f, 26f), (250f, 210f, 40f), (400f, 200f, 22f) })
                    Star(c, x, y, r, r > 30 ? a3 : a1, shadow);
                using var basket = new SKPath();
                basket.MoveTo(130, 300); basket.LineTo(382, 300); basket.LineTo(350, 400); basket.LineTo(162, 400); basket.Close();
                c.DrawPath(basket, shadow); c.DrawPath(basket, Fill(a2));
                using var weave = Stroke(SKColors.White.WithAlpha(90), 8);
                for (var i = 0; i < 3; i++) c.DrawLine(150 + i * 6, 330 + i * 26, 362 - i * 6, 330 + i * 26, weave);
                using var rim = Stroke(hero, 16); c.DrawLine(120, 300, 392, 300, rim);
                break;
            }
        }
    }

    private static void Star(SKCanvas c, float x, float y, float r, SKColor color, SKPaint shadow)
    {
        using var path = new SKPath();
        for (var i = 0; i < 10; i++)
        {
            var ang = -Math.PI / 2 + i * Math.PI / 5;
            var rr = i % 2 == 0 ? r : r * 0.45f;
            var pt = new SKPoint(x + rr * (float)Math.Cos(ang), y + rr * (float)Math.Sin(ang));
            if (i == 0) path.MoveTo(pt); else path.LineTo(pt);
        }
        path.Close();
        c.DrawPath(path, shadow);
        using var fill = Fill(color);
        c.DrawPath(path, fill);
    }

    /// <summary>A night sky over rolling hills: the packaged game's backdrop picture.</summary>
    public static void Sky(SKCanvas c, GameDef g, int w, int h)
    {
        var pal = g.Colors;
        using (var p = Linear(new SKPoint(0, 0), new SKPoint(0, h), C(pal.Bg1), C(pal.Bg2)))
            c.DrawRect(0, 0, w, h, p);
        var rnd = new Random(Seed(g.Id));
        for (var i = 0; i < 160; i++)
        {
            using var dot = Fill(SKColors.White.WithAlpha((byte)rnd.Next(60, 220)));
            c.DrawCircle(rnd.Next(0, w), rnd.Next(0, h * 2 / 3), rnd.Next(1, 3), dot);
        }
        using (var moon = Fill(C(pal.Hero).WithAlpha(230))) c.DrawCircle(w * 0.78f, h * 0.14f, w * 0.07f, moon);
        foreach (var (top, color) in new[] { (0.78f, C(pal.Accent2)), (0.86f, Mix(C(pal.Accent2), C(pal.Bg2), 0.5f)) })
        {
            using var hill = new SKPath();
            hill.MoveTo(0, h);
            hill.LineTo(0, h * top);
            hill.CubicTo(w * 0.3f, h * (top - 0.08f), w * 0.6f, h * (top + 0.06f), w, h * (top - 0.03f));
            hill.LineTo(w, h);
            hill.Close();
            using var f = Fill(color);
            c.DrawPath(hill, f);
        }
    }

    public static byte[] Jpeg(int w, int h, Action<SKCanvas> draw)
    {
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        draw(surface.Canvas);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, 82);
        return data.ToArray();
    }

    /// <summary>Banner 640x100 (320x50 at 2x): a game's art, a headline and a play button.</summary>
    public static void Banner(SKCanvas c, GameDef g, string headline, string sub)
    {
        var pal = g.Colors;
        SKColor bg1 = C(pal.Bg1), bg2 = C(pal.Bg2), a1 = C(pal.Accent), a3 = C(pal.Accent3);
        using (var p = Linear(new SKPoint(0, 0), new SKPoint(640, 100), Mix(bg1, a1, 0.35f), bg1, bg2)) c.DrawRect(0, 0, 640, 100, p);
        using (var stripe = Fill(SKColors.White.WithAlpha(16)))
            for (var i = 0; i < 8; i++) { using var s = new SKPath(); s.MoveTo(120 + i * 70, 0); s.LineTo(150 + i * 70, 0); s.LineTo(110 + i * 70, 100); s.LineTo(80 + i * 70, 100); s.Close(); c.DrawPath(s, stripe); }
        c.Save();
        using (var clip = new SKRoundRect(new SKRect(10, 10, 90, 90), 16)) c.ClipRoundRect(clip, antialias: true);
        c.Translate(10, 10); Icon(c, g, 80, withTitle: false);
        c.Restore();
        Text(c, headline, 108, 48, 30, SKColors.White, 360, align: SKTextAlign.Left, shadow: true);
        Text(c, sub, 108, 78, 19, SKColors.White.WithAlpha(210), 360, bold: false, align: SKTextAlign.Left);
        using (var btn = Linear(new SKPoint(488, 28), new SKPoint(620, 72), a3, a1)) c.DrawRoundRect(488, 28, 136, 44, 22, 22, btn);
        Text(c, "PLAY", 556, 59, 24, SKColor.Parse("#1a0d00"));
        using var tag = Fill(new SKColor(0, 0, 0, 110)); c.DrawRoundRect(600, 4, 34, 18, 5, 5, tag);
        Text(c, "AD", 617, 18, 12, SKColors.White.WithAlpha(220));
    }

    /// <summary>Portrait interstitial 1080x1920 promoting one demo game.</summary>
    public static void Interstitial(SKCanvas c, GameDef g, string headline, string sub)
    {
        var pal = g.Colors;
        SKColor bg1 = C(pal.Bg1), bg2 = C(pal.Bg2), a1 = C(pal.Accent), a3 = C(pal.Accent3);
        using (var p = Linear(new SKPoint(0, 0), new SKPoint(400, 1920), Mix(bg1, a1, 0.4f), bg1, bg2)) c.DrawRect(0, 0, 1080, 1920, p);
        using (var glow = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(540, 820), 700, [a3.WithAlpha(90), a3.WithAlpha(0)], null, SKShaderTileMode.Clamp) })
            c.DrawRect(0, 0, 1080, 1920, glow);
        var rnd = new Random(Seed(g.Slug));
        for (var i = 0; i < 40; i++) { using var d = Fill(SKColors.White.WithAlpha((byte)rnd.Next(20, 70))); c.DrawCircle(rnd.Next(1080), rnd.Next(1920), rnd.Next(4, 16), d); }

        using (var logo = Linear(new SKPoint(380, 120), new SKPoint(470, 210), SKColor.Parse("#ff7a59"), SKColor.Parse("#ff3d8b"), SKColor.Parse("#7b5cff")))
            c.DrawRoundRect(360, 110, 96, 96, 26, 26, logo);
        Text(c, "T", 408, 184, 68, SKColors.White);
        Text(c, "TOVANTA", 476, 182, 60, SKColors.White, align: SKTextAlign.Left);

        using var sh = Fill(new SKColor(0, 0, 0, 120)); sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 40);
        c.DrawRoundRect(160, 360, 760, 760, 90, 90, sh);
        c.Save();
        using (var clip = new SKRoundRect(new SKRect(160, 330, 920, 1090), 90)) c.ClipRoundRect(clip, antialias: true);
        c.Translate(160, 330); Icon(c, g, 760, withTitle: false);
        c.Restore();

        Text(c, headline, 540, 1270, 110, SKColors.White, 960, shadow: true);
        Text(c, sub, 540, 1370, 50, SKColors.White.WithAlpha(220), 940, bold: false);
        Text(c, "★★★★★  FREE  ·  NO DOWNLOAD", 540, 1460, 40, a3, 940);
        using (var btnShadow = Fill(new SKColor(0, 0, 0, 110))) { btnShadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 20); c.DrawRoundRect(240, 1560, 600, 150, 75, 75, btnShadow); }
        using (var btn = Linear(new SKPoint(240, 1540), new SKPoint(840, 1690), a3, a1)) c.DrawRoundRect(240, 1540, 600, 150, 75, 75, btn);
        Text(c, "PLAY NOW", 540, 1640, 64, SKColor.Parse("#1a0d00"));
        Text(c, "Action · Adventure · Arcade · Puzzle · Sports", 540, 1820, 36, SKColors.White.WithAlpha(170), 1000, bold: false);
        using var tag = Fill(new SKColor(0, 0, 0, 120)); c.DrawRoundRect(960, 40, 80, 44, 10, 10, tag);
        Text(c, "AD", 1000, 74, 28, SKColors.White.WithAlpha(220));
    }
}
