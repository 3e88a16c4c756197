using Tavremond.PackageLayout;
using System.Text.Json;
using Tavremond.Pack.Signing;

namespace Tavremond.DevServer.Tests;

public sealed class DemoTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tavremond-devserver-demo", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task The_demo_serves_the_sample_games_signed_update_for_the_base_packages_app_version()
    {
        var content = DemoUpdate.FindContent([AppContext.BaseDirectory]);
        Assert.NotNull(content);
        var key = Path.Combine(_folder, "key.pem");
        UpdateSigning.CreateKeyFile(key);

        var demo = DemoUpdate.Build(content, Path.Combine(_folder, "demo"), key);

        Assert.True(demo.Differing.Count >= 5, string.Join(", ", demo.Differing));
        Assert.True(DemoUpdate.SignatureHolds(demo));
        var appVersion = File.ReadAllLines(Path.Combine(content, "versions"))
            .Select(l => l.Split('=', 2)).Single(kv => kv[0].Trim() == "app-version")[1].Trim();

        await using var host = await DevServerHost.StartAsync(new DevServerOptions
        {
            Port = 0,
            ResourcesFolder = demo.ResourcesFolder,
            Accounts = new Accounts.AccountStore(Path.Combine(_folder, "accounts.db"), iterations: 1000),
        });
        using var client = new HttpClient { BaseAddress = host.BaseAddress };
        var reply = JsonDocument.Parse(await client.GetStringAsync(DevServerPaths.UpdateCheck + "?" + UpdateCheckAddress.Query("x"))).RootElement;
        Assert.Equal(("1", appVersion, "1.0.1"), (reply.GetProperty("online_state").GetString(),
            reply.GetProperty("app_version").GetString(), reply.GetProperty("res_version").GetString()));
        var size = await client.GetStringAsync("AssetBundles/assetbundls_size.bytes");
        Assert.All(demo.Differing, bundle => Assert.Contains(bundle + ",", size));
        Assert.Equal(File.ReadAllBytes(Path.Combine(demo.ResourcesFolder, "lua.assetbundle")), await client.GetByteArrayAsync("AssetBundles/lua.assetbundle"));
        Assert.Equal(File.ReadAllText(Path.Combine(demo.ResourcesFolder, UpdateSigning.SignatureFileName)), await client.GetStringAsync("AssetBundles/AssetBundles.release.sig"));
    }
}
