using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Tovanta.Engine.Diagnostics;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.Raylib;

namespace Tovanta.EndToEnd.Tests.Backend;

/// <summary>
/// One real Raylib window for the backend tests, on an X server of its own so that pointer and
/// keyboard tests neither disturb nor get disturbed by other windows the end-to-end tests open.
/// Raylib is a process-wide singleton and its GL context belongs to the thread that opened it, so
/// every call runs on one dedicated thread.
/// </summary>
public sealed class RaylibWindow : IAsyncLifetime
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private readonly TaskCompletionSource _opened = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private RaylibBackend? _backend;
    private string? _error;

    private Process? _xvfb;

    public List<string> LogLines { get; } = new();

    /// <summary>The private display, for tools such as xdotool.</summary>
    public string Display { get; private set; } = "";

    public RaylibWindow()
    {
        _thread = new Thread(Loop) { IsBackground = true, Name = "raylib window" };
    }

    public async Task InitializeAsync()
    {
        (_xvfb, Display) = await App.PrivateDisplay.StartAsync();
        _thread.Start();
        await _opened.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    private void Loop()
    {
        var log = new Log { ToConsole = false };
        log.AddSink(line => { lock (LogLines) LogLines.Add(line); });
        // GLFW reads DISPLAY from the C environment when the window opens and keeps its connection,
        // so both environments point at the private server for that moment only.
        var shared = Environment.GetEnvironmentVariable("DISPLAY");
        SetDisplay(Display);
        bool opened;
        try { opened = RaylibBackend.TryCreate(540, 960, "backend tests", out _backend, out _error, log); }
        finally { SetDisplay(shared); }
        if (!opened)
        {
            _opened.SetResult();
            return;
        }
        _opened.SetResult();
        foreach (var job in _work.GetConsumingEnumerable()) job();
        _backend!.Dispose();
    }

    private static void SetDisplay(string? value)
    {
        Environment.SetEnvironmentVariable("DISPLAY", value);
        if (value is null) unsetenv("DISPLAY");
        else setenv("DISPLAY", value, 1);
    }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int unsetenv(string name);

    /// <summary>Runs <paramref name="f"/> on the window's thread.</summary>
    public Task<T> Run<T>(Func<RaylibBackend, T> f)
    {
        if (_backend is null) throw new InvalidOperationException("The window did not open: " + (_error ?? "timed out"));
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try { done.SetResult(f(_backend)); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task;
    }

    public Task Run(Action<RaylibBackend> a) => Run(b => { a(b); return true; });

    /// <summary>Draws one frame on <paramref name="clear"/> and returns what it drew before it was presented.</summary>
    public Task<Shot> Frame(Color clear, Action<RaylibBackend> draw) => Run(b =>
    {
        b.BeginFrame(clear);
        draw(b);
        var px = b.ReadPixels(out int w, out int h);
        b.EndFrame();
        return new Shot(w, h, px);
    });

    public async Task DisposeAsync()
    {
        _work.CompleteAdding();
        if (_thread.IsAlive) await Task.Run(() => _thread.Join(TimeSpan.FromSeconds(10)));
        await App.PrivateDisplay.StopAsync(_xvfb);
    }
}

/// <summary>An RGBA picture of the window, row 0 at the top.</summary>
public sealed record Shot(int Width, int Height, byte[] Rgba)
{
    public Color At(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    /// <summary>True when every channel is within <paramref name="tolerance"/> of the expected colour (alpha ignored).</summary>
    public bool Is(int x, int y, Color expected, int tolerance = 6)
    {
        var c = At(x, y);
        return Math.Abs(c.R - expected.R) <= tolerance && Math.Abs(c.G - expected.G) <= tolerance &&
               Math.Abs(c.B - expected.B) <= tolerance;
    }

    public string Describe(int x, int y) => $"({x},{y}) is {At(x, y)}";
}

[CollectionDefinition(Name)]
public sealed class RaylibWindowCollection : ICollectionFixture<RaylibWindow>
{
    public const string Name = "Raylib window";
}
