namespace Tovanta.App.Platform;

public enum DependencyStatus { Available, UnavailableDisabled, UnavailableInvalid, UnavailableMissing, UnavailableOther }

/// <summary>The analytics event logger.</summary>
public interface IAnalytics
{
    /// <summary>Checks the client's dependencies; the continuation may run on a worker thread.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
    void SetAnalyticsCollectionEnabled(bool enabled);
    bool CollectionEnabled { get; }
    void LogEvent(string name);
}

public sealed class TokenReceivedEventArgs : EventArgs
{
    public TokenReceivedEventArgs(string token) { Token = token; }
    public string Token { get; }
}

public sealed class PushMessage
{
    public string? From { get; init; }
    public IReadOnlyDictionary<string, string> Data { get; init; } = new Dictionary<string, string>();
}

public sealed class MessageReceivedEventArgs : EventArgs
{
    public MessageReceivedEventArgs(PushMessage message) { Message = message; }
    public PushMessage Message { get; }
}

/// <summary>The push-messaging client; its events come from its own thread.</summary>
public interface IPushClient
{
    event EventHandler<TokenReceivedEventArgs>? TokenReceived;
    event EventHandler<MessageReceivedEventArgs>? MessageReceived;
}

/// <summary>The share sheet: a request with a title and a text, shown to the user.</summary>
public interface IShareSheet
{
    void Share(string title, string text);
}
