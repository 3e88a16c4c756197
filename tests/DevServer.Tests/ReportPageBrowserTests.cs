using System.Text;
using Microsoft.Playwright;

namespace Tavremond.DevServer.Tests;

/// <summary>The report page in a real browser: groups newest first, a group opens to its entries, the search box filters.</summary>
public sealed class ReportPageBrowserTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tavremond-report-page", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Where the last run's screenshot of the page is left, for people to look at.</summary>
    public static string ScreenshotPath => Path.Combine(AppContext.BaseDirectory, "reports-page.png");

    [BrowserFact]
    public async Task The_page_groups_reports_opens_a_group_to_its_entries_and_searches()
    {
        // Reports of earlier runs in the file, read back at start; one batch posted now.
        var file = Path.Combine(_folder, "reports.log");
        WriteEarlierReports(file);
        await using var server = await ServerFixture.StartAsync(o => o with { ReportsFile = file });
        await PostSampleReportsAsync(server);

        // Playwright's driver only: the browser is the system's, so nothing is downloaded.
        Environment.SetEnvironmentVariable("PLAYWRIGHT_SKIP_BROWSER_DOWNLOAD", "1");
        using var playwright = await Playwright.CreateAsync();
        // No background networking: this machine's closed network refuses its connections, and a browser waiting
        // on them starts slowly on a busy machine, where the launch also gets more than the default 30 s.
        await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = SystemChromium.Path,
            Headless = true,
            Timeout = 120_000,
            Args = ["--disable-gpu", "--disable-background-networking", "--disable-component-update", "--disable-sync", "--no-first-run"],
        });
        var page = await browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = 1280, Height = 720 } });
        page.SetDefaultTimeout(60_000);
        await page.GotoAsync(new Uri(server.Host.BaseAddress, ReportPage.Path).ToString());

        var groups = page.Locator("details.group");
        Assert.Equal(3, await groups.CountAsync());
        Assert.Contains("3 groups, 6 entries", await page.Locator(".sub").InnerTextAsync(), StringComparison.Ordinal);
        // Newest first: the battle error was reported last.
        Assert.Contains("Sim.lua", await groups.Nth(0).Locator(".title").InnerTextAsync(), StringComparison.Ordinal);
        Assert.Equal("3", await groups.Nth(0).Locator(".count").InnerTextAsync());
        Assert.Contains("1.0.0, 1.0.1", await groups.Nth(0).Locator(".versions").InnerTextAsync(), StringComparison.Ordinal);

        var entries = groups.Nth(0).Locator("tr.entry");
        Assert.False(await entries.First.IsVisibleAsync());
        await groups.Nth(0).Locator("summary").ClickAsync();
        Assert.True(await entries.First.IsVisibleAsync());
        Assert.Equal(3, await entries.CountAsync());
        Assert.Contains("Game/Battle/Sim.lua:88", await entries.First.InnerTextAsync(), StringComparison.Ordinal);
        Assert.Contains("192.168.1.31", await entries.Nth(2).InnerTextAsync(), StringComparison.Ordinal);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = ScreenshotPath, FullPage = true });

        await page.Locator("input[name=q]").FillAsync("news");
        // The page's own elements are waited for, not its load event, which a busy machine's browser can report
        // before the waiter listens for it.
        await page.Locator("input[name=q]").PressAsync("Enter");
        await page.WaitForURLAsync("**/reports?q=news", new PageWaitForURLOptions { WaitUntil = WaitUntilState.Commit });
        await page.Locator("details.group .title").WaitForAsync();
        Assert.Equal(1, await page.Locator("details.group").CountAsync());
        Assert.Contains("News.lua", await page.Locator("details.group .title").InnerTextAsync(), StringComparison.Ordinal);
        Assert.Equal("news", await page.Locator("input[name=q]").InputValueAsync());
    }

    private const string NilField = "[click UI/Prefabs/View/UIMainMenu.prefab] Game/Screens/Menu.lua:57: attempt to call a nil value (field 'OpenShop')\nstack traceback:\n\tGame/Screens/Menu.lua:57: in function <Game/Screens/Menu.lua:55>";
    private const string News = "[news] Game/Screens/News.lua:31: bad reply at 11:02:17 (status 502)\nstack traceback:\n\tGame/Screens/News.lua:31: in upvalue 'show'";
    private const string Sim = "[battle] Game/Battle/Sim.lua:88: attempt to index a nil value (local 'unit') in frame 1048577\nstack traceback:\n\tGame/Battle/Sim.lua:88: in function 'Sim.Step'";

    private static string Batch(params string[] entries) => ReportTests.Batch(entries);

    private static string Entry(string message, string res, string client = "1.0.0", string device = "Desktop/7f3a9c21d4e8b605") =>
        ReportTests.Entry(message + "\nres_version:" + res, client, device);

    /// <summary>What the sample game reported yesterday and this morning, as an earlier run of the server kept it.</summary>
    private static void WriteEarlierReports(string file)
    {
        var sink = new ReportSink(file, _ => { });
        var yesterday = DateTimeOffset.Now.AddDays(-1);
        sink.Add(new ReceivedReport(yesterday, "192.168.1.20", Batch(Entry(NilField, "1.0.0"), Entry(News, "1.0.0"))));
        sink.Add(new ReceivedReport(yesterday.AddHours(20), "192.168.1.31", Batch(Entry(Sim, "1.0.0"), Entry(NilField, "1.0.1", device: "Desktop/0b1c2d3e4f5a6978"))));
    }

    /// <summary>The sample game's battle error from two players on the new resources, posted as its logger does.</summary>
    private static async Task PostSampleReportsAsync(ServerFixture server)
    {
        var body = Batch(Entry(Sim.Replace("1048577", "2097153"), "1.0.1", client: "1.0.1"), Entry(Sim.Replace("1048577", "3145729"), "1.0.1", client: "1.0.1", device: "Desktop/5e6f708192a3b4c5"));
        using var answer = await server.Client.PostAsync(DevServerPaths.Report, new StringContent(body, Encoding.UTF8));
        answer.EnsureSuccessStatusCode();
    }
}
