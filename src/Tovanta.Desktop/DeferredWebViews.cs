using Tovanta.App.Platform;

namespace Tovanta.Desktop;

/// <summary>
/// Holds back making the real web-view factory (which launches the browser) until <see cref="Start"/>
/// or the first view asked for, so the browser's start-up does not compete with the window's first
/// frame. Main thread only.
/// </summary>
public sealed class DeferredWebViews : IWebViewFactory
{
    private readonly Func<IWebViewFactory> _make;
    private IWebViewFactory? _inner;
    private bool _disposed;

    public DeferredWebViews(Func<IWebViewFactory> make) => _make = make;

    /// <summary>True once the real factory exists.</summary>
    public bool Started => _inner is not null;

    /// <summary>Makes the real factory now, if it is not made yet; does nothing once disposed.</summary>
    public void Start()
    {
        if (_inner is null && !_disposed) _inner = _make();
    }

    public IWebView Create()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Start();
        return _inner!.Create();
    }

    public Task<string?> ClearSavedGameDataAsync()
    {
        if (_disposed) return Task.FromResult<string?>("the app is closing");
        Start();
        return _inner!.ClearSavedGameDataAsync();
    }

    public void Dispose()
    {
        _disposed = true;
        _inner?.Dispose();
    }
}
