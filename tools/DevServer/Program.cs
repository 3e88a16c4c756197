using Tavremond.DevServer;
using Tavremond.DevServer.Accounts;
using Tavremond.DevServer.Battle;

var builder = WebApplication.CreateBuilder(args);

// Loopback only unless --urls asks for something else.
if (string.IsNullOrEmpty(builder.Configuration["urls"]))
{
    builder.WebHost.UseUrls("http://127.0.0.1:8020");
}

// Request lines would drown the battle server's own.
builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);

builder.Services.AddSingleton(services =>
{
    var logger = services.GetRequiredService<ILoggerFactory>().CreateLogger("Battle");
    var server = new BattleServer(BattleSettings.ReadOptions(builder.Configuration), line => logger.LogInformation("{Line}", line));
    BattleSettings.ApplyFaults(builder.Configuration, server.Faults);
    return server;
});
builder.Services.AddHostedService<BattleServerHost>();
builder.Services.AddStoreAccounts(builder.Configuration);

var app = builder.Build();
app.MapGet("/health", () => Results.Ok(new { status = "ok" }));
app.MapBattleAdmin();
app.MapStoreAccounts();
app.Run();
