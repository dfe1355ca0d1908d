using static Raylib_cs.Raylib;
using EngineFont = Tovanta.Engine.Graphics.Font;

namespace Tovanta.Engine.Raylib;

// Fonts: faces by file and size, and the atlas each text is drawn with.
public sealed partial class RaylibBackend
{
    public EngineFont LoadFont(string path, bool bold)
    {
        var font = new EngineFont(Path.GetFileNameWithoutExtension(path), bold);
        font.BackendHandle = FacesFor(path, bold) ?? Bundled(bold, path);
        return font;
    }

    private FontFaces? FacesFor(string path, bool bold)
    {
        var full = Path.GetFullPath(path);
        if (_faces.TryGetValue(full, out var known)) return known;
        var faces = FontFaces.TryLoad(full);
        _faces[full] = faces;
        if (faces is not null)
        {
            faces.Bold = bold;
            faces.GlyphsReady = () => GlyphsReady?.Invoke();
            _loadedFaces.Add(faces);
        }
        return faces;
    }

    public int GlyphVersion { get; private set; }

    public event Action? GlyphsReady;

    private readonly HashSet<string> _lenders = new();

    // Before the frame measures anything: text laid out with the stand-in is laid out again.
    private void TakeGrownFonts()
    {
        foreach (var faces in _loadedFaces)
        {
            if (faces.TakeGrown() is not { } growth) continue;
            GlyphVersion++;
            foreach (var name in growth.From)
                if (_lenders.Add(name)) _log?.Info($"Text uses glyphs of the installed font \"{name}\" where {Path.GetFileName(faces.Path)} has none.");
            if (growth.Nowhere.Count > 0)
                _log?.Info($"No installed font has {string.Join(", ", growth.Nowhere.Take(8).Select(c => $"U+{c:X4}"))}{(growth.Nowhere.Count > 8 ? $" and {growth.Nowhere.Count - 8} more" : "")}; {(growth.Nowhere.Count == 1 ? "it shows" : "they show")} as a stand-in.");
        }
    }

    private readonly HashSet<string> _reported = new();

    private FontFaces? Bundled(bool bold, string? missing)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "fonts", bold ? BoldFontFile : RegularFontFile);
        if (missing is not null && _reported.Add(missing))
            _log?.Info($"Font \"{missing}\" could not be loaded; using the bundled {Path.GetFileName(path)}.");
        var faces = FacesFor(path, bold);
        if (faces is null && _reported.Add(path))
            _log?.Info($"Bundled font {path} is missing; text uses Raylib's built-in font.");
        return faces;
    }

    private Raylib_cs.Font? _builtIn;

    /// <summary>The atlas to draw a font at a size with: its own, else the bundled face, else Raylib's.</summary>
    private Raylib_cs.Font Atlas(EngineFont font, float size, string text)
    {
        var faces = font.BackendHandle as FontFaces;
        if (faces is null) font.BackendHandle = faces = Bundled(font.Bold, null);
        var atlas = faces?.For(size, text);
        // A file that turned out not to be a font gives way to the bundled face, once.
        if (atlas is null && faces is { Failed: true })
        {
            var bundled = Bundled(font.Bold, faces.Path);
            font.BackendHandle = bundled;
            if (bundled != faces) atlas = bundled?.For(size, text);
        }
        return atlas ?? (_builtIn ??= GetFontDefault());
    }
}
