using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tavremond.DevServer.Accounts;

namespace Tavremond.TestSupport;

/// <summary>The development server's account endpoints, hosted in-process on an ephemeral loopback port over a fresh database file.</summary>
public sealed class AccountServer : IDisposable
{
    private readonly WebApplication _app;
    private readonly string _folder;

    public AccountServer()
    {
        _folder = Path.Combine(Path.GetTempPath(), "tavremond-accounts", Guid.NewGuid().ToString("N"));
        // Few hash rounds: the tests check behaviour, not the cost of guessing.
        Store = new AccountStore(Path.Combine(_folder, "accounts.db"), iterations: 1000);
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton(Store);
        _app = builder.Build();
        _app.MapStoreAccounts();
        _app.StartAsync().GetAwaiter().GetResult();
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = address.TrimEnd('/') + "/";
    }

    public AccountStore Store { get; }

    /// <summary>The server's address, ending in "/".</summary>
    public string BaseUrl { get; }

    public void Dispose()
    {
        _app.StopAsync().GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
