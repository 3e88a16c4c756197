using System.Net;
using Tavremond.DevServer.Accounts;
using Tavremond.DevServer.Battle;
using Tavremond.DevServer.Faults;

namespace Tavremond.DevServer;

/// <summary>What one development server serves and where.</summary>
public sealed record DevServerOptions
{
    public const int DefaultPort = 8020;

    /// <summary>Loopback unless told otherwise: the development server is not meant for the network.</summary>
    public IPAddress Address { get; init; } = IPAddress.Loopback;

    /// <summary>0 takes an ephemeral port (what tests use); <see cref="DevServerHost.BaseAddress"/> tells the bound one.</summary>
    public int Port { get; init; } = DefaultPort;

    /// <summary>A resource folder written by tavremond-pack --server-out, served under "AssetBundles/".</summary>
    public string? ResourcesFolder { get; init; }

    /// <summary>Override the versions announced by the update check (null: the resource folder's files).</summary>
    public string? AppVersion { get; init; }

    public string? ResVersion { get; init; }

    public string OnlineState { get; init; } = "1";

    public string CloseTitle { get; init; } = "";

    public string CloseContent { get; init; } = "";

    /// <summary>The notice text served at "notice" (null: the endpoint answers 404).</summary>
    public string? NoticeText { get; init; }

    /// <summary>The sample game's news (GameNewsEndpoints.Default when none is given).</summary>
    public GameNews? News { get; init; }

    /// <summary>A package file served at "&lt;product&gt;.apk", the internal channel's download address.</summary>
    public string? AppPackageFile { get; init; }

    /// <summary>The product name the shell puts before ".apk".</summary>
    public string ProductName { get; init; } = "Tavremond";

    /// <summary>Where posted error reports are appended (null: kept in memory only).</summary>
    public string? ReportsFile { get; init; }

    /// <summary>The most the reports may take on disk (the file and its predecessor together) and in memory.</summary>
    public long ReportsMaxBytes { get; init; } = ReportSink.DefaultMaxFileBytes;

    /// <summary>What one address may post a minute; past it the sink answers 413.</summary>
    public long ReportsBytesPerMinutePerAddress { get; init; } = ReportSink.DefaultMaxBytesPerMinutePerAddress;

    /// <summary>
    /// The store accounts (null: a fresh database in a temporary folder, removed when the host stops; the
    /// command line passes the user's <see cref="AccountStore.DefaultDatabasePath"/>).
    /// </summary>
    public AccountStore? Accounts { get; init; }

    /// <summary>Fault rules in force from the start.</summary>
    public IReadOnlyList<FaultRule> Faults { get; init; } = [];

    /// <summary>The TCP battle server (null: none is started).</summary>
    public BattleServerOptions? Battle { get; init; }

    /// <summary>Battle fault switches set before the first client connects.</summary>
    public Action<BattleFaults>? BattleFaults { get; init; }

    /// <summary>Receives one line per request served and the server's other messages (null: silent).</summary>
    public Action<string>? Log { get; init; }

    /// <summary>Requests kept for <see cref="DevServerHost.Requests"/> and GET admin/requests; older ones are dropped.</summary>
    public int RequestHistory { get; init; } = 10_000;
}
