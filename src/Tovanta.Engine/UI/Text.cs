using System.Numerics;
using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;

namespace Tovanta.Engine.UI;

/// <summary>A text in the object's rectangle: size in layout units, alignment, optional wrapping.</summary>
public sealed class Text : Graphic
{
    private string _text = "";
    private (string Text, float Width, float Size, bool Bold, int MaxLines, int Glyphs) _cacheKey;
    private List<string> _lines = new();

    public Text() { RaycastTarget = false; }

    public string Content
    {
        get => _text;
        set
        {
            var v = value ?? "";
            if (v == _text) return;
            _text = v;
            Changed?.Invoke();
        }
    }

    /// <summary>Raised when the text becomes another.</summary>
    public event Action? Changed;
    public float FontSize { get; set; } = 32;
    public bool Bold { get; set; }
    public TextAlign Alignment { get; set; } = TextAlign.Left;
    public bool Wrap { get; set; }
    public float LineSpacing { get; set; } = 1.2f;
    /// <summary>Shortens a line that does not fit with an ellipsis.</summary>
    public bool Ellipsis { get; set; }

    public override void Draw(DrawContext ctx, RectF rect, float scale)
    {
        if (_text.Length == 0 || rect.Width <= 1) return;
        var font = Bold ? ctx.Fonts.Bold : ctx.Fonts.Regular;
        float size = MathF.Round(FontSize * scale);
        if (size < 4) return;
        float lineH = size * LineSpacing;
        // A text that shortens its lines shows only as many as its box holds, however many it has.
        int maxLines = Ellipsis && !Wrap ? Math.Max(1, (int)((rect.Height - size) / lineH) + 1) : int.MaxValue;
        var lines = Layout(ctx, font, rect.Width, size, maxLines);
        float total = lineH * (lines.Count - 1) + size;
        int v = (int)Alignment / 3, h = (int)Alignment % 3;
        float y = v switch { 0 => rect.Y, 1 => rect.Y + (rect.Height - total) / 2, _ => rect.Bottom - total };
        var c = Fade(Color, ctx.Alpha);
        foreach (var line in lines)
        {
            float w = ctx.Backend.MeasureText(font, line, size).X;
            float x = h switch { 0 => rect.X, 1 => rect.X + (rect.Width - w) / 2, _ => rect.Right - w };
            ctx.Backend.DrawText(font, line, new Vector2(MathF.Round(x), MathF.Round(y)), size, c);
            y += lineH;
        }
    }

    private List<string> Layout(DrawContext ctx, Font font, float width, float size, int maxLines)
    {
        var key = (_text, width, size, Bold, maxLines, ctx.Backend.GlyphVersion);
        if (key == _cacheKey) return _lines;
        _cacheKey = key;
        _lines = new List<string>();
        foreach (var para in _text.Split('\n', maxLines == int.MaxValue ? int.MaxValue : maxLines + 1))
        {
            if (_lines.Count >= maxLines) break;
            if (!Wrap) { _lines.Add(Ellipsis ? Shorten(ctx, font, para, width, size) : para); continue; }
            var words = para.Split(' ');
            var line = "";
            foreach (var w in words)
            {
                var candidate = line.Length == 0 ? w : line + " " + w;
                if (line.Length > 0 && ctx.Backend.MeasureText(font, candidate, size).X > width)
                {
                    _lines.Add(line);
                    line = w;
                }
                else line = candidate;
            }
            _lines.Add(line);
        }
        return _lines;
    }

    /// <summary>
    /// The longest start of <paramref name="s"/> that fits with an ellipsis. The measured prefix
    /// grows by doubling until it no longer fits, then a binary search finds the cut inside it, so
    /// the work follows the box's width, not the text's length.
    /// </summary>
    internal static string Shorten(DrawContext ctx, Font font, string s, float width, float size)
    {
        bool Fits(string t) => ctx.Backend.MeasureText(font, t, size).X <= width;
        int probe = 16;
        while (probe < s.Length && Fits(s[..probe])) probe *= 2;
        if (probe >= s.Length && Fits(s)) return s;
        // Here s[..probe] does not fit (or is all of s, which does not fit either).
        int lo = 0, hi = Math.Min(probe, s.Length); // fits with the ellipsis at lo; not at hi
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (Fits(s[..mid].TrimEnd() + "…")) lo = mid; else hi = mid;
        }
        if (lo == 0) return "…";
        if (lo > 0 && char.IsHighSurrogate(s[lo - 1])) lo--;
        return s[..lo].TrimEnd() + "…";
    }
}

/// <summary>
/// The default animation of a text: a short pop (grow and settle) that draws the eye to a changed
/// message.
/// </summary>
public sealed class TextAnimation : Behaviour
{
    private double _startedAt = -1;
    public double Duration { get; set; } = 0.35;
    public bool IsPlaying => _startedAt >= 0;
    public int TimesPlayed { get; private set; }

    public void Play()
    {
        TimesPlayed++;
        _startedAt = Engine?.Clock.Now ?? 0;
    }

    protected internal override void Update()
    {
        if (_startedAt < 0 || Engine is null) return;
        double t = (Engine.Clock.Now - _startedAt) / Duration;
        if (t >= 1) { Transform.LocalScale = Vector3.One; _startedAt = -1; return; }
        float s = 1 + 0.18f * MathF.Sin((float)t * MathF.PI);
        Transform.LocalScale = new Vector3(s, s, 1);
        // Its slow start and top draw alike for a few frames: the loop must not sleep on them.
        Engine.KeepMoving();
    }
}
