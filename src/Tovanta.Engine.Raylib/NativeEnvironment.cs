using System.Runtime.InteropServices;

namespace Tovanta.Engine.Raylib;

/// <summary>The C library's environment, which native libraries read and .NET's setter leaves alone.</summary>
internal static partial class NativeEnvironment
{
    public static void Set(string name, string value)
    {
        try { _ = setenv(name, value, 0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
