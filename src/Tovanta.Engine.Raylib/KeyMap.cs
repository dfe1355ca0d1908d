using Tovanta.Engine.Input;
using RlKey = Raylib_cs.KeyboardKey;

namespace Tovanta.Engine.Raylib;

/// <summary>Raylib and our <see cref="Key"/> both use GLFW key codes, so most keys map by value.</summary>
public static class KeyMap
{
    private static readonly HashSet<int> Known = Enum.GetValues<Key>().Select(k => (int)k).ToHashSet();

    public static Key FromRaylib(RlKey key) => key switch
    {
        RlKey.KpEnter => Key.Enter,
        >= RlKey.Kp0 and <= RlKey.Kp9 => Key.D0 + (key - RlKey.Kp0),
        RlKey.Null => Key.None,
        _ => Known.Contains((int)key) ? (Key)(int)key : Key.None,
    };
}
