using Tovanta.Engine.Graphics;

namespace Tovanta.App;

/// <summary>The app's colours: a deep night-blue base with a warm coral accent.</summary>
public static class Theme
{
    public static readonly Color Background = Color.FromHex(0x0F1226);
    public static readonly Color BackgroundTop = Color.FromHex(0x1B1F45);
    public static readonly Color Surface = Color.FromHex(0x1C2142);
    public static readonly Color SurfaceRaised = Color.FromHex(0x262C57);
    public static readonly Color Header = Color.FromHex(0x141832);
    public static readonly Color Accent = Color.FromHex(0xFF6B5E);
    public static readonly Color AccentSoft = Color.FromHex(0xFF9A7A);
    public static readonly Color Secondary = Color.FromHex(0x5EC8FF);
    public static readonly Color TextPrimary = Color.FromHex(0xF4F5FF);
    public static readonly Color TextSecondary = Color.FromHex(0xA7ABD6);
    public static readonly Color Placeholder = Color.FromHex(0x2C3262);
    public static readonly Color Shadow = new(0, 0, 0, 90);
    public static readonly Color Scrim = new(6, 8, 20, 190);
    public static readonly Color DotIdle = Color.FromHex(0x454C85);
}
