/*
 * Checks every size before drawing any, so one bad argument writes no icons, then renders and
 * saves them one by one.
 */
using StbImageWriteSharp;
using Tovanta.Desktop;

// IconRender DIR SIZE...: DIR/SIZExSIZE/apps/tovanta.png for each size, the hicolor theme's layout.
if (args.Length < 2 || args[1..].Any(a => !int.TryParse(a, out var n) || n < 1 || n > 4096))
{
    Console.Error.WriteLine("usage: IconRender DIR SIZE...");
    return 2;
}
// Parse cannot throw here: only integers from 1 to 4096 get this far.
foreach (var size in args[1..].Select(int.Parse))
{
    var dir = Path.Combine(args[0], $"{size}x{size}", "apps");
    Directory.CreateDirectory(dir);
    // Replaces an icon left by an earlier run; closed before the next size starts.
    using var f = File.Create(Path.Combine(dir, "tovanta.png"));
    new ImageWriter().WritePng(AppIcon.Pixels(size), size, size, ColorComponents.RedGreenBlueAlpha, f);
}
return 0;
