using System.Text;
using Microsoft.Playwright;

namespace Tavremond.DevServer.Tests;

/// <summary>The report page in a real browser: groups newest first, a group opens to its entries, the search box filters.</summary>
public sealed class ReportPageBrowserTests
{
    /// <summary>Where the last run's screenshot of the page is left, for people to look at.</summary>
    public static string ScreenshotPath => Path.Combine(AppContext.BaseDirectory, "reports-page.png");

    [BrowserFact]
    public async Task The_page_groups_reports_opens_a_group_to_its_entries_and_searches()
    {
        await using var server = await ServerFixture.StartAsync();
        await PostSampleReportsAsync(server);

        // Playwright's driver only: the browser is the system's, so nothing is downloaded.
        Environment.SetEnvironmentVariable("PLAYWRIGHT_SKIP_BROWSER_DOWNLOAD", "1");
        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions { ExecutablePath = SystemChromium.Path, Headless = true });
        var page = await browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = 1280, Height = 720 } });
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
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = ScreenshotPath, FullPage = true });

        await page.Locator("input[name=q]").FillAsync("news");
        await page.Locator("input[name=q]").PressAsync("Enter");
        await page.WaitForURLAsync("**/reports?q=news");
        Assert.Equal(1, await page.Locator("details.group").CountAsync());
        Assert.Contains("News.lua", await page.Locator("details.group .title").InnerTextAsync(), StringComparison.Ordinal);
        Assert.Equal("news", await page.Locator("input[name=q]").InputValueAsync());
    }

    /// <summary>What the sample game reports when things go wrong, as its logger posts it.</summary>
    private static async Task PostSampleReportsAsync(ServerFixture server)
    {
        static string Batch(params string[] entries) => ReportTests.Batch(entries);
        static string Entry(string message, string res, string client = "1.0.0", string device = "Desktop/7f3a9c21d4e8b605") =>
            ReportTests.Entry(message + "\nres_version:" + res, client, device);
        const string nilField = "[click UI/Prefabs/View/UIMainMenu.prefab] Game/Screens/Menu.lua:57: attempt to call a nil value (field 'OpenShop')\nstack traceback:\n\tGame/Screens/Menu.lua:57: in function <Game/Screens/Menu.lua:55>";
        const string news = "[news] Game/Screens/News.lua:31: bad reply at 11:02:17 (status 502)\nstack traceback:\n\tGame/Screens/News.lua:31: in upvalue 'show'";
        const string sim = "[battle] Game/Battle/Sim.lua:88: attempt to index a nil value (local 'unit') in frame 1048577\nstack traceback:\n\tGame/Battle/Sim.lua:88: in function 'Sim.Step'";
        foreach (var body in new[]
        {
            Batch(Entry(nilField, "1.0.0"), Entry(news, "1.0.0")),
            Batch(Entry(sim, "1.0.0"), Entry(nilField.Replace("57", "57"), "1.0.1", client: "1.0.0", device: "Desktop/0b1c2d3e4f5a6978")),
            Batch(Entry(sim.Replace("1048577", "2097153"), "1.0.1", client: "1.0.1"), Entry(sim.Replace("1048577", "3145729"), "1.0.1", client: "1.0.1")),
        })
        {
            using var answer = await server.Client.PostAsync(DevServerPaths.Report, new StringContent(body, Encoding.UTF8));
            answer.EnsureSuccessStatusCode();
            await Task.Delay(20);
        }
    }
}
