namespace Tovanta.Server.Store;

/// <summary>
/// Everything the server keeps that is not content: analytics batches, push registrations and the
/// messages queued for them, and the request log. A call that returns has written what it was given
/// (the request log excepted, which is written a moment later, in batches).
/// </summary>
public interface IServerStore : IDisposable
{
    /// <summary>Keeps a batch, then drops the oldest ones past the store's bounds.</summary>
    void AddBatch(string json);

    /// <summary>Every kept batch, oldest first.</summary>
    IReadOnlyList<string> Batches();

    /// <summary>
    /// Registers <paramref name="token"/>: a token already registered is renewed in place (its queued
    /// messages stay), a new one is added and the least recently seen past the bound are dropped.
    /// </summary>
    void Register(string token);

    /// <summary>Whether the token is registered; a known token counts as seen just now.</summary>
    bool Touch(string token);

    IReadOnlyList<string> Tokens();

    /// <summary>Queues a message for one token, or for every token when null; returns how many got it.</summary>
    int Enqueue(string? token, string json);

    /// <summary>Takes every message queued for the token, oldest first; they are gone from the store afterwards.</summary>
    IReadOnlyList<string> TakeMessages(string token);

    /// <summary>Adds a line to the request log; cheap, as it is called on every request.</summary>
    void LogRequest(string line);

    /// <summary>The latest request-log lines, oldest first, including any not written yet.</summary>
    IReadOnlyList<string> RequestLog();

    /// <summary>What the store is, for the start-up line: never a password.</summary>
    string Describe();
}

/// <summary>How much a store keeps before it drops the oldest.</summary>
public sealed record StoreBounds
{
    public int Batches { get; init; } = 10_000;
    public long BatchBytes { get; init; } = 64L * 1024 * 1024;
    public int Registrations { get; init; } = 10_000;
    public int MessagesPerToken { get; init; } = 256;
    public long MessageBytes { get; init; } = 64L * 1024 * 1024;
    public int RequestLines { get; init; } = 10_000;
}
