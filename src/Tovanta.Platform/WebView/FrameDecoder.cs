using Tovanta.Engine.Diagnostics;
using Tovanta.Engine.Graphics;

namespace Tovanta.Platform.WebView;

/// <summary>
/// Decodes screencast frames on a worker, keeping only the newest: a frame that arrives while
/// another is being decoded replaces any frame still waiting, so a slow decode never builds a backlog.
/// </summary>
internal sealed class FrameDecoder(Log log)
{
    private string? _waiting;     // base64 JPEG, newest first
    private DecodedImage? _latest;
    private int _working;
    private int _badFrames;

    public void Submit(string base64Jpeg)
    {
        Volatile.Write(ref _waiting, base64Jpeg);
        if (Interlocked.CompareExchange(ref _working, 1, 0) == 0)
            ThreadPool.UnsafeQueueUserWorkItem(_ => Work(), null);
    }

    /// <summary>The newest decoded frame, once; null when nothing new has been decoded since the last call.</summary>
    public DecodedImage? Take() => Interlocked.Exchange(ref _latest, null);

    private void Work()
    {
        while (true)
        {
            while (Interlocked.Exchange(ref _waiting, null) is { } data)
            {
                var image = Decode(data);
                if (image is not null) Volatile.Write(ref _latest, image);
            }
            Volatile.Write(ref _working, 0);
            // A frame submitted between the last check and the flag reset would otherwise wait for the next one.
            if (Volatile.Read(ref _waiting) is null || Interlocked.CompareExchange(ref _working, 1, 0) != 0) return;
        }
    }

    private DecodedImage? Decode(string base64)
    {
        DecodedImage? image = null;
        try { image = ImageDecoder.TryDecode(Convert.FromBase64String(base64)); }
        catch (FormatException) { }
        if (image is null && Interlocked.Increment(ref _badFrames) <= 3)
            log.Info("Web view: a frame from the browser could not be decoded; it is skipped.");
        return image;
    }
}
