using System.Net;

namespace Tovanta.Server;

public sealed class ReferenceServerOptions
{
    /// <summary>Folder holding catalogue.json, games/ and ads/; null serves the demo content shipped beside the server.</summary>
    public string? ContentDir { get; set; }

    /// <summary>0 picks a free port.</summary>
    public int Port { get; set; }

    public string Host { get; set; } = "127.0.0.1";

    public AdFill AdFill { get; set; } = AdFill.Normal;

    /// <summary>No console lines; the request log is still kept.</summary>
    public bool Quiet { get; set; }

    /// <summary>
    /// Proxies whose X-Forwarded-Host and X-Forwarded-Proto are believed. Empty (the default):
    /// nobody's are, since anyone could otherwise have game addresses written on a host of their
    /// choosing, and a shared cache would hand those to every user.
    /// </summary>
    public IReadOnlyList<IPAddress> TrustedProxies { get; set; } = [];

    /// <summary>What "/push/send" wants as its bearer token; null makes a random one, read back from <see cref="ReferenceServer.PushSendToken"/>.</summary>
    public string? PushSendToken { get; set; }

    /// <summary>
    /// A socket already bound and listening, to serve on instead of <see cref="Host"/> and
    /// <see cref="Port"/>: its address is known before the server has started, and requests that
    /// come early wait in its backlog.
    /// </summary>
    public System.Net.Sockets.Socket? ListenSocket { get; set; }

    /// <summary>
    /// The most requests and analytics batches kept for looking at: the server runs inside the
    /// launcher for as long as it is open, and those records must not grow with every icon and game fetched.
    /// </summary>
    public int KeptRecords { get; set; } = 10_000;

    /// <summary>
    /// The address game and ad addresses are written on ("https://games.example"); null: the address
    /// the server listens on. The client's Host header is never taken for it: a shared cache would pass
    /// an address of the client's choosing on to everyone.
    /// </summary>
    public string? PublicUrl { get; set; }

    /// <summary>
    /// Answer only requests whose Host names this machine (421 otherwise), so a page on another
    /// site whose name was pointed at 127.0.0.1 cannot read or post to this server. For the server
    /// embedded in the app; a standalone server behind a proxy is reached under its public name.
    /// </summary>
    public bool LoopbackHostsOnly { get; set; } = true;

    /// <summary>The largest request body taken (413 past it): an analytics batch or a push message is a few kilobytes.</summary>
    public long MaxBodyBytes { get; set; } = 1024 * 1024;

    /// <summary>Folder of the SQLite store; null (and no <see cref="Database"/>) keeps the store in memory.</summary>
    public string? DataDir { get; set; }

    /// <summary>A PostgreSQL database for the store (postgresql://USER:PASS@HOST:PORT/DB, or Npgsql's key=value form).</summary>
    public string? Database { get; set; }

    /// <summary>Most bytes of analytics batches, and of queued push messages, kept; the oldest go first.</summary>
    public long KeptBytes { get; set; } = 64L * 1024 * 1024;

    /// <summary>Most push registrations kept; the least recently seen go first, and their device registers again.</summary>
    public int KeptRegistrations { get; set; } = 10_000;
}

/// <summary>How the house-ad endpoint answers: at once, with no ad, late, or with a server error.</summary>
public enum AdFill { Normal, None, Slow, Error }
