namespace Tovanta.Desktop;

/// <summary>
/// The window's icon, as a taskbar or window switcher shows it: the app's mark (a white T on a coral
/// to violet tile with rounded corners), drawn here at the size asked so no picture file has to ship.
/// </summary>
public static class AppIcon
{
    private static readonly (float R, float G, float B) From = (0xFF, 0x6B, 0x5E), To = (0x8E, 0x4D, 0xE8);

    /// <summary>RGBA pixels, <paramref name="size"/> by <paramref name="size"/>, rows top to bottom, alpha not premultiplied.</summary>
    public static byte[] Pixels(int size)
    {
        var px = new byte[size * size * 4];
        const int Sub = 4;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Coverage by 4x4 samples, so the tile's corners and the letter's edges are smooth at any size.
                int tile = 0, mark = 0;
                for (int sy = 0; sy < Sub; sy++)
                    for (int sx = 0; sx < Sub; sx++)
                    {
                        float u = (x + (sx + 0.5f) / Sub) / size, v = (y + (sy + 0.5f) / Sub) / size;
                        if (!InTile(u, v)) continue;
                        tile++;
                        if (InLetter(u, v)) mark++;
                    }
                if (tile == 0) continue;
                float t = Math.Clamp((x + y) / (2f * (size - 1)), 0, 1);
                float w = mark / (float)tile;
                int i = (y * size + x) * 4;
                px[i] = (byte)MathF.Round(Mix(From.R, To.R, t) * (1 - w) + 255 * w);
                px[i + 1] = (byte)MathF.Round(Mix(From.G, To.G, t) * (1 - w) + 255 * w);
                px[i + 2] = (byte)MathF.Round(Mix(From.B, To.B, t) * (1 - w) + 255 * w);
                px[i + 3] = (byte)(tile * 255 / (Sub * Sub));
            }
        return px;
    }

    private static float Mix(float a, float b, float t) => a + (b - a) * t;

    // A square with rounded corners, filling the icon but for a thin margin.
    private static bool InTile(float u, float v)
    {
        const float M = 0.04f, R = 0.22f;
        float cx = Math.Clamp(u, M + R, 1 - M - R), cy = Math.Clamp(v, M + R, 1 - M - R);
        float dx = u - cx, dy = v - cy;
        return u >= M && u <= 1 - M && v >= M && v <= 1 - M && dx * dx + dy * dy <= R * R;
    }

    // The T: a bar across the top and a stem down the middle.
    private static bool InLetter(float u, float v) =>
        (u >= 0.24f && u <= 0.76f && v >= 0.24f && v <= 0.38f) || (u >= 0.43f && u <= 0.57f && v >= 0.24f && v <= 0.78f);
}
