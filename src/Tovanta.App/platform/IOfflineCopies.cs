namespace Tovanta.App.Platform;

/// <summary>
/// The copies of web games kept while they played online, from which they can be played with no
/// connection. Asked on the main thread; answers from what is known already, never from the disk.
/// </summary>
public interface IOfflineCopies
{
    /// <summary>Whether the game whose page is <paramref name="url"/> has a complete copy to play offline.</summary>
    bool HasCompleteCopy(string gameId, string url);

    /// <summary>Moves on whenever a copy became complete or went, so a tile can tell cheaply whether to look again.</summary>
    int Version { get; }
}
