namespace Tovanta.Platform.WebView;

/// <summary>
/// The one browser profile every game's page runs in: its local storage, databases, cookies and
/// caches are the player's saved games, kept across games and starts. A profile is safe to open by
/// one browser at a time, so a browser holds it from before its launch until its process has gone;
/// the next waits for it. A profile a crash left behind is simply opened again.
/// </summary>
internal sealed class GamesProfile
{
    public const string FolderName = "games";

    private readonly SemaphoreSlim _free = new(1, 1);

    public GamesProfile(string root) => Folder = Path.Combine(root, FolderName);

    public string Folder { get; }

    /// <summary>The profile for one browser's life, or null when another still has it after <paramref name="within"/>.</summary>
    public async Task<IDisposable?> TakeAsync(TimeSpan within) =>
        await _free.WaitAsync(within).ConfigureAwait(false) ? new Lease(_free) : null;

    private sealed class Lease(SemaphoreSlim free) : IDisposable
    {
        private int _released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _released, 1) == 0) free.Release();
        }
    }
}
