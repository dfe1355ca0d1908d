namespace Tovanta.App.Platform;

/// <summary>Messages shown by the desktop, outside the window (a push message, say).</summary>
public interface IDesktopNotifier
{
    /// <summary>Shows a message without waiting for the desktop; <paramref name="gameId"/> is what a click on it opens.</summary>
    void Show(string title, string body, string? gameId);

    /// <summary>Raised, on a worker thread, when the user clicks a message: with the game it named, if any.</summary>
    event Action<string?>? Activated;
}
