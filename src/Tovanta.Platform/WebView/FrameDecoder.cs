using System.Buffers;
using System.Buffers.Text;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Tovanta.Engine.Core;
using Tovanta.Engine.Diagnostics;
using Tovanta.Engine.Graphics;

namespace Tovanta.Platform.WebView;

/// <summary>
/// Decodes screencast frames on a worker, in order, and wakes the main thread for each one decoded.
/// A decoded frame waits until the main thread takes it: none is thrown away undrawn. Only when the
/// main thread falls behind do frames pile up, and then the oldest not yet decoded make way, so a
/// slow window never builds a backlog or decodes what it will not show.
/// </summary>
internal sealed class FrameDecoder(Log log, MainThreadQueue main)
{
    private const int MaxWaiting = 3;   // frames received, not yet decoded
    private const int MaxDecoded = 2;   // frames decoded, not yet taken

    private readonly object _gate = new();
    private readonly Queue<(byte[] Text, int Length)> _waiting = new();    // base64 JPEG as UTF-8, oldest first
    private readonly Stack<byte[]> _spareText = new();  // buffers of frames' text already decoded
    private readonly Queue<DecodedImage> _decoded = new();
    private readonly Stack<byte[]> _spare = new();      // pixel buffers of frames already shown
    private DecodedImage? _lastTaken;
    private byte[] _jpeg = Array.Empty<byte>();          // the worker's, one at a time
    private bool _working;
    private int _badFrames;

    /// <summary>Frames decoded and taken by the main thread.</summary>
    public long Taken { get; private set; }
    /// <summary>Frames that made way, undecoded, for newer ones while the main thread was behind.</summary>
    public long Skipped { get; private set; }

    /// <summary>
    /// Takes a frame's base64 text from the protocol message it came in, while that message is
    /// handled: its bytes are copied as they came into a buffer of an earlier frame. A string of it
    /// would be two bytes a character, a large object for the collector, sixty times a second.
    /// </summary>
    public void Submit(JsonElement base64Jpeg)
    {
        // The raw value is the text with its quotes; the browser writes base64 without escapes, and
        // one that had any is read the slow way.
        var raw = JsonMarshal.GetRawUtf8Value(base64Jpeg);
        byte[] text;
        int length;
        if (raw.Length >= 2 && raw.IndexOf((byte)'\\') < 0)
        {
            var inner = raw[1..^1];
            text = RentText(inner.Length);
            inner.CopyTo(text);
            length = inner.Length;
        }
        else
        {
            var chars = base64Jpeg.GetString() ?? "";
            text = RentText(Encoding.UTF8.GetMaxByteCount(chars.Length));
            length = Encoding.UTF8.GetBytes(chars, text);
        }
        lock (_gate)
        {
            if (_waiting.Count == MaxWaiting) { GiveBack(_waiting.Dequeue().Text); Skipped++; }
            _waiting.Enqueue((text, length));
            StartIfIdle();
        }
    }

    // A little over the size asked for: the next frame's text is seldom exactly as long.
    private byte[] RentText(int size) => RentFrom(_spareText, size) ?? new byte[size + size / 4];

    // Under the gate.
    private void GiveBack(byte[] text)
    {
        if (_spareText.Count < MaxWaiting + 1) _spareText.Push(text);
    }

    /// <summary>
    /// The oldest decoded frame not yet taken; null when there is none. Its pixels are valid until
    /// the next call, which hands their buffer back for a later frame: a page streams sixty pictures
    /// a second, and new buffers for each would keep the collector busy and the memory high.
    /// </summary>
    public DecodedImage? Take()
    {
        lock (_gate)
        {
            if (!_decoded.TryDequeue(out var img)) return null;
            if (_lastTaken is not null && _spare.Count < MaxDecoded + 1) _spare.Push(_lastTaken.Pixels);
            _lastTaken = img;
            Taken++;
            StartIfIdle();
            return img;
        }
    }

    /// <summary>Lets go of every frame and buffer: the view is closed and shows nothing more.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _waiting.Clear();
            _decoded.Clear();
            _spare.Clear();
            _spareText.Clear();
            _lastTaken = null;
        }
    }

    private void StartIfIdle()
    {
        if (_working || _waiting.Count == 0 || _decoded.Count >= MaxDecoded) return;
        _working = true;
        ThreadPool.UnsafeQueueUserWorkItem(_ => Work(), null);
    }

    private void Work()
    {
        while (true)
        {
            (byte[] Text, int Length) data;
            lock (_gate)
            {
                if (_waiting.Count == 0 || _decoded.Count >= MaxDecoded) { _working = false; return; }
                data = _waiting.Dequeue();
            }
            var image = Decode(data.Text.AsSpan(0, data.Length));
            lock (_gate)
            {
                GiveBack(data.Text);
                if (image is null) continue;
                _decoded.Enqueue(image);
            }
            main.Wake();
        }
    }

    private byte[] Rent(int size) => RentFrom(_spare, size) ?? new byte[size];

    // A kept buffer of at least that size, or null; the smaller ones met on the way are let go.
    private byte[]? RentFrom(Stack<byte[]> spare, int size)
    {
        lock (_gate)
        {
            while (spare.TryPop(out var b))
                if (b.Length >= size) return b;
        }
        return null;
    }

    private DecodedImage? Decode(ReadOnlySpan<byte> base64)
    {
        DecodedImage? image = null;
        int most = base64.Length / 4 * 3;
        if (_jpeg.Length < most) _jpeg = new byte[most + most / 4];
        if (TryFromBase64(base64, out int length))
            image = ImageDecoder.TryDecodeInto(_jpeg.AsSpan(0, length), Rent);
        if (image is null && Interlocked.Increment(ref _badFrames) <= 3)
            log.Info("Web view: a frame from the browser could not be decoded; it is skipped.");
        return image;
    }

    // Into the worker's buffer. Text the strict reader refuses (white space, say) gets the lenient one.
    private bool TryFromBase64(ReadOnlySpan<byte> base64, out int length)
    {
        if (Base64.DecodeFromUtf8(base64, _jpeg, out _, out length) == OperationStatus.Done) return true;
        return Convert.TryFromBase64String(Encoding.UTF8.GetString(base64), _jpeg, out length);
    }
}
