namespace Tovanta.App.Catalogue;

// Which of a game's two icons to fetch, by the size it is drawn at.
public sealed partial class GameData
{
    public const string SmallIcon = "/icon-256.png", LargeIcon = "/icon-512.png";
    private const int SmallIconPixels = 256;

    /// <summary>
    /// The icon for a picture <paramref name="units"/> wide in the layout: the large one where the
    /// small one would be drawn larger than itself (a big window, a large UI scale).
    /// </summary>
    public string IconFileFor(float units) =>
        units * (canvas?.Transform.WorldScale ?? 0) > SmallIconPixels ? LargeIcon : SmallIcon;
}
