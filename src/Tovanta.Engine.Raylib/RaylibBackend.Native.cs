using System.Collections.Concurrent;
using Tovanta.Engine.Input;

namespace Tovanta.Engine.Raylib;

// What other windows placed inside ours need of it: its X id, and a way to hand it the keys that
// reach another client (a page's window that has the keyboard) but are the app's.
public sealed partial class RaylibBackend
{
    private readonly ConcurrentQueue<KeyEvent> _injected = new();

    /// <summary>
    /// The window's X id; 0 when it is not known. It is the window found on the display by this
    /// process's id: on Linux Raylib's own handle is the GLFW window, not the X one (seen: a heap
    /// address where the X id was 0x400007).
    /// </summary>
    public nuint NativeWindow => _waker?.Window ?? 0;

    /// <summary>Adds a key to the input of the next frame and wakes the loop for it. Any thread.</summary>
    public void InjectKey(KeyEvent key)
    {
        _injected.Enqueue(key);
        Wake();
    }

    private int _closeAsked;

    /// <summary>The window's close, asked for by a key that reached another client (Alt+F4 over a page): as the title bar's close. Any thread.</summary>
    public void RequestClose()
    {
        Interlocked.Exchange(ref _closeAsked, 1);
        Wake();
    }

    private void TakeInjected(InputFrame f)
    {
        while (_injected.TryDequeue(out var k)) f.Keys.Add(k);
        if (Interlocked.Exchange(ref _closeAsked, 0) == 1) f.CloseRequested = true;
    }
}
