using System.Diagnostics;
using System.Globalization;
using SkiaSharp;
using Tovanta.Engine.Graphics;

namespace Tovanta.Bench;

/// <summary>
/// What decoding one huge icon to the icons' size bound costs at its peak: each file decoded in a
/// fresh process (the kernel's high-water mark is the process's whole life), whose peak resident
/// memory during the decode is read against its peak before it.
/// </summary>
public static class IconContainment
{
    public const string Name = "icon-containment";
    private const int Side = 8192;

    public static Task Run(Results results)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tovanta-bench", "containment-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            foreach (var (label, format) in new[] { ("PNG", SKEncodedImageFormat.Png), ("JPEG", SKEncodedImageFormat.Jpeg) })
            {
                var file = Path.Combine(dir, "icon." + format.ToString().ToLowerInvariant());
                File.WriteAllBytes(file, Picture(format));
                var peaks = new List<double>();
                string answer = "";
                for (int i = 0; i < 3; i++)
                {
                    answer = Child(file);
                    peaks.Add(double.Parse(answer.Split(' ')[1], CultureInfo.InvariantCulture));
                }
                var s = peaks.OrderBy(x => x).ToList();
                results.Add(Name, $"peak memory of decoding an {Side}x{Side} {label} icon to {ImageDecoder.DefaultMaxSide} px", s[1], "MB",
                    $"median of 3 fresh processes, min-max {s[0]:0.0}-{s[2]:0.0}; the rise of VmHWM over the process's peak before the decode; {new FileInfo(file).Length / 1024} KiB file; {answer}");
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
        return Task.CompletedTask;
    }

    // A gradient with a little grain: compresses like a drawn icon, not like a flat colour.
    private static byte[] Picture(SKEncodedImageFormat format)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(Side, Side, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var px = bitmap.GetPixelSpan();
        for (int y = 0; y < Side; y++)
            for (int x = 0; x < Side; x++)
            {
                int i = (y * Side + x) * 4;
                px[i] = (byte)(x >> 5); px[i + 1] = (byte)(y >> 5); px[i + 2] = (byte)((x ^ y) & 15); px[i + 3] = 255;
            }
        using var data = bitmap.Encode(format, 90);
        return data.ToArray();
    }

    private static string Child(string file)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(typeof(IconContainment).Assembly.Location);
        psi.ArgumentList.Add("--decode-peak");
        psi.ArgumentList.Add(file);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output.Split('\n').FirstOrDefault(l => l.StartsWith("peak ", StringComparison.Ordinal))?.Trim()
            ?? throw new InvalidOperationException("the decode reported nothing: " + output + p.StandardError.ReadToEnd());
    }

    /// <summary>The bench program started to decode one file to the icons' bound and report the peak it cost.</summary>
    public static bool RunChild(string[] args)
    {
        if (args is not ["--decode-peak", var file]) return false;
        // A small image first, so the decoders' libraries are loaded before the peak is taken.
        using (var small = new SKBitmap(64, 64))
        using (var png = small.Encode(SKEncodedImageFormat.Png, 100))
            ImageDecoder.TryDecode(png.ToArray(), ImageDecoder.DefaultMaxSide);
        var bytes = File.ReadAllBytes(file);
        double before = Status("VmHWM");
        var img = ImageDecoder.TryDecode(bytes, ImageDecoder.DefaultMaxSide);
        double after = Status("VmHWM");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"peak {after - before:0.0} MB over {before:0.0}, result {(img is null ? "none" : $"{img.Width}x{img.Height}")}"));
        return true;
    }

    private static double Status(string field)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(field + ":", StringComparison.Ordinal))
                return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
        return 0;
    }
}
