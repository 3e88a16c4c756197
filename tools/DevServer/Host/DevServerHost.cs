using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tavremond.DevServer.Accounts;
using Tavremond.DevServer.Battle;
using Tavremond.DevServer.Faults;

namespace Tavremond.DevServer;

/// <summary>
/// A running development server: the update endpoints over HTTP (Kestrel) and, when asked for, the TCP battle
/// server. The command line and the tests start it alike; dispose it to stop both.
/// </summary>
public sealed class DevServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly RequestHistory _history;
    private string? _scratch;

    private DevServerHost(WebApplication app, Uri baseAddress, DevServerOptions options, FaultTable faults,
        UpdateCheckSettings check, ReportSink reports, RequestHistory history, BattleServer? battle, AccountStore accounts)
    {
        Accounts = accounts;
        _app = app;
        BaseAddress = baseAddress;
        Options = options;
        Faults = faults;
        UpdateCheck = check;
        Reports = reports;
        _history = history;
        Battle = battle;
    }

    /// <summary>The bound address, ending in "/": "http://127.0.0.1:8020/".</summary>
    public Uri BaseAddress { get; }

    /// <summary>Where the resource folder is served: the base address followed by "AssetBundles/".</summary>
    public Uri ResourcesAddress => new(BaseAddress, DevServerPaths.Resources + "/");

    public DevServerOptions Options { get; }

    public FaultTable Faults { get; }

    public UpdateCheckSettings UpdateCheck { get; }

    /// <summary>The notice text served at "notice".</summary>
    public required NoticeBoard Notice { get; init; }

    public ReportSink Reports { get; }

    /// <summary>The battle server, when one was asked for.</summary>
    public BattleServer? Battle { get; }

    /// <summary>The store accounts behind "accounts/...".</summary>
    public AccountStore Accounts { get; }

    /// <summary>
    /// The latest requests served, oldest first. A request is recorded once the server is done with it, which
    /// can be just after its client saw the answer (or the dropped connection).
    /// </summary>
    public IReadOnlyList<ServedRequest> Requests => _history.Snapshot();

    public static async Task<DevServerHost> StartAsync(DevServerOptions options, CancellationToken cancellationToken = default)
    {
        if (options.ResourcesFolder is { } folder && !Directory.Exists(folder))
            throw new DirectoryNotFoundException($"the resource folder '{folder}' does not exist");

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(DevServerHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
            Args = [],
        });
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(options.Address, options.Port));
        builder.Logging.ClearProviders();
        if (options.Log is { } log)
            builder.Logging.AddProvider(new LineLoggerProvider(log));

        var faults = new FaultTable();
        foreach (var rule in options.Faults)
            faults.Set(rule);
        var check = new UpdateCheckSettings
        {
            OnlineState = options.OnlineState,
            AppVersion = options.AppVersion,
            ResVersion = options.ResVersion,
            CloseTitle = options.CloseTitle,
            CloseContent = options.CloseContent,
        };
        var reports = new ReportSink(options.ReportsFile, options.Log ?? (_ => { }), options.ReportsMaxBytes, options.ReportsBytesPerMinutePerAddress);
        var notice = new NoticeBoard(options.NoticeText);
        var history = new RequestHistory(options.RequestHistory, options.Log);
        var resources = options.ResourcesFolder is null ? null : new ResourceFolder(options.ResourcesFolder);
        BattleServer? battle = null;
        if (options.Battle is { } battleOptions)
        {
            battle = new BattleServer(battleOptions, options.Log);
            options.BattleFaults?.Invoke(battle.Faults);
            builder.Services.AddSingleton(battle);
        }

        string? scratch = options.Accounts is null ? Path.Combine(Path.GetTempPath(), "tavremond-devserver", Guid.NewGuid().ToString("N")) : null;
        var accounts = options.Accounts ?? new AccountStore(Path.Combine(scratch!, "accounts.db"));
        builder.Services.AddSingleton(accounts);

        var app = builder.Build();
        app.UseMiddleware<RequestLog>(history);
        app.UseMiddleware<FaultMiddleware>(faults);
        app.MapGet("/health", () => Results.Ok(new { status = "ok" }));
        app.MapUpdateEndpoints(options, resources, check, notice, reports);
        app.MapAdmin(faults, check, notice, history, reports);
        app.MapReportPage(reports);
        if (battle is not null)
            app.MapBattleAdmin();
        app.MapStoreAccounts();
        app.MapGameNews(options.News);

        try
        {
            battle?.Start();
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            if (battle is not null)
                await battle.DisposeAsync();
            await app.DisposeAsync();
            DeleteScratch(scratch);
            throw;
        }

        var bound = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        var baseAddress = new Uri(bound.TrimEnd('/') + "/");
        return new DevServerHost(app, baseAddress, options, faults, check, reports, history, battle, accounts)
        {
            _scratch = scratch,
            Notice = notice,
        };
    }

    /// <summary>Waits until the host is asked to stop (Ctrl+C on the command line).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => _app.WaitForShutdownAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        if (Battle is not null)
            await Battle.DisposeAsync();
        DeleteScratch(_scratch);
    }

    private static void DeleteScratch(string? folder)
    {
        if (folder is null)
            return;
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A temporary folder left behind is harmless.
        }
    }

    // Warnings and errors of the web stack reach the same output as the request lines.
    private sealed class LineLoggerProvider(Action<string> log) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new LineLogger(categoryName, log);

        public void Dispose()
        {
        }
    }

    private sealed class LineLogger(string category, Action<string> log) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Every endpoint writes its whole body; a short one is the cut fault doing its job, already on the request's line.
            if (exception is InvalidOperationException && exception.Message.StartsWith("Response Content-Length mismatch: too few bytes written", StringComparison.Ordinal))
                return;
            if (IsEnabled(logLevel))
                log($"{logLevel.ToString().ToLowerInvariant()}: {category}: {formatter(state, exception)}{(exception is null ? "" : " " + exception.Message)}");
        }
    }
}
