using System.Collections.Concurrent;
using static Tovanta.Platform.WebView.Windows.Xlib;

namespace Tovanta.Platform.WebView.Windows;

// Taking a browser's window for the app before any window manager can make it one of its own.
// A manager that has framed a window puts it back on the root, framed, as soon as another client
// unmaps or reparents it; a manager that never saw it map leaves it alone. So each browser opens its
// window at a spot no screen has, unique to the launch: when the X server reports a window made
// there, it is made override-redirect (no manager ever sees its map) and moved into ours before the
// browser gets round to mapping it. A window that was missed is withdrawn first, as a client that
// withdraws its own window does, and taken once the manager has let go of it.
public sealed unsafe partial class PageWindows
{
    private static readonly TimeSpan WithdrawWithin = TimeSpan.FromSeconds(3);

    // Where a taken window waits until it is placed: a window of ours inside the app's that is never
    // mapped, so that the browser mapping its window shows nothing, inside the app's window or out.
    private nuint _holder;

    private sealed class Claim((int X, int Y) marker, string title, DateTime until, TaskCompletionSource<(nuint, string?)> done)
    {
        public readonly (int X, int Y) Marker = marker;
        public readonly string Title = title;
        public readonly DateTime Until = until;
        public readonly TaskCompletionSource<(nuint, string?)> Done = done;
        public nuint Withdrawing;
        public DateTime WithdrawUntil;
    }

    private readonly List<Claim> _claims = new();
    private readonly HashSet<nuint> _taken = new();
    private nuint _root, _atomWmState, _atomClientList, _atomPid, _atomProtocols, _atomDelete;

    // Browsers of ours that show pages in windows: any other window of theirs is one of the
    // browser's own (its task manager, its tools) and is closed as it shows.
    private readonly ConcurrentDictionary<int, byte> _browserPids = new();
    private readonly HashSet<nuint> _strangers = new();

    /// <summary>A spot far off every screen for the next browser's window, unique enough to tell its window from any other.</summary>
    public static (int X, int Y) NewMarker() => (-20000 - Random.Shared.Next(8000), -20000 - Random.Shared.Next(8000));

    /// <summary>
    /// The window a browser about to start opens at <paramref name="marker"/> (or, missed, the
    /// top-level titled <paramref name="title"/>), taken into the app's window, hidden. Call before
    /// the browser starts. The second item says why there is none.
    /// </summary>
    public Task<(nuint Window, string? Why)> ClaimAsync((int X, int Y) marker, string title, TimeSpan within)
    {
        var done = new TaskCompletionSource<(nuint, string?)>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (_disposed) done.TrySetResult((0, "the page windows are closed"));
        else Post(() => _claims.Add(new Claim(marker, title, DateTime.UtcNow + within, done)));
        return done.Task;
    }

    /// <summary>A claim that is no longer wanted (its browser did not start).</summary>
    public void CancelClaim((int X, int Y) marker) => Post(() =>
    {
        foreach (var c in _claims.Where(c => c.Marker == marker).ToList())
        {
            _claims.Remove(c);
            c.Done.TrySetResult((0, "no longer wanted"));
        }
    });

    /// <summary>The browser whose process is <paramref name="pid"/> shows pages in our window: no other window of its own is let show.</summary>
    public void WatchBrowser(int pid) => _browserPids[pid] = 0;

    public void ForgetBrowser(int pid) => _browserPids.TryRemove(pid, out _);

    private void PrepareClaims()
    {
        _root = XDefaultRootWindow(_display);
        _atomWmState = XInternAtom(_display, "WM_STATE", false);
        _atomClientList = XInternAtom(_display, "_NET_CLIENT_LIST", false);
        _atomPid = XInternAtom(_display, "_NET_WM_PID", false);
        _atomProtocols = XInternAtom(_display, "WM_PROTOCOLS", false);
        _atomDelete = XInternAtom(_display, "WM_DELETE_WINDOW", false);
        _holder = XCreateSimpleWindow(_display, _host, 0, 0, 1, 1, 0, 0, 0);
        // Every window made on the root is reported to us as it is made, before it is mapped.
        XSelectInput(_display, _root, (nint)SubstructureNotifyMask);
        XFlush(_display);
    }

    private void Take(nuint window)
    {
        var a = new XSetWindowAttributes { OverrideRedirect = 1 };
        XChangeWindowAttributes(_display, window, CWOverrideRedirect, &a);
        XReparentWindow(_display, window, _holder != 0 ? _holder : _host, 0, 0);
        XSelectInput(_display, window, (nint)StructureNotifyMask);
        _taken.Add(window);
        XFlush(_display);
    }

    /// <summary>Window events of the claims and of strangers; true when the event was one of those.</summary>
    private bool OnWindowEvent(byte* ev)
    {
        int type = *(int*)ev;
        switch (type)
        {
            case CreateNotify:
            {
                var c = (XCreateWindowEvent*)ev;
                if (c->Parent != _root || c->OverrideRedirect != 0) return true;
                var claim = _claims.FirstOrDefault(k => k.Marker == (c->X, c->Y) && k.Withdrawing == 0);
                if (claim is not null)
                {
                    Take(c->Window);
                    _claims.Remove(claim);
                    claim.Done.TrySetResult((c->Window, null));
                }
                else if (!_browserPids.IsEmpty)
                {
                    XSelectInput(_display, c->Window, (nint)(StructureNotifyMask | PropertyChangeMask));
                    _strangers.Add(c->Window);
                }
                return true;
            }
            case MapNotify:
            {
                var m = (XStructureEvent*)ev;
                if (m->Event != m->Window) return true;
                // The browser maps its window when it is ready, which may be after we hid it.
                if (_meant.ContainsKey(m->Window) && !_mapped.Contains(m->Window))
                {
                    XUnmapWindow(_display, m->Window);
                    XFlush(_display);
                }
                else if (_strangers.Contains(m->Window)) JudgeStranger(m->Window);
                return true;
            }
            case PropertyNotify:
            {
                var p = (XPropertyEvent*)ev;
                if (p->Atom == _atomPid && _strangers.Contains(p->Window)) JudgeStranger(p->Window, onlyIfMapped: true);
                return true;
            }
            case ReparentNotify:
            {
                var r = (XStructureEvent*)ev;
                if (r->Event != r->Window || !_taken.Contains(r->Window) || r->Parent == _host || r->Parent == _holder) return true;
                _log.Info($"Web view: the page's window was moved out of the app's window (to 0x{r->Parent:x}); it is taken back.");
                Withdraw(r->Window);
                _claims.Add(new Claim((int.MinValue, int.MinValue), "", DateTime.UtcNow + WithdrawWithin, new(TaskCreationOptions.RunContinuationsAsynchronously))
                {
                    Withdrawing = r->Window, WithdrawUntil = DateTime.UtcNow + WithdrawWithin,
                });
                _taken.Remove(r->Window);
                return true;
            }
            case DestroyNotify:
            {
                var d = (XStructureEvent*)ev;
                _strangers.Remove(d->Window);
                _taken.Remove(d->Window);
                return true;
            }
            case UnmapNotify:
                return true;
        }
        return false;
    }

    /// <summary>Looks for claimed windows the X server's reports missed, and moves withdrawals on.</summary>
    private void AdvanceClaims()
    {
        var now = DateTime.UtcNow;
        for (int i = _claims.Count - 1; i >= 0; i--)
        {
            var c = _claims[i];
            if (c.Withdrawing != 0)
            {
                if (!Managed(c.Withdrawing))
                {
                    Take(c.Withdrawing);
                    _claims.RemoveAt(i);
                    if (c.Title.Length > 0) _log.Info("Web view: the page's window had been framed by the window manager; it was withdrawn from it first.");
                    else ReplaceWhereMeant(c.Withdrawing);
                    c.Done.TrySetResult((c.Withdrawing, null));
                }
                else if (now > c.WithdrawUntil)
                {
                    _claims.RemoveAt(i);
                    c.Done.TrySetResult((0, $"the window manager did not let go of the page's window within {WithdrawWithin.TotalSeconds:0} s"));
                }
                continue;
            }
            nuint w = c.Title.Length > 0 ? FindByTitle(_root, c.Title, 0) : 0;
            if (w != 0)
            {
                // Its top-level: the window itself when no manager framed it.
                if (Managed(w))
                {
                    Withdraw(w);
                    c.Withdrawing = w;
                    c.WithdrawUntil = now + WithdrawWithin;
                }
                else
                {
                    Take(w);
                    _claims.RemoveAt(i);
                    c.Done.TrySetResult((w, null));
                }
            }
            else if (now > c.Until)
            {
                _claims.RemoveAt(i);
                c.Done.TrySetResult((0, "its window did not appear in time"));
            }
        }
    }

    // A taken window that was put back where it belongs after a manager had it.
    private void ReplaceWhereMeant(nuint window)
    {
        if (!_meant.TryGetValue(window, out var r)) return;
        XReparentWindow(_display, window, _host, r.X, r.Y);
        XMoveResizeWindow(_display, window, r.X, r.Y, (uint)Math.Max(1, r.Width), (uint)Math.Max(1, r.Height));
        if (_mapped.Contains(window)) XMapWindow(_display, window);
        XFlush(_display);
    }

    /// <summary>Whether a window manager holds the window: framed, listed, or marked as its own.</summary>
    private bool Managed(nuint window)
    {
        if (XQueryTree(_display, window, out _, out nuint parent, out nuint* children, out _) == 0) return false;
        if (children is not null) XFree(children);
        if (parent != _root) return true;
        if (Property32(_display, _root, _atomClientList).Contains(window)) return true;
        var state = Property32(_display, window, _atomWmState);
        return state.Length > 0 && state[0] != 0;
    }

    // The client's half of taking a window back from its manager: unmapped, and the synthetic unmap
    // that tells the manager the window is withdrawn.
    private void Withdraw(nuint window)
    {
        XUnmapWindow(_display, window);
        var u = new XStructureEvent { Type = UnmapNotify, Event = _root, Window = window, Parent = 0 };
        XSendEvent(_display, _root, false, (nint)(SubstructureRedirectMask | SubstructureNotifyMask), &u);
        XFlush(_display);
    }

    /// <summary>
    /// Why the window is not where the app keeps its pages: outside the app's window, or held by a
    /// window manager; null when it is inside and no manager's. X thread.
    /// </summary>
    private string? Misplaced(nuint window)
    {
        nuint w = window;
        bool inside = false;
        var chain = new List<nuint>();
        for (int depth = 0; depth < 64; depth++)
        {
            if (XQueryTree(_display, w, out nuint root, out nuint parent, out nuint* children, out _) == 0) return "the window is gone";
            if (children is not null) XFree(children);
            if (parent == 0 || w == root) break;
            if (parent == _host) { inside = true; break; }
            chain.Add(parent);
            w = parent;
        }
        if (!inside) return "it is outside the app's window (its parents: " + (chain.Count == 0 ? "the root" : string.Join(", ", chain.Select(c => $"0x{c:x}"))) + ")";
        if (Property32(_display, _root, _atomClientList).Contains(window)) return "a window manager lists it as a window of its own";
        return null;
    }

    // A new top-level of one of our browsers that is not a page's window: the browser's task manager,
    // its tools or any other window of its own. It never shows beside the app.
    private void JudgeStranger(nuint window, bool onlyIfMapped = false)
    {
        var pid = Property32(_display, window, _atomPid);
        if (pid.Length == 0) return;
        if (!_browserPids.ContainsKey((int)pid[0]))
        {
            _strangers.Remove(window);
            XSelectInput(_display, window, 0);
            return;
        }
        if (onlyIfMapped && !IsMapped(window)) return;
        _strangers.Remove(window);
        string title = WindowName(_display, window) ?? "untitled";
        // A page's own window that was not made where it was asked to be: its claim takes it by its title.
        if (_taken.Contains(window) || _claims.Any(c => c.Title.Length > 0 && c.Title == title)) return;
        Withdraw(window);
        var close = new XClientMessageEvent
        {
            Type = ClientMessage, Window = window, MessageType = _atomProtocols, Format = 32, L0 = (nint)_atomDelete,
        };
        XSendEvent(_display, window, false, 0, &close);
        XFlush(_display);
        _log.Info($"Web view: a window of the browser's own (\"{title}\") was closed: a game cannot open the browser's windows.");
    }

    private bool IsMapped(nuint window)
    {
        XWindowAttributes a;
        // IsUnmapped is 0.
        return XGetWindowAttributes(_display, window, &a) != 0 && a.MapState != 0;
    }
}
