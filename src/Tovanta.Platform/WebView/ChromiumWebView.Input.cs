using Tovanta.App.Platform;
using Tovanta.Engine.Input;

namespace Tovanta.Platform.WebView;

// Input goes straight to the page's protocol session: it must reach the game within a frame.
public sealed partial class ChromiumWebView
{
    /// <summary>Page pixels scrolled per notch of the wheel.</summary>
    private const float PixelsPerWheelNotch = 100f;

    private int _buttonsHeld;  // bit mask in the protocol's order: left 1, right 2, middle 4
    private int _modifiers;
    private bool _unknownKeyLogged;

    public void SendPointer(WebPointerKind kind, float x, float y, PointerButton button, float wheelDelta = 0)
    {
        if (ReadyPage() is not { } page) return;
        int bit = button switch { PointerButton.Right => 2, PointerButton.Middle => 4, _ => 1 };
        if (kind == WebPointerKind.Down) _buttonsHeld |= bit;
        else if (kind == WebPointerKind.Up) _buttonsHeld &= ~bit;

        string type = kind switch
        {
            WebPointerKind.Down => "mousePressed",
            WebPointerKind.Up => "mouseReleased",
            WebPointerKind.Wheel => "mouseWheel",
            _ => "mouseMoved",
        };
        string buttonName = kind is WebPointerKind.Down or WebPointerKind.Up ? ButtonName(bit) : HeldButtonName();
        // The app speaks in the picture's pixels, the page in its CSS pixels.
        double scale = PageScale;
        Send(page, "Input.dispatchMouseEvent", new
        {
            type,
            x = x / scale,
            y = y / scale,
            button = buttonName,
            buttons = _buttonsHeld,
            clickCount = kind is WebPointerKind.Down or WebPointerKind.Up ? 1 : 0,
            modifiers = _modifiers,
            deltaX = 0f,
            // Our wheel counts notches, positive away from the user; the page scrolls down for a positive deltaY.
            deltaY = kind == WebPointerKind.Wheel ? -wheelDelta * PixelsPerWheelNotch : 0f,
        });
    }

    private static string ButtonName(int bit) => bit switch { 2 => "right", 4 => "middle", _ => "left" };

    private string HeldButtonName() =>
        (_buttonsHeld & 1) != 0 ? "left" : (_buttonsHeld & 2) != 0 ? "right" : (_buttonsHeld & 4) != 0 ? "middle" : "none";

    public void SendKey(Key key, bool down)
    {
        int modifier = KeyMap.ModifierOf(key);
        if (modifier != 0) _modifiers = down ? _modifiers | modifier : _modifiers & ~modifier;
        if (ReadyPage() is not { } page) return;
        if (KeyMap.Find(key) is not { } dom)
        {
            if (!_unknownKeyLogged) _log.Info($"Web view: key {key} has no page equivalent; it is not sent.");
            _unknownKeyLogged = true;
            return;
        }
        bool shifted = (_modifiers & KeyMap.ModShift) != 0;
        // No text here: typed characters arrive separately through SendChar, and sending both would type twice.
        Send(page, "Input.dispatchKeyEvent", new
        {
            type = down ? "keyDown" : "keyUp",
            key = shifted && dom.ShiftedKey is { } s ? s : dom.Key,
            code = dom.Code,
            windowsVirtualKeyCode = dom.VirtualKey,
            nativeVirtualKeyCode = dom.VirtualKey,
            modifiers = _modifiers,
        });
    }

    public void SendChar(int codepoint)
    {
        if (ReadyPage() is not { } page) return;
        if (codepoint < 0x20 || codepoint == 0x7F || codepoint > 0x10FFFF || codepoint is >= 0xD800 and <= 0xDFFF) return;
        string text = char.ConvertFromUtf32(codepoint);
        Send(page, "Input.dispatchKeyEvent", new
        {
            type = "char",
            text,
            unmodifiedText = text,
            key = text,
            modifiers = _modifiers,
        });
    }

    private PuppeteerSharp.IPage? ReadyPage() => _state == WebViewState.Ready ? _page : null;
}
