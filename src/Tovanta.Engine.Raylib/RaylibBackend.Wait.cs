using Tovanta.Engine.Input;
using static Raylib_cs.Raylib;

namespace Tovanta.Engine.Raylib;

// Sleeping between frames. Raylib forgets a pump's presses at the next pump (EndDrawing pumps too),
// so every pump is read at once into one pending frame of input, which the engine takes when its
// frame starts; a wait with input already pending returns at once.
public sealed partial class RaylibBackend
{
    // Waits shorter than this are not worth a trip through the X server.
    private const double ShortestWait = 0.0015;

    private WindowWaker? _waker;
    private InputFrame? _pending;
    private int _wakeAsked;
    private int _waiting;

    private void OpenWaker()
    {
        _waker = WindowWaker.TryOpen(Environment.GetEnvironmentVariable("DISPLAY"));
        if (_waker is null)
            _log?.Info("The window could not be found on the display; the loop checks for input every few milliseconds instead of sleeping on it.");
    }

    public InputFrame PollInput()
    {
        TakeGrownFonts();
        if (_pending is null) Pump(false);
        var f = _pending!;
        _pending = null;
        return f;
    }

    public void WaitForEvents(double seconds)
    {
        if (_pending is { } p && HasContent(p)) return;
        if (!_injected.IsEmpty) return;
        if (_waker is null || seconds < ShortestWait) { WaitByPolling(seconds); return; }
        Interlocked.Exchange(ref _waiting, 1);
        try
        {
            if (Interlocked.Exchange(ref _wakeAsked, 0) != 0) return;
            if (!double.IsPositiveInfinity(seconds)) _waker.WakeAfter(seconds);
            Pump(true);
        }
        finally
        {
            Interlocked.Exchange(ref _waiting, 0);
            _waker.CancelTimer();
        }
    }

    public void Wake()
    {
        Interlocked.Exchange(ref _wakeAsked, 1);
        if (Volatile.Read(ref _waiting) != 0) _waker?.Send();
    }

    // Without a way to end Raylib's wait from outside: short sleeps with a look at the events between.
    private void WaitByPolling(double seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(Math.Min(seconds, 3600));
        while (true)
        {
            if (Interlocked.Exchange(ref _wakeAsked, 0) != 0) return;
            Pump(false);
            if (_pending is { } p && HasContent(p)) return;
            var left = end - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return;
            Thread.Sleep(left < TimeSpan.FromMilliseconds(2) ? left : TimeSpan.FromMilliseconds(2));
        }
    }

    private void Pump(bool block)
    {
        if (block) EnableEventWaiting();
        try { PollInputEvents(); }
        finally { if (block) DisableEventWaiting(); }
        AfterPump();
    }

    /// <summary>Reads the input a pump (ours or EndDrawing's) has just taken in, before another pump forgets it.</summary>
    private void AfterPump()
    {
        var f = ReadRaylibInput();
        TakeInjected(f);
        if (_rawButtons is not null) f = AddShortClicks(f, _rawButtons.Drain());
        // Minimising or restoring the window is a change too: what runs unseen behind it hears of it.
        bool minimised = IsMinimised;
        if (_waker?.TakeExposed() == true || minimised != _wasMinimised) f.WindowChanged = true;
        _wasMinimised = minimised;
        _pending = _pending is null ? f : Merge(_pending, f);
    }

    // Raylib keeps only the last state of a button per pump, so a press and release that both land
    // between two pumps vanish; the X server's raw events still saw them. The raw events are sent
    // before the window's own, so when they show a click Raylib did not report, the window's events
    // are read once more first, in case they were still on their way.
    private InputFrame AddShortClicks(InputFrame f, RawButtons.Transitions clicks)
    {
        bool unseen = false;
        for (int b = 0; b < 3; b++) unseen |= clicks.Clicked(b) && !Moved(f, b);
        if (!unseen) return f;
        PollInputEvents();
        f = Merge(f, ReadRaylibInput());
        for (int b = 0; b < 3; b++)
        {
            if (!clicks.Clicked(b) || Moved(f, b) || !IsCursorOnScreen()) continue;
            f.ButtonsPressed[b] = true;
            f.ButtonsReleased[b] = true;
        }
        return f;
    }

    private static bool Moved(InputFrame f, int b) => f.ButtonsDown[b] || f.ButtonsPressed[b] || f.ButtonsReleased[b];

    private static bool HasContent(InputFrame f)
    {
        if (f.Keys.Count > 0 || f.Chars.Count > 0 || f.WheelDelta != 0 || f.CloseRequested || f.WindowChanged) return true;
        for (int b = 0; b < 3; b++)
            if (f.ButtonsPressed[b] || f.ButtonsReleased[b]) return true;
        return false;
    }

    /// <summary>Two reads as one frame: the later positions and held buttons, every transition of both.</summary>
    private static InputFrame Merge(InputFrame a, InputFrame b)
    {
        a.PointerPosition = b.PointerPosition;
        for (int i = 0; i < 3; i++)
        {
            a.ButtonsDown[i] = b.ButtonsDown[i];
            a.ButtonsPressed[i] |= b.ButtonsPressed[i];
            a.ButtonsReleased[i] |= b.ButtonsReleased[i];
        }
        a.WheelDelta += b.WheelDelta;
        a.Keys.AddRange(b.Keys);
        a.Chars.AddRange(b.Chars);
        a.CloseRequested |= b.CloseRequested;
        a.WindowChanged |= b.WindowChanged;
        return a;
    }
}
