using System.Numerics;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.Input;

namespace Tovanta.Engine.Backend;

public enum CursorShape { Default, Hand, Text }

/// <summary>
/// Everything the engine needs of a window system and a renderer. The desktop backend draws with
/// Raylib; the headless twin draws nothing and replays scripted input, so the whole app runs in tests.
/// All calls come from the main thread.
/// </summary>
public interface IBackend : IDisposable
{
    /// <summary>Render size in pixels, read each frame.</summary>
    int Width { get; }
    int Height { get; }

    /// <summary>Turns the window: the engine asks for a size; the backend may apply it at the next frame.</summary>
    void SetSize(int width, int height);

    /// <summary>Reads input gathered since the last call.</summary>
    InputFrame PollInput();

    void BeginFrame(Color clear);
    void EndFrame();

    /// <summary>
    /// True when the buffer a frame draws into still holds the last frame shown, so that a frame may
    /// redraw only part of the window. A backend says so only once it has seen it hold.
    /// </summary>
    bool KeepsLastFrame => false;

    /// <summary>
    /// Begins a frame that clears and draws only inside <paramref name="area"/> (whole pixels) and
    /// leaves the rest of the window as the last frame showed it. Only asked while <see cref="KeepsLastFrame"/>.
    /// A clear colour of no opacity leaves the area uncleared: the frame draws over every pixel of it.
    /// </summary>
    void BeginFrame(Color clear, RectF area) => BeginFrame(clear);

    /// <summary>Draws <paramref name="src"/> (texture pixels, y down) of the texture into <paramref name="dst"/>.</summary>
    void DrawTexture(Texture2D texture, RectF src, RectF dst, Color tint, float cornerRadius = 0);
    void FillRect(RectF rect, Color color, float cornerRadius = 0);
    void StrokeRect(RectF rect, Color color, float thickness, float cornerRadius = 0);
    void FillCircle(Vector2 center, float radius, Color color);
    void DrawText(Font font, string text, Vector2 topLeft, float size, Color color);
    Vector2 MeasureText(Font font, string text, float size);

    /// <summary>Clips drawing to the intersection of the pushed rectangles.</summary>
    void PushClip(RectF rect);
    void PopClip();

    /// <summary>Loads a TrueType font file (or falls back to a built-in face) for the glyphs the app uses.</summary>
    Font LoadFont(string path, bool bold);

    /// <summary>
    /// Changes whenever a font gained glyphs it lacked (text in another script, drawn for the first
    /// time), so text measured before is measured again.
    /// </summary>
    int GlyphVersion => 0;

    /// <summary>Raised, on any thread, once glyphs that drawn text asked for are ready to be drawn.</summary>
    event Action? GlyphsReady { add { } remove { } }

    /// <summary>Frees the uploaded copy of a texture that is no longer used; again, or never uploaded, does nothing.</summary>
    void Release(Texture2D texture);

    /// <summary>
    /// Sleeps until input or a window event arrives, <see cref="Wake"/> is called, or
    /// <paramref name="seconds"/> pass (infinity: no time-out). Input that arrived meanwhile is kept
    /// for the next <see cref="PollInput"/>.
    /// </summary>
    void WaitForEvents(double seconds);

    /// <summary>Ends a <see cref="WaitForEvents"/> in progress, or the next one; safe from any thread.</summary>
    void Wake();

    string Clipboard { get; set; }

    /// <summary>Writes the frame drawn so far, before it is presented, as a PNG file; a backend without pixels writes nothing.</summary>
    void CaptureFrame(string path) { }

    /// <summary>Switches the window between full screen and windowed; a backend without a window ignores it.</summary>
    void ToggleFullscreen() { }

    bool IsFullscreen => false;

    /// <summary>True while the window is minimised: nothing of it can be seen.</summary>
    bool IsMinimised => false;

    /// <summary>
    /// True once the user has resized, maximised or filled the screen with the window: from then on
    /// the window's size is theirs, and the app's own size requests are dropped.
    /// </summary>
    bool WindowSizedByUser => false;

    /// <summary>The pointer's shape over the window.</summary>
    void SetCursor(CursorShape shape) { }

    /// <summary>Frames per second the backend measured; 0 when it does not know.</summary>
    int Fps { get; }
}
