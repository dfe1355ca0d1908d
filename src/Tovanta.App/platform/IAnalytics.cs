namespace Tovanta.App.Platform;

/// <summary>The analytics event logger.</summary>
public interface IAnalytics
{
    /// <summary>Starts the client; the continuation may run on a worker thread.</summary>
    Task<bool> CheckAndFixDependenciesAsync();
    void LogEvent(string name);
}

/// <summary>The push-messaging client.</summary>
public interface IPushClient
{
    event Action<string>? TokenReceived;
    event Action<string>? MessageReceived;
    void Start();
}

/// <summary>Shares a text with a subject: copy it, or send it by e-mail.</summary>
public interface IShareSheet
{
    void Share(string subject, string text);
}
