namespace Tovanta.Platform.Tests;

internal static class Eventually
{
    /// <summary>Waits, in real time, for something other threads bring about.</summary>
    public static async Task<bool> True(Func<bool> condition, double seconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            await Task.Delay(20);
        }
        return condition();
    }
}
