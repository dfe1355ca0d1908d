using System.Text;
using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;

namespace Tovanta.Engine.Net;

/// <summary>
/// A non-blocking HTTP GET. Only <see cref="HttpTransport"/> sends one (its <c>Get</c>, or <c>Send</c> or
/// <c>SendHere</c> for a request given headers first); yield it from a routine to wait until it is done. Yielding one
/// that was never sent is a fault of the routine, which ends there with a line in the log. Its state
/// changes only on the main thread, when the completion is drained from the main-thread queue.
/// </summary>
public sealed class WebRequest : IWait, IWakesWhenDone
{
    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>A request not sent yet: set its headers, then hand it to the transport's Send.</summary>
    public WebRequest(string url) { Url = url; }

    public string Url { get; }
    public IReadOnlyDictionary<string, string> Headers => _headers;

    /// <summary>Decode the body as an image off the main thread (a texture download handler).</summary>
    public bool WantTexture { get; set; }

    /// <summary>
    /// The longest side, in pixels, a decoded texture may have; a larger image is decoded down to it.
    /// Bounds what one image costs whatever the server sends.
    /// </summary>
    public int MaxImageSide { get; set; } = ImageDecoder.DefaultMaxSide;

    /// <summary>Seconds without a byte arriving before the request counts as a network error; 0 uses the transport's default.</summary>
    public double TimeoutSeconds { get; set; }

    /// <summary>The largest body taken, in bytes; 0 uses the transport's limit.</summary>
    public long MaxBodyBytes { get; set; }

    public void SetRequestHeader(string name, string value) => _headers[name] = value;

    public bool IsDone { get; private set; }
    public bool IsSent { get; internal set; }

    /// <summary>No connection, a failed name lookup, a time-out or a cut-off body. An HTTP error status does not set it.</summary>
    public bool IsNetworkError { get; private set; }
    public string? Error { get; private set; }
    public long ResponseCode { get; private set; }
    public byte[] Bytes { get; private set; } = Array.Empty<byte>();
    /// <summary>The answer's ETag header as sent (quotes and any W/ included); null without one.</summary>
    public string? ETag { get; private set; }
    /// <summary>The body as UTF-8 text; a byte-order mark in front (hand-edited files carry one) is not part of it.</summary>
    public string Text
    {
        get
        {
            if (Bytes.Length == 0) return "";
            int skip = Bytes.Length >= 3 && Bytes[0] == 0xEF && Bytes[1] == 0xBB && Bytes[2] == 0xBF ? 3 : 0;
            return Encoding.UTF8.GetString(Bytes, skip, Bytes.Length - skip);
        }
    }

    /// <summary>
    /// Reads the body (status, body) on the transport's thread as it arrives, before the completion is
    /// posted: a large body is read off the main thread without a hop to another worker first. Not run
    /// for a request that failed. It must not throw: what it returns, its verdict included, is
    /// <see cref="BodyRead"/>.
    /// </summary>
    public Func<int, byte[], object?>? ReadBody { get; set; }

    /// <summary>What <see cref="ReadBody"/> returned, once the request is done; null without one.</summary>
    public object? BodyRead { get; private set; }

    /// <summary>The decoded body when <see cref="WantTexture"/> is set and the body is an image; else null.</summary>
    public Texture2D? Texture { get; private set; }

    public bool KeepWaiting => IsSent && !IsDone;

    // The completion arrives through the main-thread queue, whose post wakes the loop by itself.
    void IWakesWhenDone.WhenDone(Action wake) { }

    /// <summary>
    /// Runs on the transport's thread the moment the body has arrived, before it is decoded and
    /// before the completion is posted; a chain sends its next request from here.
    /// </summary>
    internal Action<int, byte[]>? Arrived { get; set; }

    internal void Complete(long status, byte[] body, DecodedImage? image, object? read = null, string? etag = null)
    {
        ResponseCode = status;
        ETag = etag;
        Bytes = body;
        BodyRead = read;
        if (image is not null) Texture = new Texture2D(image.Width, image.Height, image.Pixels);
        IsDone = true;
    }

    internal void Fail(string message, long status = 0)
    {
        IsNetworkError = true;
        Error = message;
        ResponseCode = status;
        IsDone = true;
    }
}
